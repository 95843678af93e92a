/*
 * Runs rewarded videos from load through show to a single outcome. ShowVideo sets isVideoShowed
 * and starts the SDK; the close report swaps that flag for videoOutcomePending, and VideoEnd then
 * raises success or cancellation from wasRewarded. When no video is available or it fails to play,
 * VideoFail tries an interstitial as a substitute, whose later reports are handled by the
 * interstitial handlers through useInterstitialAsVideo. Loads run one at a time under
 * whileVideoCaching and are retried after a failure.
 */
using System.Collections;
using Loom;
using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

public partial class MoPubProvider
{
    /// <summary>Whether the SDK has a rewarded video; loads one when not. A ready substitute interstitial does not count.</summary>
    public bool IsVideoAvailable(string placement)
    {
        if (!IsSdkInitialized)
        {
            return false;
        }

        if (sdk!.HasRewardedVideo(rewardedId))
        {
            return true;
        }

        LoadVideo();
        return false;
    }

    /// <summary>
    /// Covers the rewarded video only; a substitute interstitial does not set it.
    /// </summary>
    public bool IsVideoShowed() => isVideoShowed;

    public void ShowVideo(string placement)
    {
        if (!IsSdkInitialized)
        {
            return;
        }

        if (isVideoShowed)
        {
            // A second show would be refused by the SDK and its failure taken for the video on screen.
            Log.Info("MoPubProvider :: ShowVideo :: a rewarded video is already on screen; the request is ignored.");
            return;
        }

        // Written after the guard, so a refused request leaves the placement of the video on
        // screen alone, and before the availability check, because VideoFail reads it.
        lastRewardedPlacement = placement ?? string.Empty;
        // When no video is there, this check has also started a load, so a later request may
        // succeed.
        if (!IsVideoAvailable(lastRewardedPlacement))
        {
            StartRoutine(VideoFail());
            return;
        }

        // Set before the SDK call: the shown, closed and failed-to-play handlers ignore reports
        // while it is false.
        isVideoShowed = true;
        OnGetVideoRequestEvent();
        // VideoEnd leaves wasRewarded as it was, so an earlier reward has to be cleared here or it
        // would count for this video.
        wasRewarded = false;
        videoOutcomePending = false;
        // Counted when the show is asked for; OnRewardedVideoFailedToPlayEvent takes it back if
        // the video does not play.
        Prefs.SetInt(ShowedVideoKey, Prefs.GetInt(ShowedVideoKey) + 1);
        sdk!.ShowRewardedVideo(rewardedId);
    }

    private void LoadVideo()
    {
        if (!IsSdkInitialized || whileVideoCaching || rewardedId.Length == 0)
        {
            return;
        }

        whileVideoCaching = true;
        sdk!.RequestRewardedVideo(rewardedId, null, null, null, IMoPubSdk.NoLocation, IMoPubSdk.NoLocation, null);
    }

    /// <summary>
    /// The wait grows by 2 seconds for each retry since the last successful load: 0, 2, 4 and so
    /// on, because the count is raised only after the wait.
    /// </summary>
    private IEnumerator RetryVideoLoad()
    {
        yield return new WaitForSecondsRealtime(RetryStepSeconds * videoFailCount);
        videoFailCount++;
        LoadVideo();
    }

    /// <summary>A substitute interstitial when the remote switch allows one and it is ready; the failure otherwise.</summary>
    private IEnumerator VideoFail()
    {
        // The wait puts the failure or the substitute after the current call, so ShowVideo returns
        // before its caller hears of either.
        yield return WaitForEndOfFrame.Instance;
        // The switch is tested first because IsInterstitialReady starts a load when nothing is
        // cached; with the switch off, no interstitial is requested here.
        if (RemoteSwitch.IsOn(SubstituteSwitchKey, nameof(MoPubProvider)) && IsInterstitialReady(lastRewardedPlacement + SubstituteSuffix))
        {
            // Set before the show so that the shown report is already routed to the video events.
            useInterstitialAsVideo = true;
            ShowAdWithLocation(lastRewardedPlacement + SubstituteSuffix);
        }
        else
        {
            VideoFailEvent?.Invoke(lastRewardedPlacement, true);
        }
    }

    /// <summary>
    /// The outcome waits so that a reward reported just after the close still counts. A reward 0.4
    /// seconds into the wait gives success; one that comes after the wait finds videoOutcomePending
    /// false and is ignored.
    /// </summary>
    private IEnumerator VideoEnd()
    {
        yield return new WaitForSecondsRealtime(VideoOutcomeDelaySeconds);
        videoOutcomePending = false;
        if (wasRewarded)
        {
            VideoSuccessEvent?.Invoke(true);
        }
        else
        {
            Prefs.SetInt(CanceledVideoKey, Prefs.GetInt(CanceledVideoKey) + 1);
            VideoCaneceledEvent?.Invoke(true);
        }
    }

    private void OnRewardedVideoLoadedEvent(string adUnitId)
    {
        if (!IsOwn(adUnitId, rewardedId, "OnRewardedVideoLoadedEvent"))
        {
            return;
        }

        whileVideoCaching = false;
        videoFailCount = 0;
        OnVideoCachedSuccessfulEvent();
    }

    private void OnRewardedVideoFailedEvent(string adUnitId, MediationError error)
    {
        if (!IsOwn(adUnitId, rewardedId, "OnRewardedVideoFailedEvent"))
        {
            return;
        }

        // Only a failure that ends a load may raise the cached-fail event and start a retry.
        if (!whileVideoCaching)
        {
            Log.Info("MoPubProvider :: OnRewardedVideoFailedEvent :: no rewarded-video load was under way; the report is ignored.");
            return;
        }

        whileVideoCaching = false;
        OnVideoCachedFailEvent();
        StartRoutine(RetryVideoLoad());
    }

    private void OnRewardedVideoExpiredEvent(string adUnitId)
    {
        if (IsOwn(adUnitId, rewardedId, "OnRewardedVideoExpiredEvent"))
        {
            LoadVideo();
        }
    }

    private void OnRewardedVideoShownEvent(string adUnitId)
    {
        if (!IsOwn(adUnitId, rewardedId, "OnRewardedVideoShownEvent"))
        {
            return;
        }

        if (!isVideoShowed)
        {
            Log.Info("MoPubProvider :: OnRewardedVideoShownEvent :: no rewarded video show was asked for; the report is ignored.");
            return;
        }

        OnVideoDisplayEvent(true);
    }

    private void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        if (!IsOwn(adUnitId, rewardedId, "OnRewardedVideoReceivedRewardEvent"))
        {
            return;
        }

        if (!isVideoShowed && !videoOutcomePending)
        {
            // Its video's outcome is decided already (or it never played): a late reward must not pay the next one.
            Log.Info("MoPubProvider :: OnRewardedVideoReceivedRewardEvent :: no rewarded video is on screen or closing; the reward is ignored.");
            return;
        }

        // Only noted here; VideoEnd turns it into the outcome. The label and amount are not used.
        wasRewarded = true;
    }

    private void OnRewardedVideoClosedEvent(string adUnitId)
    {
        if (!IsOwn(adUnitId, rewardedId, "OnRewardedVideoClosedEvent"))
        {
            return;
        }

        if (!isVideoShowed)
        {
            Log.Info("MoPubProvider :: OnRewardedVideoClosedEvent :: no rewarded video was on screen; the close decides nothing.");
            return;
        }

        isVideoShowed = false;
        // Keeps the reward handler open now that isVideoShowed is false, until VideoEnd has
        // waited.
        videoOutcomePending = true;
        // The next video is requested as soon as the frame ends, without waiting for this one's
        // outcome.
        StartRoutine(AtEndOfFrame(() =>
        {
            StartRoutine(VideoEnd());
            LoadVideo();
        }));
    }

    private void OnRewardedVideoFailedToPlayEvent(string adUnitId, MediationError error)
    {
        if (!IsOwn(adUnitId, rewardedId, "OnRewardedVideoFailedToPlayEvent"))
        {
            return;
        }

        if (!isVideoShowed)
        {
            Log.Info("MoPubProvider :: OnRewardedVideoFailedToPlayEvent :: no rewarded video show was asked for; the report is ignored.");
            return;
        }

        // Cleared at once, so a new ShowVideo is not refused while VideoFail looks for a
        // substitute.
        isVideoShowed = false;
        StartRoutine(VideoFail());
        // Undoes the increment made in ShowVideo: a count of 5 went to 6 and returns to 5.
        Prefs.SetInt(ShowedVideoKey, Prefs.GetInt(ShowedVideoKey) - 1);
    }
}
