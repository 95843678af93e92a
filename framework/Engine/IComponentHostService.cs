/*
 * Contract for code that needs frame ticks or routines without being a component;
 * SaveRequestBatcher, for one, times its window with LateFrameUpdate.
 */
using System.Collections;
using Loom;

namespace Kestrane.Engine;

/// <summary>Per-frame and application events, routines and delayed calls for code that has no component of its own.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/componentHostServiceType", "Kestrane.Engine.ComponentHostService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IComponentHostService : ICoreService
{
    event Action FrameUpdate;
    event Action LateFrameUpdate;
    event Action<bool> ApplicationPause;
    event Action<bool> ApplicationFocus;
    event Action ApplicationQuit;
    event Action Disable;

    /// <summary>
    /// Counts unscaled frame time, so a changed time scale does not stretch the delay, unlike
    /// InvokeAfter.
    /// </summary>
    void InvokeAfterRealtime(Action callback, float seconds);
    void InvokeAfter(Action callback, float seconds);
    void CancelInvokeAfter(Action callback);
    Routine? StartRoutine(IEnumerator routine);
    Routine? StartRoutine(IEnumerator routine, Action<IEnumerator> completion);
    /// <summary>
    /// Takes the same enumerator object that was passed to StartRoutine; an equal but separate one
    /// is not found.
    /// </summary>
    void StopRoutine(IEnumerator routine);
}
