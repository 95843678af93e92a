/*
 * Decides for each interstitial request whether the mediation provider or the maker's own
 * cross-promotion ad is shown, and turns the reports of both into one set of events. Initialize
 * reads the interval from the configuration, and assigning AdsProvider connects the provider's
 * events. ShowInterstitial tries a due cross-promotion turn, then the provider, then
 * cross-promotion as a fallback, and at last reports failure. A cross-promotion ad is held from
 * its load until it is hidden, fails to show or the component is destroyed.
 */
using System.Collections;
using System.Globalization;
using Kestrane.CrossPromo;
using Loom;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// Shows every Nth interstitial as the maker's own cross-promotion interstitial, falls back from one kind to the other
/// when one is not ready, and reports failure when neither is. Its four events cover both kinds.
/// </summary>
public sealed class InterstitialMechanism : Component
{
    public const string ObjectName = "InterstitialMechanism";
    public const string IntervalKey = "TrovInterstitialInterval";

    /// <summary>
    /// Provider shows since the last cross-promotion show; ShowInterstitial raises it and
    /// TryShowCrossPromo sets it back to 0.
    /// </summary>
    private int normalAdsCounter;
    /// <summary>
    /// A value below 1 gives no turns, but cross-promotion can still be shown as the fallback.
    /// </summary>
    private int cpInterstitialInterval = -1;
    private IAd? cpInterstitial;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;
    private bool listensToFetches;

    public event Action? InterstitialCloseEvent;

    public event Action<string>? InterstitialDisplayEvent;

    public event Action? InterstitialClickEvent;

    public event Action? InterstitialFailEvent;

    public IAdsProvider? AdsProvider
    {
        // The old provider is disconnected before the new one is connected, so assigning the same
        // provider twice does not double its reports; null only disconnects.
        set
        {
            if (adsProvider is not null)
            {
                Unsubscribe(adsProvider);
            }

            adsProvider = value;
            if (adsProvider is not null)
            {
                adsProvider.EndOfAdEvent += OnProviderClosed;
                adsProvider.InterstitialClickedEvent += OnProviderClicked;
                adsProvider.InterstitialDisplayEvent += OnProviderDisplayed;
                adsProvider.AdFailEvent += OnProviderFailed;
            }
        }
    }

    internal int NormalAdsCounter => normalAdsCounter;
    internal int CpInterstitialInterval => cpInterstitialInterval;
    internal IAd? LoadedCrossPromoInterstitial => cpInterstitial;

    /// <summary>Reads the cross-promotion interval now and after every successful remote fetch.</summary>
    public void Initialize()
    {
        ReadConfiguration();
        if (!listensToFetches)
        {
            // Guards against a second Initialize, which would otherwise run ReadConfiguration
            // twice after each fetch.
            listensToFetches = true;
            FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += ReadConfiguration;
        }
    }

    /// <summary>
    /// The provider is asked first and a ready answer ends the check, so a cross-promotion ad is
    /// loaded here only when the provider has nothing ready.
    /// </summary>
    public bool IsInterstitialReady(string placement) =>
        (adsProvider is not null && adsProvider.IsInterstitialReady(placement)) || IsCpInterstitalReady();

    /// <summary>A cross-promotion interstitial is loaded, or can be loaded now (the check loads it).</summary>
    public bool IsCpInterstitalReady() => LoadedOrNewCrossPromo() is not null;

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        // With an interval of 3, the counter goes 0 to 1 and 1 to 2 on provider shows; the third
        // request finds 2 + 1 >= 3 and takes the cross-promotion turn. If no such ad can be had,
        // the request falls through to the provider and the turn stays due.
        if (cpInterstitialInterval >= 1 && normalAdsCounter + 1 >= cpInterstitialInterval && TryShowCrossPromo())
        {
            return;
        }

        if (adsProvider is not null && adsProvider.IsInterstitialReady(lastPlacement))
        {
            normalAdsCounter++;
            adsProvider.ShowAdWithLocation(lastPlacement);
            return;
        }

        if (TryShowCrossPromo())
        {
            return;
        }

        // Callers subscribe after asking, so the failure comes once the frame is over.
        StartRoutine(FailAtEndOfFrame());
    }

    protected override void OnDestroy()
    {
        if (listensToFetches)
        {
            listensToFetches = false;
            // The event is static and would keep calling this component, and keep it in memory,
            // after its destruction.
            FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= ReadConfiguration;
        }

        AdsProvider = null;
        DestroyCrossPromo();
    }

    private void ReadConfiguration()
    {
        var text = NorvaSDK.GetParameter(IntervalKey);
        // An empty parameter keeps the interval read earlier instead of switching the turns off.
        if (text.Length == 0)
        {
            return;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            Log.Warning("InterstitialMechanism :: " + IntervalKey + " is not a whole number (" + text + "); no cross-promotion turns.");
            cpInterstitialInterval = -1;
            return;
        }

        cpInterstitialInterval = parsed;
        // Loads ahead so that the first turn need not wait for the ad; one that is already held is
        // kept.
        if (parsed > 0 && cpInterstitial is null)
        {
            LoadCrossPromo();
        }
    }

    private bool TryShowCrossPromo()
    {
        if (LoadedOrNewCrossPromo() is not { } ad)
        {
            return false;
        }

        // A fallback show resets the count too, so the next turn is a full interval away from any
        // cross-promotion show.
        normalAdsCounter = 0;
        ad.Show();
        return true;
    }

    private IAd? LoadedOrNewCrossPromo()
    {
        if (cpInterstitial is null)
        {
            LoadCrossPromo();
        }

        return cpInterstitial;
    }

    private void LoadCrossPromo()
    {
        // The result may be null; the field then stays null and the next readiness check or show
        // tries again.
        cpInterstitial = BannerMechanism.CrossPromoAd(AdUnit.Interstitial);
        if (cpInterstitial is { } ad)
        {
            ad.Clicked += OnCrossPromoClicked;
            ad.Shown += OnCrossPromoShown;
            ad.Hidden += OnCrossPromoHidden;
            ad.ShowFailed += OnCrossPromoFailed;
        }
    }

    private void DestroyCrossPromo()
    {
        if (cpInterstitial is not { } ad)
        {
            return;
        }

        // Handlers come off and the field is cleared before Destroy, so nothing the ad raises
        // while being destroyed reaches this component's events.
        ad.Clicked -= OnCrossPromoClicked;
        ad.Shown -= OnCrossPromoShown;
        ad.Hidden -= OnCrossPromoHidden;
        ad.ShowFailed -= OnCrossPromoFailed;
        cpInterstitial = null;
        ad.Destroy();
    }

    private void OnCrossPromoClicked() => InterstitialClickEvent?.Invoke();

    /// <summary>
    /// The ad's event carries no placement, so the one from the latest ShowInterstitial call is
    /// reported.
    /// </summary>
    private void OnCrossPromoShown() => InterstitialDisplayEvent?.Invoke(lastPlacement);

    private void OnCrossPromoHidden()
    {
        // The used ad is dropped before the event, so a subscriber that checks readiness in its
        // handler gets a newly loaded ad and not the closed one.
        DestroyCrossPromo();
        InterstitialCloseEvent?.Invoke();
    }

    private void OnCrossPromoFailed()
    {
        DestroyCrossPromo();
        InterstitialFailEvent?.Invoke();
    }

    private void OnProviderClosed() => InterstitialCloseEvent?.Invoke();

    private void OnProviderClicked() => InterstitialClickEvent?.Invoke();

    private void OnProviderDisplayed(string placement) => InterstitialDisplayEvent?.Invoke(placement);

    private void OnProviderFailed() => InterstitialFailEvent?.Invoke();

    private void Unsubscribe(IAdsProvider provider)
    {
        provider.EndOfAdEvent -= OnProviderClosed;
        provider.InterstitialClickedEvent -= OnProviderClicked;
        provider.InterstitialDisplayEvent -= OnProviderDisplayed;
        provider.AdFailEvent -= OnProviderFailed;
    }

    private IEnumerator FailAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        InterstitialFailEvent?.Invoke();
    }
}
