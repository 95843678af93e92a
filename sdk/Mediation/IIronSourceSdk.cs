namespace Vantrel.Norva.Mediation;

/// <summary>
/// The default mediation SDK as the default provider drives it: operations the provider calls and the reports it
/// subscribes to. Reports arrive on the main thread, on a frame after the call or the moment that caused them, never
/// from inside the call. The SDK loads rewarded videos by itself once initialised and tells of them through
/// <see cref="RewardedVideoAvailabilityChanged"/>; interstitials and banners load when asked.
/// </summary>
/// <remarks>
/// Report order of a rewarded video watched to the end: <see cref="RewardedVideoAvailabilityChanged"/>(false),
/// <see cref="RewardedVideoOpened"/>, <see cref="RewardedVideoStarted"/>, <see cref="ImpressionSucceeded"/>, and when
/// the video ends <see cref="RewardedVideoEnded"/>, <see cref="RewardedVideoRewarded"/>, then on its close
/// <see cref="RewardedVideoClosed"/>. Closed early: the same without the end and the reward. A show that fails, also
/// when nothing was available or the placement is capped: <see cref="RewardedVideoShowFailed"/> alone.
/// An interstitial: <see cref="InterstitialOpened"/>, <see cref="InterstitialShowSucceeded"/>,
/// <see cref="ImpressionSucceeded"/>, <see cref="InterstitialClicked"/> for every click, <see cref="InterstitialClosed"/>;
/// or <see cref="InterstitialShowFailed"/> alone.
/// </remarks>
public interface IIronSourceSdk
{
    /// <summary>A paid impression was counted.</summary>
    event Action<IronSourceImpressionData>? ImpressionSucceeded;

    event Action? RewardedVideoOpened;

    /// <summary>The reward is earned; the argument is the reward's name. Needs client-side callbacks on.</summary>
    event Action<string>? RewardedVideoRewarded;

    event Action? RewardedVideoClosed;

    /// <summary>A rewarded video can (true) or can no longer (false) be shown.</summary>
    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action<MediationError>? RewardedVideoShowFailed;

    event Action? InterstitialReady;
    event Action<MediationError>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialClicked;
    event Action? InterstitialClosed;
    event Action? InterstitialShowSucceeded;
    event Action<MediationError>? InterstitialShowFailed;

    /// <summary>A banner loaded and is on screen.</summary>
    event Action? BannerLoaded;

    event Action<MediationError>? BannerLoadFailed;
    event Action? BannerClicked;

    /// <summary>A click on the banner opened a screen over the game.</summary>
    event Action? BannerScreenPresented;

    event Action? BannerScreenDismissed;

    /// <summary>A click on the banner left the game for another application.</summary>
    event Action? BannerLeftApplication;

    /// <summary>The segment the user was put in after <see cref="SetSegment"/>.</summary>
    event Action<string>? SegmentReceived;

    /// <summary>Whether reward reports arrive as callbacks (<see cref="RewardedVideoRewarded"/>); set before <see cref="Init"/>.</summary>
    void SetClientSideCallbacks(bool enabled);

    /// <summary>Starts the SDK with the application key; it then starts loading rewarded videos.</summary>
    void Init(string appKey);

    void SetConsent(bool consent);

    void SetMetaData(string key, string value);

    /// <summary>The user's segment as custom properties; the SDK may answer with <see cref="SegmentReceived"/>.</summary>
    void SetSegment(IReadOnlyDictionary<string, string> customProperties);

    /// <summary>Later <see cref="InterstitialReady"/> or <see cref="InterstitialLoadFailed"/>.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady();

    bool IsInterstitialPlacementCapped(string placement);

    void ShowInterstitial(string placement);

    bool IsRewardedVideoAvailable();

    bool IsRewardedVideoPlacementCapped(string placement);

    void ShowRewardedVideo(string placement);

    /// <summary>Later <see cref="BannerLoaded"/> (the banner is then on screen) or <see cref="BannerLoadFailed"/>.</summary>
    void LoadBanner(IronSourceBannerSize size, IronSourceBannerPosition position);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    void OnApplicationPause(bool paused);
}

/// <summary>Banner sizes of the default mediation SDK; the smart size fits the device (320 x 50 on a phone).</summary>
public enum IronSourceBannerSize
{
    Smart,
    Banner,
}

public enum IronSourceBannerPosition
{
    Bottom,
    Top,
}
