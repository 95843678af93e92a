/*
 * Checks when AdsConfig passes banner and interstitial requests on to the ad SDK and when it holds
 * them back. A test builds an AdsGame from asset fields, starts it, which delivers the remote
 * values, then moves its time and either calls the config directly or changes the game state
 * through the controller. The outcome is read from the calls the SDK object recorded, from the
 * config's counters and from the host's log. Conditions such as the level or the disabled switch
 * are set before Start, and the pacing seconds count from the arrival of the remote values.
 */
using System.Text.Json.Nodes;
using GamePlay.Monetization;
using Loom;

namespace Game.Tests.Monetization;

/// <summary>When the game asks for banners and interstitials: the game states, the gate's checks and its interval rule.</summary>
public sealed class AdPacingTests
{
    /// <summary>
    /// A defined dependency is written by name and an undefined one as its bare number, so the case
    /// with the value 7 reaches the config as asset data too. Passing 0 for the time or the count
    /// switches that condition off, which tests of other rules use to make pacing let an attempt
    /// through.
    /// </summary>
    private static JsonObject Fields(float time, int calls, AdIntervalDependency dependency) => new()
    {
        ["timeBetweenInterstitial"] = time,
        ["callsBetweenInterstitals"] = calls,
        ["adIntervalDependency"] = Enum.IsDefined(dependency) ? JsonValue.Create(dependency.ToString()) : JsonValue.Create((int)dependency),
    };

    /// <summary>The attempts at those seconds after the remote values came, and at which of them an interstitial was asked for.</summary>
    private static List<double> ShownAt(AdsGame game, IEnumerable<double> attempts) => Attempts(game, game.Start(), attempts);

    /// <summary>
    /// Takes a config that is already started, so a test can act first and then continue on the
    /// same timer and count; ShownAt starts the game itself. The seconds are points in time, not
    /// gaps between attempts.
    /// </summary>
    private static List<double> Attempts(AdsGame game, AdsConfig config, IEnumerable<double> attempts)
    {
        var shown = new List<double>();
        foreach (var second in attempts)
        {
            game.At(second);
            // ShowInterstitial is judged by its effect: an attempt counts as shown only if the
            // SDK's list of interstitial requests grew during that call.
            var before = game.Sdk.Interstitials.Count();
            config.ShowInterstitial();
            if (game.Sdk.Interstitials.Count() > before)
            {
                shown.Add(second);
            }
        }

        return shown;
    }

    [Fact]
    public void With_the_defaults_the_count_turn_is_used_up_even_when_the_time_is_not_yet_there()
    {
        using var game = new AdsGame();

        // The remark below follows from an interval of 60 s and a count of 2. The attempt at 120
        // is the second since 80, so it puts the count back to zero although 140 is not reached;
        // 150 is therefore the first of a new pair and 160 the second.
        var shown = ShownAt(game, [70, 80, 100, 120, 150, 160]);

        // 70: count not met; 80: shown, next after 140; 100: count not met; 120: count met, time not; 150: count not met; 160: shown.
        Assert.Equal([80, 160], shown);
        Assert.Equal(["ShowInterstitial(test_interstitial)", "ShowInterstitial(test_interstitial)"], game.Sdk.Interstitials);
    }

    /// <summary>
    /// In the "or" row with 60 s and 3 calls, 61 shows on time alone and restarts both conditions.
    /// Then 62, 63 and 64 count one, two, three, so 64 shows long before 121; had the count kept
    /// the attempt at 61, 63 would have shown. In the "and" row with 2 calls, 64 meets the count
    /// again but not the time.
    /// </summary>
    [Theory]
    // Both conditions off: every attempt.
    [InlineData(0f, 0, AdIntervalDependency.and, "1,2,3", "1,2,3")]
    [InlineData(0f, 0, AdIntervalDependency.or, "1,2,3", "1,2,3")]
    // Every attempt meets a count of 1; the time still counts.
    [InlineData(60f, 1, AdIntervalDependency.and, "30,61,90,122", "61,122")]
    // The time off: only the count, whatever the dependency.
    [InlineData(0f, 3, AdIntervalDependency.or, "1,2,3,4,5,6", "3,6")]
    // The count off: only the time.
    [InlineData(10f, 0, AdIntervalDependency.and, "5,11,15,22", "11,22")]
    // Or: once the time has passed the count is not needed, and a met count needs no time.
    [InlineData(60f, 3, AdIntervalDependency.or, "61,62,63,64", "61,64")]
    [InlineData(60f, 2, AdIntervalDependency.and, "61,62,63,64", "62")]
    // A dependency that is neither gives no interstitial while both conditions are on.
    [InlineData(60f, 2, (AdIntervalDependency)7, "61,62,130,131", "")]
    public void The_interval_rule_combines_the_time_and_the_count_as_set(float time, int calls, AdIntervalDependency dependency, string attempts,
        string expected)
    {
        using var game = new AdsGame(Fields(time, calls, dependency));

        var shown = ShownAt(game, attempts.Split(',').Select(double.Parse));

        // Splitting a text without entries still yields one element, which double.Parse would
        // reject, so the row that expects no interstitial needs its own branch.
        Assert.Equal(expected.Length == 0 ? new List<double>() : expected.Split(',').Select(double.Parse).ToList(), shown);
    }

    /// <summary>
    /// The interstitial at 61 s sets the next one to after 121 s. If the rule followed the device's
    /// clock, three hours forward would let the attempt at 90 through, and three hours back would
    /// still block the one at 122.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-3)]
    public void The_interval_runs_on_the_time_since_start_so_a_change_of_the_devices_clock_neither_lets_interstitials_through_early_nor_blocks_them(
        int hours)
    {
        using var game = new AdsGame(Fields(60f, 1, AdIntervalDependency.and));
        var config = game.Start();
        game.At(61);
        config.ShowInterstitial();

        // Only the wall clock jumps here; the seconds handed to Attempts afterwards still count
        // from the start.
        game.Host.Now += TimeSpan.FromHours(hours);

        Assert.Equal([122], Attempts(game, config, [90, 120, 122]));
    }

    [Fact]
    public void The_first_worlds_first_level_shows_no_banner_and_no_interstitial_but_rewarded_videos_are_still_offered()
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        game.SetLevel(0, 0);
        var config = game.Start();
        game.Sdk.Ready.Add("engine_video");
        // The wait takes the video request past the first seconds after start, in which a rewarded
        // video is not yet served.
        game.Wait(5);

        config.ShowBanner();
        config.ShowInterstitial();
        config.ShowVideoAd(AdsConfig.VideoAdEnum.Upgrade1, null, null, null);

        Assert.False(AdsConfig.CanShowAds);
        Assert.True(config.IsAvailable(AdsConfig.VideoAdEnum.Upgrade1));
        // The whole call list is compared, so this also proves that the banner and interstitial
        // requests above left no trace in the SDK.
        Assert.Equal(["ShowRewarded(engine_video)"], game.Sdk.Calls);

        // The level is changed on the running game, without another Start, so the permission has
        // to follow the current level. The video was never reported as succeeded, so no skipped
        // attempt is pending and the first interstitial attempt goes through.
        game.SetLevel(1, 0);
        config.ShowInterstitial();
        Assert.True(AdsConfig.CanShowAds);
        Assert.Single(game.Sdk.Interstitials);
    }

    [Fact]
    public void Game_states_show_and_hide_the_banner_and_a_listed_state_asks_for_an_interstitial_a_frame_later()
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        game.Start();

        game.Controller.SetGameState(GameState.MAIN_MENU_PLAY);
        game.Controller.SetGameState(GameState.LOADING);
        game.Controller.SetGameState(GameState.GAME_OVER);
        // No frame has run yet, so the banner calls are made within the state change itself, while
        // the interstitial for GAME_OVER is still outstanding.
        Assert.Equal(["ShowBanner", "HideBanner", "ShowBanner"], game.Sdk.Calls);

        game.Host.Frames(2);
        Assert.Equal(["ShowBanner", "HideBanner", "ShowBanner", "ShowInterstitial(test_interstitial)"], game.Sdk.Calls);
        // Further frames in the same state must not ask again: entering the state is worth one
        // attempt, not one for each frame.
        game.Host.Frames(3);
        Assert.Single(game.Sdk.Interstitials);
    }

    [Fact]
    public void A_state_listed_for_interstitials_that_is_left_within_the_frame_asks_for_nothing()
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        game.Start();

        game.Controller.SetGameState(GameState.GAME_OVER);
        game.Controller.SetGameState(GameState.LOADING);
        game.Host.Frames(3);

        Assert.Empty(game.Sdk.Interstitials);
        // The count stays at zero as well, so a state that is left too soon is not an attempt at
        // all and does not bring the next interstitial nearer.
        Assert.Equal(0, game.Config.interstitialsDisplayTries);
    }

    [Fact]
    public void Until_the_remote_values_have_been_read_game_states_drive_no_ads()
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        // The value is thrown away; the read is there to bring the config into play before any
        // remote value has come, so that the silence below is its own decision.
        _ = game.Config;

        game.Controller.SetGameState(GameState.GAME_OVER);
        game.Host.Frames(3);
        Assert.Empty(game.Sdk.Calls);

        game.RemoteFetched();
        game.Controller.SetGameState(GameState.MAIN_MENU_PLAY);
        // A single ShowBanner, from MAIN_MENU_PLAY, shows that the GAME_OVER entered earlier is
        // not made up for once the values arrive.
        Assert.Equal(["ShowBanner"], game.Sdk.Calls);
        Assert.Equal(1, game.Host.CountLogged("[AdsConfig] Remote Config red."));
    }

    /// <summary>
    /// The two permissions are independent: the last row allows interstitials while the banner
    /// stays hidden. Each refusal must also leave its own log line, and an allowed kind must not.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_first_launch_shows_banners_and_interstitials_only_when_the_first_session_is_allowed_them(bool bannersFirstSession,
        bool interstitialsFirstSession, bool banner)
    {
        var fields = Fields(0f, 0, AdIntervalDependency.and);
        fields["showBannerOnFirstSession"] = bannersFirstSession;
        fields["showInterstitialOnFirstSession"] = interstitialsFirstSession;
        using var game = new AdsGame(fields, firstLaunch: true);
        var config = game.Start();

        config.ShowBanner();
        config.ShowInterstitial();

        Assert.Equal(banner, game.Sdk.Calls.Contains("ShowBanner"));
        Assert.Equal(interstitialsFirstSession, game.Sdk.Interstitials.Any());
        Assert.Equal(!banner, game.Host.Logged("[AdsConfig] Skipping banner because this is first session."));
        Assert.Equal(!interstitialsFirstSession, game.Host.Logged("Skipping interstitial because this is first session."));
    }

    [Fact]
    public void An_interstitial_mutes_the_game_while_it_is_on_screen()
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        var config = game.Start();
        config.ForceShowInterstitial();
        // Asking for an interstitial does not mute yet. The mute waits for the SDK's report that
        // the ad is on screen, so a request that never displays cannot silence the game.
        Assert.False(game.Muted);

        game.Sdk.InterstitialDisplayed();
        Assert.True(game.Muted);
        game.Sdk.InterstitialClosed();

        Assert.False(game.Muted);
        Assert.Equal(0, game.Sdk.InterstitialListeners);
    }

    [Fact]
    public void An_interstitial_closed_without_being_shown_leaves_nothing_waiting_to_mute_the_game_later()
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        var config = game.Start();
        config.ForceShowInterstitial();

        game.Sdk.InterstitialClosed();
        // The display report comes after the close on purpose. The close must already have removed
        // the listeners, or this late report would mute the game with no close left to unmute it.
        game.Sdk.InterstitialDisplayed();

        Assert.False(game.Muted);
        Assert.Equal(0, game.Sdk.InterstitialListeners);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// Covers a failure both after the display, when the game is muted, and before it, when there
    /// is nothing to undo. In both cases the listeners must be gone, or they would react to the
    /// next interstitial's reports as well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_that_fails_unmutes_the_game_if_it_was_muted_for_it_and_stops_listening(bool displayedFirst)
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        var config = game.Start();
        config.ForceShowInterstitial();
        if (displayedFirst)
        {
            game.Sdk.InterstitialDisplayed();
            Assert.True(game.Muted);
        }

        game.Sdk.InterstitialFailed();

        Assert.False(game.Muted);
        Assert.Equal(0, game.Sdk.InterstitialListeners);

        // The next one's reports are its own: one display mutes, one close unmutes.
        config.ForceShowInterstitial();
        game.Sdk.InterstitialDisplayed();
        Assert.True(game.Muted);
        game.Sdk.InterstitialClosed();
        Assert.False(game.Muted);
        Assert.Equal(0, game.Sdk.InterstitialListeners);
    }

    [Fact]
    public void A_completed_rewarded_video_skips_the_next_interstitial_attempt()
    {
        // With time and count both off, each attempt would normally show, so the one missing
        // interstitial can only come from the completed video. The first attempt uses the skip up
        // and the second shows.
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        var config = game.Start();
        game.Sdk.Ready.Add("engine_video");
        game.Wait(3);
        config.ShowVideoAd(AdsConfig.VideoAdEnum.Upgrade1, null, null, null);
        game.Sdk.VideoSucceeded();

        config.ShowInterstitial();
        Assert.Empty(game.Sdk.Interstitials);
        config.ShowInterstitial();
        Assert.Single(game.Sdk.Interstitials);
    }

    /// <summary>
    /// The video at 75 s sets the timer to 75 + 30 = 105 and the count to zero. The skipped attempt
    /// does not count, so 100 is the first and 104 the second, too early, which uses the turn up;
    /// 106 is the first again and 108 shows. With the old timer 104 would have shown, and with the
    /// old count 106.
    /// </summary>
    [Fact]
    public void With_the_reset_switch_a_completed_rewarded_video_restarts_the_timer_and_the_count()
    {
        var fields = Fields(60f, 2, AdIntervalDependency.and);
        fields["rewardedVideoResetsInterstitialDelay"] = true;
        fields["timeToNextInterstitialAfterReset"] = 30;
        using var game = new AdsGame(fields);
        var config = game.Start();
        game.Sdk.Ready.Add("engine_video");
        game.At(70);
        config.ShowInterstitial();
        Assert.Equal(1, config.interstitialsDisplayTries);

        game.At(75);
        config.ShowVideoAd(AdsConfig.VideoAdEnum.Upgrade1, null, null, null);
        game.Sdk.VideoSucceeded();
        Assert.Equal(0, config.interstitialsDisplayTries);
        Assert.True(config.omitNextInterstitial);

        // The skipped attempt, then the count again from the start, with the new timer: after 105 s.
        config.ShowInterstitial();
        Assert.Equal([108], Attempts(game, config, [100, 104, 106, 108]));
    }

    /// <summary>
    /// At 20 s the 10 s interval has passed, so time does not hold anything back. The first attempt
    /// clears the omit flag without counting, the second counts one, and the third reaches the
    /// default count of 2 and puts it back to zero. Outside review mode that third attempt would
    /// have shown an interstitial and moved the timer.
    /// </summary>
    [Fact]
    public void Review_mode_asks_for_no_ad_but_its_attempts_use_up_the_omit_flag_and_the_count_without_restarting_the_timer()
    {
        using var game = new AdsGame();
        // Review mode turns on when the remote REVIEW_MODE value equals the running version.
        var config = game.Start(("REVIEW_MODE", EngineApp.Version), ("Interstitial_ad_time_interval", "10"));
        Assert.True(AdsConfig.ReviewMode);
        var timer = AdsConfig.nextInterstitialDateTime;
        config.OmitNextInterstitial();

        game.At(20);
        config.ShowBanner();
        config.ShowInterstitial();
        Assert.False(config.omitNextInterstitial);
        Assert.Equal(0, config.interstitialsDisplayTries);
        config.ShowInterstitial();
        Assert.Equal(1, config.interstitialsDisplayTries);
        config.ShowInterstitial();

        Assert.Equal(0, config.interstitialsDisplayTries);
        Assert.Empty(game.Sdk.Calls);
        Assert.Equal(timer, AdsConfig.nextInterstitialDateTime);
        Assert.Equal(0, game.Sdk.InterstitialListeners);
    }

    [Fact]
    public void The_default_review_version_matches_no_real_version()
    {
        using var game = new AdsGame();
        game.Start();

        Assert.Equal("0", game.Config.reviewModeAppVersion);
        Assert.NotEqual("0", EngineApp.Version);
        Assert.False(AdsConfig.ReviewMode);
    }

    [Fact]
    public void In_the_ads_disabled_state_no_banner_or_interstitial_is_asked_for()
    {
        using var game = new AdsGame(Fields(0f, 0, AdIntervalDependency.and));
        game.Sdk.AdsDisabled = true;
        var config = game.Start();

        game.Controller.SetGameState(GameState.GAME_OVER);
        game.Host.Frames(3);
        config.ShowInterstitial();

        Assert.False(AdsConfig.AdsEnabled);
        // Only ShowBanner is ruled out rather than any call, so this test leaves open whether the
        // state changes hide a banner.
        Assert.DoesNotContain("ShowBanner", game.Sdk.Calls);
        Assert.Empty(game.Sdk.Interstitials);
    }

    [Fact]
    public void The_remote_values_override_the_assets_once_they_are_read()
    {
        using var game = new AdsGame();
        // The keys must match to the letter, including the space inside the dependency key.
        // Booleans are accepted in any of the letter cases used here.
        var config = game.Start(
            ("Interstitial_ad_time_interval", "12.5"),
            ("Interstitial_ad_frequency_interval", "3"),
            ("Interstitial_ad _interval_dependency", "or"),
            ("SHOW_BANNER", "FALSE"),
            ("SHOW_INTERSTITIAL", "false"),
            ("interstitial_first_session", "true"),
            ("banners_first_session", "True"),
            ("interstitial_freq_video_reset", "true"),
            ("show_ads_since_level", "4"),
            ("time_to_next_interstitial_after_reset", "45"));

        Assert.Equal(12.5f, config.timeBetweenInterstitial);
        Assert.Equal(3, config.callsBetweenInterstitals);
        Assert.Equal(AdIntervalDependency.or, config.adIntervalDependency);
        Assert.False(config.showBanner);
        Assert.False(config.showInterstitial);
        Assert.True(config.showInterstitialOnFirstSession);
        Assert.True(config.showBannerOnFirstSession);
        Assert.True(config.RewardedVideoResetsInterstitialDelay);
        Assert.Equal(4, config.showAdsSinceLevel);
        Assert.Equal(45f, config.timeToNextInterstitialAfterReset);

        // A later fetch changes nothing.
        game.RemoteFetched(("Interstitial_ad_frequency_interval", "9"));
        Assert.Equal(3, config.callsBetweenInterstitals);
    }

    /// <summary>
    /// Each row spoils one key and then checks all five fields, so a bad value must neither change
    /// its own field nor disturb the others. The dependency is accepted by name only: "5" is
    /// refused although it is a number, whereas the asset may hold an undefined number.
    /// </summary>
    [Theory]
    [InlineData("Interstitial_ad_time_interval", "soon")]
    [InlineData("Interstitial_ad_frequency_interval", "2.5")]
    [InlineData("Interstitial_ad _interval_dependency", "xor")]
    [InlineData("Interstitial_ad _interval_dependency", "5")]
    [InlineData("SHOW_BANNER", "yes")]
    [InlineData("show_ads_since_level", "{\"level\":2}")]
    public void A_remote_value_of_the_wrong_type_is_logged_once_and_the_assets_value_stays(string key, string value)
    {
        var fields = Fields(30f, 3, AdIntervalDependency.or);
        fields["showAdsSinceLevel"] = 2;
        fields["showBanner"] = true;
        using var game = new AdsGame(fields);

        var config = game.Start((key, value));

        Assert.Equal(1, game.Host.CountLogged($"Can't parse {key} with value {value}"));
        Assert.Equal(30f, config.timeBetweenInterstitial);
        Assert.Equal(3, config.callsBetweenInterstitals);
        Assert.Equal(AdIntervalDependency.or, config.adIntervalDependency);
        Assert.True(config.showBanner);
        Assert.Equal(2, config.showAdsSinceLevel);
        Assert.Empty(game.Host.Errors);
    }
}
