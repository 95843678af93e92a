using Loom;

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
