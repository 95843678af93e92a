using Loom;

namespace GameCore.UI;

/// <summary>
/// A page of a <see cref="ScrollSnapRect"/> that wants to know when it becomes the current page, stops being it, and
/// how far the content is from showing it while it moves. Subclasses add what the page does with it.
/// </summary>
public class ScrollSnapRectItemBase : Component
{
    public Action<ScrollSnapRectItemBase>? OnFocused;
    public Action<ScrollSnapRectItemBase>? OnUnfocused;

    /// <summary>Objects a subclass works with, authored on the page.</summary>
    public List<EngineObject> data = new();

    public virtual void Focus() => OnFocused?.Invoke(this);

    public virtual void Unfocus() => OnUnfocused?.Invoke(this);

    /// <summary>The distance, in UI units, between the content's position and the one that centres this page.</summary>
    public virtual void DistanceToFocus(float value)
    {
    }
}
