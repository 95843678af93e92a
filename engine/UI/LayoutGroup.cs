/*
 * Holds what concrete layout groups build on: the list of participating children and the minimum,
 * preferred and flexible totals, stored per axis. LayoutRebuilder runs a pass as horizontal input,
 * horizontal placement, vertical input, vertical placement. The base horizontal input only
 * collects children; a subclass works out the totals and stores them through
 * SetLayoutInputForAxis, and the size properties read them back. Setters and layout events end in
 * SetDirty, which queues the layout root instead of laying out at once.
 */
using System.Numerics;

namespace Loom.UI;

/// <summary>Base of the layout groups: padding, child alignment, the children taking part and the sizes it reports.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    /// <summary>
    /// The numeric value matters: GetAlignmentOnAxis takes value % 3 as the column and value / 3 as
    /// the row, so 5 gives 1 across (right) and 0.5 down (middle).
    /// </summary>
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    /// <summary>The active children that take part, in sibling order (filled by the horizontal input pass).</summary>
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset padding
    {
        get => _padding;
        set
        {
            // There is no equality check, so every assignment marks the layout. Editing the fields
            // of the current RectOffset marks nothing.
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment != value)
            {
                _childAlignment = value;
                SetDirty();
            }
        }
    }

    public float MinWidth => _totalMin.X;
    public float preferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float preferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// An override needs this base call before it reads RectChildren. The later steps of the pass
    /// reuse the list, so it is rebuilt only here.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.SceneObject.ActiveInHierarchy && !Ignored(child))
            {
                RectChildren.Add(child);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        // Only the given axis is replaced, so the widths from the horizontal pass survive the
        // vertical one.
        _totalMin = RectTransform.With(_totalMin, axis, totalMin);
        _totalPreferred = RectTransform.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = RectTransform.With(_totalFlexible, axis, totalFlexible);
    }

    /// <summary>Where content of this size (without padding) starts along an axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Get(RectTransform.Rect.Size, axis);
        // With width 200, padding 10 + 10 and content 100, the surplus is 80, so centred content
        // starts at 10 + 40 = 50. Oversized content makes the surplus negative: at 220 it is -40
        // and the start is -10, spilling evenly past both padded edges.
        var surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 at the left or top, 0.5 in the middle, 1 at the right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> in from the left (axis 0) or top (axis 1) edge with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>Places a child without changing its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, RectTransform.Get(rect.sizeDelta, axis));

    protected void SetDirty()
    {
        // Without an owner there is nothing to mark. Repeated calls are harmless, since a root is
        // queued only once.
        if (Owner is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    /// <summary>
    /// Resizes caused by the running pass of this group's own layout root are dropped by
    /// MarkLayoutForRebuild, so they queue no second pass.
    /// </summary>
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    private static bool Ignored(RectTransform child)
    {
        var components = child.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The element must itself be active and enabled; disabling it brings the child back
            // into the layout.
            if (components[i] is LayoutElement { IgnoreLayout: true } e && e.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
