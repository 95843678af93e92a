/*
 * Turns the plug-in's answers into the provider's events and keeps the show state and reload
 * delays in step. The show methods set a flag before they call the plug-in; answers about a
 * full-screen ad pass through Expected, which checks that flag, and a close or failure clears it.
 * A failed video may be replaced by an interstitial, whose answers are then raised as video events
 * with false as the last argument, where a real video gives true. Load answers adjust the delay
 * and schedule the next load.
 */
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

// The plug-in's answers, as the receiver component forwards them.
public sealed partial class HuaweiAdsService
{
    internal void OnInterstitialLoadSucceeded()
    {
        InterstitialCachedSuccessfulEvent?.Invoke();
        // Reset after the event, so a subscriber that reads the delay still sees the old value.
        interstitialLoadDelay = STARTING_INTERSTITIAL_LOAD_DELAY;
    }

    internal void OnInterstitialLoadFailed()
    {
        InterstitialCachedFailEvent?.Invoke();
        // Doubled before the reload is scheduled: from 0.5 s the first retry waits 1 s, the
        // seventh 64 s, and later ones stay at 64 s. The delay grows even when automatic loading
        // is off.
        interstitialLoadDelay = MathF.Min(interstitialLoadDelay * 2f, MAX_LOAD_DELAY);
        if (shouldAutoloadInterstitials)
        {
            StartLoadingNextInterstitial();
        }
    }

    internal void OnInterstitialOpened()
    {
        if (!Expected(interstitialShowAsked, nameof(OnInterstitialOpened), "no interstitial show was asked for"))
        {
            return;
        }

        // The flag set in VideoFailed tells a substitute from an ordinary interstitial, so the
        // game hears about the video it asked for.
        if (fallingBackVideoToInterstitial)
        {
            VideoDisplayEvent?.Invoke(videoId ?? string.Empty, false);
        }
        else
        {
            InterstitialDisplayEvent?.Invoke(interstitialId ?? string.Empty);
        }
    }

    internal void OnInterstitialClicked()
    {
        if (!Expected(interstitialShowAsked, nameof(OnInterstitialClicked), "no interstitial is on screen"))
        {
            return;
        }

        if (fallingBackVideoToInterstitial)
        {
            VideoClickEvent?.Invoke(false);
        }
        else
        {
            InterstitialClickedEvent?.Invoke();
        }
    }

    internal void OnInterstitialClosed()
    {
        if (Expected(interstitialShowAsked, nameof(OnInterstitialClosed), "no interstitial was on screen"))
        {
            // State is cleared before the events, so a subscriber that shows another ad at once
            // does not have its new request wiped.
            interstitialShowAsked = false;
            if (fallingBackVideoToInterstitial)
            {
                fallingBackVideoToInterstitial = false;
                // Closing the substitute counts as a watched video, since an interstitial has no
                // reward report here.
                VideoSuccessEvent?.Invoke(false);
            }
            else
            {
                EndOfAdEvent?.Invoke();
            }
        }

        // Runs for a dropped answer too, so an unexpected close still leads to the next load.
        if (shouldAutoloadInterstitials)
        {
            StartLoadingNextInterstitial();
        }
    }

    internal void OnInterstitialFailed()
    {
        if (!Expected(interstitialShowAsked, nameof(OnInterstitialFailed), "no interstitial show was asked for"))
        {
            return;
        }

        interstitialShowAsked = false;
        if (fallingBackVideoToInterstitial)
        {
            fallingBackVideoToInterstitial = false;
            // The suffix marks that the substitute failed as well: video id "v1" is reported as
            // "v1_interstitial". No second substitute is tried.
            VideoFailEvent?.Invoke((videoId ?? string.Empty) + SubstituteSuffix, false);
        }
        else
        {
            AdFailEvent?.Invoke();
        }
    }

    internal void OnVideoLoadSucceeded()
    {
        VideoCachedSuccessfulEvent?.Invoke();
        videoLoadDelay = STARTING_VIDEO_LOAD_DELAY;
    }

    internal void OnVideoLoadFailed()
    {
        VideoCachedFailEvent?.Invoke();
        videoLoadDelay = MathF.Min(videoLoadDelay * 2f, MAX_LOAD_DELAY);
        // Unlike interstitials, videos reload whatever the auto-caching setting.
        StartLoadingNextVideo();
    }

    internal void OnVideoOpened()
    {
        if (Expected(videoShowAsked, nameof(OnVideoOpened), "no video show was asked for"))
        {
            VideoDisplayEvent?.Invoke(videoId ?? string.Empty, true);
        }
    }

    internal void OnVideoClicked()
    {
        if (Expected(videoShowAsked, nameof(OnVideoClicked), "no video is on screen"))
        {
            VideoClickEvent?.Invoke(true);
        }
    }

    internal void OnVideoRewarded()
    {
        // A reward after the video's close (or a second outcome) must not pay: its outcome is decided.
        if (Expected(videoShowAsked && !videoOutcomeRaised, nameof(OnVideoRewarded), "no video is on screen waiting for its outcome"))
        {
            // Only the outcome is settled here; videoShowAsked stays set until the close, so a
            // late click still counts.
            videoOutcomeRaised = true;
            VideoSuccessEvent?.Invoke(true);
        }
    }

    internal void OnVideoCancelled()
    {
        if (Expected(videoShowAsked && !videoOutcomeRaised, nameof(OnVideoCancelled), "no video is on screen waiting for its outcome"))
        {
            // Shares the flag with the reward, so whichever comes first decides and the other is
            // dropped.
            videoOutcomeRaised = true;
            VideoCaneceledEvent?.Invoke(true);
        }
    }

    internal void OnVideoClosed()
    {
        if (Expected(videoShowAsked, nameof(OnVideoClosed), "no video was on screen"))
        {
            videoShowAsked = false;
            if (!videoOutcomeRaised)
            {
                // Neither the reward nor the cancel came: the player is not paid, and the game hears the end.
                Log.Info($"{ClassName}::OnVideoClosed :: the video closed without a reward or cancel report; it counts as cancelled.");
                videoOutcomeRaised = true;
                VideoCaneceledEvent?.Invoke(true);
            }
        }

        // Outside the check, so the next video is scheduled even after an unexpected close.
        StartLoadingNextVideo();
    }

    internal void OnVideoFinished()
    {
    }

    internal void OnVideoFailed()
    {
        if (Expected(videoShowAsked && !videoOutcomeRaised, nameof(OnVideoFailed), "no video show was asked for"))
        {
            // Cleared first, because VideoFailed may raise an event whose subscriber asks for a
            // new video. A failure after the outcome does not get this far.
            videoShowAsked = false;
            VideoFailed();
        }
    }

    internal void OnBannerLoadSucceeded()
    {
        if (bannerWanted)
        {
            // ShowBanner asks again whether the banner is loaded: it shows it if so and otherwise
            // starts another load.
            ShowBanner();
        }
        else
        {
            Log.Info($"{ClassName}::OnBannerLoadSucceeded :: the banner was hidden while it loaded; it stays hidden.");
        }
    }

    /// <summary>
    /// A failed banner load raises no event and schedules no retry.
    /// </summary>
    internal void OnBannerLoadFailed()
    {
    }

    internal void OnBannerOpened() => BannerShowEvent?.Invoke();

    internal void OnBannerClicked() => ClickOnBannerEvent?.Invoke(bannerId ?? string.Empty);

    internal void OnBannerClosed() => BannerHideEvent?.Invoke();

    internal void OnBannerFailed() => BannerIsNotShownEvent?.Invoke();

    /// <summary>
    /// The video failed, or none was loaded: the substitute interstitial when the remote switch allows it and one is
    /// loaded, the failure otherwise.
    /// </summary>
    private void VideoFailed()
    {
        // Reached from a failed show and from ShowVideo with nothing loaded; the switch is asked
        // each time.
        shouldFallbackVideoToInterstitial = RemoteSwitch.IsOn(SubstituteSwitchKey, ClassName);
        // Ask also gives false when the plug-in is absent or its call throws, which leads to the
        // plain failure below.
        if (shouldFallbackVideoToInterstitial && Ask("isInterstitialLoaded"))
        {
            // Both flags must be set before the call, or the substitute's answers would be dropped
            // or raised as interstitial events.
            fallingBackVideoToInterstitial = true;
            interstitialShowAsked = true;
            Call("showInterstitial");
            return;
        }

        VideoFailEvent?.Invoke(videoId ?? string.Empty, true);
    }

    /// <summary>Whether an answer fits what was asked; one that does not is told and dropped.</summary>
    private static bool Expected(bool fits, string answer, string why)
    {
        // Returns the condition unchanged, so callers can test and log in one step.
        if (!fits)
        {
            Log.Info($"{ClassName}::{answer} :: {why}; the answer is dropped.");
        }

        return fits;
    }
}
