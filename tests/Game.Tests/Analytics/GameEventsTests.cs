/*
 * Checks what the progression, game-over and video calls hand to EventSender. Each test has its
 * own AnalyticsGame, which listens to EventSender.Sent and lists the events in the order they go
 * out; the test picks a level, makes the calls and compares the list. SetLevel comes before the
 * level events because the current level supplies their names and the game-over parameters.
 */
using System.Globalization;
using GamePlay.Analitics;
using GamePlay.Analytics;
using GamePlay.Monetization;
using Loom;

namespace Game.Tests.Analytics;

/// <summary>The progression and rewarded-video events: their names, their guards and the game-over parameters.</summary>
public sealed class GameEventsTests : IDisposable
{
    private readonly AnalyticsGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The expected lists follow this order of calls. CheckpointComplete only reports and does not
    /// move to the next checkpoint, so the two upgrade events after it still carry checkpoint_0.
    /// </summary>
    private static void SendEverything()
    {
        BranticGameEvents.LevelStart();
        BranticGameEvents.CheckpointStart();
        BranticGameEvents.CheckpointComplete();
        BranticGameEvents.UpgradeByAd();
        BranticGameEvents.RewardMultiplierByAd();
        AdsAnalytics.SendRewardedVideoStartedEvent(AdsConfig.VideoAdEnum.Upgrade2);
        AdsAnalytics.SendRewardedVideoCompletedEvent(AdsConfig.VideoAdEnum.Upgrade2);
        BranticGameEvents.GameOver("Checkpoint 1", 42f, false);
        BranticGameEvents.LevelComplete();
    }

    /// <summary>
    /// Levels count from zero, so 10 is the eleventh. Level 11 exists in the twelve-level first
    /// world, which shows that a limit stops its events and not a missing level.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(0, 10, false, true)]
    [InlineData(0, 11, false, false)]
    [InlineData(1, 0, false, false)]
    [InlineData(1, 3, false, false)]
    [InlineData(0, 3, true, false)]
    public void Progression_events_go_out_for_the_first_worlds_first_eleven_levels_until_their_first_completion(int world, int level,
        bool completedBefore, bool tracked)
    {
        var config = _game.SetLevel(world, level);
        if (completedBefore)
        {
            // This marks the level as completed without sending anything; an extra event here
            // would break the exact comparison below.
            config.CompleteLevel();
        }

        SendEverything();

        var prefix = $"world_{world}_level_{level}";
        var expected = new List<string>();
        if (tracked)
        {
            expected.AddRange([prefix + "_start", prefix + "_checkpoint_0_start", prefix + "_checkpoint_0_complete",
                prefix + "_checkpoint_0_upgr_video", prefix + "_checkpoint_0_upgr_currency"]);
        }

        expected.AddRange(["rewarded_started_boost", "rewarded_completed_boost", "game_over"]);
        // The completion event is held back only by an earlier completion, not by the level limit:
        // level 11 of world 0 still sends world_0_level_11_completed. A tracked level therefore
        // gives nine events, an untracked one four and a completed one three.
        if (!completedBefore)
        {
            expected.Add(prefix + "_completed");
        }

        Assert.Equal(expected, _game.Names);
        Assert.Equal(!tracked, BranticGameEvents.IsOutOfBounds);
    }

    [Fact]
    public void A_level_played_again_after_its_first_completion_sends_only_the_run_and_video_events()
    {
        var level = _game.SetLevel(0, 2);
        BranticGameEvents.LevelStart();
        BranticGameEvents.LevelComplete();
        level.CompleteLevel();
        // The first playthrough's events are dropped, so the comparison sees the second one only.
        _game.Events.Clear();

        SendEverything();

        Assert.Equal(["rewarded_started_boost", "rewarded_completed_boost", "game_over"], _game.Names);
    }

    [Fact]
    public void A_checkpoint_completion_reports_the_checkpoint_just_completed_and_the_next_start_the_next_one()
    {
        _game.SetLevel(0, 1);

        // ChunkCompleted sends the event for the current checkpoint and then moves on: the first
        // call reports 0, the second reports 1, and the start that follows finds 2.
        _game.Chunks.ChunkCompleted();
        _game.Chunks.ChunkCompleted();
        BranticGameEvents.CheckpointStart();

        Assert.Equal(["world_0_level_1_checkpoint_0_complete", "world_0_level_1_checkpoint_1_complete", "world_0_level_1_checkpoint_2_start"],
            _game.Names);
        Assert.Equal(2, _game.Chunks.CurrentChunk);
    }

    /// <summary>
    /// GetEventName returns the template with {0} still in it; the send methods put "started" or
    /// "completed" in its place.
    /// </summary>
    [Theory]
    [InlineData(AdsConfig.VideoAdEnum.Upgrade1, "rewarded_{0}_engine", "rewarded_started_engine", "rewarded_completed_engine")]
    [InlineData(AdsConfig.VideoAdEnum.Upgrade2, "rewarded_{0}_boost", "rewarded_started_boost", "rewarded_completed_boost")]
    [InlineData(AdsConfig.VideoAdEnum.Upgrade3, "rewarded_{0}_bonus", "rewarded_started_bonus", "rewarded_completed_bonus")]
    [InlineData(AdsConfig.VideoAdEnum.RewardMultiplier, "rewarded_{0}_continue", "rewarded_started_continue", "rewarded_completed_continue")]
    public void Rewarded_video_events_are_named_by_the_kind(AdsConfig.VideoAdEnum kind, string format, string started, string completed)
    {
        AdsAnalytics.SendRewardedVideoStartedEvent(kind);
        AdsAnalytics.SendRewardedVideoCompletedEvent(kind);

        Assert.Equal(format, AdsAnalytics.GetEventName(kind));
        Assert.Equal([started, completed], _game.Names);
        Assert.All(_game.Events, e => Assert.Null(e.Properties));
    }

    /// <summary>
    /// C# casts any int to an enum, so a value with no named kind can reach the send methods.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_kind_of_video_without_an_event_name_has_the_empty_name_and_is_not_sent_but_logged(int kind)
    {
        AdsAnalytics.SendRewardedVideoStartedEvent((AdsConfig.VideoAdEnum)kind);
        AdsAnalytics.SendRewardedVideoCompletedEvent((AdsConfig.VideoAdEnum)kind);

        Assert.Equal(string.Empty, AdsAnalytics.GetEventName((AdsConfig.VideoAdEnum)kind));
        Assert.Empty(_game.Events);
        // One message for each of the two calls, and neither counts as an error.
        Assert.Equal(2, _game.Host.CountLogged("[EVENT SENDER] An event without a name is not sent."));
        Assert.Empty(_game.Host.Errors);
    }

    [Fact]
    public void Game_over_carries_the_level_the_checkpoint_the_distance_and_the_outcome_in_that_order()
    {
        _game.SetLevel(0, 4);
        BranticGameEvents.LevelStart();

        BranticGameEvents.GameOver("Checkpoint 2", 187f, true);

        // LevelStart has put its own event in the list, so game_over is picked by name. Its
        // parameters are compared as a list, which checks their order too.
        var (name, properties) = Assert.Single(_game.Events, e => e.Name == "game_over");
        Assert.Equal(
            [new("level", "A_Level4"), new("chunk", "A_Level4_Checkpoint 2"), new("distance", "187"), new KeyValuePair<string, object>("won", "True")],
            properties!.ToList());
    }

    /// <summary>
    /// German format would give 1234,5 and French 0,25. The last row shows that the text is also
    /// rounded: .NET's default for this float would be 12345.678, not 12345.68.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 1234.5f, "1234.5")]
    [InlineData("fr-FR", 0.25f, "0.25")]
    [InlineData("ar-SA", 187f, "187")]
    [InlineData("en-US", 12345.678f, "12345.68")]
    public void Game_over_writes_the_distance_in_the_invariant_number_format_whatever_the_players_format(string culture, float distance,
        string expected)
    {
        _game.SetLevel(0, 0);
        // The culture stays set on the thread after the call, so it is put back even when GameOver
        // throws; otherwise later code would run under it.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            BranticGameEvents.GameOver("Checkpoint 1", distance, false);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(expected, Assert.Single(_game.Events).Properties!["distance"]);
    }

    [Fact]
    public void Blanks_in_a_name_become_underscores_and_the_parameters_keep_theirs()
    {
        EventSender.Track("shop opened from menu");
        EventSender.Track("item bought", new Dictionary<string, object> { ["item name"] = "red racer", ["price"] = 300 });

        Assert.Equal(["shop_opened_from_menu", "item_bought"], _game.Names);
        // Only the event name is rewritten. Keys and values pass unchanged, and 300 stays an int
        // where game_over sends text.
        Assert.Equal([new("item name", "red racer"), new KeyValuePair<string, object>("price", 300)], _game.Events[1].Properties!.ToList());
    }

    [Fact]
    public void Events_reach_the_log_only_while_logging_is_switched_on()
    {
        _game.SetLevel(0, 0);
        BranticGameEvents.LevelStart();
        BranticGameEvents.GameOver("Checkpoint 1", 5f, true);
        Assert.DoesNotContain(_game.Host.LogLines(LogSeverity.Log), l => l.Contains("[EVENT SENDER] ", StringComparison.Ordinal));

        // The same two calls are repeated, so the switch is the only difference between the two
        // halves.
        EventSender.logEvents = true;
        BranticGameEvents.LevelStart();
        BranticGameEvents.GameOver("Checkpoint 1", 5f, true);

        Assert.Contains("[EVENT SENDER] world_0_level_0_start", _game.Host.LogLines(LogSeverity.Log));
        // The parameters share one log entry with the name, each as key=value and closed by a line
        // feed, the last one included.
        Assert.Contains("[EVENT SENDER] game_over level=A_Level0\nchunk=A_Level0_Checkpoint 1\ndistance=5\nwon=True\n", _game.Host.LogLines(LogSeverity.Log));
    }
}
