/*
 * Plays W1_Level1 from the first pull to the credited reward through a LevelPlayer, which drags,
 * releases and steps the frames. The constructor loads the level and records state changes and
 * analytics events in two lists that tests compare after a run. A run goes Drag, Release,
 * RunToGameOver, then ConsumeReward, with Level.Restart setting up the next one. Results are read
 * from static state such as LevelStatistics and the currencies, so the order matters: collecting a
 * reward clears the coins and distance it was computed from.
 */
using System.Numerics;
using GamePlay.Analitics;
using GamePlay.Economy;
using GamePlay.Levels;
using GamePlay.Statistics;
using GamePlay.Worlds;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>The first level played through the scripted pointer, run by run.</summary>
public sealed class LevelRunTests : IDisposable
{
    private readonly LevelPlayer _play = new();
    private readonly List<GameState> _states = new();
    private readonly List<(string Name, IReadOnlyDictionary<string, object> Properties)> _events = new();

    /// <summary>
    /// The analytics handler is attached before Load, so events sent while loading are recorded
    /// too. The state handler comes after it, so _states begins with the first change the player
    /// causes.
    /// </summary>
    public LevelRunTests()
    {
        EventSender.Sent += OnTracked;
        _play.Load("W1_Level1");
        _play.Controller.OnGameStateChangedEvent += (s, _) => _states.Add(s);
    }

    public void Dispose()
    {
        // Sent is a static event: left subscribed, this instance would stay alive and go on
        // recording the events of later tests.
        EventSender.Sent -= OnTracked;
        _play.Dispose();
    }

    /// <summary>
    /// Events sent without properties are stored with an empty dictionary, so lookups need no null
    /// check.
    /// </summary>
    private void OnTracked(string name, IReadOnlyDictionary<string, object>? properties) =>
        _events.Add((name, properties ?? new Dictionary<string, object>()));

    private static Currency Wallet => Currency.GetCurrency(CurrencyType.PLAYER_COINS);

    private static int LevelCoins => Currency.GetCurrency(CurrencyType.LEVEL_COINS).Amount;

    private static Upgradable SlingShot => UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot)!;

    private LevelChunksController Chunks => LevelChunksController.Instance!;

    /// <summary>The reward formula worked out here from the run's inputs, independently of the code under test.</summary>
    private static int ExpectedReward(int distance, bool inZone, float rewardMultiplier = 1f)
    {
        // Rounding goes to the nearest even number on a tie, so a bonus of 2.5 counts as 2 and 3.5
        // as 4.
        var bonus = (int)MathF.Round(UpgradablesConfig.Instance.GetUpgradable(UpgradableType.Bonus)!.Value, MidpointRounding.ToEven);
        // Each coin is worth ten times the multiplier: at 1.5, four coins add 4 * 15 = 60. The
        // coins are read live, so call this before ConsumeReward empties them.
        var coins = LevelCoins * (int)MathF.Round(LevelStatistics.GetCoinsMultipier() * 10f, MidpointRounding.ToEven);
        // Outside the finish zone only half the distance counts, by integer division: 25 gives 12.
        var d = inZone ? distance : distance / 2;
        var r = (int)MathF.Round(LevelStatistics.GetLevelMultipier() * (rewardMultiplier * (d + bonus + coins)), MidpointRounding.ToEven);
        // While the slingshot is at level 0, the reward is never below its upgrade cost: with a
        // cost of 100, a computed 60 pays 100 and a computed 130 stays 130.
        return SlingShot.Level == 0 && r < SlingShot.UpgradeCost ? SlingShot.UpgradeCost : r;
    }

    [Fact]
    public void A_full_pull_launches_reaches_the_finish_and_the_reward_is_credited_once_collected()
    {
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        Assert.Same(Chunks.Chunks[0], LevelChunk.CurrentChunk);

        _play.Drag(1f);
        Assert.Equal(GameState.SLING_SHOT, _play.Controller.CurrentGameState);
        var pulled = Vector3.Distance(_play.Car.Transform.Position, _play.Sling.carPos!.Position);
        // The upper bound allows 0.01 for float error; the lower one accepts a pull that ends up
        // to 5% short of the radius.
        Assert.InRange(pulled, _play.Sling.MaxSlingShotDistance * 0.95f, _play.Sling.MaxSlingShotDistance + 0.01f);

        _play.Release();
        Assert.Equal(GameState.GAMEPLAY, _play.Controller.CurrentGameState);
        Assert.True(_play.RunToGameOver(), $"the run did not end; the car is at {_play.Car.Transform.Position}");

        // Compares the whole sequence, so a repeated or additional state change fails as well as a
        // missing one.
        Assert.Equal([GameState.SLING_SHOT, GameState.GAMEPLAY, GameState.GAME_OVER], _states);
        Assert.True(LevelStatistics.WasInWinZone, $"the car stopped at {_play.Car.Transform.Position}, outside the finish");
        // A run that ends in the finish zone is credited with the chunk's fixed length, not with
        // the spot where the car stopped.
        Assert.Equal(Chunks.Chunks[0].DistanceToNext, LevelStatistics.DistanceReached);
        Assert.True(LevelCoins > 0, "no coin was picked up on the way");
        Assert.Equal(ExpectedReward(LevelStatistics.DistanceReached, inZone: true), LevelStatistics.Reward);
        // The checkpoint index moves on when the run ends, before the reward is collected.
        Assert.Equal(1, Chunks.CurrentChunk);
        var gameOver = Assert.Single(_events, e => e.Name == "game_over");
        Assert.Equal("True", gameOver.Properties["won"]);

        // Both amounts are taken before ConsumeReward, which pays into the wallet and resets the
        // level's coins and distance.
        var before = Wallet.Amount;
        var reward = LevelStatistics.Reward;
        LevelStatistics.ConsumeReward(Vector3.Zero, 1);
        Assert.Equal(before + reward, Wallet.Amount);
        Assert.Equal(0, LevelCoins);
        Assert.Equal(0, LevelStatistics.DistanceReached);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void Next_sets_up_the_next_checkpoint_and_a_run_from_the_last_one_completes_the_level()
    {
        var level = WorldsConfigs.Instance.CurrentLevel!;
        Assert.Equal("W1_Level1", level.sceneName);
        // The counter is compared with its starting value, since only the growth during this test
        // matters: none after the first checkpoint, one after the last.
        var completedBefore = level.CompletedCounter;
        _play.Drag(1f);
        _play.Release();
        Assert.True(_play.RunToGameOver());
        LevelStatistics.ConsumeReward(Vector3.Zero, 1);
        Assert.Equal(completedBefore, level.CompletedCounter);

        // Next: the level restarts at the checkpoint the finish led to, whose slingshot now holds the car.
        _play.Level.Restart();
        _play.Frames(3);
        Assert.Same(Chunks.Chunks[1], LevelChunk.CurrentChunk);
        // The second chunk is the last checkpoint, so finishing from here completes the level.
        Assert.True(LevelStatistics.IsLevelEnding);
        Assert.Equal(Chunks.Chunks[1].Transform.Position, _play.Sling.Transform.Position);
        Assert.True(_play.Car.IsConnected);
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);

        _play.Drag(1f);
        _play.Release();
        Assert.True(_play.RunToGameOver());
        Assert.True(LevelStatistics.GetCoinsMultipier() > 1f, "the bonus run's strips set no multiplier");
        var before = Wallet.Amount;
        var reward = LevelStatistics.Reward;
        LevelStatistics.ConsumeReward(Vector3.Zero, 1);
        Assert.Equal(before + reward, Wallet.Amount);
        Assert.Equal(completedBefore + 1, level.CompletedCounter);
        // Single covers both runs, so it also proves that the first finish did not send the
        // completion event.
        Assert.Single(_events, e => e.Name == "world_0_level_0_completed");
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_weak_launch_stops_short_of_the_finish_earns_half_its_distance_and_Next_replays_the_checkpoint()
    {
        // Past the first upgrade the slingshot's cost no longer props up a small reward.
        SlingShot.SetLevel(1);
        // A pull of 0.2 is just strong enough to launch, since releases within a tenth of the
        // radius are ignored, yet too weak to reach the finish.
        _play.Drag(0.2f);
        _play.Release();
        Assert.Equal(GameState.GAMEPLAY, _play.Controller.CurrentGameState);
        Assert.True(_play.RunToGameOver());

        Assert.False(LevelStatistics.WasInWinZone);
        // Short of the finish, the distance is the straight line from slingshot to car, not the
        // path driven: 41.6 is recorded as 42.
        var straight = Vector3.Distance(_play.Sling.Transform.Position, _play.Car.Transform.Position);
        Assert.Equal((int)MathF.Round(straight, MidpointRounding.ToEven), LevelStatistics.DistanceReached);
        Assert.True(LevelStatistics.DistanceReached < Chunks.Chunks[0].DistanceToNext - 10);
        Assert.Equal(ExpectedReward(LevelStatistics.DistanceReached, inZone: false), LevelStatistics.Reward);
        Assert.Equal(0, Chunks.CurrentChunk);

        LevelStatistics.ConsumeReward(Vector3.Zero, 1);
        // The checkpoint index is still 0 after a failed run, so the restart brings back the same
        // chunk.
        _play.Level.Restart();
        _play.Frames(2);
        Assert.Same(Chunks.Chunks[0], LevelChunk.CurrentChunk);
    }

    [Theory]
    [InlineData(0.08f, false)]
    [InlineData(0.3f, true)]
    public void A_release_within_a_tenth_of_the_radius_keeps_the_car_in_the_slingshot(float pull, bool launches)
    {
        _play.Drag(pull);
        _play.Release();
        _play.Frames(2);
        Assert.Equal(launches ? GameState.GAMEPLAY : GameState.SLING_SHOT, _play.Controller.CurrentGameState);
        // A kinematic body is not moved by forces, so the car stays held; the state also remains
        // SLING_SHOT instead of falling back to TAP_TO_PLAY.
        Assert.Equal(!launches, _play.Car.Body!.IsKinematic);
    }

    [Fact]
    public void A_pull_beyond_the_radius_is_held_on_its_circle()
    {
        _play.Drag(2.5f);
        var rest = _play.Sling.carPos!.Position;
        // The pull asks for 2.5 radii and the car is held at one, compared to two decimals.
        Assert.Equal(_play.Sling.MaxSlingShotDistance, Vector3.Distance(rest, _play.Car.Transform.Position), 2);
        Assert.Equal(GameState.SLING_SHOT, _play.Controller.CurrentGameState);
    }

    [Fact]
    public void A_second_end_of_run_neither_finalises_again_nor_reports_again_and_the_zone_is_read_at_the_end()
    {
        SlingShot.SetLevel(1);
        _play.Drag(0.2f);
        _play.Release();
        Assert.True(_play.RunToGameOver());
        // Captured before the car is moved, so that a second finalisation would show up as
        // different numbers.
        var distance = LevelStatistics.DistanceReached;
        var reward = LevelStatistics.Reward;

        // The car rolls on after the end (the out-of-bounds volume or the skip button may then end the run again),
        // and a finish marks it as in the zone.
        _play.Car.Body!.Position += new Vector3(0f, 0f, 30f);
        // WasInWinZone must stay false below: it holds what the car's flag said when the run
        // ended, not its present value.
        _play.Car.isInWinZone = true;
        _play.Car.ForceGameOver(0.3f, true);
        _play.Car.ForceGameOver(1f, false);
        _play.Frames(2);

        Assert.Equal(distance, LevelStatistics.DistanceReached);
        Assert.Equal(reward, LevelStatistics.Reward);
        Assert.False(LevelStatistics.WasInWinZone);
        Assert.Single(_events, e => e.Name == "game_over");
        Assert.Equal(GameState.GAME_OVER, _play.Controller.CurrentGameState);
        Assert.Equal(0, Chunks.CurrentChunk);
    }

    [Fact]
    public void A_skip_without_results_restarts_the_checkpoint_and_reports_no_win()
    {
        _play.Drag(1f);
        _play.Release();
        _play.Frames(30);
        // Without results the run goes straight back to the start: the car is reattached and its
        // coins are dropped, but game_over is still sent, as a loss with distance 0 however far
        // the car had flown.
        _play.Car.ForceGameOver(0.3f, showResults: false);
        _play.Frames(2);

        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        Assert.True(_play.Car.IsConnected);
        var gameOver = Assert.Single(_events, e => e.Name == "game_over");
        Assert.Equal("False", gameOver.Properties["won"]);
        Assert.Equal("0", gameOver.Properties["distance"]);
        Assert.Equal(0, LevelCoins);
    }
}
