namespace Loom.UI;

/// <summary>
/// Base of the interface components: they live on a <see cref="UI.RectTransform"/> (the object takes one when the first
/// of them is added) and hear about changes of their rectangle, parent and children.
/// </summary>
public abstract class UIBehaviour : Component
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True while the component is enabled on an active object.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>The size or pivot of the object's rectangle changed (also when its parent's did).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A child was added, removed, moved in order, or switched on or off.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>A canvas group on this object or above changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
