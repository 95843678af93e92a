/*
 * Runs a rewarded video from request to outcome. ShowVideo starts it, the SDK's reports record
 * whether it opened, earned its reward and closed, and VideoEnd then raises either success or
 * cancellation. When no video can be shown, or the show fails, VideoFail tries an interstitial in
 * its place before it reports failure. The flags isVideoShowed and videoOutcomePending tell which
 * reports belong to a video in progress, and the stored show and cancel counts feed CancelPercent.
 */
using System.Collections;
using Loom;
using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

public partial class IronSourceProvider
{
    /// <summary>A substitute interstitial is ready when allowed; otherwise the SDK has a video and the placement is not capped.</summary>
    public bool IsVideoAvailable(string placement)
    {
        placement ??= string.Empty;
        // This check has a side effect: with substitutes allowed and no interstitial ready, it
        // starts loading one, even if a video is available.
        if (showInterstitialOnVideoFail && IsInterstitialReady(placement + SubstituteSuffix))
        {
            return true;
        }

        return sdk is { } s && s.IsRewardedVideoAvailable() && !s.IsRewardedVideoPlacementCapped(placement);
    }

    public bool IsVideoShowed() => isVideoShowed;

    /// <summary>Shows a rewarded video; the outcome comes through the events, a failure one frame later at the soonest.</summary>
    public void ShowVideo(string placement)
    {
        placement ??= string.Empty;
        Log.Info("IronSourceProvider :: ShowVideoForCoin :: " + placement);
        lastRewardedPlacement = placement;
        if (IsVideoAvailable(placement))
        {
            // Set before the SDK is called, since the opened, rewarded and closed reports are
            // ignored without it.
            isVideoShowed = true;
            OnGetVideoRequestEvent();
            wasRewarded = false;
            // Counted before the outcome is known; OnRewardedVideoShowFailed takes it back. A
            // stored 4 becomes 5 here and returns to 4 if the show fails.
            Prefs.SetInt(ShowedVideoKey, Prefs.GetInt(ShowedVideoKey, 0) + 1);
            // With only a substitute ready, the SDK fails this show and the substitute follows from that report.
            sdk!.ShowRewardedVideo(placement);
            Log.Info("IronSourceProvider :: showRewardedVideo OK");
            return;
        }

        Log.Info("IronSourceProvider :: showRewardedVideo FAIL");
        StartRoutine(VideoFail());
    }

    private IEnumerator VideoFail()
    {
        yield return new WaitForEndOfFrame();
        var substitute = lastRewardedPlacement + SubstituteSuffix;
        // Readiness is asked again because ShowAdWithLocation raises no event when it refuses;
        // without a ready substitute the caller would wait for an outcome that never comes.
        if (showInterstitialOnVideoFail && IsInterstitialReady(substitute))
        {
            useInterstitialAsVideo = true;
            ShowAdWithLocation(substitute);
        }
        else
        {
            VideoFailEvent?.Invoke(lastRewardedPlacement, true);
        }
    }

    private void OnRewardedVideoOpened()
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdOpenedEvent");
        if (!isVideoShowed)
        {
            EngineLog.Warning("IronSourceProvider :: a video opened that this provider did not ask for; it is not reported.");
            return;
        }

        OnVideoDisplayEvent(true);
    }

    private void OnRewardedVideoRewarded(string reward)
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdRewardedEvent :: " + reward);
        // The reward may be reported before or after the close. Between the close and VideoEnd
        // only videoOutcomePending is set, and it lets the late report through.
        if (!isVideoShowed && !videoOutcomePending)
        {
            EngineLog.Warning("IronSourceProvider :: a reward report came with no video on screen or closing; it pays nothing.");
            return;
        }

        // Only noted here; VideoEnd raises the success event, so a reward reported twice still
        // pays once.
        wasRewarded = true;
    }

    private void OnRewardedVideoClosed()
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdClosedEvent");
        if (!isVideoShowed)
        {
            EngineLog.Warning("IronSourceProvider :: a close report came with no video on screen; it is ignored.");
            return;
        }

        // Clearing the flag first makes a second close report for the same video end at the check
        // above, so only one VideoEnd runs.
        isVideoShowed = false;
        videoOutcomePending = true;
        StartRoutine(VideoEnd());
    }

    private IEnumerator VideoEnd()
    {
        // Real time is used so that a game paused by its time scale still gets the outcome.
        yield return new WaitForSecondsRealtime(VideoOutcomeDelaySeconds);
        videoOutcomePending = false;
        if (wasRewarded)
        {
            VideoSuccessEvent?.Invoke(true);
        }
        else
        {
            Prefs.SetInt(CanceledVideoKey, Prefs.GetInt(CanceledVideoKey, 0) + 1);
            VideoCaneceledEvent?.Invoke(true);
        }
    }

    private void OnRewardedVideoShowFailed(MediationError error)
    {
        Log.Info("IronSourceProvider :: VideoFailEvent");
        isVideoShowed = false;
        // The failure takes the same path as a video that was not available, so a substitute may
        // still be shown.
        StartRoutine(VideoFail());
        Prefs.SetInt(ShowedVideoKey, Prefs.GetInt(ShowedVideoKey, 0) - 1);
    }

    private void OnRewardedVideoAvailabilityChanged(bool available)
    {
        Log.Info("IronSourceProvider :: VideoAvailabilityChangedEvent :: " + (available ? "True" : "False"));
        if (available)
        {
            OnVideoCachedSuccessfulEvent();
        }
        else
        {
            OnVideoCachedFailEvent();
        }
    }
}
