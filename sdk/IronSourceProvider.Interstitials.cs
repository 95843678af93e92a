using Loom;
using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

public partial class IronSourceProvider
{
    public void StartCachingInterstitial()
    {
        if (sdk is { } s && !s.IsInterstitialReady())
        {
            LoadInterstitial();
        }
    }

    /// <summary>An uncapped placement with an interstitial ready; otherwise a load starts when none is ready.</summary>
    public bool IsInterstitialReady(string placement)
    {
        if (sdk is not { } s)
        {
            return false;
        }

        if (!s.IsInterstitialPlacementCapped(placement ?? string.Empty) && s.IsInterstitialReady())
        {
            return true;
        }

        // Reached for a capped placement as well; an interstitial that is ready then stays loaded
        // for other placements, and no load starts.
        if (!s.IsInterstitialReady())
        {
            LoadInterstitial();
        }

        return false;
    }

    /// <summary>Shows an interstitial for the placement; a refused show raises nothing (callers check readiness first).</summary>
    public void ShowAdWithLocation(string placement)
    {
        placement ??= string.Empty;
        if (isAdShow)
        {
            // A request during another show is dropped. Its substitute flag goes with it, or a
            // later plain interstitial would be reported as a video.
            useInterstitialAsVideo = false;
            return;
        }

        if (sdk is { } s && !s.IsInterstitialPlacementCapped(placement) && s.IsInterstitialReady())
        {
            // The placement and the mark are set before the SDK call, because the opened report
            // relies on both.
            lastInterstitialPlacement = placement;
            isAdShow = true;
            s.ShowInterstitial(placement);
            return;
        }

        useInterstitialAsVideo = false;
        if (!whileCachingInterstitial)
        {
            LoadInterstitial();
            isAdShow = false;
        }
    }

    private void LoadInterstitial()
    {
        // One load runs at a time; a request during a load is covered by the load already running.
        if (whileCachingInterstitial || sdk is not { } s)
        {
            return;
        }

        Log.Info("IronSourceProvider :: LoadInterstitial");
        GetInterstitialRequestEvent?.Invoke();
        // Set before the SDK call, so a report that arrives during the call can clear it and is
        // not overwritten afterwards.
        whileCachingInterstitial = true;
        s.LoadInterstitial();
    }

    private void OnInterstitialReady()
    {
        whileCachingInterstitial = false;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    private void OnInterstitialLoadFailed(MediationError error)
    {
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
    }

    private void OnInterstitialOpened()
    {
        if (!isAdShow)
        {
            EngineLog.Warning("IronSourceProvider :: an interstitial opened that this provider did not ask for; it is not reported.");
            return;
        }

        if (useInterstitialAsVideo)
        {
            OnVideoDisplayEvent(false);
        }
        else
        {
            InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);
        }
    }

    private void OnInterstitialClicked()
    {
        Log.Info("IronSourceProvider :: OnInterstitialAdClicked");
        if (!isAdShow)
        {
            return;
        }

        if (useInterstitialAsVideo)
        {
            OnVideoClickEvent(false);
        }
        else
        {
            InterstitialClickedEvent?.Invoke();
        }
    }

    private void OnInterstitialClosed()
    {
        Log.Info("IronSourceProvider :: OnInterstitialAdClosed");
        if (!isAdShow)
        {
            return;
        }

        // The show's state is cleared before the event, so a subscriber may ask for the next ad
        // from its handler.
        isAdShow = false;
        if (useInterstitialAsVideo)
        {
            useInterstitialAsVideo = false;
            // A substitute that was closed counts as a success; false tells the subscriber that it
            // was no rewarded video.
            VideoSuccessEvent?.Invoke(false);
        }
        else
        {
            EndOfAdEvent?.Invoke();
        }

        LoadInterstitial();
    }

    private void OnInterstitialShowFailed(MediationError error)
    {
        if (!isAdShow)
        {
            return;
        }

        isAdShow = false;
        if (useInterstitialAsVideo)
        {
            useInterstitialAsVideo = false;
            // The suffix marks the substitute: a video asked for at "shop" fails here as
            // "shop_interstitial".
            VideoFailEvent?.Invoke(lastRewardedPlacement + SubstituteSuffix, false);
        }
        else
        {
            AdFailEvent?.Invoke();
        }

        LoadInterstitial();
    }
}
