using Loom;

/// <summary>The controller's host component; it has no behaviour of its own.</summary>
public class EmptyComponent : Component
{
}

/// <summary>The persistent receiver of the engine's pause, focus and end signals.</summary>
public class ApplicationPauseReceiver : Component
{
    private static bool isInited;

    internal static void Init()
    {
        if (isInited)
        {
            return;
        }

        isInited = true;
        var obj = new SceneObject(nameof(ApplicationPauseReceiver));
        obj.AddComponent<ApplicationPauseReceiver>();
        MakePersistent(obj);
    }

    internal static void ResetForTests() => isInited = false;

    protected override void Awake() => EngineLog.Info("ApplicationPauseReceiver awake");

    protected override void OnApplicationPause(bool paused) => GameController.Instance?.GamePaused(paused);

    // Losing focus counts as a pause; the repeated value is ignored by the controller.
    protected override void OnApplicationFocus(bool focused) => GameController.Instance?.GamePaused(!focused);

    protected override void OnDestroy()
    {
        if (!GameController.GameWasDestroyed)
        {
            GameController.ApplicationEnded();
        }
    }
}

public delegate void GameControllerInputManagerEvent();

/// <summary>Reports the device back key.</summary>
public class GameControllerInputManager : Component
{
    public static event GameControllerInputManagerEvent? OnBackClicked;

    protected override void Update()
    {
        if (Input.BackPressed)
        {
            OnBackClicked?.Invoke();
        }
    }
}

/// <summary>Keeps its object active exactly in the listed states.</summary>
public class GameStateEnabler : GameStateListener
{
    public List<GameState> activeOnStates = new();

    protected override void Awake() => Subscribe(replayCurrent: true);

    protected override void OnDestroy() => Unsubscribe();

    protected override void OnStateChanged(GameState state, object[] args) => SceneObject.SetActive(activeOnStates.Contains(state));
}

/// <summary>A button that enters a state, or steps back out of it when it is already current.</summary>
public class ChangeStateButton : Component
{
    public GameState stateToChange;
    public bool canSetLastState;

    public GameState StateToChange => stateToChange;

    /// <summary>The click: bound to the button's click event in the scene.</summary>
    public void OnClick()
    {
        var controller = GameController.Instance;
        if (controller is null)
        {
            return;
        }

        if (canSetLastState && controller.CurrentGameState == stateToChange)
        {
            controller.SetLastGameState();
        }
        else
        {
            controller.SetGameState(stateToChange, []);
        }
    }
}

/// <summary>Raises an authored event when the state is one of its list (or <see cref="GameState.ANY"/> is listed), another otherwise.</summary>
public class GameStateTrigger : GameStateListener
{
    public GameState[]? TriggerGameStates;
    public SceneEvent OnStateMatched = new();
    public SceneEvent OnInvalidState = new();

    protected override void Start() => Subscribe(replayCurrent: true);

    protected override void OnDestroy() => Unsubscribe();

    protected override void OnStateChanged(GameState state, object[] args)
    {
        if (TriggerGameStates is null)
        {
            return;
        }

        foreach (var s in TriggerGameStates)
        {
            if (s == state || s == GameState.ANY)
            {
                OnStateMatched.Invoke();
                return;
            }
        }

        OnInvalidState.Invoke();
    }
}
