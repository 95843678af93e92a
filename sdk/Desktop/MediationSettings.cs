namespace Vantrel.Norva.Desktop;

/// <summary>
/// The desktop mediation that serves the ad providers' SDKs: how each format loads, fills and shows, what its
/// impressions report, and which reports never come.
/// </summary>
public sealed class MediationSettings
{
    /// <summary>The ad network impressions name.</summary>
    public string Network { get; set; } = "DesktopHouse";

    /// <summary>Seconds of real time the second SDK takes to report its start.</summary>
    public float InitDelaySeconds { get; set; } = 0.5f;

    /// <summary>The segment the default SDK puts the user in when it is sent one.</summary>
    public string SegmentName { get; set; } = "desktop";

    /// <summary>
    /// Reports that never come, by the name of the SDK's report (an event of the default or the second SDK, such as
    /// "InterstitialClosed", or a message of the store plug-in, such as "OnVideoRewarded"): the SDK does the work but
    /// never tells.
    /// </summary>
    public List<string> DroppedReports { get; set; } = [];

    /// <summary>The object the store plug-in answers; its class names it to the game.</summary>
    public string HuaweiReceiverObjectName { get; set; } = "HuaweiAds";

    public MediationInterstitialSettings Interstitial { get; set; } = new();
    public MediationRewardedSettings Rewarded { get; set; } = new();
    public MediationBannerSettings Banner { get; set; } = new();
}
