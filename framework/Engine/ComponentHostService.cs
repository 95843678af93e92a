/*
 * Gives code outside components access to frame events, routines and timed calls through one
 * persistent scene object. Initialize creates that object, and until then subscriptions and
 * routine starts have no effect. Routines are tracked by their enumerator object, so that
 * StopRoutine can find the handle. A delayed call is a routine that waits and then runs the
 * callback, with an extra lookup from callback to enumerator for cancelling.
 */
using System.Collections;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Engine;

/// <summary>Owns one persistent <see cref="HostComponent"/> and offers its events, routines and delayed calls.</summary>
[RequiredServices]
[InitializeAfterServices(typeof(ILoggerConfiguratorService))]
public class ComponentHostService : CoreService, IComponentHostService
{
    public const string HostObjectName = "ComponentHost";

    /// <summary>
    /// Routines started with a completion; the value is the handle of the RunWithCompletion
    /// wrapper, not of the routine itself.
    /// </summary>
    private readonly Dictionary<IEnumerator, Routine> _routines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IEnumerator, Routine> _plainRoutines = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Looked up by delegate equality, so a new delegate for the same method and target finds the
    /// entry.
    /// </summary>
    private readonly Dictionary<Action, IEnumerator> _delayedCalls = new();

    public ComponentHostService()
    {
        // Runs what is already queued for the main thread, since no host component exists yet to
        // drain the queue each frame.
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    public HostComponent? Host { get; private set; }

    public event Action FrameUpdate
    {
        add => Forward(h => h.FrameUpdate += value);
        remove => Forward(h => h.FrameUpdate -= value);
    }

    public event Action LateFrameUpdate
    {
        add => Forward(h => h.LateFrameUpdate += value);
        remove => Forward(h => h.LateFrameUpdate -= value);
    }

    public event Action<bool> ApplicationPause
    {
        add => Forward(h => h.ApplicationPause += value);
        remove => Forward(h => h.ApplicationPause -= value);
    }

    public event Action<bool> ApplicationFocus
    {
        add => Forward(h => h.ApplicationFocus += value);
        remove => Forward(h => h.ApplicationFocus -= value);
    }

    public event Action ApplicationQuit
    {
        add => Forward(h => h.ApplicationQuit += value);
        remove => Forward(h => h.ApplicationQuit -= value);
    }

    public event Action Disable
    {
        add => Forward(h => h.Disable += value);
        remove => Forward(h => h.Disable -= value);
    }

    /// <summary>
    /// A reference can outlast its engine object, so the component and its scene object are tested
    /// as well as null.
    /// </summary>
    private bool HostAlive => Host is not null && Host && Host.SceneObject;

    protected override void Initialize()
    {
        var hostObject = new SceneObject(HostObjectName);
        Host = hostObject.AddComponent<HostComponent>();
        EngineObject.MakePersistent(hostObject);
    }

    protected override void Deinitialize()
    {
        if (!HostAlive)
        {
            return;
        }

        Host!.StopAllRoutines();
        _routines.Clear();
        _plainRoutines.Clear();
        EngineObject.Destroy(Host.SceneObject);
    }

    public Routine? StartRoutine(IEnumerator routine)
    {
        if (!HostAlive || routine is null)
        {
            return null;
        }

        var handle = Host!.StartRoutine(routine);
        if (handle.IsDone && handle.WasStopped)
        {
            return null;
        }

        // Only a routine still running is tracked; its Completed handler takes the entry out
        // again.
        if (!handle.IsDone)
        {
            _plainRoutines[routine] = handle;
            handle.Completed += _ => _plainRoutines.Remove(routine);
        }

        return handle;
    }

    public Routine? StartRoutine(IEnumerator routine, Action<IEnumerator> completion)
    {
        if (!HostAlive || routine is null)
        {
            return null;
        }

        var wrapper = Host!.StartRoutine(RunWithCompletion(routine, completion));
        // A wrapper that finished inside StartRoutine has already run its own removal, so an entry
        // added now would stay behind.
        if (!wrapper.IsDone)
        {
            _routines[routine] = wrapper;
        }

        return wrapper.IsDone && wrapper.WasStopped ? null : wrapper;
    }

    public void StopRoutine(IEnumerator routine)
    {
        if (!HostAlive || routine is null)
        {
            return;
        }

        if (_routines.Remove(routine, out var wrapper))
        {
            // Stopping the wrapper keeps it from reaching its last step, so the completion is not
            // called.
            wrapper.Stop();
        }

        if (_plainRoutines.Remove(routine, out var plain))
        {
            plain.Stop();
        }
    }

    public void InvokeAfter(Action callback, float seconds) => StartDelayedCall(callback, seconds, realtime: false);

    public void InvokeAfterRealtime(Action callback, float seconds) => StartDelayedCall(callback, seconds, realtime: true);

    public void CancelInvokeAfter(Action callback)
    {
        // Fails with a warning for null, for an unknown callback and for one that has already run.
        if (callback is not null && _delayedCalls.Remove(callback, out var waiting))
        {
            StopRoutine(waiting);
            return;
        }

        Log.Warning("Could not find delegate. Impossible to cancel invokation.");
    }

    private void StartDelayedCall(Action callback, float seconds, bool realtime)
    {
        if (callback is null)
        {
            return;
        }

        var waiting = Wait(seconds, realtime);
        _delayedCalls[callback] = waiting;
        StartRoutine(waiting, _ =>
        {
            // Removed before the call, so a callback that schedules itself again keeps its new
            // entry.
            _delayedCalls.Remove(callback);
            callback();
        });
    }

    private static IEnumerator Wait(float seconds, bool realtime)
    {
        // Counts the elapsed share of the delay: with 2 seconds and frames of 0.5, each step adds
        // 0.25 and the fourth reaches 1, so the routine ends when it is next resumed.
        var t = 0f;
        while (t < 1f)
        {
            // At seconds 0 the first step makes t infinite (or NaN at a stopped clock): the call comes next frame.
            t += (realtime ? Time.UnscaledDeltaTime : Time.DeltaTime) / seconds;
            yield return null;
        }
    }

    private IEnumerator RunWithCompletion(IEnumerator routine, Action<IEnumerator> completion)
    {
        yield return routine;
        // The entry goes first, so a completion that starts the same enumerator again does not
        // lose the new one.
        _routines.Remove(routine);
        completion?.Invoke(routine);
    }

    private void Forward(Action<HostComponent> subscribe)
    {
        // A subscription made without a live host is dropped with a warning; it is not kept for
        // later.
        if (!HostAlive)
        {
            Log.Warning("The component host service has not started; its events cannot be used yet.");
            return;
        }

        subscribe(Host!);
    }
}
