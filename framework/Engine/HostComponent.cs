using Kestrane.Utility;
using Loom;

namespace Kestrane.Engine;

/// <summary>Relays the engine's callbacks as events; after each frame update it drains the main-thread queue.</summary>
public sealed class HostComponent : Component
{
    public event Action? FrameUpdate;
    public event Action? LateFrameUpdate;
    public event Action<bool>? ApplicationPause;
    public event Action<bool>? ApplicationFocus;
    public event Action? ApplicationQuit;
    public event Action? Disable;

    protected override void Update()
    {
        try
        {
            FrameUpdate?.Invoke();
        }
        finally
        {
            // Work handed back by other threads runs even when a frame handler failed.
            ThreadUtility.InvokeAwaitingCallbacks();
        }
    }

    protected override void LateUpdate() => LateFrameUpdate?.Invoke();

    protected override void OnApplicationPause(bool paused) => ApplicationPause?.Invoke(paused);

    protected override void OnApplicationFocus(bool focused) => ApplicationFocus?.Invoke(focused);

    protected override void OnApplicationQuit() => ApplicationQuit?.Invoke();

    protected override void OnDisable() => Disable?.Invoke();
}
