namespace Vantrel.Norva.Desktop;

/// <summary>The cross-promotion web views: their failure modes and the banner's size.</summary>
public sealed class CrossPromotionSettings
{
    public const float DefaultBannerWidth = 320f;
    public const float DefaultBannerHeight = 50f;

    public WebViewFailure BannerFailure { get; set; }
    public WebViewFailure InterstitialFailure { get; set; }

    /// <summary>The banner's size in density-independent points (a phone's short side has 360 of them).</summary>
    public float BannerWidth { get; set; } = DefaultBannerWidth;

    public float BannerHeight { get; set; } = DefaultBannerHeight;
}
