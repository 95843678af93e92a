/*
 * Tests the debug tools against headless games: the world and level picker, the checkpoint picker,
 * and the panel that holds both behind a key. The first two classes wire a picker by hand from
 * bare scene objects, call its buttons' methods directly and read back its indices, labels and
 * window. The last one writes the shipped panel and configuration into the game's content, creates
 * the interface and works through scripted key presses. Expected indices and names rest on the
 * worlds that EconomyGame writes, so a change to that data must be matched here.
 */
using GameCore.GameCoreConfig;
using GameplayUtils.Debug;
using GamePlay.Worlds;
using Loom;
using Loom.UI;

namespace Game.Tests.Gameplay;

public sealed class DebugPickerTests : IDisposable
{
    /// <summary>
    /// Built before any scene object and disposed last, because the picker's objects live in this
    /// game.
    /// </summary>
    private readonly EconomyGame _game;
    private readonly LoadLevel _picker;

    public DebugPickerTests()
    {
        _game = new EconomyGame(beforeStart: null);
        DebugConfig.ResetForTests();
        var root = new SceneObject("Picker");
        _picker = root.AddComponent<LoadLevel>();
        _picker.worldLabel = new SceneObject("World").AddComponent<Text>();
        _picker.levelLabel = new SceneObject("Level").AddComponent<Text>();
        _picker.window = new SceneObject("Window");
        // Starts closed, so that the first Toggle has to open the window and the second to close
        // it.
        _picker.window.SetActive(false);
    }

    public void Dispose()
    {
        DebugConfig.ResetForTests();
        _game.Dispose();
    }

    [Theory]
    // world, level, steps (+1 next, -1 previous) -> level, shown label
    [InlineData(0, 1, +1, 2)]
    [InlineData(0, 2, +1, 0)] // after the last of three levels comes the first
    [InlineData(0, 0, -1, 2)]
    [InlineData(1, 1, -1, 0)]
    public void Level_selection_wraps_within_the_selected_world(int world, int level, int step, int expected)
    {
        _picker.worldIndex = world;
        _picker.levelIndex = level;
        if (step > 0)
        {
            _picker.NextLevel();
        }
        else
        {
            _picker.PreviousLevel();
        }

        Assert.Equal(expected, _picker.levelIndex);
        Assert.Equal(expected.ToString(), _picker.levelLabel!.text);
    }

    [Theory]
    // three worlds (the placeholder counts): from, step -> world
    [InlineData(0, +1, 1)]
    [InlineData(2, +1, 0)]
    [InlineData(0, -1, 2)]
    public void Changing_the_world_wraps_and_resets_the_level_selection(int from, int step, int expected)
    {
        _picker.worldIndex = from;
        // A non-zero start makes the reset visible; from 0 the later check for 0 would pass
        // without any reset.
        _picker.levelIndex = 2;
        if (step > 0)
        {
            _picker.NextWorld();
        }
        else
        {
            _picker.PreviousWorld();
        }

        Assert.Equal(expected, _picker.worldIndex);
        Assert.Equal(0, _picker.levelIndex);
        Assert.Equal(WorldsConfigs.Instance.Worlds[expected].Name, _picker.worldLabel!.text);
    }

    [Fact]
    public void A_world_without_a_level_list_ignores_level_steps_and_loads_nothing()
    {
        // Index 2 is the fixture's Soon world, written without a levelsConfig, so there is no
        // level count to wrap around.
        _picker.worldIndex = 2;
        _picker.levelIndex = 0;
        _picker.NextLevel();
        _picker.PreviousLevel();
        _picker.Load();
        // Gives a load that was wrongly started some frames to show itself before the checks
        // below.
        _game.Host.Frames(5);

        Assert.Equal(0, _picker.levelIndex);
        Assert.Equal(0, WorldsConfigs.Instance.CurrentWorldIndex);
        Assert.NotEqual("Soon", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Load_plays_the_picked_level_of_the_picked_world()
    {
        _picker.worldIndex = 1;
        _picker.levelIndex = 2;
        // Load is handed over uncalled, so that LoadAndSettle can listen for the scene before it
        // begins. Both indices count from zero: world 1, level 2 is B_Level3.
        _game.LoadAndSettle(_picker.Load, "B_Level3");

        Assert.Equal(1, WorldsConfigs.Instance.CurrentWorldIndex);
        Assert.Equal("B_Level3", WorldsConfigs.Instance.CurrentLevel!.sceneName);
    }

    [Fact]
    public void The_picker_and_debug_only_objects_hide_themselves_and_toggle_flips_the_window()
    {
        // Nothing in this class deactivates the picker, and the fixture writes no debug
        // configuration, so the component must have hidden its own object.
        Assert.False(_picker.SceneObject.ActiveSelf);
        var debugOnly = new SceneObject("Only").AddComponent<ShowInDebug>();
        Assert.False(debugOnly.SceneObject.ActiveSelf);

        _picker.Toggle();
        // The window is a root object of its own, not a child of the hidden picker, so its state
        // can be read on its own.
        Assert.True(_picker.window!.ActiveSelf);
        _picker.Toggle();
        Assert.False(_picker.window.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_debug_panel_comes_only_with_a_development_build(bool development, bool offered)
    {
        // A damaged template: loading it would log an error.
        _game.Host.WriteContent("UI/TestPanel.template.json", development ? """{"objects":[{"name":"Panel"}]}""" : "{ damaged");
        // The error check at the end is what proves the template stays unread when development is
        // false: a null panel alone could also come from a failed load.
        EconomyGame.Asset(_game.Host, DebugConfig.ResourcePathName, new { DebugPanelTemplate = "UI/TestPanel", developmentBuild = development });

        var panel = DebugConfig.Instance!.GetDebugPanel();

        Assert.Equal(offered, panel is not null);
        Assert.Empty(_game.Host.Errors);
    }

    [Fact]
    public void A_missing_debug_config_is_none_and_looked_for_again_next_time()
    {
        Assert.Null(DebugConfig.Instance);
        EconomyGame.Asset(_game.Host, DebugConfig.ResourcePathName, new { DebugPanelTemplate = "UI/Nothing", developmentBuild = true });
        // The first lookup found no asset, so cached results are dropped before the second.
        // DebugConfig is deliberately not reset in between: a non-null result then shows that it
        // did not hold on to the earlier null.
        Loom.Resources.ClearCache();
        Assert.NotNull(DebugConfig.Instance);
        // The development flag is on, but no template exists at the configured path, and that
        // gives null.
        Assert.Null(DebugConfig.Instance!.GetDebugPanel());
    }
}

/// <summary>
/// Runs the checkpoint picker inside a real level, because its range comes from the chunks that the
/// loaded level holds.
/// </summary>
public sealed class CheckpointPickerTests : IDisposable
{
    private readonly LevelPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The window is left as created, not switched off, so that finding it inactive after Load
    /// shows that Load closed it.
    /// </summary>
    private static LoadChunk NewPicker()
    {
        var picker = new SceneObject("Chunks").AddComponent<LoadChunk>();
        picker.chunkLabel = new SceneObject("Label").AddComponent<Text>();
        picker.window = new SceneObject("Window");
        return picker;
    }

    [Fact]
    public void Checkpoint_selection_wraps_over_the_level_checkpoints_and_load_restarts_the_run_there()
    {
        _player.Load("W1_Level1");
        var chunks = GamePlay.Levels.LevelChunksController.Instance!;
        var count = chunks.Chunks.Count;
        // With a single chunk, the steps below could not tell wrapping from standing still, and
        // index 1 would not exist.
        Assert.True(count >= 2);
        var picker = NewPicker();

        // The picker begins at 0, so with four chunks, say, the selection would go 0, 3, 0, 1.
        picker.Previous();
        Assert.Equal(count - 1, picker.chunkIndex);
        Assert.Equal((count - 1).ToString(), picker.chunkLabel!.text);
        picker.Next();
        Assert.Equal(0, picker.chunkIndex);
        picker.Next();
        Assert.Equal(1, picker.chunkIndex);

        picker.Load();
        // The restart is given two frames to take effect before the level's state is read.
        _player.Frames(2);

        Assert.Equal(1, chunks.CurrentChunk);
        Assert.Same(chunks.Chunks[1], chunks.GetCurrentChunk());
        Assert.False(picker.window!.ActiveSelf);
        Assert.Equal(GameState.TAP_TO_PLAY, _player.Controller.CurrentGameState);
    }
}

/// <summary>
/// Covers the panel as shipped: the content files are written before PersistentInterface.Create,
/// which has to find them when it builds the interface.
/// </summary>
public sealed class DebugPanelTests : IDisposable
{
    private readonly EconomyGame _game = new();

    public void Dispose() => _game.Dispose();

    private const string PanelFile = "UI/DebugPanel.template.json";
    private const string ConfigFile = "Configs/DebugConfig.asset.json";

    /// <summary>
    /// Reads from the content folder beside the test binaries and throws if the file was not copied
    /// there.
    /// </summary>
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", file));

    /// <summary>The game's own panel and configuration, the configuration switched on as a developer would.</summary>
    private void WriteSwitchedOn()
    {
        _game.Host.WriteContent(PanelFile, Shipped(PanelFile));
        var config = System.Text.Json.Nodes.JsonNode.Parse(Shipped(ConfigFile))!;
        // Only this field changes; the others, the template path included, keep their shipped
        // values, so the test still exercises the real configuration.
        config["fields"]!["developmentBuild"] = true;
        _game.Host.WriteContent(ConfigFile, config.ToJsonString());
    }

    [Fact]
    public void The_shipped_configuration_keeps_the_panel_off_and_the_key_opens_nothing()
    {
        _game.Host.WriteContent(PanelFile, Shipped(PanelFile));
        _game.Host.WriteContent(ConfigFile, Shipped(ConfigFile));

        Assert.False(DebugConfig.Instance!.developmentBuild);
        GameCore.UI.PersistentInterface.Create();
        Press(Key.F1);

        // Only a debug binary of the engine offers the panel whatever the content says.
        var opened = EngineObject.FindFirst<LoadLevel>(includeInactive: true) is { SceneObject.ActiveInHierarchy: true };
        // Comparing with the engine's own flag lets the test hold under both kinds of engine
        // binary.
        Assert.Equal(EngineApp.IsDevelopmentBuild, opened);
        Assert.Equal(EngineApp.IsDevelopmentBuild, EngineObject.FindFirst<DebugPanelKey>(includeInactive: true) is not null);
    }

    [Fact]
    public void The_key_opens_both_pickers_with_their_windows_and_closes_them_again()
    {
        WriteSwitchedOn();

        GameCore.UI.PersistentInterface.Create();
        var level = EngineObject.FindFirst<LoadLevel>(includeInactive: true)!;
        var chunk = EngineObject.FindFirst<LoadChunk>(includeInactive: true)!;
        Assert.False(level.SceneObject.ActiveSelf);
        Assert.False(chunk.SceneObject.ActiveSelf);

        Press(Key.F1);
        // Opening is judged by ActiveInHierarchy, since an inactive parent would still keep a
        // picker off the screen. Closing is judged by ActiveSelf, the pickers' own switch.
        Assert.True(level.SceneObject.ActiveInHierarchy && level.window!.ActiveInHierarchy);
        Assert.True(chunk.SceneObject.ActiveInHierarchy && chunk.window!.ActiveInHierarchy);
        Assert.Equal(WorldsConfigs.Instance.Worlds[0].Name, level.worldLabel!.text);

        Press(Key.F1);
        Assert.False(level.SceneObject.ActiveSelf);
        Assert.False(chunk.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that the game sees both states
    /// and two calls in a row count as two presses.
    /// </summary>
    private void Press(Key key)
    {
        _game.Host.Host.ScriptedInput.KeyDown(key);
        _game.Host.Frames(1);
        _game.Host.Host.ScriptedInput.KeyUp(key);
        _game.Host.Frames(1);
    }
}

