/*
 * Lets a routine wait on a scene load or unload and hear about its progress. The base wait polls
 * the operation it was given: reading KeepWaiting compares progress with the last reported value,
 * raises ProgressChangedTo on a change and keeps waiting until the operation is done. The scene
 * waits start their operation while being constructed and pass it to that base. ComponentWatcher
 * is separate and turns its component callbacks into events.
 */
using Loom;

namespace Kestrane.Engine;

/// <summary>A routine wait on an engine asynchronous operation, reporting progress changes.</summary>
public class AsyncOperationYieldInstruction : RoutineWait
{
    private const float Tolerance = 1e-6f;

    private readonly SceneLoadOperation? _operation;
    private float _lastProgress;

    public AsyncOperationYieldInstruction(SceneLoadOperation? operation)
    {
        _operation = operation;
        if (operation is null)
        {
            Log.Error("AsyncOperation that is assigned in the constructor is null. This is not supported.");
        }
    }

    public event Action<float>? ProgressChangedTo;

    public SceneLoadOperation? Operation => _operation;

    public float Progress => _operation?.Progress ?? 0f;

    public override bool KeepWaiting
    {
        // Reading this has side effects, since it is the only place progress is sampled. With no
        // operation it logs and returns false, so the wait ends at once.
        get
        {
            if (_operation is null)
            {
                Log.Error("AsyncOperation has to be set in the constructor of the AsyncOperationYieldInstruction.");
                return false;
            }

            var progress = _operation.Progress;
            // The last value starts at 0, so readings of 0, 0.5, 0.5 raise the event once, with
            // 0.5.
            if (MathF.Abs(progress - _lastProgress) > Tolerance)
            {
                _lastProgress = progress;
                ProgressChangedTo?.Invoke(progress);
            }

            // Checked after the report, so a progress change seen on the final poll still reaches
            // subscribers.
            return !_operation.IsDone;
        }
    }
}

/// <summary>Starts an asynchronous scene load and waits for it.</summary>
public sealed class WaitForSceneLoad(string sceneName, LoadSceneMode loadMode = LoadSceneMode.Single)
    : AsyncOperationYieldInstruction(SceneManager.LoadSceneAsync(sceneName, loadMode));

/// <summary>Starts an asynchronous unload and waits for it.</summary>
public sealed class WaitForSceneUnload : AsyncOperationYieldInstruction
{
    public WaitForSceneUnload(Scene scene) : base(SceneManager.UnloadSceneAsync(scene))
    {
    }

    /// <summary>
    /// A null lookup result passes null to the base, which logs an error and then does not wait.
    /// </summary>
    public WaitForSceneUnload(string sceneName) : base(SceneManager.GetSceneByName(sceneName) is { } scene ? SceneManager.UnloadSceneAsync(scene) : null)
    {
    }
}

/// <summary>Reports its object's destruction, enabling and disabling.</summary>
public sealed class ComponentWatcher : Component
{
    public event Action? Destroyed;
    public event Action? EnabledEvent;
    public event Action? DisabledEvent;

    protected override void OnEnable() => EnabledEvent?.Invoke();

    protected override void OnDisable() => DisabledEvent?.Invoke();

    protected override void OnDestroy() => Destroyed?.Invoke();
}
