/*
 * Loads a small level scene and checks the order in which the level drives its elements and the
 * game states it passes through. RecordingElement notes its calls in one static list, LoadLevel
 * builds the scene from JSON, and Take hands over the calls noted so far and empties the list.
 * Each test therefore calls Take before the step it wants to look at alone. State changes are
 * gathered separately in _changes, from the moment the host is up.
 */
using Levels;
using Levels.Elements;
using Levels.Elements.ElementsTriggers;
using Loom;

namespace Game.Tests.Flow;

/// <summary>A level element that writes every call into <see cref="Calls"/>.</summary>
public sealed class RecordingElement : Component, IElement
{
    /// <summary>
    /// Static because the scene loader creates the elements from their type name, so a test has no
    /// instance to ask. It outlives a test and is cleared in the constructor of the test class.
    /// </summary>
    public static readonly List<string> Calls = new();

    public void StartElement() => Calls.Add(Name + ".Start");
    public void StopElement() => Calls.Add(Name + ".Stop");
    public void ResetElement() => Calls.Add(Name + ".Reset");
    public void InitElement(LevelBase level) => Calls.Add(Name + ".Init");
    public void UpdateTime(float time) => Calls.Add(Name + ".Tick");
}

public sealed class LevelBaseTests : IDisposable
{
    private readonly GameHost _game;
    private readonly List<GameState> _changes = new();

    public LevelBaseTests()
    {
        RecordingElement.Calls.Clear();
        _game = new GameHost();
        // The subscription needs the running host but comes before a level is loaded, so the
        // level's own entry into TAP_TO_PLAY is caught.
        _game.Controller.OnGameStateChangedEvent += (s, _) => _changes.Add(s);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The flag goes into the JSON as a bare true or false. The literal uses three dollar signs so
    /// that the JSON's own braces stay text.
    /// </summary>
    private LevelBase LoadLevel(bool autoPlay = false)
    {
        _game.WriteScene("Level", $$$"""
            {"objects":[{"name":"Level","components":[{"type":"Levels.LevelBase","fields":{"AutoPlayOnRestart":{{{(autoPlay ? "true" : "false")}}}}}],
              "children":[
                {"name":"A","components":[{"type":"Game.Tests.Flow.RecordingElement"}]},
                {"name":"Off","active":false,"components":[{"type":"Game.Tests.Flow.RecordingElement"}]},
                {"name":"B","components":[{"type":"Game.Tests.Flow.RecordingElement"}]}]}]}
            """);
        SceneManager.LoadScene("Level");
        // The frame lets the loaded scene come up before the level's instance is read.
        _game.Frames(1);
        return LevelBase.instance!;
    }

    private static List<string> Take()
    {
        // Copied before the clear, which would otherwise empty the returned list as well.
        var calls = RecordingElement.Calls.ToList();
        RecordingElement.Calls.Clear();
        return calls;
    }

    [Fact]
    public void Creation_initialises_then_stops_then_resets_every_active_element_in_hierarchy_order()
    {
        var level = LoadLevel();
        // Each phase runs through the elements before the next begins, so B is initialised before
        // A is stopped. The inactive Off gets no call.
        Assert.Equal(["A.Init", "B.Init", "A.Stop", "B.Stop", "A.Reset", "B.Reset"], Take());
        Assert.Equal(GameState.TAP_TO_PLAY, _game.Controller.CurrentGameState);
        Assert.False(level.IsStarted);
    }

    [Fact]
    public void A_run_starts_once_ticks_every_frame_and_ends_once()
    {
        var level = LoadLevel();
        Take();
        _game.Frames(2);
        Assert.Empty(Take());
        Assert.Equal(0f, level.PlayTime);

        level.PlayLevel();
        // The repeated call must neither start the elements again nor enter GAMEPLAY a second
        // time.
        level.PlayLevel();
        Assert.Equal(["A.Start", "B.Start"], Take());
        _game.Frames(3);
        Assert.Equal(["A.Tick", "B.Tick", "A.Tick", "B.Tick", "A.Tick", "B.Tick"], Take());
        // Three frames at 60 per second make 0.05 seconds.
        Assert.Equal(3f / 60f, level.PlayTime, 4);

        level.GameOver();
        level.GameOver();
        Assert.Equal(["A.Stop", "B.Stop"], Take());
        // The end of a run also sets the play time back to zero.
        Assert.Equal(0f, level.PlayTime);
        _game.Frames(2);
        Assert.Empty(Take());
        Assert.Equal([GameState.TAP_TO_PLAY, GameState.GAMEPLAY, GameState.GAME_OVER], _changes);
    }

    [Fact]
    public void Adding_elements_initialises_then_resets_the_new_ones_only_and_does_not_start_them()
    {
        var level = LoadLevel();
        level.PlayLevel();
        Take();
        var c = new SceneObject("C").AddComponent<RecordingElement>();
        var d = new SceneObject("D").AddComponent<RecordingElement>();
        var a = SceneObject.Find("Level/A")!.GetComponent<RecordingElement>()!;
        // The level already holds a, so it gets neither call. The run is under way, yet C and D
        // receive no start.
        level.AddElement([a, c, d]);
        Assert.Equal(["C.Init", "D.Init", "C.Reset", "D.Reset"], Take());
        level.AddElement([c]);
        Assert.Empty(Take());

        level.RemoveElement([a]);
        _game.Frames(1);
        // The removed element drops out without a stop call, while the two added ones tick with
        // the run although they were not started.
        Assert.Equal(["B.Tick", "C.Tick", "D.Tick"], Take());
    }

    [Fact]
    public void An_application_pause_is_asked_for_vetoed_by_the_level_and_the_run_goes_on()
    {
        var level = LoadLevel();
        level.PlayLevel();
        var heard = new List<GameState>();
        // This listener leaves the flag alone, so the refusal comes from the level.
        _game.Controller.OnGameStateWillChange += (GameState _, GameState next, ref bool _) => heard.Add(next);
        Take();

        _game.Host.SetPaused(true);
        Assert.Equal([GameState.PAUSE], heard);
        Assert.Equal(GameState.GAMEPLAY, _game.Controller.CurrentGameState);
        Assert.True(level.IsStarted);
        _game.Host.SetPaused(false);
        _game.Frames(1);
        // The list was emptied before the pause, so the single round of ticks also shows that
        // nobody was stopped or restarted in between.
        Assert.Equal(["A.Tick", "B.Tick"], Take());
    }

    [Fact]
    public void With_auto_play_a_restart_passes_through_tap_to_play_into_gameplay()
    {
        var level = LoadLevel(autoPlay: true);
        Assert.Equal([GameState.TAP_TO_PLAY, GameState.GAMEPLAY], _changes);
        level.GameOver();
        // Drops GAME_OVER and the first start, so that only the changes made by the restart are
        // compared.
        _changes.Clear();
        var restarted = 0;
        level.OnLevelRestarted += () => restarted++;
        level.Restart();
        Assert.Equal([GameState.TAP_TO_PLAY, GameState.GAMEPLAY], _changes);
        Assert.Equal(1, restarted);
        Assert.True(level.IsStarted);
    }

    [Fact]
    public void An_events_element_relays_its_calls_to_authored_events_and_clears_its_mark_on_reset()
    {
        var trigger = new SceneObject("T").AddComponent<EventsElementTrigger>();
        var raised = new List<string>();
        trigger.Inited.AddListener(() => raised.Add("inited"));
        trigger.Started.AddListener(() => raised.Add("started"));
        trigger.Stopped.AddListener(() => raised.Add("stopped"));
        // The mark is read at the moment the event is raised, which shows that it is cleared
        // before the listeners hear of the reset.
        trigger.Reseted.AddListener(() => raised.Add("reseted:" + trigger.triggered));
        var level = LoadLevel();
        // Set by hand so that the reset done by AddElement has something to clear.
        trigger.triggered = true;
        level.AddElement([trigger]);
        level.PlayLevel();
        level.GameOver();
        Assert.Equal(["inited", "reseted:False", "started", "stopped"], raised);
    }
}
