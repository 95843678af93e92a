using Loom;

/// <summary>The controller's host component; it has no behaviour of its own.</summary>
public class EmptyComponent : Component
{
}
