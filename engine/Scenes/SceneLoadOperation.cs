namespace Loom;

/// <summary>An asynchronous scene load or unload.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    internal Task<Blueprint>? ReadTask;

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>0 to 1; a load held by <see cref="AllowSceneActivation"/> stops at 0.9.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene, or null when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>When false the load waits at 0.9 progress until set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal void SetProgress(float p) => Progress = MathF.Max(Progress, p);

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        Signal.Raise(handlers, this);
    }
}
