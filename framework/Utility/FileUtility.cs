/*
 * Reads, writes, moves and deletes files under a chosen root, after checking that the relative
 * path is allowed there. Reads and existence checks go through Resolve, changes through
 * ResolveForWrite, which first turns away streaming assets; both end in TryGetFullPath, the one
 * place that builds a full path. A refusal is logged and the operation then gives null, false or
 * does nothing, while GetGlobalPathToFile reports it as an exception. The text methods convert to
 * and from UTF-8 around the binary ones.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kestrane.Engine;

namespace Kestrane.Utility;

/// <summary>The roots a relative file path can be resolved against.</summary>
public enum TargetDirectory
{
    /// <summary>
    /// The path is used exactly as given, without a root or any check except for null.
    /// </summary>
    Global = 0,
    DataPath = 1,
    PersistentDataPath = 2,
    Cache = 3,
    StreamingAssets = 4,
}

/// <summary>
/// Reads and writes files relative to one of five roots. A relative path must stay inside its root: rooted paths
/// and ".." segments are refused for every root but <see cref="TargetDirectory.Global"/>. Streaming assets are read-only.
/// Safe to use from worker threads: the roots are the copies that <see cref="Application"/> keeps of the engine's folders.
/// </summary>
public static class FileUtility
{
    public const string FileProtocol = "file://";
    public const string DirectorySeparatorString = "/";

    /// <summary>
    /// Searching from the right makes the single replacement hit the last package name:
    /// "/a.apk/b.apk!/x" becomes "/a.apk/base.apk!/x". The lookahead keeps the ".apk" ending out of
    /// the match.
    /// </summary>
    private static readonly Regex PackageFileNameRegex = new(@"[\w.]+(?=\.apk)", RegexOptions.Compiled | RegexOptions.RightToLeft);
    /// <summary>
    /// Written files start directly with their text, without a byte order mark.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string? GetGlobalPathToFile(string relativeFilePath, TargetDirectory targetDirectory)
    {
        // An undefined enum value throws right here, while a refused path goes through
        // Exceptions.Throw, with null as the result should that call return.
        if (!Enum.IsDefined(targetDirectory))
        {
            throw new ArgumentOutOfRangeException(nameof(targetDirectory), targetDirectory, "Unknown target directory.");
        }

        if (!TryGetFullPath(relativeFilePath, targetDirectory, out var path, out var refusal))
        {
            Exceptions.Throw(new ArgumentException(refusal, nameof(relativeFilePath)));
            return null;
        }

        return path;
    }

    public static bool FileExists(string relativeFilePath, TargetDirectory targetDirectory)
    {
        // A refused path is logged and then counts as missing.
        if (!Resolve(relativeFilePath, targetDirectory, out var path))
        {
            return false;
        }

        // A packaged entry without content counts as missing; the plain streaming folder keeps that rule.
        return targetDirectory == TargetDirectory.StreamingAssets ? File.Exists(path) && new FileInfo(path).Length > 0 : File.Exists(path);
    }

    public static bool DirectoryExists(string relativePath, TargetDirectory targetDirectory) =>
        Resolve(relativePath, targetDirectory, out var path) && Directory.Exists(path);

    public static byte[]? ReadBinaryFile(string relativeFilePath, TargetDirectory targetDirectory)
    {
        // FileExists comes first so that an empty streaming file gives null; under the other roots
        // an empty file gives an empty array. It also stops a refused path from being resolved and
        // logged twice.
        if (!FileExists(relativeFilePath, targetDirectory) || !Resolve(relativeFilePath, targetDirectory, out var path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            // The file can vanish between the check and the read, which then counts as missing.
            // Other read errors reach the caller.
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public static string? ReadTextFile(string relativeFilePath, TargetDirectory targetDirectory)
    {
        var bytes = ReadBinaryFile(relativeFilePath, targetDirectory);
        if (bytes == null)
        {
            return null;
        }

        var text = DecodeUtf8(bytes);
        // Line ends are unified for streaming assets only; text from the other roots keeps its
        // own.
        return targetDirectory == TargetDirectory.StreamingAssets ? ToLineByLineText(text) : text;
    }

    public static void WriteBinaryFile(string relativePath, byte[] data, TargetDirectory targetDirectory)
    {
        if (!ResolveForWrite(relativePath, targetDirectory, "You can't write to Streaming assets in runtime!", out var path))
        {
            return;
        }

        // Only denied access is logged and swallowed; other failures, such as a full disk, reach
        // the caller.
        try
        {
            EnsureParentDirectory(path);
            File.WriteAllBytes(path, data);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.ErrorFormat("Unauthorized access exception while writing file {0}.\n{1}", relativePath, e.Message);
        }
    }

    /// <summary>
    /// A null text writes an empty file.
    /// </summary>
    public static void WriteTextFile(string relativePath, string data, TargetDirectory targetDirectory) =>
        WriteBinaryFile(relativePath, Utf8NoBom.GetBytes(data ?? string.Empty), targetDirectory);

    /// <summary>Writes asynchronously; the callback runs on the thread that completes the write.</summary>
    public static void WriteBinaryFileAsync(string relativePath, byte[] data, TargetDirectory targetDirectory, Action? callback = null)
    {
        // The callback belongs to a started write: after a refused path or denied access the
        // method returns without calling it.
        if (!ResolveForWrite(relativePath, targetDirectory, "You can't write to Streaming assets in runtime!", out var path))
        {
            return;
        }

        FileStream stream;
        try
        {
            EnsureParentDirectory(path);
            // An existing file is truncated here, before the write starts, and nobody else can
            // open it until the stream is disposed.
            stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 4096, useAsync: true);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.ErrorFormat("Unauthorized access exception while writing file {0}.\n{1}", relativePath, e.Message);
            return;
        }

        // The array is read while the write is running, so the caller must leave it unchanged
        // until the callback. TaskScheduler.Default keeps the continuation off whatever scheduler
        // the caller runs under.
        stream.WriteAsync(data, 0, data.Length).ContinueWith(task =>
        {
            // Disposed before the callback, which may then open the file itself.
            stream.Dispose();
            if (task.Exception != null)
            {
                Log.ErrorFormat("Writing file {0} failed.\n{1}", relativePath, task.Exception.GetBaseException().Message);
            }

            // Also called after a failed write, so it signals the end of the write and not its
            // success.
            callback?.Invoke();
        }, TaskScheduler.Default);
    }

    public static void WriteTextFileAsync(string relativePath, string data, TargetDirectory targetDirectory, Action? callback = null) =>
        WriteBinaryFileAsync(relativePath, Utf8NoBom.GetBytes(data ?? string.Empty), targetDirectory, callback);

    public static void CreateDirectory(string relativePath, TargetDirectory targetDirectory)
    {
        if (ResolveForWrite(relativePath, targetDirectory, "You can't modify Streaming Assets in runtime!", out var path) && !Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    public static void DeleteFile(string relativePath, TargetDirectory targetDirectory)
    {
        // Deleting a file that does not exist is no error and does nothing.
        if (ResolveForWrite(relativePath, targetDirectory, "You can't modify Streaming Assets in runtime!", out var path) && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static void DeleteDirectory(string relativePath, TargetDirectory targetDirectory)
    {
        if (ResolveForWrite(relativePath, targetDirectory, "You can't modify Streaming Assets in runtime!", out var path) && Directory.Exists(path))
        {
            // Removes the directory with everything in it.
            Directory.Delete(path, recursive: true);
        }
    }

    public static void MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory targetDirectory)
    {
        // Both paths lie under the same root, and both must be accepted before anything is
        // touched.
        if (!ResolveForWrite(oldRelativePath, targetDirectory, "You can't modify Streaming Assets in runtime!", out var source) ||
            !ResolveForWrite(newRelativePath, targetDirectory, "You can't modify Streaming Assets in runtime!", out var destination))
        {
            return;
        }

        // A missing source ends the move silently, whereas an occupied destination is logged; an
        // existing file is not overwritten.
        if (!File.Exists(source))
        {
            return;
        }

        if (File.Exists(destination))
        {
            Log.Error("Cannot move file to the occupied path.");
            return;
        }

        // The move does not create folders, so the destination's parent must exist first.
        EnsureParentDirectory(destination);
        File.Move(source, destination);
    }

    /// <summary>Joins the parts with "/", skipping empty ones and never doubling a separator.</summary>
    public static string CombinePath(params string[] paths)
    {
        var builder = new StringBuilder();
        // For "a", "", "b/" and "c.txt" the result is "a/b/c.txt": the empty part adds nothing and
        // "b/" already has its separator. The separator depends on a part's position, so "a"
        // followed by "" gives "a/".
        for (var i = 0; i < paths.Length; i++)
        {
            var part = paths[i];
            if (part == null)
            {
                throw new ArgumentNullException(nameof(paths), $"Path part {i} is null.");
            }

            if (part.Length == 0)
            {
                continue;
            }

            builder.Append(part);
            if (i < paths.Length - 1 && !part.EndsWith(DirectorySeparatorString, StringComparison.Ordinal))
            {
                builder.Append(DirectorySeparatorString);
            }
        }

        return builder.ToString();
    }

    public static string FixPathFileProtocol(string filePath) =>
        filePath.Contains("://", StringComparison.Ordinal) ? filePath : FileProtocol + filePath;

    /// <summary>A package URL with the package's file name replaced by "base" (split packages keep assets in base.apk).</summary>
    public static string GetFilePathInBaseApk(string streamingAssetsFilePath) =>
        PackageFileNameRegex.Replace(streamingAssetsFilePath, "base", 1);

    // The cached copies, never the engine: downloads and data writes resolve paths on worker threads.
    private static string RootOf(TargetDirectory targetDirectory) => targetDirectory switch
    {
        TargetDirectory.DataPath => Application.DataPath,
        TargetDirectory.PersistentDataPath => Application.PersistentDataPath,
        TargetDirectory.Cache => Application.TemporaryCachePath,
        TargetDirectory.StreamingAssets => Application.StreamingAssetsPath,
        _ => string.Empty,
    };

    /// <summary>
    /// Reports a refusal as text instead of throwing, so that each caller can choose between an
    /// exception and a log entry. On false the path is empty.
    /// </summary>
    private static bool TryGetFullPath(string relativePath, TargetDirectory targetDirectory, out string path, out string refusal)
    {
        path = string.Empty;
        refusal = string.Empty;
        if (relativePath == null)
        {
            refusal = "The file path is null.";
            return false;
        }

        if (targetDirectory == TargetDirectory.Global)
        {
            path = relativePath;
            return true;
        }

        // Has to come before RootOf, which gives an empty root for an unknown value; the path
        // would then resolve against the working directory.
        if (!Enum.IsDefined(targetDirectory))
        {
            refusal = $"Refused the path \"{relativePath}\": {(int)targetDirectory} is not a target directory.";
            return false;
        }

        // Path.Combine drops the root when its second part is rooted, so such paths are refused
        // first. The leading backslash is tested separately because it does not count as rooted on
        // every platform. Only whole segments are compared: "a/../b" is refused, "a..b/c" passes.
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('\\') ||
            relativePath.Split('/', '\\').Any(segment => segment == ".."))
        {
            refusal = $"Refused the path \"{relativePath}\" under {targetDirectory}: a path relative to {targetDirectory} must stay inside it (no rooted path, no \"..\").";
            return false;
        }

        // An empty relative path gives the root itself.
        path = Path.Combine(RootOf(targetDirectory), relativePath);
        return true;
    }

    private static bool Resolve(string relativePath, TargetDirectory targetDirectory, out string path)
    {
        if (TryGetFullPath(relativePath, targetDirectory, out path, out var refusal))
        {
            return true;
        }

        Log.Error(refusal);
        return false;
    }

    private static bool ResolveForWrite(string relativePath, TargetDirectory targetDirectory, string streamingAssetsRefusal, out string path)
    {
        // Tested before the path, so a write to streaming assets logs this message even if the
        // path is bad too.
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.Error(streamingAssetsRefusal);
            path = string.Empty;
            return false;
        }

        return Resolve(relativePath, targetDirectory, out path);
    }

    private static void EnsureParentDirectory(string path)
    {
        var parent = Path.GetDirectoryName(path);
        // A bare file name has an empty parent and a root path a null one; neither needs a folder
        // made.
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // GetString would keep the three-byte mark as an invisible first character, so it is cut
        // off before decoding.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    // The package reader reads line by line: each line ends with "\n", carriage returns are dropped.
    private static string ToLineByLineText(string text)
    {
        var builder = new StringBuilder(text.Length + 1);
        using var reader = new StringReader(text);
        // ReadLine ends a line at "\n", "\r" or both together: "a\r\nb" becomes "a\nb\n", with an
        // ending added to the last line. An empty text stays empty.
        while (reader.ReadLine() is { } line)
        {
            builder.Append(line).Append('\n');
        }

        return builder.ToString();
    }
}
