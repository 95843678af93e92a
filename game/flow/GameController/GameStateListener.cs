using Loom;

/// <summary>
/// A component that follows the game controller's state changes. Subclasses choose when to subscribe and leave, since
/// some follow the state for their whole life and others only while enabled. One that subscribes before the controller
/// exists (a scene loaded before the framework has started) follows it as soon as it is created.
/// </summary>
public abstract class GameStateListener : Component
{
    private GameController? _subscribed;
    private bool _waiting;
    private bool _replayOnArrival;

    /// <summary>Follows the controller, now or once it exists; with <paramref name="replayCurrent"/> it is told the present state at once.</summary>
    protected void Subscribe(bool replayCurrent)
    {
        if (_subscribed is not null || _waiting)
        {
            return;
        }

        var controller = GameController.Instance;
        if (controller is not null)
        {
            Follow(controller, replayCurrent);
        }
        else if (!GameController.GameWasDestroyed)
        {
            _waiting = true;
            _replayOnArrival = replayCurrent;
            GameController.Created += OnControllerCreated;
        }
    }

    protected void Unsubscribe()
    {
        StopWaiting();

        // A controller torn down with the game no longer holds its event.
        if (_subscribed is not null && !GameController.GameWasDestroyed)
        {
            _subscribed.OnGameStateChangedEvent -= OnStateChanged;
        }

        _subscribed = null;
    }

    protected abstract void OnStateChanged(GameState state, object[] args);

    private void OnControllerCreated(GameController controller)
    {
        StopWaiting();
        Follow(controller, _replayOnArrival);
    }

    private void Follow(GameController controller, bool replayCurrent)
    {
        _subscribed = controller;
        controller.OnGameStateChangedEvent += OnStateChanged;
        if (replayCurrent)
        {
            OnStateChanged(controller.CurrentGameState, []);
        }
    }

    private void StopWaiting()
    {
        if (_waiting)
        {
            GameController.Created -= OnControllerCreated;
            _waiting = false;
        }
    }
}
