using Loom;

namespace Kestrane;

/// <summary>Base of the scene components that carry one value for an event-system command.</summary>
public abstract class EventParameterComponent : Component
{
}
