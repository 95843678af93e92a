/*
 * Checks the controller's state history, the events around a change, and the components that
 * follow the current state. SetGameState enters a state and SetLastGameState steps back to the one
 * before it; a change first raises OnGameStateWillChange, which carries a shared veto flag, and
 * then OnGameStateChangedEvent. The start tests cover a controller that is asked for before the
 * framework runs. The follower tests create scene components at that same early moment and check
 * that they pick up the state once the controller exists.
 */
using static GameState;

namespace Game.Tests.Flow;

public sealed class GameStateMachineTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    // Steps: a state to enter, or null for a back step (SetLastGameState).
    public static TheoryData<GameState?[], GameState[], GameState> HistoryCases() => new()
    {
        { [], [], LAUNCH },
        { [STAGE, SETTINGS, GAMEPLAY], [STAGE, SETTINGS, GAMEPLAY], GAMEPLAY },
        // entering a state already listed moves it to the end
        { [STAGE, SETTINGS, GAMEPLAY, SETTINGS], [STAGE, GAMEPLAY, SETTINGS], SETTINGS },
        { [STAGE, SETTINGS, GAMEPLAY, SETTINGS, null], [STAGE, GAMEPLAY], GAMEPLAY },
        { [STAGE, SETTINGS, GAMEPLAY, SETTINGS, null, null], [STAGE], STAGE },
        // a back step with a single entry has nowhere to go
        { [STAGE, null], [STAGE], STAGE },
        { [null], [], LAUNCH },
        // DREAM_MACHINE clears the history; no back step after it
        { [STAGE, SETTINGS, DREAM_MACHINE], [DREAM_MACHINE], DREAM_MACHINE },
        { [STAGE, SETTINGS, DREAM_MACHINE, null], [DREAM_MACHINE], DREAM_MACHINE },
        // the same state twice is one entry
        { [STAGE, STAGE], [STAGE], STAGE },
    };

    /// <summary>
    /// Each row is played on a fresh host, so it starts from LAUNCH with an empty history. In the
    /// fifth row SETTINGS has moved to the end, so the two back steps remove SETTINGS and then
    /// GAMEPLAY, which leaves STAGE.
    /// </summary>
    [Theory]
    [MemberData(nameof(HistoryCases))]
    public void History_follows_entries_and_back_steps(GameState?[] steps, GameState[] history, GameState current)
    {
        var c = _game.Controller;
        foreach (var step in steps)
        {
            // The pattern unwraps the nullable state; a null step falls through to the back step.
            if (step is { } s)
            {
                c.SetGameState(s, []);
            }
            else
            {
                c.SetLastGameState();
            }
        }

        Assert.Equal(history, c.History);
        Assert.Equal(current, c.CurrentGameState);
        // The last state is the entry before the current one, and null while there are fewer than
        // two. With STAGE, GAMEPLAY, SETTINGS it is GAMEPLAY.
        Assert.Equal(history.Length >= 2 ? history[^2] : null, c.LastGameState);
    }

    [Fact]
    public void Entering_the_current_state_raises_no_event()
    {
        var c = _game.Controller;
        c.SetGameState(STAGE, []);
        var events = 0;
        // Both handlers are attached after STAGE was entered, so the count covers the repeated
        // entry alone.
        c.OnGameStateWillChange += (GameState _, GameState _, ref bool _) => events++;
        c.OnGameStateChangedEvent += (_, _) => events++;
        c.SetGameState(STAGE, []);
        Assert.Equal(0, events);
    }

    /// <summary>
    /// In the first row the first listener sets the flag and the second clears it again, so the
    /// change goes through. In the other two rows the second listener leaves it set and the change
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void The_last_veto_listener_decides(bool first, bool second, bool changes)
    {
        var c = _game.Controller;
        c.SetGameState(STAGE, []);
        var heard = new List<(GameState, GameState, bool)>();
        // The flag is recorded before it is overwritten, so the list shows what each listener was
        // given and not what it answered.
        c.OnGameStateWillChange += (GameState from, GameState to, ref bool prevent) => { heard.Add((from, to, prevent)); prevent = first; };
        c.OnGameStateWillChange += (GameState from, GameState to, ref bool prevent) => { heard.Add((from, to, prevent)); prevent = second; };
        var changed = new List<GameState>();
        c.OnGameStateChangedEvent += (s, _) => changed.Add(s);

        c.SetGameState(SETTINGS, []);

        // both listeners share one flag: the second sees what the first wrote
        Assert.Equal([(STAGE, SETTINGS, false), (STAGE, SETTINGS, first)], heard);
        Assert.Equal(changes ? [STAGE, SETTINGS] : [STAGE], c.History);
        Assert.Equal(changes ? [SETTINGS] : [], changed);
    }

    [Fact]
    public void A_back_step_is_heard_by_the_veto_but_not_stopped_by_it()
    {
        var c = _game.Controller;
        c.SetGameState(STAGE, []);
        c.SetGameState(STORE_COINS, []);
        var heard = new List<(GameState, GameState)>();
        // The veto is attached after STORE_COINS was entered and refuses whatever comes next,
        // which leaves two entries in the history for the back step to work on.
        c.OnGameStateWillChange += (GameState from, GameState to, ref bool prevent) => { heard.Add((from, to)); prevent = true; };
        var changed = new List<GameState>();
        c.OnGameStateChangedEvent += (s, args) => { changed.Add(s); Assert.Empty(args); };

        c.SetGameState(SETTINGS, []);
        c.SetLastGameState();

        // The refused entry leaves STORE_COINS current, so both calls start from it. The back step
        // then reaches STAGE although the flag was set, and its changed event carries no
        // arguments.
        Assert.Equal([(STORE_COINS, SETTINGS), (STORE_COINS, STAGE)], heard);
        Assert.Equal([STAGE], changed);
        Assert.Equal([STAGE], c.History);
    }

    [Fact]
    public void Disabled_changes_are_refused_in_both_directions()
    {
        var c = _game.Controller;
        c.SetGameState(STAGE, []);
        c.SetGameState(SETTINGS, []);
        // The switch has to come after the two entries, as it blocks them too. Afterwards GAMEPLAY
        // is not appended and the back step does not remove SETTINGS.
        c.GameStateChangeEnabled = false;
        c.SetGameState(GAMEPLAY, []);
        c.SetLastGameState();
        Assert.Equal([STAGE, SETTINGS], c.History);
    }

    [Fact]
    public void A_change_button_toggles_a_popup_state_and_the_popup_list_knows_it()
    {
        var c = _game.Controller;
        // MAIN_MENU has to lie beneath the popup, or the second click would have no entry to step
        // back to.
        c.SetGameState(MAIN_MENU, []);
        var button = new Loom.SceneObject("Coins").AddComponent<ChangeStateButton>();
        button.stateToChange = STORE_COINS;
        button.canSetLastState = true;
        button.OnClick();
        Assert.Equal(STORE_COINS, c.CurrentGameState);
        // The button's own state is now current, so with canSetLastState set the same click steps
        // back instead of entering it again.
        button.OnClick();
        Assert.Equal(MAIN_MENU, c.CurrentGameState);
        Assert.True(GameStates.ItIsPopupState([MAIN_MENU, DEBUG_PANEL]));
        // An empty list holds no popup state and answers false.
        Assert.False(GameStates.ItIsPopupState(Array.Empty<GameState>()));
    }

    [Fact]
    public void After_the_end_of_the_game_there_is_no_controller_even_when_asked_again()
    {
        var c = _game.Controller;
        var ended = 0;
        c.OnGameDestroyed += () => ended++;
        _game.Host.Shutdown();
        Assert.Equal(1, ended);
        Assert.True(GameController.GameWasDestroyed);
        Assert.Null(GameController.Instance);
        // The second read guards against a getter that answers null once and builds a new
        // controller on the next request. InstanceExists is checked after both reads for the same
        // reason.
        Assert.Null(GameController.Instance);
        Assert.False(GameController.InstanceExists);
    }
}

/// <summary>
/// Covers how the controller comes into being: when it is asked for too early, and when the scene
/// already offers an object to carry it.
/// </summary>
public sealed class GameControllerStartTests
{
    [Fact]
    public void Asked_for_before_the_framework_started_the_controller_waits_for_it_instead_of_failing()
    {
        using var game = new GameHost(startCore: false);
        // This read is the early request. It answers null without throwing, and the controller
        // turns up during StartCore.
        Assert.Null(GameController.Instance);
        Assert.False(GameController.InstanceExists);
        game.StartCore();
        // Checked before game.Controller is touched, so it is the start of the core, and no new
        // request, that brought the controller up.
        Assert.True(GameController.InstanceExists);
        // The early request does not count as a launch of its own.
        Assert.Equal(1, game.Controller.LaunchCount);
        Assert.Equal("GameController", GameController.ObjectController!.Name);
        Assert.NotNull(Loom.SceneObject.Find("ApplicationPauseReceiver"));
        Assert.True(game.Logged("ApplicationPauseReceiver awake"));
        // Without a localization service the controller only logs the fact and finishes its
        // creation.
        Assert.True(game.Logged("no localization service"));
        Assert.Equal(60, Loom.EngineApp.TargetFrameRate);
    }

    [Fact]
    public void Creation_uses_an_empty_component_of_the_loaded_scene_as_the_controller_object()
    {
        // The scene file is written in the hook because the host loads it as its first scene.
        using var game = new GameHost(startCore: false, firstScene: "Boot", beforeStart: g =>
            g.WriteScene("Boot", """{"objects":[{"name":"Host","components":[{"type":"EmptyComponent"}]}]}"""));
        game.StartCore();
        // The name shows that the scene's object was taken over; a controller that makes its own
        // object calls it GameController.
        Assert.Equal("Host", GameController.ObjectController!.Name);
        Assert.Same(GameController.ObjectController.GetComponent<EmptyComponent>(), GameController.Behaviour);
    }
}

/// <summary>
/// Tests the two components that react to state changes while the controller is already running.
/// </summary>
public sealed class GameStateComponentTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void An_enabler_keeps_its_object_active_exactly_in_its_states_from_creation_on()
    {
        // A state is entered first so that the enabler, made with no states listed, has a current
        // state to judge by when it is created.
        var c = _game.Controller;
        c.SetGameState(GameState.MAIN_MENU, []);
        var obj = new Loom.SceneObject("Panel", typeof(GameStateEnabler));
        var enabler = obj.GetComponent<GameStateEnabler>()!;
        // No frame has run yet, so the object was switched off during creation.
        Assert.False(obj.ActiveSelf);
        enabler.activeOnStates = [GameState.SETTINGS];
        c.SetGameState(GameState.SETTINGS, []);
        // The object was inactive when the state changed, so the enabler has to keep listening
        // while its object is switched off.
        Assert.True(obj.ActiveSelf);
        c.SetLastGameState();
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void A_trigger_raises_matched_for_a_listed_state_or_any_and_invalid_otherwise()
    {
        var c = _game.Controller;
        var trigger = new Loom.SceneObject("T").AddComponent<GameStateTrigger>();
        trigger.TriggerGameStates = [GameState.GAME_OVER];
        var heard = new List<string>();
        trigger.OnStateMatched.AddListener(() => heard.Add("match:" + c.CurrentGameState));
        trigger.OnInvalidState.AddListener(() => heard.Add("invalid:" + c.CurrentGameState));
        // The trigger judges the current state on its first frame, which gives the invalid:LAUNCH
        // entry. The listeners must be attached before that frame.
        _game.Frames(1);
        c.SetGameState(GameState.GAME_OVER, []);
        c.SetGameState(GameState.GAMEPLAY, []);
        // TAP_TO_PLAY is not listed; ANY alone makes it match.
        trigger.TriggerGameStates = [GameState.STAGE, GameState.ANY];
        c.SetGameState(GameState.TAP_TO_PLAY, []);
        // With a null list the trigger raises neither event, so STAGE leaves no entry and the list
        // ends at TAP_TO_PLAY.
        trigger.TriggerGameStates = null;
        c.SetGameState(GameState.STAGE, []);
        Assert.Equal(["invalid:LAUNCH", "match:GAME_OVER", "invalid:GAMEPLAY", "match:TAP_TO_PLAY"], heard);
    }
}

/// <summary>State followers that a scene creates before the framework has started, when there is no controller yet.</summary>
public sealed class GameStateFollowerStartTests
{
    public static TheoryData<string> Followers => new() { "enabler", "trigger", "sound" };

    // Builds one follower listed for GAMEPLAY only and answers whether it currently follows GAMEPLAY.
    private static Func<bool> Follower(string kind)
    {
        switch (kind)
        {
            case "enabler":
                var panel = new Loom.SceneObject("Panel", typeof(GameStateEnabler));
                panel.GetComponent<GameStateEnabler>()!.activeOnStates = [GAMEPLAY];
                return () => panel.ActiveSelf;
            case "trigger":
                var trigger = new Loom.SceneObject("Trigger").AddComponent<GameStateTrigger>();
                trigger.TriggerGameStates = [GAMEPLAY];
                // Holds whichever event came last, so one variable can show both a match and the
                // later loss of it.
                var matched = false;
                trigger.OnStateMatched.AddListener(() => matched = true);
                trigger.OnInvalidState.AddListener(() => matched = false);
                return () => matched;
            default:
                var sound = new Loom.SceneObject("StateSound").AddComponent<GameCore.Sounds.GameStateSound>();
                sound.sound = "jump";
                sound.validStates = [GAMEPLAY];
                // Without this the sound would have no reason to stop on leaving GAMEPLAY, and the
                // answer could not go back to false.
                sound.StopOnInvalidState = true;
                // The source belongs to the Sounds scene, which therefore has to be loaded before
                // this is called.
                var jump = Loom.SceneObject.Find("jump")!.GetComponent<GameCore.Sounds.SoundSource>()!;
                return () => jump.Released.Count > 0;
        }
    }

    [Theory]
    [MemberData(nameof(Followers))]
    public void A_follower_made_before_the_framework_started_follows_the_state_once_the_controller_exists(string kind)
    {
        using var game = new GameHost(startCore: false, sounds: true, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", SoundsTests.Scene));
        var follows = Follower(kind);
        // the trigger starts on its first frame; the sounds get past their first cooldown
        game.Frames(60);
        // Proves that the follower went through its own start without a controller, which is the
        // case under test.
        Assert.False(GameController.InstanceExists);

        game.StartCore();
        var c = game.Controller;
        var seen = new List<bool>();
        // The follower is taken out of, into and out of its state again. The first false rules out
        // one that is stuck on, the last one that never lets go.
        foreach (var state in new[] { MAIN_MENU, GAMEPLAY, MAIN_MENU })
        {
            c.SetGameState(state, []);
            game.Frames(1);
            seen.Add(follows());
        }

        Assert.Equal([false, true, false], seen);
    }

    [Fact]
    public void A_follower_disabled_or_destroyed_before_the_controller_exists_stays_out_of_it()
    {
        using var game = new GameHost(startCore: false, sounds: true, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", SoundsTests.Scene));
        // The returned function is not needed; the object is found by its name instead.
        Follower("enabler");
        var panel = Loom.SceneObject.Find("Panel")!;
        Follower("sound");
        var sound = Loom.SceneObject.Find("StateSound")!.GetComponent<GameCore.Sounds.GameStateSound>()!;
        game.Frames(60);
        Loom.EngineObject.Destroy(panel);
        sound.Enabled = false;
        // One frame lets the destruction and the disabling take effect before a controller
        // appears.
        game.Frames(1);

        game.StartCore();
        game.Controller.SetGameState(GAMEPLAY, []);
        game.Frames(1);

        // GAMEPLAY is the sound's listed state, so an empty list means that the disabled component
        // did not react.
        Assert.Empty(Loom.SceneObject.Find("jump")!.GetComponent<GameCore.Sounds.SoundSource>()!.Released);
        Assert.Empty(game.Errors);
    }
}
