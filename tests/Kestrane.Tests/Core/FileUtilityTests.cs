/*
 * Checks the file helpers against a temporary engine root: resolving relative paths under a chosen
 * folder, refusing paths that escape it, and reading, writing, moving and deleting. EngineRoots
 * redirects the engine's folders for the length of a test, and LogCapture collects the errors that
 * refusals log. The constructor resets the exception state, so by default a refusal shows as a
 * logged error with null or false, not as an exception. These settings are static, so Dispose puts
 * them back for the next test.
 */
using System.Text;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Core;

public sealed class FileUtilityTests : IDisposable
{
    private readonly LogCapture log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already points at the
    /// temporary root when the constructor reads Root.
    /// </summary>
    private readonly EngineRoots roots = new();
    private readonly string root;

    public FileUtilityTests()
    {
        Exceptions.ResetState();
        root = roots.Root;
    }

    public void Dispose()
    {
        // One test turns throwing on; without this reset, refusals in later tests could throw
        // instead of being logged.
        Exceptions.ResetState();
        log.Dispose();
        roots.Dispose();
    }

    /// <summary>
    /// Builds the path without FileUtility, which refuses to change this folder, so tests can plant
    /// files there and look at the disk directly.
    /// </summary>
    private string Streaming(string name) => Path.Combine(root, "content", "StreamingAssets", name);

    /// <summary>
    /// Pairs each rooted directory with its folder below the temporary root. Global has no row
    /// because it has no root to resolve against.
    /// </summary>
    public static TheoryData<TargetDirectory, string> Roots => new()
    {
        { TargetDirectory.DataPath, "content" },
        { TargetDirectory.PersistentDataPath, "persistent" },
        { TargetDirectory.Cache, Path.Combine("persistent", "Cache") },
        { TargetDirectory.StreamingAssets, Path.Combine("content", "StreamingAssets") },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Relative_paths_resolve_under_their_root(TargetDirectory directory, string expectedRoot)
    {
        Assert.Equal(Path.Combine(root, expectedRoot, "a/b.txt"), FileUtility.GetGlobalPathToFile("a/b.txt", directory));
    }

    /// <summary>
    /// Moving the engine alone must change nothing; only CacheRuntimeValues makes the new folders
    /// visible. For Cache the result goes from root/persistent/Cache/a.txt to
    /// root/elsewhere/persistent/Cache/a.txt.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roots))]
    public void Roots_are_the_cached_copies_of_the_engine_folders_not_the_engine_itself(TargetDirectory directory, string expectedRoot)
    {
        var elsewhere = Path.Combine(root, "elsewhere");
        EngineRoots.MoveEngineTo(elsewhere);

        Assert.Equal(Path.Combine(root, expectedRoot, "a.txt"), FileUtility.GetGlobalPathToFile("a.txt", directory));

        Kestrane.Engine.Application.CacheRuntimeValues();
        Assert.Equal(Path.Combine(elsewhere, expectedRoot, "a.txt"), FileUtility.GetGlobalPathToFile("a.txt", directory));
    }

    [Fact]
    public void Global_paths_are_used_unchanged()
    {
        var absolute = Path.Combine(root, "x.txt");
        Assert.Equal(absolute, FileUtility.GetGlobalPathToFile(absolute, TargetDirectory.Global));
        // An undefined directory value throws even while refusals are only logged, but
        // DirectoryExists with an empty path returns false for the same value.
        Assert.Throws<ArgumentOutOfRangeException>(() => FileUtility.GetGlobalPathToFile("a", (TargetDirectory)9));
        Assert.False(FileUtility.DirectoryExists(string.Empty, (TargetDirectory)9));
    }

    /// <summary>
    /// Covers a plain climb, a climb after stepping into a folder, backslashes as separators, a
    /// rooted path and a bare "..". In the second row persistent/Cache/a/../../outside.txt ends at
    /// persistent/outside.txt: still inside the persistent folder, but outside Cache, so it is
    /// refused.
    /// </summary>
    public static TheoryData<string, TargetDirectory> EscapingPaths => new()
    {
        { "../outside.txt", TargetDirectory.PersistentDataPath },
        { "a/../../outside.txt", TargetDirectory.Cache },
        { "a\\..\\..\\outside.txt", TargetDirectory.PersistentDataPath },
        { "/tmp/outside.txt", TargetDirectory.DataPath },
        { "..", TargetDirectory.StreamingAssets },
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void A_path_that_would_leave_its_root_is_refused_with_a_clear_error(string path, TargetDirectory directory)
    {
        // This is exactly where "../outside.txt" and the backslash row lead from the persistent
        // folder, so a write or delete that got through would change or remove it.
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "secret");

        Assert.False(FileUtility.FileExists(path, directory));
        Assert.Null(FileUtility.ReadTextFile(path, directory));
        FileUtility.WriteTextFile(path, "overwritten", directory);
        FileUtility.DeleteFile(path, directory);
        Assert.Null(FileUtility.GetGlobalPathToFile(path, directory));

        Assert.Equal("secret", File.ReadAllText(outside));
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains($"Refused the path \"{path}\""));
    }

    [Fact]
    public void Refusals_throw_from_GetGlobalPathToFile_once_throwing_is_on()
    {
        // Initialize switches refusals from logging to throwing, but only GetGlobalPathToFile
        // passes the exception on; FileExists still answers false.
        Exceptions.Initialize(null);
        Assert.Throws<ArgumentException>(() => FileUtility.GetGlobalPathToFile("../x", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.FileExists("../x", TargetDirectory.PersistentDataPath));
    }

    [Fact]
    public void Writing_into_a_missing_nested_folder_creates_it_and_reads_back_without_a_byte_order_mark()
    {
        FileUtility.WriteTextFile("deep/er/file.txt", "héllo", TargetDirectory.PersistentDataPath);

        // Reads the raw bytes, since a text read would hide a byte order mark. The expected array
        // has six bytes: "é" takes two and the other four letters one each.
        var bytes = File.ReadAllBytes(Path.Combine(root, "persistent", "deep", "er", "file.txt"));
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), bytes);
        Assert.Equal("héllo", FileUtility.ReadTextFile("deep/er/file.txt", TargetDirectory.PersistentDataPath));
        Assert.Null(FileUtility.ReadBinaryFile("deep/missing.bin", TargetDirectory.PersistentDataPath));
    }

    [Fact]
    public void Asynchronous_write_calls_back_when_done()
    {
        // The callback may come from another thread, so the test waits on an event. The time limit
        // turns a missing callback into a failure instead of a hang.
        using var done = new ManualResetEventSlim();
        FileUtility.WriteTextFileAsync("async/file.txt", "data", TargetDirectory.Cache, done.Set);

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("data", FileUtility.ReadTextFile("async/file.txt", TargetDirectory.Cache));
    }

    [Fact]
    public void Streaming_assets_are_read_only()
    {
        File.WriteAllText(Streaming("keep.txt"), "x");

        FileUtility.WriteTextFile("new.txt", "x", TargetDirectory.StreamingAssets);
        FileUtility.DeleteFile("keep.txt", TargetDirectory.StreamingAssets);
        FileUtility.CreateDirectory("dir", TargetDirectory.StreamingAssets);

        Assert.False(File.Exists(Streaming("new.txt")));
        Assert.True(File.Exists(Streaming("keep.txt")));
        Assert.False(Directory.Exists(Streaming("dir")));
        // One error per refused call, in call order. Deleting a file and creating a directory
        // share the second message.
        Assert.Equal(
            ["You can't write to Streaming assets in runtime!", "You can't modify Streaming Assets in runtime!", "You can't modify Streaming Assets in runtime!"],
            log.Of(LogSeverity.Error));
    }

    [Fact]
    public void Streaming_text_reads_line_by_line_and_an_empty_entry_counts_as_missing()
    {
        File.WriteAllText(Streaming("crlf.txt"), "one\r\ntwo");
        File.WriteAllText(Streaming("empty.txt"), string.Empty);

        // Lines are joined again with "\n" after each, so "\r\n" disappears and the last line
        // gains an ending that the file does not have.
        Assert.Equal("one\ntwo\n", FileUtility.ReadTextFile("crlf.txt", TargetDirectory.StreamingAssets));
        Assert.False(FileUtility.FileExists("empty.txt", TargetDirectory.StreamingAssets));
        Assert.Null(FileUtility.ReadTextFile("empty.txt", TargetDirectory.StreamingAssets));
    }

    [Fact]
    public void Moving_onto_an_existing_file_is_refused_and_both_stay()
    {
        FileUtility.WriteTextFile("a.txt", "a", TargetDirectory.PersistentDataPath);
        FileUtility.WriteTextFile("b.txt", "b", TargetDirectory.PersistentDataPath);

        FileUtility.MoveFile("a.txt", "b.txt", TargetDirectory.PersistentDataPath);

        // Assert.Single also proves that the two writes before the refused move logged no errors.
        Assert.Equal("Cannot move file to the occupied path.", Assert.Single(log.Of(LogSeverity.Error)));
        Assert.Equal("a", FileUtility.ReadTextFile("a.txt", TargetDirectory.PersistentDataPath));
        Assert.Equal("b", FileUtility.ReadTextFile("b.txt", TargetDirectory.PersistentDataPath));

        // The folder "moved" does not exist yet, so the move has to create it.
        FileUtility.MoveFile("a.txt", "moved/c.txt", TargetDirectory.PersistentDataPath);
        Assert.Equal("a", FileUtility.ReadTextFile("moved/c.txt", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.FileExists("a.txt", TargetDirectory.PersistentDataPath));
    }

    [Fact]
    public void Directories_are_created_tested_and_deleted_with_their_contents()
    {
        FileUtility.CreateDirectory("d/e", TargetDirectory.PersistentDataPath);
        FileUtility.WriteTextFile("d/e/f.txt", "x", TargetDirectory.PersistentDataPath);
        Assert.True(FileUtility.DirectoryExists("d/e", TargetDirectory.PersistentDataPath));

        // "d" still holds e/f.txt here, so the delete has to be recursive.
        FileUtility.DeleteDirectory("d", TargetDirectory.PersistentDataPath);
        Assert.False(FileUtility.DirectoryExists("d", TargetDirectory.PersistentDataPath));
    }

    /// <summary>
    /// Empty parts are skipped and a slash already present is not doubled, so "a/", "" and "b" give
    /// "a/b". A slash that ends the last part is kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a/", "", "b" }, "a/b")]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a", "b/" }, "a/b/")]
    public void CombinePath_joins_with_single_separators(string[] parts, string expected)
    {
        Assert.Equal(expected, FileUtility.CombinePath(parts));
    }

    [Theory]
    [InlineData("/x/y", "file:///x/y")]
    [InlineData("http://host/x", "http://host/x")]
    public void FixPathFileProtocol_adds_the_scheme_only_when_missing(string path, string expected)
    {
        Assert.Equal(expected, FileUtility.FixPathFileProtocol(path));
    }

    [Fact]
    public void The_base_package_path_replaces_the_package_file_name()
    {
        // Only the name of the .apk changes; the scheme and folder before it and the entry path
        // after "!/" stay as they were.
        Assert.Equal("jar:file:///data/app/base.apk!/assets/a.txt", FileUtility.GetFilePathInBaseApk("jar:file:///data/app/split_config.arm64.apk!/assets/a.txt"));
    }
}
