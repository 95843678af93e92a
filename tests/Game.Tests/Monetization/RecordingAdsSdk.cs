using GamePlay.Monetization;

namespace Game.Tests.Monetization;

/// <summary>
/// The ad layer as the pacing sees it, played by the test: it records every request in order ("ShowBanner",
/// "ShowInterstitial(placement)" ...), answers readiness from <see cref="Ready"/>, and raises the reports when told.
/// </summary>
internal sealed class RecordingAdsSdk : AdsSdk
{
    public override event Action? InterstitialDisplayEvent;
    public override event Action? InterstitialCloseEvent;
    public override event Action? InterstitialFailEvent;
    public override event Action? VideoDisplayEvent;
    public override event Action? VideoSuccessEvent;
    public override event Action? VideoCancelEvent;
    public override event Action? VideoFailEvent;

    public List<string> Calls { get; } = new();

    /// <summary>Placements that have a rewarded video ready.</summary>
    public HashSet<string> Ready { get; } = new();

    public bool AdsDisabled { get; set; }

    public override bool NoAds => AdsDisabled;

    /// <summary>Handlers listening to the interstitial reports.</summary>
    public int InterstitialListeners => Count(InterstitialDisplayEvent) + Count(InterstitialCloseEvent) + Count(InterstitialFailEvent);

    /// <summary>Handlers listening to the rewarded-video reports.</summary>
    public int VideoListeners => Count(VideoDisplayEvent) + Count(VideoSuccessEvent) + Count(VideoCancelEvent) + Count(VideoFailEvent);

    public IEnumerable<string> Interstitials => Calls.Where(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));

    public override void ShowBanner() => Calls.Add("ShowBanner");

    public override void HideBanner() => Calls.Add("HideBanner");

    public override void ShowInterstitial(string placement) => Calls.Add($"ShowInterstitial({placement})");

    public override bool IsRewardedReady(string placement) => Ready.Contains(placement);

    public override void ShowRewarded(string placement) => Calls.Add($"ShowRewarded({placement})");

    public void InterstitialDisplayed() => InterstitialDisplayEvent?.Invoke();

    public void InterstitialClosed() => InterstitialCloseEvent?.Invoke();

    public void InterstitialFailed() => InterstitialFailEvent?.Invoke();

    public void VideoDisplayed() => VideoDisplayEvent?.Invoke();

    public void VideoSucceeded() => VideoSuccessEvent?.Invoke();

    public void VideoCanceled() => VideoCancelEvent?.Invoke();

    public void VideoFailed() => VideoFailEvent?.Invoke();

    private static int Count(Delegate? handlers) => handlers?.GetInvocationList().Length ?? 0;
}
