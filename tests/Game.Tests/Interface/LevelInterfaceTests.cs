/*
 * Runs the level W1_Level1 and checks what its display shows: distance, progress bar, coin flight,
 * skip button and end-of-run sounds. xUnit builds a new instance for each test case, so the
 * constructor loads a fresh level through the shared LevelPlayer and Dispose releases it. A test
 * drags and releases to launch, steps frames by hand, then reads scene objects looked up by type.
 * Nothing moves on unless frames are stepped, so the counts between an action and its assertion
 * matter. Edges, the measuring helper, also serves the main menu's tests.
 */
using Game.Tests.Gameplay;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.GameUI.LevelProgress;
using GamePlay.Statistics;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The shipped level with its display, played through the scripted pointer.</summary>
public sealed class LevelInterfaceTests : IDisposable
{
    private readonly LevelPlayer _play = new();

    public LevelInterfaceTests() => _play.Load("W1_Level1");

    public void Dispose() => _play.Dispose();

    [Fact]
    public void The_level_brings_its_display_and_the_coin_flight_that_rewards_are_credited_through()
    {
        var flight = CurrencyAnimation.GetCurrencyAnimation(CurrencyType.PLAYER_COINS);
        Assert.NotNull(flight);
        Assert.NotNull(Currency.GetCurrencyView(CurrencyType.PLAYER_COINS));
        Assert.Equal(LevelChunk().DistanceToNext + " m", EngineObject.FindFirst<DistanceView>()!.value!.text);
        // The distance above is read straight after loading; the level title is checked once a few
        // frames have run.
        _play.Frames(5);
        Assert.Equal("GREEN HILLS 1-0", EngineObject.FindFirst<LevelProgressBar>()!.levelText!.text);
        Assert.Single(EngineObject.FindAll<ProgressChunk>(), m => m.SceneObject.ActiveSelf);

        _play.Drag(1f);
        _play.Release();
        Assert.True(_play.RunToGameOver());
        var reward = LevelStatistics.Reward;
        // Read after the run is over and just before the reward is consumed, so the difference is
        // the reward alone.
        var before = Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount;
        LevelStatistics.ConsumeReward(System.Numerics.Vector3.Zero, 1);
        Assert.True(flight!.IsPlaying);
        // No frame is stepped after ConsumeReward, so the coins must be credited within the call,
        // while the flight is still playing.
        Assert.Equal(before + reward, Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount);
        Assert.True(flight.LastEmitted > 0);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void With_a_banner_along_the_bottom_the_skip_button_rises_above_it_and_comes_back_down_when_it_goes()
    {
        _play.Drag(1f);
        _play.Release();
        _play.Frames(60);
        var skip = (RectTransform)EngineObject.FindFirst<SkipButton>()!.Transform;
        var authored = Edges(skip).Bottom;

        var banner = FakePlatformView.Band(100f);
        _play.Frames(2);
        var above = Edges(skip).Bottom;
        banner.Shown = false;
        _play.Frames(2);

        // The button has to start within the lowest 100 pixels, or the 100-pixel band would not
        // reach it and the rise would prove nothing.
        Assert.InRange(authored, 1f, 99f);
        Assert.Equal(authored + 100f, above, 1);
        Assert.Equal(authored, Edges(skip).Bottom, 1);
    }

    /// <summary>The rect's bottom and top edges as drawn, in window pixels above the window's bottom.</summary>
    internal static (float Bottom, float Top) Edges(RectTransform rect)
    {
        // Brings the layout up to date first, so the corners reflect changes made since the last
        // frame.
        Canvas.ForceUpdateCanvases();
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].Y, corners[1].Y);
    }

    [Theory]
    [InlineData(2.9f, GameState.TAP_TO_PLAY)]
    [InlineData(3.2f, GameState.GAME_OVER)]
    public void Skip_drops_a_run_in_its_first_three_seconds_and_ends_a_later_one_with_results(float seconds, GameState after)
    {
        _play.Drag(1f);
        _play.Release();
        // Stops one frame short of the given time at 60 frames a second: 2.9 gives 173 frames and
        // 3.2 gives 191, on either side of the 180 that make three seconds.
        _play.Frames((int)(seconds * 60f) - 1);
        Assert.Equal(GameState.GAMEPLAY, _play.Controller.CurrentGameState);
        EngineObject.FindFirst<SkipButton>(includeInactive: true)!.SkipLevel();
        _play.Frames(2);
        Assert.Equal(after, _play.Controller.CurrentGameState);
        Assert.Equal(after == GameState.GAME_OVER ? SkipButton.SkipRewardMultiplier : 1f, LevelStatistics.RewardMultiplier);
    }

    [Theory]
    [InlineData(0, false, "win")]
    [InlineData(0, true, "lose")] // skipped half-way, short of the finish
    [InlineData(1, false, null)] // the level's last run has no finish: it ends the level whatever its result
    public void The_end_of_a_run_sounds_the_finish_or_the_failure_once_the_progress_bar_has_moved(int checkpoint, bool skip, string? expected)
    {
        if (checkpoint > 0)
        {
            // The checkpoint is stored before Restart, so that the restarted level takes it up.
            new GameCore.Utils.UserData.UserDataInt(GamePlay.Levels.LevelChunksController.Instance!.DataKey, 0).Value = checkpoint;
            _play.Level.Restart();
            _play.Frames(5);
        }

        _play.Drag(skip ? 0.5f : 1f);
        _play.Release();
        if (skip)
        {
            // 200 frames are about 3.3 seconds, past the three-second limit, so the skip ends the
            // run with results instead of dropping it.
            _play.Frames(200);
            EngineObject.FindFirst<SkipButton>(includeInactive: true)!.SkipLevel();
        }

        Assert.True(_play.RunToGameOver());
        Assert.Equal(expected == "win", _play.Car.isInWinZone);
        var sources = GameCore.Sounds.SoundsController.Instance!.GetComponentsInChildren<GameCore.Sounds.SoundSource>()
            .Where(s => s.Name is "win" or "lose").ToList();
        Assert.Equal(2, sources.Count);
        var heard = new List<(string Name, int Frame)>();
        for (var frame = 0; frame < 240; frame++)
        {
            _play.Frames(1);
            // Notes the first frame at which a source has released something; a name already in
            // the list is not added again.
            heard.AddRange(sources.Where(s => s.Released.Count > 0 && heard.All(h => h.Name != s.Name)).Select(s => (s.Name, frame)));
        }

        if (expected is null)
        {
            Assert.Empty(heard);
            return;
        }

        // Single also rules out the other sound having played within the 240 frames.
        var (name, at) = Assert.Single(heard);
        Assert.Equal(expected, name);
        // With the pointer's arrival at the end of its two-second move.
        Assert.InRange(at, 110, 140);
    }

    private static GamePlay.Levels.LevelChunk LevelChunk() => GamePlay.Levels.LevelChunk.CurrentChunk!;
}
