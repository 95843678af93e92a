/*
 * Exercises the sweep that runs when the assets service starts. Each test lays files, sidecars or
 * links into the cache folders Temp and AssetBundles, calls Start on the fixture, then checks what
 * is left on disk and what was logged. The fixture is made on first use and not yet started, so
 * the files are in place before the sweep sees them. Tests with links also build folders outside
 * the cache and compare their bytes afterwards.
 */
using Kestrane.Assets;

namespace Kestrane.Tests.Assets;

/// <summary>The sweep of the cache at every start of the assets service.</summary>
public sealed class SweepTests : IDisposable
{
    /// <summary>
    /// The fixture's clock is fixed at this instant and access times are set relative to it, so an
    /// age in days does not depend on the machine's date.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Allows two paths under AssetBundles: "kept" through its default variant, and "art/hd"
    /// through the one variant listed for "art". A path such as "art/sd" counts as undefined and is
    /// swept.
    /// </summary>
    private const string Configured = """{"resources":[{"identifier":"kept","defaultVariant":{}},{"identifier":"art","variants":[{"identifier":"hd"}]}]}""";

    private readonly string _outside = Path.Combine(Path.GetTempPath(), "kestrane-outside", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Fixture is first read or a test stores a fixture of its own here; Dispose handles
    /// either case.
    /// </summary>
    private AssetsFixture? _made;

    // Made per test: one test needs a fixture without any configuration, and one host runs at a time.
    private AssetsFixture Fixture => _made ??= new AssetsFixture(Configured, start: false, clock: new FakeTime(Now));

    public void Dispose()
    {
        _made?.Dispose();
        if (Directory.Exists(_outside))
        {
            Directory.Delete(_outside, recursive: true);
        }
    }

    /// <summary>
    /// A folder outside the cache holding what the sweep would remove if it were the cache's: a pair unused for a month,
    /// a sidecar without its file and a file without its sidecar. Returns every file with its content.
    /// </summary>
    private Dictionary<string, byte[]> WriteOutsideFolder(string name)
    {
        var folder = Path.Combine(_outside, name);
        Directory.CreateDirectory(Path.Combine(folder, "deep"));
        File.WriteAllBytes(Path.Combine(folder, "old_1"), [1]);
        File.WriteAllText(Path.Combine(folder, "old_1.meta"), """{"fileVersion":1,"mimeType":null,"fileExtension":""}""");
        File.WriteAllText(Path.Combine(folder, "deep", "lonely_2.meta"), """{"fileVersion":1,"mimeType":null,"fileExtension":""}""");
        File.WriteAllBytes(Path.Combine(folder, "deep", "precious.txt"), [7, 7]);
        // Thirty days is far beyond the retention, so age alone would condemn these files if the
        // sweep reached them.
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            File.SetLastAccessTimeUtc(file, Now.UtcDateTime.AddDays(-30));
        }

        // Keyed by full path, so the result serves as the expected state and sets from several
        // folders can be merged.
        return Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
    }

    private static void AssertUntouched(Dictionary<string, byte[]> files)
    {
        // Existence is checked first, so a deleted file fails with its path in the message instead
        // of an exception from the read.
        foreach (var (path, content) in files)
        {
            Assert.True(File.Exists(path), path + " was deleted");
            Assert.Equal(content, File.ReadAllBytes(path));
        }
    }

    /// <summary>
    /// Eight days unused is past the retention and six is within it. Only the .png is given an old
    /// access time, yet its sidecar must share its fate, and Temp itself stays even when the sweep
    /// empties it.
    /// </summary>
    [Theory]
    [InlineData(8, false)]
    [InlineData(6, true)]
    public void A_temporary_file_goes_once_unused_for_longer_than_the_retention(int daysUnused, bool kept)
    {
        Fixture.WriteCached("Temp/pic_1", [1], 1, "image/png", ".png");
        File.SetLastAccessTimeUtc(Fixture.Data("Temp/pic_1.png"), Now.UtcDateTime.AddDays(-daysUnused));

        Fixture.Start();

        Assert.Equal(kept, Cache.ContainsFile("Temp/pic_1.png"));
        Assert.Equal(kept, File.Exists(Fixture.Data("Temp/pic_1.meta")));
        Assert.Equal(!kept, Fixture.Framework.Logged("Removed unused assets temporary file from the cache: Temp/pic_1.png"));
        Assert.True(Directory.Exists(Fixture.Data("Temp")));
    }

    /// <summary>
    /// "art/sd" goes while its sibling "art/hd" stays, so the decision is made per variant and not
    /// per folder. Removing "gone/deep/file" leaves two nested empty folders, and both must go.
    /// </summary>
    [Fact]
    public void Resources_that_left_the_configuration_go_with_their_emptied_folders_and_configured_ones_stay()
    {
        Fixture.WriteCached("AssetBundles/kept", [1], 1);
        Fixture.WriteCached("AssetBundles/art/hd", [1], 1);
        Fixture.WriteCached("AssetBundles/art/sd", [1], 1);
        Fixture.WriteCached("AssetBundles/gone/deep/file", [1], 1, "image/png", ".png");

        Fixture.Start();

        Assert.True(Cache.ContainsFile("AssetBundles/kept"));
        Assert.True(Cache.ContainsFile("AssetBundles/art/hd"));
        Assert.False(File.Exists(Fixture.Data("AssetBundles/art/sd")));
        Assert.False(File.Exists(Fixture.Data("AssetBundles/art/sd.meta")));
        Assert.False(Directory.Exists(Fixture.Data("AssetBundles/gone")));
        Assert.True(Fixture.Framework.Logged("Removed undefined assets resource from the cache: AssetBundles/gone/deep/file.png"));
    }

    [Fact]
    public void Without_a_configuration_every_configured_resource_goes()
    {
        // Storing the fixture in _made hands it to Dispose and keeps a later read of Fixture from
        // making a second one.
        var bare = _made = new AssetsFixture(null, start: false);
        bare.WriteCached("AssetBundles/a", [1], 1);
        bare.WriteCached("AssetBundles/b/c", [1], 1);

        bare.Start();

        Assert.False(Directory.Exists(bare.Data("AssetBundles")));
    }

    /// <summary>
    /// Only whole_1 and kept form complete, readable pairs. lonely_2 is a sidecar alone,
    /// nosidecar_3, cut_4 and kept.part are files alone, and broken_5 has a sidecar that does not
    /// parse.
    /// </summary>
    [Fact]
    public void Orphans_and_damaged_sidecars_are_cleaned_and_one_bad_file_never_stops_the_start()
    {
        Fixture.WriteCached("Temp/whole_1", [1], 1);
        // Sets the age to zero by the fixture's clock; otherwise it would depend on the real date.
        File.SetLastAccessTimeUtc(Fixture.Data("Temp/whole_1"), Now.UtcDateTime);
        File.WriteAllText(Fixture.Data("Temp/lonely_2.meta"), """{"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}""");
        File.WriteAllBytes(Fixture.Data("Temp/nosidecar_3"), [1]);
        File.WriteAllBytes(Fixture.Data("Temp/cut_4.part.download"), [1]);
        File.WriteAllBytes(Fixture.Data("Temp/broken_5"), [1]);
        File.WriteAllText(Fixture.Data("Temp/broken_5.meta"), "{not json");
        Fixture.WriteCached("AssetBundles/kept", [1], 1);
        File.WriteAllBytes(Fixture.Data("AssetBundles/kept.part"), [1]);

        Fixture.Start();

        // Comparing the whole listing also proves that nothing else was left behind. It is sorted
        // because GetFiles promises no order.
        Assert.Equal(["kept", "kept.meta"], Directory.GetFiles(Fixture.Data("AssetBundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["whole_1", "whole_1.meta"], Directory.GetFiles(Fixture.Data("Temp")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(Fixture.Framework.Logged("Removed a sidecar without its file from the cache: Temp/lonely_2.meta"));
        Assert.True(Fixture.Framework.Logged("Removed a file without its sidecar from the cache: Temp/cut_4.part.download"));
        Assert.True(global::Core.IsInitialized);
    }

    [Fact]
    public void Links_inside_the_cache_are_never_followed_and_nothing_outside_it_is_touched()
    {
        // The two folders have the same shape but different names, so the merged dictionary meets
        // no duplicate path.
        var outside = WriteOutsideFolder("linked").Concat(WriteOutsideFolder("resources")).ToDictionary();
        var loneFile = Path.Combine(_outside, "single.bin");
        File.WriteAllBytes(loneFile, [9]);
        File.SetLastAccessTimeUtc(loneFile, Now.UtcDateTime.AddDays(-30));
        outside[loneFile] = [9];
        Directory.CreateDirectory(Fixture.Data("Temp"));
        Directory.CreateSymbolicLink(Fixture.Data("Temp/linked"), Path.Combine(_outside, "linked"));
        Directory.CreateDirectory(Fixture.Data("AssetBundles"));
        Directory.CreateSymbolicLink(Fixture.Data("AssetBundles/gone"), Path.Combine(_outside, "resources"));
        // A link to a file, once with a sidecar of its own in the cache (unused for a month) and once without one.
        File.CreateSymbolicLink(Fixture.Data("Temp/pic_1"), loneFile);
        File.WriteAllText(Fixture.Data("Temp/pic_1.meta"), """{"fileVersion":1,"mimeType":null,"fileExtension":""}""");
        File.CreateSymbolicLink(Fixture.Data("AssetBundles/stray"), loneFile);
        // An ordinary stale pair beside the links proves that the sweep did work through Temp;
        // without it, a sweep that did nothing would pass too.
        Fixture.WriteCached("Temp/stale_2", [2], 1);
        File.SetLastAccessTimeUtc(Fixture.Data("Temp/stale_2"), Now.UtcDateTime.AddDays(-30));

        Fixture.Start();

        AssertUntouched(outside);
        // The cache's own files are still swept around the links.
        Assert.False(File.Exists(Fixture.Data("Temp/stale_2")));
        Assert.True(global::Core.IsInitialized);
    }

    /// <summary>
    /// The link stands in for the whole cache folder, so it must be created while that name is
    /// still free, before anything is cached there.
    /// </summary>
    [Theory]
    [InlineData("Temp")]
    [InlineData("AssetBundles")]
    public void A_cache_folder_that_is_itself_a_link_is_left_alone(string folder)
    {
        var outside = WriteOutsideFolder("target");
        Directory.CreateSymbolicLink(Fixture.Data(folder), Path.Combine(_outside, "target"));

        Fixture.Start();

        AssertUntouched(outside);
        Assert.True(Directory.Exists(Fixture.Data(folder)));
        Assert.True(Fixture.Framework.Logged($"The asset cache folder '{folder}' is a link; the sweep leaves it alone."));
    }
}
