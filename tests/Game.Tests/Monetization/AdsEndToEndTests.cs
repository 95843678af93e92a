/*
 * Runs the ad path as a player meets it, from the privacy popup through provider start to videos,
 * interstitials, banners and analytics. A LiveAdsGame is built with a remote table and a list of
 * ways the rewarded videos end; the tests then drive frames with Until and Wait and ask for ads
 * through the config. What happened is read from the callbacks, the mediation's recorded calls,
 * the log and the analytics file. Since loading and showing take time, each test waits for a state
 * before it acts or asserts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Tests.StartUp;
using GamePlay.Analitics;
using GamePlay.Cars;
using GamePlay.Monetization;
using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Game.Tests.Monetization;

/// <summary>
/// The game, the facade, the mechanisms, the default provider and the desktop mediation together, from the first
/// launch on a fresh data folder: what waits for the privacy answer, and what the player gets after it.
/// </summary>
public sealed class AdsEndToEndTests
{
    /// <summary>Every line of the analytics file (an event, a user property ...), as written so far.</summary>
    private static List<JsonElement> AnalyticsLines(LiveAdsGame game)
    {
        // Events may still be buffered, so they are flushed before the file is read. A file that
        // does not exist yet means nothing was collected and gives an empty list.
        Loom.Java.JavaPlugins.Find<DesktopAnalytics>(DesktopAnalytics.ClassNameValue)?.Flush();
        return File.Exists(game.AnalyticsFile)
            ? File.ReadAllLines(game.AnalyticsFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];
    }

    /// <summary>
    /// Lines without an event name, such as user properties, are left out. An event without
    /// parameters gets a default JsonElement, on which GetProperty would throw.
    /// </summary>
    private static List<(string Name, JsonElement Parameters)> AnalyticsEvents(LiveAdsGame game) =>
        AnalyticsLines(game).Where(l => l.TryGetProperty("event", out _))
            .Select(e => (e.GetProperty("event").GetString()!, e.TryGetProperty("parameters", out var p) ? p : default)).ToList();

    [Fact]
    public void Nothing_collects_or_asks_for_ads_before_the_privacy_answer_and_afterwards_videos_interstitials_and_events_run_through_the_stand_in()
    {
        using var game = new LiveAdsGame(rewarded: [AdShowOutcome.Watched, AdShowOutcome.ClosedEarly]);
        var outcome = new List<string>();
        // The callbacks record the state at the moment they run: whether the game was already
        // muted on display, and whether the toast was already up on failure. The expected texts
        // therefore check the order of effects, not just that the callbacks came.
        void ShowVideo() => game.Config.ShowVideoAd(AdsConfig.VideoAdEnum.RewardMultiplier,
            () => outcome.Add("displayed" + (game.Muted ? " muted" : "")), () => outcome.Add("success"),
            () => outcome.Add("failed" + (InfoMessageShowing() ? " after the toast" : "")));

        // Before the answer: a game event and a video request.
        game.Start.RunToPopupOrGame();
        Assert.NotNull(StartUpGame.Popup);
        EventSender.Track("sent_before_the_answer");
        ShowVideo();
        game.Host.Frames(120);

        // The early request fails once, without the toast suffix and without reaching the
        // mediation, and it is not kept for after the answer.
        Assert.Equal(["failed"], outcome);
        Assert.Empty(game.Mediation.Calls);
        Assert.Null(NorvaSDK.Instance!.AppsFlyer);
        Assert.False(NorvaSDK.InitializationComplete);
        Assert.Empty(AnalyticsLines(game));

        // The answer; the provider starts once the attribution has answered, and only then.
        game.Start.Accept();
        var answeredAt = game.Host.Clock.Now;
        var startedBeforeTheAttribution = false;
        game.Until(() =>
        {
            // The flag is sticky: if any poll finds the provider started without conversion data
            // it stays true, even when the data arrives before the wait ends.
            startedBeforeTheAttribution |= game.CallsTo("Init") > 0 && NorvaSDK.Instance!.AppsFlyer is not { HasConversionData: true };
            return game.CallsTo("Init") > 0;
        }, "the provider started");
        Assert.False(startedBeforeTheAttribution);
        Assert.True(game.Host.Clock.Now - answeredAt >= game.Plugins.Attribution.DelaySeconds, "the provider started before the attribution could answer");
        game.Start.RunUntilScene("A_Level1");

        // A listed state before the interval has passed asks for nothing.
        game.Until(() => NorvaSDK.IsInterstitialReady(LiveAdsGame.Interstitial), "an interstitial loaded");
        // An interstitial is already loaded at this point, so the zero below is due to pacing and
        // not to a missing ad. Passing through GAMEPLAY makes TAP_TO_PLAY a fresh state change
        // each time.
        game.Enter(GameState.GAMEPLAY);
        game.Enter(GameState.TAP_TO_PLAY);
        Assert.Equal(0, game.CallsTo("ShowInterstitial"));

        // A video watched to the end.
        outcome.Clear();
        game.Until(() => game.Config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier), "a rewarded video loaded");
        ShowVideo();
        // Waits for both callbacks and for the ad to leave the screen, because the unmuting is
        // checked right after.
        game.Until(() => outcome.Count == 2 && game.Mediation.Show is null, "the first video ended");
        Assert.Equal(["displayed muted", "success"], outcome);
        Assert.False(game.Muted);

        // One closed early.
        outcome.Clear();
        game.Until(() => game.Config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier), "the second rewarded video loaded");
        // Keeps the second request clear of the two seconds that follow a video's start.
        game.Wait(2f);
        ShowVideo();
        game.Until(() => outcome.Count == 2 && game.Mediation.Show is null, "the second video ended");
        Assert.Equal(["displayed muted", "failed after the toast"], outcome);
        Assert.Equal(game.Config.VideoNotAvailableMessage, game.Toast.text!.text);
        Assert.False(game.Muted);
        // Two shows for three requests: the one made before the privacy answer never got here.
        Assert.Equal(2, game.CallsTo("ShowRewardedVideo"));

        // Once the interval has passed: the first attempt is the one a watched video skips, the next one shows.
        game.Wait(LiveAdsGame.IntervalSeconds);
        game.Until(() => NorvaSDK.IsInterstitialReady(LiveAdsGame.Interstitial), "an interstitial loaded again");
        game.Enter(GameState.GAMEPLAY);
        game.Enter(GameState.TAP_TO_PLAY);
        Assert.Equal(0, game.CallsTo("ShowInterstitial"));
        game.Enter(GameState.GAMEPLAY);
        game.Enter(GameState.TAP_TO_PLAY);
        Assert.Equal(1, game.CallsTo("ShowInterstitial"));
        Assert.NotNull(game.Mediation.Show);
        game.Until(() => game.Muted, "the game muted for the interstitial", maxFrames: 10);
        game.Until(() => game.Mediation.Show is null, "the interstitial closed");
        game.Until(() => !game.Muted, "the game unmuted after the interstitial", maxFrames: 10);

        // The run ends.
        game.Enter(GameState.GAMEPLAY);
        EngineObject.FindFirst<PlayerCar>()!.ForceGameOver(1f, showResults: true);
        Assert.Equal(GameState.GAME_OVER, game.Controller.CurrentGameState);

        Assert.Equal(1, game.CallsTo("Init"));
        Assert.Empty(game.Host.Errors);
        // The analytics are read after quitting, so whatever is written at shutdown is included.
        game.Host.Quit();
        var lines = AnalyticsEvents(game);
        var names = lines.Select(l => l.Name).ToList();
        Assert.DoesNotContain("sent_before_the_answer", names);
        // The video closed early has a start but no completion, and the request before the answer
        // has neither.
        Assert.Equal(["rewarded_started_continue", "rewarded_completed_continue", "rewarded_started_continue"],
            names.Where(n => n.StartsWith("rewarded_", StringComparison.Ordinal)));
        var gameOver = Assert.Single(lines, l => l.Name == "game_over").Parameters;
        Assert.Equal("A_Level1", gameOver.GetProperty("level").GetString());
        Assert.Equal("False", gameOver.GetProperty("won").GetString());
    }

    /// <summary>
    /// An unknown tag such as "XY" falls back to IronSource and is logged once; a known tag logs
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("IS", "IronSource", "Init", false)]
    [InlineData("MP", "MoPub", "InitializeSdk", false)]
    [InlineData("XY", "IronSource", "Init", true)]
    public void The_mediation_tag_of_the_remote_table_picks_the_provider_that_then_serves_the_games_videos(string tag, string face, string start,
        bool unknown)
    {
        var remote = LiveAdsGame.RemoteTable();
        remote["ads_mediation"] = tag;
        using var game = new LiveAdsGame(remote: remote);
        game.ReadyToShow(face);

        Assert.Equal(1, game.Mediation.Calls.Count(c => c.Face == face && c.Name == start));
        // Checking the face of all calls proves that the other provider was not touched, not
        // merely that the right one started.
        Assert.All(game.Mediation.Calls, c => Assert.Equal(face, c.Face));
        // Past the two seconds after the placements' creation, which count as a video started.
        game.Wait(2f);
        var outcome = new List<string>();
        game.Config.ShowVideoAd(AdsConfig.VideoAdEnum.Upgrade1, null, () => outcome.Add("success"), () => outcome.Add("failed"));
        game.Until(() => outcome.Count > 0, "the video ended");
        Assert.Equal(["success"], outcome);
        Assert.Equal(unknown ? 1 : 0, game.Host.CountLogged($"unknown ads_mediation \"{tag}\""));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void A_remote_table_with_values_of_the_wrong_kind_costs_a_log_line_for_each_and_the_game_plays_on_with_the_defaults()
    {
        var remote = LiveAdsGame.RemoteTable();
        // A number is read as the text "7", which is no known tag, so the default provider starts.
        remote["ads_mediation"] = 7;
        remote["Interstitial_ad_time_interval"] = new JsonObject { ["seconds"] = 5 };
        remote["Interstitial_ad_frequency_interval"] = 2.5;
        remote["SHOW_BANNER"] = new JsonArray(true);
        remote["TrovInterstitialInterval"] = true;
        remote["TrovBannerInterval"] = new JsonObject { ["every"] = 3 };
        remote["BannerRefreshTime"] = "soon";
        using var game = new LiveAdsGame(remote: remote);
        game.ReadyToShow();
        game.Enter(GameState.GAMEPLAY);

        Assert.Equal(1, game.CallsTo("Init"));
        Assert.Equal(1, game.Host.CountLogged("unknown ads_mediation \"7\""));
        Assert.Equal(1, game.Host.CountLogged("Can't parse Interstitial_ad_time_interval with value {\"seconds\":5}"));
        Assert.Equal(1, game.Host.CountLogged("Can't parse Interstitial_ad_frequency_interval with value 2.5"));
        Assert.Equal(1, game.Host.CountLogged("Can't parse SHOW_BANNER with value [true]"));
        Assert.Equal(1, game.Host.CountLogged("TrovInterstitialInterval is not a whole number"));
        Assert.Equal(60f, game.Config.timeBetweenInterstitial);
        Assert.Equal(2, game.Config.callsBetweenInterstitals);
        // The banner showing at all proves that the malformed SHOW_BANNER left banners switched
        // on. The two banner refresh messages are looked for only after that.
        game.Until(() => game.Mediation.IsBannerShown, "the banner showed", maxFrames: 30);
        Assert.True(game.Host.Logged("dru banner config parse error"));
        Assert.True(game.Host.Logged("trov banner time refresh parse error"));

        game.Wait(2f);
        var outcome = new List<string>();
        game.Config.ShowVideoAd(AdsConfig.VideoAdEnum.Upgrade3, null, () => outcome.Add("success"), () => outcome.Add("failed"));
        game.Until(() => outcome.Count > 0, "the video ended");
        Assert.Equal(["success"], outcome);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// With rewardAfterClose the reward report follows the close, and a watched video must still
    /// end in success instead of being taken for one closed early. In the substitute case the
    /// failed video leaves no trace with the caller: it sees one display and one success, from a
    /// single interstitial.
    /// </summary>
    [Theory]
    [InlineData(AdShowOutcome.Watched, false, false, "displayed muted,success")]
    [InlineData(AdShowOutcome.Watched, true, false, "displayed muted,success")]
    [InlineData(AdShowOutcome.ClosedEarly, true, false, "displayed muted,failed after the toast")]
    [InlineData(AdShowOutcome.Failed, false, false, "failed after the toast")]
    // A video that fails to show, with the remote switch on: an interstitial plays in its place and pays.
    [InlineData(AdShowOutcome.Failed, false, true, "displayed muted,success")]
    public void Each_way_a_rewarded_video_ends_on_the_stand_in_reaches_the_screen_that_asked_for_it(AdShowOutcome end, bool rewardAfterClose,
        bool substitute, string expected)
    {
        var remote = LiveAdsGame.RemoteTable();
        remote[IronSourceProvider.SubstituteSwitch] = substitute ? "TRUE" : "FALSE";
        using var game = new LiveAdsGame(rewarded: [end], remote: remote, plugins: p => p.Mediation.Rewarded.RewardAfterClose = rewardAfterClose);
        game.ReadyToShow();
        game.Wait(2f);

        var outcome = new List<string>();
        game.Config.ShowVideoAd(AdsConfig.VideoAdEnum.RewardMultiplier, () => outcome.Add("displayed" + (game.Muted ? " muted" : "")),
            () => outcome.Add("success"), () => outcome.Add("failed" + (InfoMessageShowing() ? " after the toast" : "")));
        // The display callback alone does not end the wait; it goes on until a success or failure
        // is the latest entry.
        game.Until(() => outcome.Count > 0 && outcome[^1] != "displayed muted", "the video ended");
        // The extra frames give a late or repeated callback time to arrive, which would break the
        // exact comparison below.
        game.Host.Frames(90);

        Assert.Equal(expected.Split(','), outcome);
        Assert.False(game.Muted);
        Assert.Equal(substitute ? 1 : 0, game.CallsTo("ShowInterstitial"));
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// The pattern is false when there is no message instance yet, so it can be asked before the
    /// popup is answered.
    /// </summary>
    private static bool InfoMessageShowing() => _Game.Gameplay.Level.UI.InfoMessage.Instance is { IsShowing: true };
}
