namespace Loom;

/// <summary>A scene event with one argument; authored calls may take the argument or nothing.</summary>
[Serializable]
public class SceneEvent<T>
{
    public List<SceneEventCall> Calls = new();

    private Action<T>? _listeners;

    public void AddListener(Action<T> listener) => _listeners += listener;

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public int ListenerCount => Calls.Count + (_listeners?.GetInvocationList().Length ?? 0);

    public void Invoke(T value)
    {
        SceneEventInvoker.Run(Calls, value, hasArgument: true);
        _listeners?.Invoke(value);
    }
}
