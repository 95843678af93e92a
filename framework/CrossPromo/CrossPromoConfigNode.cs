using Kestrane.Config;

namespace Kestrane.CrossPromo;

/// <summary>Configuration node "CrossPromo": the waterfall source, the ad units and the prefetch's bound.</summary>
public class CrossPromoConfigNode : ConfigNode
{
    public const string ConfigKey = "CrossPromo";

    /// <summary>Full type name of the waterfall source; a former name of the type also resolves.</summary>
    public string? waterfallsSource;

    public EmbeddedSquareAdUnitConfiguration embeddedSquareConfiguration = new();
    public BannerAdUnitConfiguration bannerConfiguration = new();
    public InterstitialConfiguration interstitialConfiguration = new();

    /// <summary>Not read on this platform.</summary>
    public string iosSchemaTranslationUrl = "https://content.vantrel.example/crosspromo/ios-scheme-translation.json";

    /// <summary>At most this many campaign files download at the same time.</summary>
    public int maximumConcurrentDownloads = 3;

    public override string Key => ConfigKey;
}
