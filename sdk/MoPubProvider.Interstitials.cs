/*
 * Caches, shows and reports the provider's interstitial, and also plays it in place of a rewarded
 * video that could not be shown. LoadInterstitial sends the request and marks it with
 * whileCachingInterstitial until a loaded or failed report clears the mark. ShowAdWithLocation
 * marks a show with isAdShow until a dismissal or failure clears it and the next load begins.
 * While useInterstitialAsVideo is set, the reports raise the video events with false instead of
 * the interstitial events. The handlers ignore a report for another ad unit.
 */
using System.Collections;
using Loom;
using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

public partial class MoPubProvider
{
    /// <summary>
    /// LoadInterstitial does not ask whether an ad is already cached, so the check is made here.
    /// </summary>
    public void StartCachingInterstitial()
    {
        if (IsSdkInitialized && !sdk!.IsInterstitialReady(interstitialId))
        {
            LoadInterstitial();
        }
    }

    /// <summary>Whether the SDK has an interstitial ready (one ad unit serves every placement); loads one when not.</summary>
    public bool IsInterstitialReady(string placement)
    {
        // IsSdkInitialized is false while sdk is null, so the uses of sdk! below this guard have
        // an object.
        if (!IsSdkInitialized)
        {
            return false;
        }

        if (sdk!.IsInterstitialReady(interstitialId))
        {
            return true;
        }

        LoadInterstitial();
        return false;
    }

    public void ShowAdWithLocation(string placement)
    {
        if (!IsSdkInitialized)
        {
            return;
        }

        if (isAdShow)
        {
            useInterstitialAsVideo = false;
            return;
        }

        // A show is not queued: when nothing is ready, the call only starts a load and the caller
        // has to ask again later.
        if (sdk!.IsInterstitialReady(interstitialId))
        {
            lastInterstitialPlacement = placement ?? string.Empty;
            // Set before the SDK call, because the report handlers ignore or reinterpret a report
            // that arrives while isAdShow is false.
            isAdShow = true;
            sdk.ShowInterstitialAd(interstitialId);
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
        // One load runs at a time, so callers may ask freely; the request event below is raised
        // only when a request is really sent.
        if (!IsSdkInitialized || whileCachingInterstitial || interstitialId.Length == 0)
        {
            return;
        }

        GetInterstitialRequestEvent?.Invoke();
        // Set before the request, since OnInterstitialFailedEvent ignores a failure that finds no
        // load under way.
        whileCachingInterstitial = true;
        sdk!.RequestInterstitialAd(interstitialId, string.Empty, string.Empty);
    }

    /// <summary>
    /// The wait uses the count before it is raised: the first failure waits 2 × 0 = 0 seconds, the
    /// second 2 × 1 = 2, the third 4. A successful load puts the count back to 0.
    /// </summary>
    private IEnumerator RetryInterstitialLoad()
    {
        yield return new WaitForSecondsRealtime(RetryStepSeconds * interstitialFailCoint);
        interstitialFailCoint++;
        LoadInterstitial();
    }

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        if (!IsOwn(adUnitId, interstitialId, "OnInterstitialLoadedEvent"))
        {
            return;
        }

        whileCachingInterstitial = false;
        interstitialFailCoint = 0;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    private void OnInterstitialShownEvent(string adUnitId)
    {
        if (!IsOwn(adUnitId, interstitialId, "OnInterstitialShownEvent"))
        {
            return;
        }

        if (!isAdShow)
        {
            Log.Info("MoPubProvider :: OnInterstitialShownEvent :: no interstitial show was asked for; the report is ignored.");
            return;
        }

        // A substitute is announced as a video display under lastRewardedPlacement, with false for
        // "not a real video"; a plain interstitial uses its own placement.
        if (useInterstitialAsVideo)
        {
            OnVideoDisplayEvent(false);
        }
        else
        {
            InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);
        }
    }

    private void OnInterstitialClickedEvent(string adUnitId)
    {
        if (!IsOwn(adUnitId, interstitialId, "OnInterstitialClickedEvent"))
        {
            return;
        }

        if (!isAdShow)
        {
            Log.Info("MoPubProvider :: OnInterstitialClickedEvent :: no interstitial is on screen; the click is ignored.");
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

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        if (!IsOwn(adUnitId, interstitialId, "OnInterstitialDismissedEvent"))
        {
            return;
        }

        if (!isAdShow)
        {
            // The SDK takes a dismissal without a show for a load that came to nothing.
            Log.Info("MoPubProvider :: OnInterstitialDismissedEvent :: no interstitial show was asked for; it counts as a failed load.");
            whileCachingInterstitial = false;
            InterstitialCachedFailEvent?.Invoke();
            return;
        }

        // Both flags are cleared before the events, so a listener that asks for another show from
        // its handler is not turned away by the isAdShow guard.
        isAdShow = false;
        if (useInterstitialAsVideo)
        {
            useInterstitialAsVideo = false;
            // A substitute has no reward report, so its dismissal alone counts as success.
            VideoSuccessEvent?.Invoke(false);
        }
        else
        {
            EndOfAdEvent?.Invoke();
        }

        LoadInterstitial();
    }

    private void OnInterstitialFailedEvent(string adUnitId, MediationError error)
    {
        if (!IsOwn(adUnitId, interstitialId, "OnInterstitialFailedEvent"))
        {
            return;
        }

        // One report serves both kinds of failure. With a show under way it is a failed show and
        // the next load starts at once; otherwise it is a failed load and the retry waits.
        if (isAdShow)
        {
            isAdShow = false;
            if (useInterstitialAsVideo)
            {
                useInterstitialAsVideo = false;
                // For a video asked for at "shop", listeners get "shop_interstitial" and false,
                // which tells this apart from the failure of the video itself.
                VideoFailEvent?.Invoke(lastRewardedPlacement + SubstituteSuffix, false);
            }
            else
            {
                AdFailEvent?.Invoke();
            }

            LoadInterstitial();
            return;
        }

        if (!whileCachingInterstitial)
        {
            Log.Info("MoPubProvider :: OnInterstitialFailedEvent :: neither a load nor a show was under way; the report is ignored.");
            return;
        }

        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
        StartRoutine(RetryInterstitialLoad());
    }

    private void OnInterstitialExpiredEvent(string adUnitId)
    {
        if (IsOwn(adUnitId, interstitialId, "OnInterstitialExpiredEvent"))
        {
            // Does nothing when a load is already under way.
            LoadInterstitial();
        }
    }
}
