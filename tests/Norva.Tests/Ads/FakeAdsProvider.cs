/*
 * Plays the ad network for tests of the code that sits on an IAdsProvider, without loading or
 * showing anything. Commands such as ShowVideo only append an entry to Calls, while the readiness
 * questions answer from properties the test sets and leave no entry. Reports run the other way: a
 * Raise method invokes the matching event at once, on the caller's stack, so a test must raise a
 * display or close itself after a show. Listeners adds up the subscribers of the events, which
 * lets a test see whether handlers were added twice or left behind.
 */
using Vantrel.Norva;

namespace Norva.Tests.Ads;

/// <summary>
/// A provider whose readiness the test sets and whose reports the test raises; it records every call it receives, in
/// order, as "Name" or "Name(argument)".
/// </summary>
public sealed class FakeAdsProvider : IAdsProvider
{
    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string, bool>? VideoDisplayEvent;
    public event Action<bool>? VideoSuccessEvent;
    public event Action<string, bool>? VideoFailEvent;
    public event Action<bool>? VideoCaneceledEvent;
    public event Action<bool>? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    /// <summary>
    /// Holds commands only: IsInterstitialReady, IsVideoAvailable and IsVideoShowed add nothing, so
    /// polling for readiness does not disturb a comparison of the list.
    /// </summary>
    public List<string> Calls { get; } = new();

    public bool InterstitialReady { get; set; }

    public bool VideoReady { get; set; }

    public bool VideoShowed { get; set; }

    /// <summary>
    /// Null until Initialize runs, which tells a missing call from one with an empty array. It
    /// keeps the caller's own array, not a copy.
    /// </summary>
    public string[]? Ids { get; private set; }

    public bool? AutoInterstitialCaching { get; private set; }

    /// <summary>
    /// Null means SetConsent has not been called; false means it was called with false.
    /// </summary>
    public bool? Consent { get; private set; }

    /// <summary>
    /// Compares the whole entry, argument included: after ShowVideo("shop") the entry is
    /// "ShowVideo(shop)", so Count("ShowVideo") gives 0 and Count("ShowVideo(shop)") gives 1.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void Initialize(string[] ids, bool autoInterstitialCaching)
    {
        Ids = ids;
        AutoInterstitialCaching = autoInterstitialCaching;
        Calls.Add(nameof(Initialize));
    }

    public void SetConsent(bool consent)
    {
        Consent = consent;
        // A bool is written with a capital, so the entry reads "SetConsent(True)" or
        // "SetConsent(False)".
        Calls.Add($"{nameof(SetConsent)}({consent})");
    }

    public void StartCachingInterstitial() => Calls.Add(nameof(StartCachingInterstitial));

    /// <summary>
    /// The placement is ignored: one flag answers for all placements.
    /// </summary>
    public bool IsInterstitialReady(string placement) => InterstitialReady;

    public void ShowAdWithLocation(string placement) => Calls.Add($"{nameof(ShowAdWithLocation)}({placement})");

    public bool IsVideoAvailable(string placement) => VideoReady;

    public bool IsVideoShowed() => VideoShowed;

    /// <summary>
    /// Neither changes VideoShowed nor raises an event; a test that needs those effects sets and
    /// raises them itself.
    /// </summary>
    public void ShowVideo(string placement) => Calls.Add($"{nameof(ShowVideo)}({placement})");

    public void ShowBanner() => Calls.Add(nameof(ShowBanner));

    public void HideBanner() => Calls.Add(nameof(HideBanner));

    public void RaiseAdFail() => AdFailEvent?.Invoke();
    public void RaiseEndOfAd() => EndOfAdEvent?.Invoke();
    public void RaiseInterstitialDisplay(string placement) => InterstitialDisplayEvent?.Invoke(placement);
    public void RaiseInterstitialClicked() => InterstitialClickedEvent?.Invoke();
    public void RaiseVideoCached() => VideoCachedSuccessfulEvent?.Invoke();
    public void RaiseVideoDisplay(string placement, bool real) => VideoDisplayEvent?.Invoke(placement, real);
    public void RaiseVideoSuccess(bool real) => VideoSuccessEvent?.Invoke(real);
    public void RaiseVideoFail(string placement, bool real) => VideoFailEvent?.Invoke(placement, real);
    public void RaiseVideoCanceled(bool real) => VideoCaneceledEvent?.Invoke(real);
    public void RaiseVideoClick(bool real) => VideoClickEvent?.Invoke(real);
    public void RaiseBannerShow() => BannerShowEvent?.Invoke();

    /// <summary>Subscribers of all events together, so a test can see that nothing listens twice.</summary>
    public int Listeners =>
        new Delegate?[]
        {
            AdFailEvent, EndOfAdEvent, InterstitialCachedSuccessfulEvent, InterstitialCachedFailEvent, InterstitialDisplayEvent, InterstitialClickedEvent,
            GetInterstitialRequestEvent, VideoCachedSuccessfulEvent, VideoCachedFailEvent, VideoDisplayEvent, VideoSuccessEvent, VideoFailEvent,
            VideoCaneceledEvent, VideoClickEvent, GetVideoRequestEvent, BannerShowEvent, BannerHideEvent, BannerIsNotShownEvent, ClickOnBannerEvent,
        }.Sum(d => d?.GetInvocationList().Length ?? 0);
}
