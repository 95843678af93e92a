/*
 * Plays the ad layer by hand through RecordingAdsSdk and checks how AdsConfig.ShowVideoAd answers.
 * A test marks placements as ready, asks for a video through Show, then raises the SDK's reports
 * itself, so nothing opens or ends until the test says so. The callbacks write into one list
 * together with the mute and toast state at that moment, which makes both the order and the side
 * effects comparable as plain strings. xUnit builds a new instance for each test case, so the
 * game, the list and the two-second guard start afresh.
 */
using GamePlay.Monetization;

namespace Game.Tests.Monetization;

/// <summary>Rewarded videos through the pacing's single entry: which callbacks run, in which order, and what is asked of the ad layer.</summary>
public sealed class RewardedVideoTests : IDisposable
{
    private readonly AdsGame _game = new();
    private readonly List<string> _outcome = new();
    private readonly AdsConfig _config;

    public RewardedVideoTests()
    {
        _config = _game.Start();
        // Past the creation of the placements, which counts as a started video.
        _game.Wait(3);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The suffixes are read inside the callbacks: "displayed muted" proves that the sound went off
    /// before the callback ran, and "failed after the toast" that the message was already up. A
    /// bare "failed" means that no toast was showing.
    /// </summary>
    private void Show(AdsConfig.VideoAdEnum kind = AdsConfig.VideoAdEnum.RewardMultiplier) =>
        _config.ShowVideoAd(kind, () => _outcome.Add("displayed" + (_game.Muted ? " muted" : "")), () => _outcome.Add("success"),
            () => _outcome.Add("failed" + (_game.Toast.IsShowing ? " after the toast" : "")));

    private string ToastText => _game.Toast.text!.text;

    [Fact]
    public void A_video_watched_to_the_end_mutes_while_it_plays_and_reports_success_once()
    {
        _game.Sdk.Ready.Add("multiplier_video");

        Show();
        Assert.Equal(["ShowRewarded(multiplier_video)"], _game.Sdk.Calls);
        Assert.Equal(["rewarded_started_continue"], _game.Events);
        // The request alone runs no callback; "displayed" waits for the SDK's report.
        Assert.Empty(_outcome);

        _game.Sdk.VideoDisplayed();
        Assert.True(_game.Muted);
        _game.Sdk.VideoSucceeded();

        Assert.False(_game.Muted);
        Assert.Equal(["displayed muted", "success"], _outcome);
        Assert.Equal(["rewarded_started_continue", "rewarded_completed_continue"], _game.Events);
        // A watched video sets this flag, which makes the next interstitial attempt be skipped.
        Assert.True(_config.omitNextInterstitial);
        Assert.False(_game.Toast.IsShowing);
        // The handlers are taken off once the video ends; left on, the reports below would pay a
        // second time.
        Assert.Equal(0, _game.Sdk.VideoListeners);

        // Reports that come after the end reach nobody.
        _game.Sdk.VideoSucceeded();
        _game.Sdk.VideoFailed();
        Assert.Equal(["displayed muted", "success"], _outcome);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("fail")]
    public void A_video_closed_early_or_failing_unmutes_shows_the_toast_and_reports_failure(string how)
    {
        _game.Sdk.Ready.Add("engine_video");
        Show(AdsConfig.VideoAdEnum.Upgrade1);
        _game.Sdk.VideoDisplayed();

        if (how == "cancel")
        {
            _game.Sdk.VideoCanceled();
        }
        else
        {
            _game.Sdk.VideoFailed();
        }

        Assert.False(_game.Muted);
        Assert.Equal(["displayed muted", "failed after the toast"], _outcome);
        Assert.Equal("video_not_available", ToastText);
        // The started event stands without a completed one, because no reward was paid.
        Assert.Equal(["rewarded_started_engine"], _game.Events);
        Assert.False(_config.omitNextInterstitial);
        Assert.Equal(0, _game.Sdk.VideoListeners);

        // A reward reported after the close pays nothing.
        _game.Sdk.VideoSucceeded();
        Assert.Equal(["displayed muted", "failed after the toast"], _outcome);
        Assert.Equal(["rewarded_started_engine"], _game.Events);
    }

    [Fact]
    public void Without_a_video_ready_the_toast_shows_and_the_failure_follows_without_a_request()
    {
        Show();

        // No "displayed" comes first, since no video was asked for.
        Assert.Equal(["failed after the toast"], _outcome);
        Assert.Equal("video_not_available", ToastText);
        Assert.Empty(_game.Sdk.Calls);
        Assert.Empty(_game.Events);
        Assert.False(_config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier));
    }

    [Fact]
    public void A_second_request_within_two_seconds_of_the_last_started_video_fails_silently()
    {
        _game.Sdk.Ready.UnionWith(["multiplier_video", "engine_video"]);
        Show();
        _game.Sdk.VideoSucceeded();
        _outcome.Clear();

        _game.Wait(1.9);
        Show(AdsConfig.VideoAdEnum.Upgrade1);
        // The refusal still runs the displayed callback before the failed one, but without mute or
        // toast, unlike the case where no video is ready.
        Assert.Equal(["displayed", "failed"], _outcome);
        Assert.Single(_game.Sdk.Calls);

        // Now 2.1 s have passed since the first video but 0.2 s since the refused request, so a
        // refusal does not restart the guard.
        _game.Wait(0.2);
        Show(AdsConfig.VideoAdEnum.Upgrade1);
        Assert.Equal(["ShowRewarded(multiplier_video)", "ShowRewarded(engine_video)"], _game.Sdk.Calls);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_two_second_guard_runs_on_the_time_since_start_whatever_the_devices_clock_does(int hours)
    {
        _game.Sdk.Ready.UnionWith(["multiplier_video", "engine_video"]);
        Show();
        _game.Sdk.VideoSucceeded();
        _outcome.Clear();

        // Just the device's clock jumps. A guard built on it would let the next request through
        // after +1 hour, and after -1 hour would still refuse the one made 2.5 s later.
        _game.Host.Now += TimeSpan.FromHours(hours);
        Show(AdsConfig.VideoAdEnum.Upgrade1);
        Assert.Equal(["displayed", "failed"], _outcome);
        _game.Wait(2.5);
        Show(AdsConfig.VideoAdEnum.Upgrade1);

        Assert.Equal(["ShowRewarded(multiplier_video)", "ShowRewarded(engine_video)"], _game.Sdk.Calls);
    }

    [Fact]
    public void The_first_placement_of_a_kind_serves_it_even_when_a_later_one_has_a_video()
    {
        // Two placements serve RewardMultiplier, and multiplier_video comes first in the list;
        // there is no falling back to the second.
        _game.Sdk.Ready.Add("second_multiplier_video");

        Assert.False(_config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier));
        Show();
        Assert.Empty(_game.Sdk.Calls);

        _game.Sdk.Ready.Add("multiplier_video");
        Assert.True(_config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier));
        Show();
        Assert.Equal(["ShowRewarded(multiplier_video)"], _game.Sdk.Calls);
    }

    [Fact]
    public void A_kind_that_no_placement_serves_reports_failure_with_one_line_so_the_asking_screen_never_stays_locked()
    {
        _game.Sdk.Ready.UnionWith(["engine_video", "multiplier_video"]);

        Show(AdsConfig.VideoAdEnum.Upgrade3);

        // The failure comes without a toast: a kind with no placement is logged as a warning, not
        // shown to the player.
        Assert.Equal(["failed"], _outcome);
        Assert.Equal(1, _game.Host.CountLogged("[AdsConfig] No rewarded placement"));
        Assert.Single(_game.Host.Warnings, w => w.Contains(nameof(AdsConfig.VideoAdEnum.Upgrade3), StringComparison.Ordinal));
        Assert.Empty(_game.Sdk.Calls);
        Assert.Empty(_game.Events);
        Assert.False(_config.IsAvailable(AdsConfig.VideoAdEnum.Upgrade3));
    }

    [Fact]
    public void In_the_ads_disabled_state_the_reward_is_granted_at_once_without_a_video_or_an_event()
    {
        _game.Sdk.AdsDisabled = true;
        _game.Sdk.Ready.Add("multiplier_video");

        Show();

        // The displayed callback is left out, so a caller must not rely on it running before
        // success.
        Assert.Equal(["success"], _outcome);
        Assert.Empty(_game.Sdk.Calls);
        Assert.Empty(_game.Events);
        Assert.Equal(0, _game.Sdk.VideoListeners);
        // Readiness does not ask about the state; the screens combine the two.
        Assert.True(_config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier));
    }
}
