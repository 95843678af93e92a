using Loom;

namespace GamePlay.Monetization;

/// <summary>
/// "Configs/AdsConfig": when the game asks for banners and interstitials, and the one entry through which the screens
/// show rewarded videos. The authored values are defaults; the remote values, once read, override them.
/// </summary>
public partial class AdsConfig : DataAsset
{
    public const string ResourcePathName = "Configs/AdsConfig";

    /// <summary>The kinds of rewarded video the screens ask for.</summary>
    public enum VideoAdEnum
    {
        Upgrade1 = 0,
        Upgrade2 = 1,
        Upgrade3 = 2,
        RewardMultiplier = 3,
    }

    /// <summary>The application version that is in store review; "0" matches no real version.</summary>
    public string reviewModeAppVersion = "0";

    /// <summary>In the first world, the lowest current-level index at which ads may show.</summary>
    public int showAdsSinceLevel = 1;

    public bool showBanner = true;
    public bool showBannerOnFirstSession;
    public List<GameState> bannerGameStates = new();

    public bool showInterstitial = true;
    public string interstitialPlacement = string.Empty;
    public bool showInterstitialOnFirstSession;

    /// <summary>Seconds from one interstitial request to the next; 0 turns the time condition off.</summary>
    public float timeBetweenInterstitial = 60f;

    /// <summary>An interstitial may show on every Nth attempt; 0 turns the count condition off.</summary>
    public int callsBetweenInterstitals = 2;

    public AdIntervalDependency adIntervalDependency = AdIntervalDependency.and;

    /// <summary>The interstitial delay after a completed rewarded video, when the reset switch is on.</summary>
    public float timeToNextInterstitialAfterReset = 60f;

    public List<GameState> interstitialGameStates = new();
    public List<VideoAdConfig> videoAdsConfigs = new();

    /// <summary>The localization key of the toast shown when no video can be shown or a video fails.</summary>
    public string videoNotAvailableMessage = string.Empty;

    public float videoNotAvailableMessageDuration = 2f;

    /// <summary>A completed rewarded video restarts the interstitial timer and count.</summary>
    public bool rewardedVideoResetsInterstitialDelay;

    /// <summary>The earliest moment of the next interstitial, in seconds since the start.</summary>
    public static double nextInterstitialDateTime;

    [NonSerializedField] public bool omitNextInterstitial;

    /// <summary>Attempts counted towards the frequency interval.</summary>
    [NonSerializedField] public int interstitialsDisplayTries;

    public bool RewardedVideoResetsInterstitialDelay => rewardedVideoResetsInterstitialDelay;

    public string VideoNotAvailableMessage => videoNotAvailableMessage;

    public float VideoNotAvailableMessageDuration => videoNotAvailableMessageDuration;
}
