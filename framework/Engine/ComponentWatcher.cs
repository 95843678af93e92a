/*
 * Turns the engine's protected lifecycle callbacks into public events, so that other objects can
 * follow this component without deriving from it.
 */
using Loom;

namespace Kestrane.Engine;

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
