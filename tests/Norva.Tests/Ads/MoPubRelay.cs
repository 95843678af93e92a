/*
 * Wraps an IMoPubSdk and stands in its place: calls go straight to the inner SDK, while its events
 * come back through Pass, which raises them at once or queues them. Hold names the events to
 * queue, and ReleaseHeld raises the queue and ends the holding. Raise goes around Pass, so an
 * invented report is delivered even while its name is held. A listener has to subscribe to the
 * relay rather than to the inner SDK, or holding and raising will not affect it.
 */
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Ads;

/// <summary>
/// The desktop stand-in of the second mediation SDK with its reports passed through a hand that can hold some back
/// (to release them later, out of their order) or raise one the SDK never sent, as a misbehaving SDK would.
/// </summary>
internal sealed class MoPubRelay : IMoPubSdk
{
    private readonly IMoPubSdk _inner;
    /// <summary>
    /// Names of the events to queue, spelled as the event members because the constructor passes
    /// nameof. A name that matches no event holds nothing and gives no error.
    /// </summary>
    private readonly HashSet<string> _holding = new(StringComparer.Ordinal);
    /// <summary>
    /// Reports waiting for release, each a closure that carries its own arguments, so events of
    /// different signatures share one list in order of arrival.
    /// </summary>
    private readonly List<Action> _held = [];

    public MoPubRelay(IMoPubSdk inner)
    {
        // Each inner event is hooked once and raised again under the same name. The closures read
        // the relay's event when they run, not when the report arrives, so a held report reaches
        // whoever is subscribed at its release. Reports sent before the relay is built are not
        // seen.
        _inner = inner;
        inner.SdkInitialized += a => Pass(nameof(SdkInitialized), () => SdkInitialized?.Invoke(a));
        inner.ImpressionTracked += (a, d) => Pass(nameof(ImpressionTracked), () => ImpressionTracked?.Invoke(a, d));
        inner.RewardedVideoShown += a => Pass(nameof(RewardedVideoShown), () => RewardedVideoShown?.Invoke(a));
        inner.RewardedVideoReceivedReward += (a, l, n) => Pass(nameof(RewardedVideoReceivedReward), () => RewardedVideoReceivedReward?.Invoke(a, l, n));
        inner.RewardedVideoClosed += a => Pass(nameof(RewardedVideoClosed), () => RewardedVideoClosed?.Invoke(a));
        inner.RewardedVideoExpired += a => Pass(nameof(RewardedVideoExpired), () => RewardedVideoExpired?.Invoke(a));
        inner.RewardedVideoLoaded += a => Pass(nameof(RewardedVideoLoaded), () => RewardedVideoLoaded?.Invoke(a));
        inner.RewardedVideoFailed += (a, e) => Pass(nameof(RewardedVideoFailed), () => RewardedVideoFailed?.Invoke(a, e));
        inner.RewardedVideoFailedToPlay += (a, e) => Pass(nameof(RewardedVideoFailedToPlay), () => RewardedVideoFailedToPlay?.Invoke(a, e));
        inner.InterstitialLoaded += a => Pass(nameof(InterstitialLoaded), () => InterstitialLoaded?.Invoke(a));
        inner.InterstitialDismissed += a => Pass(nameof(InterstitialDismissed), () => InterstitialDismissed?.Invoke(a));
        inner.InterstitialShown += a => Pass(nameof(InterstitialShown), () => InterstitialShown?.Invoke(a));
        inner.InterstitialClicked += a => Pass(nameof(InterstitialClicked), () => InterstitialClicked?.Invoke(a));
        inner.InterstitialFailed += (a, e) => Pass(nameof(InterstitialFailed), () => InterstitialFailed?.Invoke(a, e));
        inner.InterstitialExpired += a => Pass(nameof(InterstitialExpired), () => InterstitialExpired?.Invoke(a));
        inner.BannerLoaded += (a, h) => Pass(nameof(BannerLoaded), () => BannerLoaded?.Invoke(a, h));
        inner.BannerFailed += (a, e) => Pass(nameof(BannerFailed), () => BannerFailed?.Invoke(a, e));
        inner.BannerClicked += a => Pass(nameof(BannerClicked), () => BannerClicked?.Invoke(a));
    }

    public event Action<string>? SdkInitialized;
    public event Action<string, MoPubImpressionData>? ImpressionTracked;
    public event Action<string>? RewardedVideoShown;
    public event Action<string, string, float>? RewardedVideoReceivedReward;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoExpired;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, MediationError>? RewardedVideoFailed;
    public event Action<string, MediationError>? RewardedVideoFailedToPlay;
    public event Action<string>? InterstitialLoaded;
    public event Action<string>? InterstitialDismissed;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialClicked;
    public event Action<string, MediationError>? InterstitialFailed;
    public event Action<string>? InterstitialExpired;
    public event Action<string, float>? BannerLoaded;
    public event Action<string, MediationError>? BannerFailed;
    public event Action<string>? BannerClicked;

    /// <summary>
    /// Answers from the inner SDK's state, so holding SdkInitialized back does not change it.
    /// </summary>
    public bool IsSdkInitialized => _inner.IsSdkInitialized;

    /// <summary>Reports of these names are kept back until <see cref="ReleaseHeld"/>.</summary>
    public void Hold(params string[] reports) => _holding.UnionWith(reports);

    /// <summary>Raises the reports held back, in the order they came, and holds no more.</summary>
    public void ReleaseHeld()
    {
        // Cleared before anything is raised, so a report that the inner SDK sends in answer to a
        // released one passes straight through instead of being queued again.
        _holding.Clear();
        // Works on a copy with the list already emptied: a handler may call Hold and cause new
        // reports to be queued, which would otherwise change the list during the loop. Such
        // reports wait for the next release.
        var held = _held.ToArray();
        _held.Clear();
        foreach (var raise in held)
        {
            raise();
        }
    }

    /// <summary>
    /// Lets a test prove that the SDK did send a report that was kept back; it falls to 0 on
    /// release.
    /// </summary>
    public int HeldCount => _held.Count;

    /// <summary>Raises a report the SDK did not send, for the ad unit.</summary>
    public void Raise(string report, string adUnitId)
    {
        // One fixed error serves the failure reports; the reports without an error ignore it.
        var error = new MediationError(MediationError.NoFill, "raised by the test");
        // Picks the event by name and fills its other arguments with fixed values, such as 1 coin
        // for a reward. Nothing is raised yet, and an unlisted name throws, so a misspelled report
        // fails the test instead of passing as silence. SdkInitialized, ImpressionTracked and the
        // two expiry events are not offered.
        Action raise = report switch
        {
            nameof(RewardedVideoShown) => () => RewardedVideoShown?.Invoke(adUnitId),
            nameof(RewardedVideoReceivedReward) => () => RewardedVideoReceivedReward?.Invoke(adUnitId, "coins", 1f),
            nameof(RewardedVideoClosed) => () => RewardedVideoClosed?.Invoke(adUnitId),
            nameof(RewardedVideoLoaded) => () => RewardedVideoLoaded?.Invoke(adUnitId),
            nameof(RewardedVideoFailed) => () => RewardedVideoFailed?.Invoke(adUnitId, error),
            nameof(RewardedVideoFailedToPlay) => () => RewardedVideoFailedToPlay?.Invoke(adUnitId, error),
            nameof(InterstitialLoaded) => () => InterstitialLoaded?.Invoke(adUnitId),
            nameof(InterstitialDismissed) => () => InterstitialDismissed?.Invoke(adUnitId),
            nameof(InterstitialShown) => () => InterstitialShown?.Invoke(adUnitId),
            nameof(InterstitialClicked) => () => InterstitialClicked?.Invoke(adUnitId),
            nameof(InterstitialFailed) => () => InterstitialFailed?.Invoke(adUnitId, error),
            nameof(BannerLoaded) => () => BannerLoaded?.Invoke(adUnitId, 50f),
            nameof(BannerFailed) => () => BannerFailed?.Invoke(adUnitId, error),
            nameof(BannerClicked) => () => BannerClicked?.Invoke(adUnitId),
            _ => throw new ArgumentException("no such report: " + report, nameof(report)),
        };
        // Runs in the caller's stack, so the handlers have finished when Raise returns, and a test
        // can check the result without stepping a frame.
        raise();
    }

    /// <summary>
    /// The calls from here on are handed over as they come, even while reports are held. The inner
    /// SDK can therefore be ahead of what the listener has heard: HasRewardedVideo answers from the
    /// inner state whether or not RewardedVideoLoaded has been delivered.
    /// </summary>
    public void RegisterBannerPlugin(string[] adUnitIds) => _inner.RegisterBannerPlugin(adUnitIds);
    public void RegisterInterstitialPlugin(string[] adUnitIds) => _inner.RegisterInterstitialPlugin(adUnitIds);
    public void RegisterRewardedVideoPlugin(string[] adUnitIds) => _inner.RegisterRewardedVideoPlugin(adUnitIds);
    public void InitializeSdk(MoPubSdkConfiguration configuration) => _inner.InitializeSdk(configuration);
    public void GrantConsent() => _inner.GrantConsent();
    public void RevokeConsent() => _inner.RevokeConsent();
    public void RequestInterstitialAd(string adUnitId, string keywords = "", string userDataKeywords = "") => _inner.RequestInterstitialAd(adUnitId, keywords, userDataKeywords);
    public bool IsInterstitialReady(string adUnitId) => _inner.IsInterstitialReady(adUnitId);
    public void ShowInterstitialAd(string adUnitId) => _inner.ShowInterstitialAd(adUnitId);

    /// <summary>
    /// The seven arguments are passed on explicitly, including those left at their defaults, so the
    /// inner SDK's own defaults do not come into play.
    /// </summary>
    public void RequestRewardedVideo(string adUnitId, IReadOnlyList<object>? mediationSettings = null, string? keywords = null,
        string? userDataKeywords = null, double latitude = IMoPubSdk.NoLocation, double longitude = IMoPubSdk.NoLocation, string? customerId = null) =>
        _inner.RequestRewardedVideo(adUnitId, mediationSettings, keywords, userDataKeywords, latitude, longitude, customerId);

    public bool HasRewardedVideo(string adUnitId) => _inner.HasRewardedVideo(adUnitId);
    public void ShowRewardedVideo(string adUnitId, string? customData = null) => _inner.ShowRewardedVideo(adUnitId, customData);
    public void RequestBanner(string adUnitId, MoPubAdPosition position, MoPubMaxAdSize maxAdSize) => _inner.RequestBanner(adUnitId, position, maxAdSize);
    public void ShowBanner(string adUnitId, bool shouldShow) => _inner.ShowBanner(adUnitId, shouldShow);
    public void DestroyBanner(string adUnitId) => _inner.DestroyBanner(adUnitId);

    /// <summary>
    /// The gate for the inner SDK's events. The name is checked when the report arrives, so a Hold
    /// made later does not catch a report that has already passed.
    /// </summary>
    private void Pass(string report, Action raise)
    {
        if (_holding.Contains(report))
        {
            _held.Add(raise);
            return;
        }

        raise();
    }
}
