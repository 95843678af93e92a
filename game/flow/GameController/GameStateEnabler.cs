using Loom;

/// <summary>Keeps its object active exactly in the listed states.</summary>
public class GameStateEnabler : GameStateListener
{
    public List<GameState> activeOnStates = new();

    protected override void Awake() => Subscribe(replayCurrent: true);

    protected override void OnDestroy() => Unsubscribe();

    protected override void OnStateChanged(GameState state, object[] args) => SceneObject.SetActive(activeOnStates.Contains(state));
}
