/*
 * Checks how worlds and their levels unlock, store their progress and load, using the small set of
 * worlds that EconomyGame provides: A, B and a placeholder without real levels. Tests about stored
 * values run two games one after the other on the same temporary folder: the first writes and
 * saves, the second reads at start. Tests about loading go through LoadAndSettle and compare the
 * recorded game states or events. The worlds come from a singleton, so a game must be created
 * before they are touched.
 */
using GameCore.Utils.UserData;
using GamePlay.Economy;
using GamePlay.Worlds;
using Loom;

namespace Game.Tests.Gameplay;

public sealed class WorldsTests
{
    /// <summary>
    /// Read from the singleton on each use, so after a second game is started no configuration from
    /// the first is held on to.
    /// </summary>
    private static WorldsConfigs Worlds => WorldsConfigs.Instance;

    /// <summary>
    /// Completes the levels in list order; it is the last one that completes the world.
    /// </summary>
    private static void CompleteWorld(WorldConfig world)
    {
        foreach (var level in world.LevelsConfig!.Configs)
        {
            level.CompleteLevel();
        }
    }

    [Fact]
    public void Worlds_unlock_in_order_and_the_last_real_world_unlocks_nothing()
    {
        using var game = new EconomyGame();
        var (a, b, soon) = (Worlds.Worlds[0], Worlds.Worlds[1], Worlds.Worlds[2]);
        Assert.True(a.IsUnlocked);
        Assert.False(b.IsUnlocked);
        Assert.Same(b, a.next);
        // The placeholder follows B in the list but is not linked as its next world, so completing
        // B has nothing to unlock.
        Assert.Null(b.next);

        // Levels before the last do not complete the world.
        a.LevelsConfig!.Configs[0].CompleteLevel();
        a.LevelsConfig.Configs[1].CompleteLevel();
        Assert.False(b.IsUnlocked);
        // Two of the three levels are counted, yet the world stays open until its last level is
        // done.
        Assert.Equal(2, a.LevelsConfig.CompletedLevelsCount);

        a.LevelsConfig.Configs[2].CompleteLevel();
        Assert.True(a.IsCompleted);
        Assert.Equal(1, a.CompleteCount);
        Assert.True(b.IsUnlocked);

        CompleteWorld(b);
        Assert.True(b.IsCompleted);
        Assert.False(soon.IsUnlocked);
        Assert.IsType<EmptyWorldConfig>(soon);
    }

    [Fact]
    public void A_world_whose_predecessor_was_ever_completed_is_unlocked_at_start()
    {
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed at the end of this block, before the second opens the
            // same folder.
            using (new EconomyGame(root))
            {
                // Only the count of completions is stored, not the completed state. That is why A
                // reads as not completed below while B is unlocked all the same.
                new UserDataInt("AWorldcompleteCount", 0).Value = 1;
                global::Core.Data!.SaveAllImmediately();
            }

            using var again = new EconomyGame(root);
            Assert.False(Worlds.Worlds[0].IsCompleted);
            Assert.True(Worlds.Worlds[1].IsUnlocked);
        }
        finally
        {
            // The second game was declared inside the try block, so it is already disposed when
            // its folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    // stored world index, stored level index of that world -> index read back and written back
    [InlineData(5, 7, 2, 2)]
    [InlineData(-1, -3, 0, 0)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 0, 2, 0)] // the placeholder is a world too
    public void Stored_indexes_outside_the_lists_are_clamped_and_written_back(int world, int level, int worldAfter, int levelAfter)
    {
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The level index is kept per world, so it must be stored under the world that will be
            // current after clamping: a stored world of -1 becomes 0 and needs the key of A.
            var levelKey = (worldAfter == 1 ? "B_data" : worldAfter == 2 ? "Soon_data" : "A_data") + "LevelsConfigIndex";
            using (new EconomyGame(root))
            {
                new UserDataInt(WorldsConfigs.CurrentWorldIndexKey, 0).Value = world;
                new UserDataInt(levelKey, 0).Value = level;
                global::Core.Data!.SaveAllImmediately();
            }

            using var again = new EconomyGame(root);
            Assert.Equal(worldAfter, Worlds.CurrentWorldIndex);
            Assert.NotNull(Worlds.CurrentWorld);
            Assert.Equal(worldAfter, new UserDataInt(WorldsConfigs.CurrentWorldIndexKey, 0).Value);
            var levels = Worlds.CurrentWorld!.LevelsConfig;
            // A world without a level list has no current level either, so the level checks and
            // the warning check below do not apply to it.
            if (levels is null)
            {
                Assert.Null(Worlds.CurrentLevel);
                return;
            }

            Assert.Same(levels.Configs[levelAfter], Worlds.CurrentLevel);
            // A fresh read of the key shows that the clamped index was stored and not just
            // returned.
            Assert.Equal(levelAfter, new UserDataInt(levelKey, 0).Value);
            // A warning about the world index is due exactly when the stored one lay outside 0 to
            // 2, so valid values must load without it.
            Assert.Equal(world is >= 0 and <= 2, !again.Host.Warnings.Any(w => w.Contains("stored world index", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Setting_the_world_ignores_indexes_and_worlds_it_does_not_know()
    {
        using var game = new EconomyGame();
        var changed = new List<WorldConfig>();
        Worlds.WorldChanged += changed.Add;

        Worlds.SetWorld(3);
        Worlds.SetWorld(-1);
        // A new configuration that is not in the list has no index, so it must be ignored like the
        // indexes 3 and -1.
        Worlds.SetWorld(new WorldConfig());
        Assert.Empty(changed);

        Worlds.SetWorld(Worlds.Worlds[1]);
        Assert.Equal(1, Worlds.CurrentWorldIndex);
        // The event fires once for the one real change and carries the new world.
        Assert.Equal([Worlds.Worlds[1]], changed);
    }

    [Fact]
    public void A_level_is_found_by_scene_name_and_an_unknown_name_reads_back_as_the_first_level()
    {
        using var game = new EconomyGame();
        // The search covers the other worlds too: the current world is 0, and finding the scene in
        // B switches to 1.
        Assert.True(Worlds.SetWorldAndLevelBySceneName("B_Level2"));
        Assert.Equal(1, Worlds.CurrentWorldIndex);
        Assert.Equal("B_Level2", Worlds.CurrentLevel!.sceneName);
        Assert.False(Worlds.SetWorldAndLevelBySceneName("Nowhere"));

        var levels = Worlds.CurrentWorld!.LevelsConfig!;
        levels.SetNextLevel("Nowhere");
        // An unknown name leaves -1 as the index. This must be checked before CurrentConfig is
        // read, because that read falls back to the first level and sets the index to 0.
        Assert.Equal(-1, levels.CurrentConfigIndex);
        Assert.Null(levels.GetNextLevel());
        Assert.Same(levels.Configs[0], levels.CurrentConfig);
        Assert.Equal(0, levels.CurrentConfigIndex);
    }

    [Fact]
    public void Repeat_resets_only_a_completed_world_and_its_own_upgrades()
    {
        using var game = new EconomyGame();
        var (a, b) = (Worlds.Worlds[0], Worlds.Worlds[1]);
        var sling = UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot)!;
        sling.Upgrade(true);
        // A level for B is set beside the one just bought in A, so the reset can be shown to touch
        // A alone.
        sling.SetLevelForWorld(b, 3);
        a.LevelsConfig!.SetNextLevel(1);
        a.LevelsConfig.Configs[0].CompleteLevel();

        // A has one completed level out of three, so the reset must change neither the upgrade nor
        // the current level.
        a.ResetProgress();
        Assert.Equal(1, sling.Level);
        Assert.Equal(1, a.LevelsConfig.CurrentConfigIndex);

        CompleteWorld(a);
        a.ResetProgress();
        Assert.False(a.IsCompleted);
        // Resetting A clears its completed state but does not lock B again.
        Assert.True(b.IsUnlocked);
        Assert.Equal(0, sling.LevelForWorld(a));
        Assert.Equal(3, sling.LevelForWorld(b));
        Assert.Equal(0, a.LevelsConfig.CurrentConfigIndex);
        Assert.Equal(0, a.LevelsConfig.CompletedLevelsCount);
        // The first level was completed once before the refused reset and once by CompleteWorld.
        // This lifetime counter survives, while the count for the current pass goes back to 0.
        Assert.Equal(2, a.LevelsConfig.Configs[0].CompletedCounter);
        Assert.True(a.LevelsConfig.firstLoad!.Value);
    }

    [Fact]
    public void A_level_whose_scene_is_missing_is_named_once_and_left_out_and_its_stored_values_stay()
    {
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (new EconomyGame(root))
            {
                // Stored while the scene still exists, so the second game has a value it could
                // lose when it leaves the level out.
                new UserDataInt("A_Level2CompletedCounter", 0).Value = 4;
                global::Core.Data!.SaveAllImmediately();
            }

            using var game = new EconomyGame(root, missingScenes: ["A_Level2"]);
            var levels = Worlds.Worlds[0].LevelsConfig!;
            Assert.Equal(["A_Level1", "A_Level3"], levels.Configs.Select(c => c.sceneName));
            // Exactly one error, naming both the level's configuration and the missing scene.
            var line = Assert.Single(game.Host.Errors);
            Assert.Contains("Configs/Worlds/Levels/A_Level2.asset.json", line);
            Assert.Contains("Scenes/A_Level2.scene.json", line);
            Assert.Equal(4, new UserDataInt("A_Level2CompletedCounter", 0).Value);

            // The world still completes through its last playable level.
            levels.Configs[^1].CompleteLevel();
            Assert.True(Worlds.Worlds[1].IsUnlocked);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Loading_levels_enters_the_first_state_once_per_world_run_and_the_intro_once_per_level()
    {
        using var game = new EconomyGame(loadingPage: true);
        var states = new List<GameState>();
        game.Host.Controller.OnGameStateChangedEvent += (s, _) => states.Add(s);
        // Set to 1 first, so the 1.5 read further down can only come from loading the level.
        GamePlay.Statistics.LevelStatistics.SetLevelMultiplier(1f);
        var levels = Worlds.CurrentWorld!.LevelsConfig!;

        game.LoadAndSettle(() => levels.LoadLevel(1), "A_Level2");
        // The first load in this world enters SLING_SHOT, and a level not seen before adds
        // REALITY_CHANGE.
        Assert.Equal([GameState.LOADING, GameState.SLING_SHOT, GameState.REALITY_CHANGE], states);
        Assert.Equal(1.5f, GamePlay.Statistics.LevelStatistics.GetLevelMultipier());

        states.Clear();
        game.LoadAndSettle(levels.LoadCurrentLevel, "A_Level2");
        // Loading the same level again starts at TAP_TO_PLAY and skips the intro; the next level
        // below brings only the intro back.
        Assert.Equal([GameState.LOADING, GameState.TAP_TO_PLAY], states);

        states.Clear();
        game.LoadAndSettle(levels.LoadNextLevel, "A_Level3");
        Assert.Equal([GameState.LOADING, GameState.TAP_TO_PLAY, GameState.REALITY_CHANGE], states);

        // A_Level3 is the last level, so the next one wraps round to index 0.
        game.LoadAndSettle(levels.LoadNextLevel, "A_Level1");
        Assert.Equal(0, levels.CurrentConfigIndex);
    }

    [Fact]
    public void A_level_scene_that_disappeared_after_start_is_reported_and_the_playing_scene_stays()
    {
        using var game = new EconomyGame();
        var levels = Worlds.CurrentWorld!.LevelsConfig!;
        game.LoadAndSettle(() => levels.LoadLevel(0), "A_Level1");
        // Removed only after the game has started, so the level is still in the list and the load
        // itself has to notice.
        File.Delete(SceneManager.ScenePath("A_Level2"));

        levels.LoadLevel(1);
        game.Host.Frames(3);

        Assert.Equal("A_Level1", SceneManager.ActiveScene.Name);
        Assert.Contains(game.Host.Errors, e => e.Contains("Scenes/A_Level2.scene.json", StringComparison.Ordinal));
        // The state must not stay at LOADING, since no new scene will arrive to end it.
        Assert.NotEqual(GameState.LOADING, game.Host.Controller.CurrentGameState);
    }

    [Fact]
    public void A_level_start_is_reported_for_the_first_world_until_the_level_is_completed()
    {
        using var game = new EconomyGame();
        var tracked = new List<string>();
        // A named function, so the same handler can be removed again. The event is static and
        // would otherwise keep calling it after this test.
        void OnSent(string name, IReadOnlyDictionary<string, object>? _) => tracked.Add(name);
        GamePlay.Analitics.EventSender.Sent += OnSent;
        var levels = Worlds.CurrentWorld!.LevelsConfig!;

        try
        {
            game.LoadAndSettle(() => levels.LoadLevel(1), "A_Level2");
            // Once the level is completed, loading it again must send no second start event; nor
            // may the first level of B, which belongs to another world.
            levels.Configs[1].CompleteLevel();
            game.LoadAndSettle(levels.LoadCurrentLevel, "A_Level2");
            Worlds.SetWorld(1);
            game.LoadAndSettle(() => Worlds.CurrentWorld!.LevelsConfig!.LoadLevel(0), "B_Level1");
        }
        finally
        {
            GamePlay.Analitics.EventSender.Sent -= OnSent;
        }

        // Other events may be sent as well, so only names with the world prefix are compared. The
        // numbers count from zero: world 0, level 1 is A_Level2.
        Assert.Equal(["world_0_level_1_start"], tracked.Where(t => t.StartsWith("world_", StringComparison.Ordinal)));
    }
}
