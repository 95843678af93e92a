/*
 * Lets a routine wait for a scene load and raises ProgressChangedTo along the way. There is no
 * timer behind it: progress is compared and reported only when KeepWaiting is read.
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
        get
        {
            // Without an operation the wait ends at once, as nothing could ever finish it.
            if (_operation is null)
            {
                Log.Error("AsyncOperation has to be set in the constructor of the AsyncOperationYieldInstruction.");
                return false;
            }

            var progress = _operation.Progress;
            // Compared with the last reported value, which starts at 0, so a progress of 0 raises
            // nothing at first and tiny steps add up until they pass the tolerance.
            if (MathF.Abs(progress - _lastProgress) > Tolerance)
            {
                _lastProgress = progress;
                ProgressChangedTo?.Invoke(progress);
            }

            return !_operation.IsDone;
        }
    }
}
