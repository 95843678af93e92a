namespace Loom;

/// <summary>
/// A parameterless event authored in a scene ("calls") that code can also listen to. Scene components expose these as
/// their outward hooks; the calls run in authored order, then the code listeners in subscription order.
/// </summary>
[Serializable]
public class SceneEvent
{
    public List<SceneEventCall> calls = new();

    private Action? _listeners;

    public void AddListener(Action listener) => _listeners += listener;

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    /// <summary>Authored calls plus code listeners.</summary>
    public int ListenerCount => calls.Count + (_listeners?.GetInvocationList().Length ?? 0);

    public void Invoke()
    {
        SceneEventInvoker.Run(calls, null, hasArgument: false);
        _listeners?.Invoke();
    }
}
