namespace Vantrel.Norva.Mediation;

/// <summary>
/// The second mediation SDK as its provider drives it: operations by ad unit and the reports it subscribes to. Until
/// <see cref="SdkInitialized"/> has come, every request fails with a report and every question answers false. Ad
/// units must be registered for their format before they are requested. Reports arrive on the main thread, on a
/// frame after the call or the moment that caused them.
/// </summary>
/// <remarks>
/// A rewarded video watched to the end: <see cref="RewardedVideoShown"/>, <see cref="ImpressionTracked"/>, then at
/// its end <see cref="RewardedVideoReceivedReward"/>, and on its close <see cref="RewardedVideoClosed"/>; closed early
/// the same without the reward; a video that cannot play: <see cref="RewardedVideoFailedToPlay"/>. An interstitial:
/// <see cref="InterstitialShown"/>, <see cref="ImpressionTracked"/>, <see cref="InterstitialClicked"/> for every click,
/// <see cref="InterstitialDismissed"/>; one that cannot show: <see cref="InterstitialFailed"/>, which is also the
/// report of a failed interstitial load.
/// </remarks>
public interface IMoPubSdk
{
    /// <summary>The latitude and longitude that mean "no location".</summary>
    const double NoLocation = 99999;

    /// <summary>The argument is the ad unit the SDK was started with.</summary>
    event Action<string>? SdkInitialized;

    event Action<string, MoPubImpressionData>? ImpressionTracked;

    event Action<string>? RewardedVideoShown;

    /// <summary>Ad unit, reward label and amount.</summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;

    event Action<string>? RewardedVideoClosed;
    event Action<string>? RewardedVideoExpired;
    event Action<string>? RewardedVideoLoaded;

    /// <summary>A rewarded video failed to load.</summary>
    event Action<string, MediationError>? RewardedVideoFailed;

    event Action<string, MediationError>? RewardedVideoFailedToPlay;

    event Action<string>? InterstitialLoaded;
    event Action<string>? InterstitialDismissed;
    event Action<string>? InterstitialShown;
    event Action<string>? InterstitialClicked;

    /// <summary>An interstitial failed to load, or failed to show.</summary>
    event Action<string, MediationError>? InterstitialFailed;

    event Action<string>? InterstitialExpired;

    /// <summary>A banner loaded and is on screen; the argument after the ad unit is its height in points.</summary>
    event Action<string, float>? BannerLoaded;

    event Action<string, MediationError>? BannerFailed;
    event Action<string>? BannerClicked;

    bool IsSdkInitialized { get; }

    void RegisterBannerPlugin(string[] adUnitIds);

    void RegisterInterstitialPlugin(string[] adUnitIds);

    void RegisterRewardedVideoPlugin(string[] adUnitIds);

    /// <summary>Starts the SDK; later <see cref="SdkInitialized"/>.</summary>
    void InitializeSdk(MoPubSdkConfiguration configuration);

    void GrantConsent();

    void RevokeConsent();

    void RequestInterstitialAd(string adUnitId, string keywords = "", string userDataKeywords = "");

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitialAd(string adUnitId);

    void RequestRewardedVideo(string adUnitId, IReadOnlyList<object>? mediationSettings = null, string? keywords = null,
        string? userDataKeywords = null, double latitude = NoLocation, double longitude = NoLocation, string? customerId = null);

    bool HasRewardedVideo(string adUnitId);

    void ShowRewardedVideo(string adUnitId, string? customData = null);

    /// <summary>Later <see cref="BannerLoaded"/> (the banner is then on screen) or <see cref="BannerFailed"/>.</summary>
    void RequestBanner(string adUnitId, MoPubAdPosition position, MoPubMaxAdSize maxAdSize);

    void ShowBanner(string adUnitId, bool shouldShow);

    void DestroyBanner(string adUnitId);
}

public enum MoPubAdPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The largest banner the SDK may fill the request with.</summary>
public enum MoPubMaxAdSize
{
    Width320Height50,
    Width300Height250,
    Width728Height90,
}
