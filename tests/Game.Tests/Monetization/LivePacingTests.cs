/*
 * Drives LiveAdsGame through game-state changes and checks what the desktop mediation ends up
 * showing. Each test takes the game to a loaded provider, then moves it with Enter and reads
 * banner, sound and SDK calls from the mediation and the host. BannerAfterChange is the shared
 * probe that gives the layer time to settle before the strip is judged. Order matters throughout:
 * an interstitial needs a loaded ad, a passed interval and a change into a listed state, so the
 * tests set up the first two before making the change.
 */
using GamePlay.Monetization;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Game.Tests.Monetization;

/// <summary>
/// The pacing driven by the game's state changes with the real facade, mechanisms, provider and desktop mediation
/// behind it: what the player sees on screen, not what the pacing asked for.
/// </summary>
public sealed class LivePacingTests
{
    /// <summary>Whether the banner strip is on screen once the layer has had the frames it needs to answer.</summary>
    private static bool BannerAfterChange(LiveAdsGame game, bool expected)
    {
        // A banner loads in a fifth of a second and is shown again from the cache at once; a hidden one must stay so.
        game.Host.FramesUntil(() => game.Mediation.IsBannerShown == expected, maxFrames: 30);
        // The wait above ends at once when the strip is already as expected. These further frames,
        // half a second at 1/60 s each, outlast the 0.2 s banner load, so a strip that appears or
        // vanishes late still shows up in the result.
        game.Host.Frames(30);
        return game.Mediation.IsBannerShown;
    }

    [Theory]
    [InlineData("GAMEPLAY,LOADING,GATE_OPENING", "shown,hidden,shown")]
    [InlineData("TAP_TO_PLAY,LEVEL_END,GAME_OVER,LAUNCH", "shown,hidden,shown,hidden")]
    [InlineData("MAIN_MENU_PLAY,MAIN_MENU_SETTINGS,LOADING,SLING_SHOT", "shown,shown,hidden,shown")]
    public void The_banner_strip_is_on_screen_in_the_listed_states_and_off_in_the_others(string states, string expected)
    {
        using var game = new LiveAdsGame();
        game.ReadyToShow();

        var seen = new List<string>();
        foreach (var state in states.Split(',').Select(Enum.Parse<GameState>))
        {
            game.Enter(state);
            // The configured list decides just what to wait for; the recorded word is the strip's
            // real state. The literal row is what gets asserted, so a change to the shipped list
            // fails here instead of passing along with it.
            seen.Add(BannerAfterChange(game, game.Config.bannerGameStates.Contains(state)) ? "shown" : "hidden");
        }

        Assert.Equal(expected.Split(','), seen);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void An_interstitial_comes_at_tap_to_play_only_once_the_interval_has_passed_and_takes_the_banner_and_the_sound_while_it_shows()
    {
        using var game = new LiveAdsGame();
        game.ReadyToShow();

        game.Enter(GameState.GAMEPLAY);
        game.Enter(GameState.TAP_TO_PLAY);
        // An interstitial is already loaded here, so the zero comes from the pacing and not from a
        // missing ad.
        Assert.Equal(0, game.CallsTo("ShowInterstitial"));

        // Twenty seconds run as 200 frames of 0.1 s, so the mediation moves on along with the
        // clock.
        game.Wait(LiveAdsGame.IntervalSeconds);
        game.Until(() => NorvaSDK.IsInterstitialReady(LiveAdsGame.Interstitial), "an interstitial loaded");
        // Not a listed state: no interstitial, however long it has been.
        game.Enter(GameState.GAME_OVER);
        Assert.Equal(0, game.CallsTo("ShowInterstitial"));
        // Listed, but left within the frame: nothing is asked, and the turn is not used up.
        game.Controller.SetGameState(GameState.TAP_TO_PLAY);
        // No frame runs between the two changes, unlike with Enter, which runs two frames after
        // its change. A request made directly inside the state change would be counted below.
        game.Controller.SetGameState(GameState.GAMEPLAY);
        game.Host.Frames(2);
        Assert.Equal(0, game.CallsTo("ShowInterstitial"));
        Assert.True(BannerAfterChange(game, true));

        game.Enter(GameState.TAP_TO_PLAY);
        Assert.Equal(1, game.CallsTo("ShowInterstitial"));
        Assert.Equal(LiveAdsGame.Interstitial, game.Mediation.Calls.Last(c => c.Name == "ShowInterstitial").Detail);
        // Ten frames are about 0.17 s, well inside a show set up to close after 0.5 s, so the mute
        // must come with the opening.
        game.Until(() => game.Muted, "the game muted for the interstitial", maxFrames: 10);
        Assert.False(game.Mediation.IsBannerShown);

        game.Until(() => game.Mediation.Show is null, "the interstitial closed");
        game.Until(() => !game.Muted, "the game unmuted after the interstitial", maxFrames: 10);
        // The state is still TAP_TO_PLAY, a listed one, so the strip has to return without a
        // further state change.
        Assert.True(BannerAfterChange(game, true), "the banner did not come back after the interstitial");

        // The interval starts again from the request.
        game.Enter(GameState.GAMEPLAY);
        game.Enter(GameState.TAP_TO_PLAY);
        // The count covers the whole game, so 1 means that no second request was made; far less
        // than 20 s has passed since the first.
        Assert.Equal(1, game.CallsTo("ShowInterstitial"));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_leaves_the_sound_on_and_the_banner_back_and_the_next_one_still_comes()
    {
        // Outcomes are used in turn: the first interstitial fails and the second is watched.
        using var game = new LiveAdsGame(interstitials: [AdShowOutcome.Failed, AdShowOutcome.Watched]);
        game.ReadyToShow();
        // The banner in first: a show asked for while it still loads is dropped by the provider until the next state.
        game.Enter(GameState.GAMEPLAY);
        Assert.True(BannerAfterChange(game, true));
        game.Wait(LiveAdsGame.IntervalSeconds);
        game.Until(() => NorvaSDK.IsInterstitialReady(LiveAdsGame.Interstitial), "an interstitial loaded");

        game.Enter(GameState.TAP_TO_PLAY);
        Assert.Equal(1, game.CallsTo("ShowInterstitial"));
        game.Host.Frames(10);
        Assert.Null(game.Mediation.Show);
        Assert.False(game.Muted);
        Assert.True(BannerAfterChange(game, true), "the banner did not come back after the failed interstitial");

        // A full interval passes again, so the second attempt holds whether or not a failed
        // request restarts the interval.
        game.Wait(LiveAdsGame.IntervalSeconds);
        game.Until(() => NorvaSDK.IsInterstitialReady(LiveAdsGame.Interstitial), "the next interstitial loaded");
        // The game is still in TAP_TO_PLAY, so it steps out first to make the next entry a real
        // change.
        game.Enter(GameState.GAMEPLAY);
        game.Enter(GameState.TAP_TO_PLAY);
        Assert.Equal(2, game.CallsTo("ShowInterstitial"));
        game.Until(() => game.Muted, "the game muted for the second interstitial", maxFrames: 10);
        game.Until(() => game.Mediation.Show is null, "the second interstitial closed");
        game.Until(() => !game.Muted, "the game unmuted after the second interstitial", maxFrames: 10);
    }

    [Fact]
    public void A_rewarded_video_takes_the_banner_off_while_it_plays_and_the_next_interstitial_attempt_is_skipped()
    {
        using var game = new LiveAdsGame(rewarded: [AdShowOutcome.Watched]);
        game.ReadyToShow();
        game.Enter(GameState.GAMEPLAY);
        Assert.True(BannerAfterChange(game, true));
        // The interval is over before the video starts, so the skipped attempt below can be put
        // down to the video alone.
        game.Wait(LiveAdsGame.IntervalSeconds);

        var succeeded = false;
        game.Config.ShowVideoAd(AdsConfig.VideoAdEnum.Upgrade2, null, () => succeeded = true, () => Assert.Fail("the video failed"));
        game.Until(() => game.Mediation.Show is not null, "the video opened", maxFrames: 10);
        Assert.False(game.Mediation.IsBannerShown);
        game.Until(() => succeeded, "the video paid its reward");
        Assert.True(BannerAfterChange(game, true), "the banner did not come back after the video");

        game.Until(() => NorvaSDK.IsInterstitialReady(LiveAdsGame.Interstitial), "an interstitial loaded");
        game.Enter(GameState.TAP_TO_PLAY);
        Assert.Equal(0, game.CallsTo("ShowInterstitial"));
        game.Enter(GameState.GAMEPLAY);
        game.Enter(GameState.TAP_TO_PLAY);
        // The second entry follows without another wait: the skip uses up one attempt and does not
        // restart the 20 s interval.
        Assert.Equal(1, game.CallsTo("ShowInterstitial"));
    }

    [Fact]
    public void The_first_launch_shows_no_banner_without_its_switch_and_the_next_launch_with_the_stored_answer_does()
    {
        // The test names the folder itself because LiveAdsGame deletes just a folder it named, and
        // the stored answer must survive the first game's disposal.
        var root = Path.Combine(Path.GetTempPath(), "game-tests", "live-ads-" + Guid.NewGuid().ToString("N"));
        var remote = LiveAdsGame.RemoteTable();
        remote.Remove("banners_first_session");
        try
        {
            using (var first = new LiveAdsGame(remote: remote, root: root))
            {
                first.ReadyToShow();
                first.Enter(GameState.GAMEPLAY);
                Assert.False(BannerAfterChange(first, false));
                // No load request either, so the banner was held back by the pacing and not merely
                // slow to arrive.
                Assert.Equal(0, first.CallsTo("LoadBanner"));
            }

            // The first game is disposed by now, and this one is disposed on leaving the try
            // block, before the finally deletes the folder under it.
            using var second = new LiveAdsGame(remote: remote, root: root);
            second.Start.RunToPopupOrGame();
            Assert.Null(StartUp.StartUpGame.Popup);
            second.Start.RunUntilScene("MainMenu");
            // ReadyToShow does not fit here, since it accepts a popup that this launch does not
            // show; waiting for Init stands in for it.
            second.Until(() => second.CallsTo("Init") == 1, "the provider started");
            second.Enter(GameState.MAIN_MENU_PLAY);
            Assert.True(BannerAfterChange(second, true));
            Assert.Empty(second.Host.Errors);
        }
        finally
        {
            TestHost.DeleteFolder(root);
        }
    }
}
