namespace Vantrel.Norva;

// The provider's and the mechanisms' results, re-published as the parameterless static events and counted by the
// ad analytics.
public sealed partial class NorvaSDK
{
    /// <summary>
    /// Wired as soon as the mechanism exists, not at the ad start: before it the mechanism can already show a
    /// cross-promotion interstitial, and the banner and the game's sound wait for its end.
    /// </summary>
    private void SetInterstitialMechanismEvents(InterstitialMechanism mechanism)
    {
        mechanism.InterstitialCloseEvent += OnInterstitialClosed;
        mechanism.InterstitialDisplayEvent += OnInterstitialDisplayed;
        mechanism.InterstitialClickEvent += OnInterstitialClicked;
        mechanism.InterstitialFailEvent += OnInterstitialFailed;
    }

    private void SetAdEvents()
    {
        var provider = adsProvider!;
        provider.VideoCachedSuccessfulEvent += OnVideoCached;
        provider.VideoCaneceledEvent += OnVideoCanceled;
        provider.VideoClickEvent += OnVideoClicked;
        provider.VideoSuccessEvent += OnVideoSucceeded;
        provider.VideoFailEvent += OnVideoFailed;
        provider.VideoDisplayEvent += OnVideoDisplayed;
        provider.BannerShowEvent += OnProviderBannerShown;
    }

    private static AdType VideoType(bool real) => real ? AdType.rewarded : AdType.interstitial;

    private void OnInterstitialClosed() => InterstitialCloseEvent?.Invoke();

    private void OnInterstitialDisplayed(string placement)
    {
        analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
        InterstitialDisplayEvent?.Invoke();
    }

    private void OnInterstitialClicked() => InterstitialClickEvent?.Invoke();

    private void OnInterstitialFailed() => InterstitialFailEvent?.Invoke();

    private void OnVideoCached() => analyticsTracker?.TrackFill(AdType.rewarded);

    private void OnVideoCanceled(bool real)
    {
        VideoCancelEvent?.Invoke();
        analyticsTracker?.TrackFill(AdType.rewarded);
    }

    private void OnVideoClicked(bool real) => VideoClickEvent?.Invoke();

    private void OnVideoSucceeded(bool real) => VideoSuccessEvent?.Invoke();

    private void OnVideoFailed(string placement, bool real)
    {
        analyticsTracker?.TrackAdFail(VideoType(real), placement);
        VideoFailEvent?.Invoke();
    }

    private void OnVideoDisplayed(string placement, bool real)
    {
        analyticsTracker?.TrackDisplay(VideoType(real), placement);
        VideoDisplayEvent?.Invoke();
    }

    private void OnProviderBannerShown()
    {
        analyticsTracker?.TrackDisplay(AdType.banner, string.Empty);
        BannerDisplayEvent?.Invoke();
    }

    private void RaiseBannerDisplay() => BannerDisplayEvent?.Invoke();
}
