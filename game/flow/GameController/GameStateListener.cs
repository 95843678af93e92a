using Loom;

/// <summary>
/// A component that follows the game controller's state changes. Subclasses choose when to subscribe and leave, since
/// some follow the state for their whole life and others only while enabled.
/// </summary>
public abstract class GameStateListener : Component
{
    private GameController? _subscribed;

    /// <summary>Follows the current controller, if there is one; with <paramref name="replayCurrent"/> it is told the present state at once.</summary>
    protected void Subscribe(bool replayCurrent)
    {
        _subscribed = GameController.Instance;
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.OnGameStateChangedEvent += OnStateChanged;
        if (replayCurrent)
        {
            OnStateChanged(_subscribed.CurrentGameState, []);
        }
    }

    protected void Unsubscribe()
    {
        // A controller torn down with the game no longer holds its event.
        if (_subscribed is not null && !GameController.GameWasDestroyed)
        {
            _subscribed.OnGameStateChangedEvent -= OnStateChanged;
        }

        _subscribed = null;
    }

    protected abstract void OnStateChanged(GameState state, object[] args);
}
