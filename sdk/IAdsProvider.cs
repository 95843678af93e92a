namespace Vantrel.Norva;

/// <summary>
/// One mediation provider per process: the facade creates it when ads start and hands it to the banner and
/// interstitial mechanisms. Every outcome comes back through the events; nothing is thrown to callers.
/// The bool of the video events is true for a rewarded video and false for an interstitial shown in its place.
/// </summary>
public interface IAdsProvider
{
    /// <summary>An interstitial that was being shown failed to show.</summary>
    event Action? AdFailEvent;

    /// <summary>An interstitial was closed.</summary>
    event Action? EndOfAdEvent;

    /// <summary>An interstitial finished loading.</summary>
    event Action? InterstitialCachedSuccessfulEvent;

    /// <summary>An interstitial failed to load.</summary>
    event Action? InterstitialCachedFailEvent;

    /// <summary>An interstitial opened, for this placement.</summary>
    event Action<string>? InterstitialDisplayEvent;

    /// <summary>An interstitial was clicked.</summary>
    event Action? InterstitialClickedEvent;

    /// <summary>An interstitial load was requested.</summary>
    event Action? GetInterstitialRequestEvent;

    /// <summary>A rewarded video became available.</summary>
    event Action? VideoCachedSuccessfulEvent;

    /// <summary>Rewarded videos became unavailable, or a load failed.</summary>
    event Action? VideoCachedFailEvent;

    /// <summary>A rewarded video (or its substitute interstitial) opened: placement, real.</summary>
    event Action<string, bool>? VideoDisplayEvent;

    /// <summary>The reward is earned.</summary>
    event Action<bool>? VideoSuccessEvent;

    /// <summary>No video could be shown, or it failed while showing: placement, real.</summary>
    event Action<string, bool>? VideoFailEvent;

    /// <summary>The video was closed without the reward.</summary>
    event Action<bool>? VideoCaneceledEvent;

    /// <summary>The video (or its substitute interstitial) was clicked.</summary>
    event Action<bool>? VideoClickEvent;

    /// <summary>A rewarded video show was requested.</summary>
    event Action? GetVideoRequestEvent;

    /// <summary>The banner is (or is about to be) on screen.</summary>
    event Action? BannerShowEvent;

    /// <summary>The banner was hidden.</summary>
    event Action? BannerHideEvent;

    /// <summary>A banner load failed.</summary>
    event Action? BannerIsNotShownEvent;

    /// <summary>The banner was clicked; the argument names the mediation.</summary>
    event Action<string>? ClickOnBannerEvent;

    /// <summary>Starts the provider with the mediation's application keys.</summary>
    void Initialize(string[] ids, bool autoInterstitialCaching);

    /// <summary>Stores the consent flag that <see cref="Initialize"/> applies.</summary>
    void SetConsent(bool consent);

    /// <summary>Loads an interstitial when none is ready.</summary>
    void StartCachingInterstitial();

    bool IsInterstitialReady(string placement);

    void ShowAdWithLocation(string placement);

    bool IsVideoAvailable(string placement);

    bool IsVideoShowed();

    void ShowVideo(string placement);

    void ShowBanner();

    void HideBanner();
}
