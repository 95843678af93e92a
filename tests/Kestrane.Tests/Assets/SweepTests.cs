using Kestrane.Assets;

namespace Kestrane.Tests.Assets;

/// <summary>The sweep of the cache at every start of the assets service.</summary>
public sealed class SweepTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private const string Configured = """{"resources":[{"identifier":"kept","defaultVariant":{}},{"identifier":"art","variants":[{"identifier":"hd"}]}]}""";

    private AssetsFixture? _made;

    // Made per test: one test needs a fixture without any configuration, and one host runs at a time.
    private AssetsFixture Fixture => _made ??= new AssetsFixture(Configured, start: false, clock: new FakeTime(Now));

    public void Dispose() => _made?.Dispose();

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
        var bare = _made = new AssetsFixture(null, start: false);
        bare.WriteCached("AssetBundles/a", [1], 1);
        bare.WriteCached("AssetBundles/b/c", [1], 1);

        bare.Start();

        Assert.False(Directory.Exists(bare.Data("AssetBundles")));
    }

    [Fact]
    public void Orphans_and_damaged_sidecars_are_cleaned_and_one_bad_file_never_stops_the_start()
    {
        Fixture.WriteCached("Temp/whole_1", [1], 1);
        File.SetLastAccessTimeUtc(Fixture.Data("Temp/whole_1"), Now.UtcDateTime);
        File.WriteAllText(Fixture.Data("Temp/lonely_2.meta"), """{"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}""");
        File.WriteAllBytes(Fixture.Data("Temp/nosidecar_3"), [1]);
        File.WriteAllBytes(Fixture.Data("Temp/cut_4.part.download"), [1]);
        File.WriteAllBytes(Fixture.Data("Temp/broken_5"), [1]);
        File.WriteAllText(Fixture.Data("Temp/broken_5.meta"), "{not json");
        Fixture.WriteCached("AssetBundles/kept", [1], 1);
        File.WriteAllBytes(Fixture.Data("AssetBundles/kept.part"), [1]);

        Fixture.Start();

        Assert.Equal(["kept", "kept.meta"], Directory.GetFiles(Fixture.Data("AssetBundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["whole_1", "whole_1.meta"], Directory.GetFiles(Fixture.Data("Temp")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(Fixture.Framework.Logged("Removed a sidecar without its file from the cache: Temp/lonely_2.meta"));
        Assert.True(Fixture.Framework.Logged("Removed a file without its sidecar from the cache: Temp/cut_4.part.download"));
        Assert.True(global::Core.IsInitialized);
    }
}
