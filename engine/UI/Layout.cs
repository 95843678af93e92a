/*
 * Implements automatic UI layout, from the interfaces components implement to the passes that
 * drive them. A change in a component calls SetDirty, which has LayoutRebuilder queue the topmost
 * connected layout group; RebuildPending later runs each queued root. A rebuild calculates widths,
 * applies them, then does the same for heights, so heights can depend on final widths. Groups read
 * child sizes through LayoutUtility, which merges the elements on an object by priority, and keep
 * totals and a child list between steps. That list is filled by the horizontal calculation, so the
 * other steps rely on it having run first.
 */
using System.Numerics;

namespace Loom.UI;

/// <summary>Something that reports the sizes a layout group should give it (labels, images, layout elements, groups).</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes; called children first, before <see cref="ILayoutController.SetLayoutHorizontal"/>.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>
    /// Runs after widths have been applied to the tree, so a height may be worked out from the
    /// final width, as GridLayoutGroup does when it counts its columns.
    /// </summary>
    void CalculateLayoutInputVertical();

    /// <summary>
    /// A negative size means no opinion; LayoutUtility then looks to the other elements on the
    /// object.
    /// </summary>
    float minWidth { get; }
    float preferredWidth { get; }

    /// <summary>A share of the space left over; negative means none.</summary>
    float flexibleWidth { get; }

    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority with a value of 0 or more decides.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rect transform sizes during a layout pass.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called parents first, once the widths of the whole subtree have been calculated, so a
    /// controller already has its own final width when it sizes its children.
    /// </summary>
    void SetLayoutHorizontal();

    /// <summary>
    /// Called after the vertical calculation, which itself follows SetLayoutHorizontal.
    /// </summary>
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sizes its own object; it runs before the groups on that object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    /// <summary>
    /// Writing these fields notifies nobody; assign the object to LayoutGroup.padding again to have
    /// the layout marked.
    /// </summary>
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;

    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes an object reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// The sizes start at -1, which LayoutUtility.Get skips, so a component with only one size set
    /// leaves the others to the remaining elements on the object.
    /// </summary>
    [SerializeField] private float _minWidth = -1f;
    [SerializeField] private float _minHeight = -1f;
    [SerializeField] private float _preferredWidth = -1f;
    [SerializeField] private float _preferredHeight = -1f;
    [SerializeField] private float _flexibleWidth = -1f;
    [SerializeField] private float _flexibleHeight = -1f;
    /// <summary>
    /// Higher than the 0 a LayoutGroup reports by default, so a size set here wins over a group on
    /// the same object.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    /// <summary>Layout groups leave this object where it is.</summary>
    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int layoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    /// <summary>
    /// Sizes here are stored values, so neither calculation pass has anything to work out.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => SetDirty();

    /// <summary>
    /// Disabling matters as much as enabling: the sizes stop counting and an ignored child rejoins
    /// the layout, so the surrounding group has to run again.
    /// </summary>
    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnTransformParentChanged() => SetDirty();

    private void SetDirty()
    {
        // Without an Owner there is no object whose layout could be marked, so a setter used then
        // just stores its value.
        if (Owner is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Only float properties can match here; bool and int values pass straight on. NaN or
        // infinity would spread through the sums of the parent group, so the old value is kept and
        // the refusal logged.
        if (value is float f && !float.IsFinite(f))
        {
            EngineLog.Error($"LayoutElement '{Name}': refused a non-finite size {f}.");
            return;
        }

        // An unchanged value must not mark the layout, or code that assigns the same size every
        // frame would force a rebuild every frame.
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }
}

/// <summary>Base of the layout groups: padding, child alignment, the children taking part and the sizes it reports.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// X holds widths and Y heights. The two halves are written by separate passes through
    /// SetLayoutInputForAxis, so between them Y still holds the previous layout's heights.
    /// </summary>
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    /// <summary>The active children that take part, in sibling order (filled by the horizontal input pass).</summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding
    {
        get => _padding;
        set
        {
            // Null becomes zero padding. There is no equality test here, so assigning the same
            // instance after editing its fields still marks the layout.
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

    /// <summary>
    /// These report what the last calculation pass stored; a change to a child shows up only after
    /// the next one.
    /// </summary>
    public float minWidth => _totalMin.X;
    public float preferredWidth => _totalPreferred.X;
    public float flexibleWidth => _totalFlexible.X;
    public float minHeight => _totalMin.Y;
    public float preferredHeight => _totalPreferred.Y;
    public float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Rebuilds the list from scratch on each pass. Overrides call this before reading
        // rectChildren, and the later steps of the same rebuild reuse the list as it stands.
        rectChildren.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.SceneObject.ActiveInHierarchy && !Ignored(child))
            {
                rectChildren.Add(child);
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
        // Replaces one component and keeps the other, so storing heights leaves the widths of the
        // earlier pass intact.
        _totalMin = RectTransform.With(_totalMin, axis, totalMin);
        _totalPreferred = RectTransform.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = RectTransform.With(_totalFlexible, axis, totalFlexible);
    }

    /// <summary>Where content of this size (without padding) starts along an axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Padding is added here, so callers pass the bare content size. With 100 available, 10
        // padding on each side and content of 50, required is 70 and the surplus 30; centred, the
        // start is 10 + 30 * 0.5 = 25.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var available = RectTransform.Get(rectTransform.rect.Size, axis);
        var surplus = available - required;
        // The surplus goes negative when content is too large. Left or top alignment then
        // overflows at the far end, centring at both ends, and right or bottom alignment at the
        // near end.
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
        if (Owner is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    /// <summary>
    /// Shared by the setters of derived groups: stores the value and marks the layout only on a
    /// real change. Setters that reject a value pass the current one, which ends here without
    /// effect.
    /// </summary>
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
    /// A resized group has to place its children again. Notices that arrive while a rebuild is
    /// running are dropped by MarkLayoutForRebuild, so a layout does not requeue itself through its
    /// own resizing.
    /// </summary>
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    private static bool Ignored(RectTransform child)
    {
        var components = child.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A disabled LayoutElement has no say, so its child takes part again even with
            // ignoreLayout set.
            if (components[i] is LayoutElement { ignoreLayout: true } e && e.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Lays its children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;

    /// <summary>Space between neighbouring children.</summary>
    public float spacing
    {
        get => _spacing;
        // A non-finite spacing turns into the current value, so SetProperty sees no change and the
        // layout is not marked.
        set => SetProperty(ref _spacing, float.IsFinite(value) ? value : _spacing);
    }

    /// <summary>Children share space left over along the width even when they are not flexible.</summary>
    public bool childForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetProperty(ref _childForceExpandWidth, value);
    }

    /// <summary>
    /// Height counterpart of childForceExpandWidth: every child counts as having a flexible height
    /// of at least 1.
    /// </summary>
    public bool childForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetProperty(ref _childForceExpandHeight, value);
    }

    /// <summary>The group sets its children's widths from their layout sizes; otherwise it only places them.</summary>
    public bool childControlWidth
    {
        get => _childControlWidth;
        set => SetProperty(ref _childControlWidth, value);
    }

    /// <summary>
    /// When off, the height in a child's sizeDelta is taken as its minimum and preferred height and
    /// is left unchanged.
    /// </summary>
    public bool childControlHeight
    {
        get => _childControlHeight;
        set => SetProperty(ref _childControlHeight, value);
    }

    /// <summary>Sums (along the group's direction) or takes the largest (across it) of the children's sizes.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // False along the stacking direction, true across it. A row has isVertical false, so axis
        // 0 gives false (sum the children) and axis 1 gives true (take the largest).
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Padding is added per child before comparing because the running total already
                // includes it. Padding 20 with children of 30 and 50 gives 70.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // Each child brought a trailing gap, but n children have n - 1 gaps. Two children of
            // 40 with spacing 10 add up to 100, corrected to 90. The count test keeps an empty
            // group from losing a gap it never added.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        // Keeps preferred from falling below minimum, so the interpolation in SetChildrenAlongAxis
        // does not run backwards.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and, when it controls them, sizes) the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Get(rectTransform.rect.Size, axis);
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
        if (alongOtherAxis)
        {
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // The child takes the inner size within its own limits. With size 200, inner 180,
                // minimum 50 and preferred 120 it gets 120, or 180 when flexible. If even the
                // minimum exceeds the inner size, the child keeps its minimum and overflows. The
                // outer MathF.Max prevents crossed bounds, for which Math.Clamp throws.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // An uncontrolled child is moved within the room computed for it, not resized;
                    // alignment splits the difference between that room and its sizeDelta.
                    var offsetInCell = (required - RectTransform.Get(child.sizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var flexibleMultiplier = 0f;
        var totalMin = GetTotalMinSize(axis);
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        // Both sides include padding, so the difference is free space alone. At zero or less the
        // children start at the leading padding and share the space by interpolation below.
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible <= 0f)
            {
                // With no flexible child the surplus stays empty and the block of children is
                // aligned as one. GetStartOffset adds padding itself, so it is taken out of the
                // stored total first.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                // Space per unit of flexibility: a surplus of 60 over flexible sizes 1 and 2 gives
                // 20, so the children grow by 20 and 40.
                flexibleMultiplier = surplus / totalFlexible;
            }
        }

        var minMaxLerp = 0f;
        if (totalMin != totalPreferred)
        {
            // Position between minimum and preferred total. With totals 100 and 300, a size of 150
            // gives 0.25, and each child gets its minimum plus a quarter of its own range. Below
            // the minimum the result is 0, so children keep their minimum and run past the edge.
            // Equal totals skip this, avoiding a division by zero.
            minMaxLerp = Mathx.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        }

        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            // The two parts do not overlap: a surplus exists only once size exceeds the preferred
            // total, and by then the interpolation has reached preferred.
            var childSize = Mathx.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - RectTransform.Get(child.sizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            // Advances by the cell, not by the child's own size, so an uncontrolled child smaller
            // or larger than its cell does not shift those after it.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// CalcAlongAxis and SetChildrenAlongAxis both call this with the same flags; a size rule
    /// changed for one alone would make the children miss the stored totals.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = RectTransform.Get(child.sizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            // Raises flexibility to at least 1 rather than setting it: 0 becomes 1, while 3 stays
            // 3 and still takes three times the share.
            flexible = MathF.Max(flexible, 1f);
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, because CalcAlongAxis walks the rectChildren list that the base call
        // fills.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Relies on the child list gathered by the horizontal calculation and does not collect it
    /// again.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children one below another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // For a column the width is the cross axis, so this stores the widest child plus padding;
        // the heights are summed in the vertical calculation.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in cells of one size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Corner startCorner
    {
        get => _startCorner;
        set => SetProperty(ref _startCorner, value);
    }

    /// <summary>Which way cells are filled first.</summary>
    public Axis startAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    public Vector2 cellSize
    {
        get => _cellSize;
        set => SetProperty(ref _cellSize, Mathx.IsFinite(value) ? value : _cellSize);
    }

    public Vector2 spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, Mathx.IsFinite(value) ? value : _spacing);
    }

    public Constraint constraint
    {
        get => _constraint;
        set => SetProperty(ref _constraint, value);
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int constraintCount
    {
        get => _constraintCount;
        // The count is a divisor when rows or columns are derived from the number of children,
        // hence the floor of 1.
        set => SetProperty(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up: 7 children in 3 rows need 2.33, so 3 columns. Taking off 0.001 keeps
                // a quotient that lands slightly above a whole number from adding an empty column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims for a roughly square grid: 10 children give a root of 3.16, so 4 preferred
                // columns, while a single column is the least the grid accepts.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        // Each column is counted with a gap and the last gap is taken off: 4 columns of 100 with
        // spacing 10 need 4 * 110 - 10 = 430 plus padding. The flexible size of -1 reads as no
        // opinion in LayoutUtility.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Uses the width applied by the horizontal pass just before, so the row count
                // follows the real width. Ten children at 3 columns give 4 rows.
                var columns = CellsThatFit(rectTransform.rect.Width, padding.horizontal, _cellSize.X, _spacing.X);
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }

        var space = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        // Minimum and preferred are the same because cells have a fixed size and the number of
        // rows is already settled.
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var count = rectChildren.Count;
        if (axis == 0)
        {
            // The first pass sizes every cell; the second places them once both directions are known.
            foreach (var child in rectChildren)
            {
                // With both anchors on the parent's top left corner the child no longer stretches,
                // so sizeDelta is its actual size.
                child.anchorMin = new Vector2(0f, 1f);
                child.anchorMax = new Vector2(0f, 1f);
                child.sizeDelta = _cellSize;
            }

            return;
        }

        // An empty grid has to stop here: the clamps below use count as an upper bound, and
        // Math.Clamp throws when that is under 1.
        if (count == 0)
        {
            return;
        }

        var size = rectTransform.rect.Size;
        int cellCountX, cellCountY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                cellCountY = count > cellCountX ? (count + cellCountX - 1) / cellCountX : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = count > cellCountY ? (count + cellCountY - 1) / cellCountY : 1;
                break;
            default:
                cellCountX = CellsThatFit(size.X, padding.horizontal, _cellSize.X, _spacing.X);
                cellCountY = CellsThatFit(size.Y, padding.vertical, _cellSize.Y, _spacing.Y);
                break;
        }

        // Splits the corner value into a horizontal and a vertical flag: LowerLeft is 2, so X is 0
        // and Y is 1, meaning only rows are mirrored.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the columns really in use. If 5 fit but there are 3 children, actualX is 3,
            // so the block is aligned by what is visible, while cellsPerMainAxis stays 5 and still
            // decides where a row wraps.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }

        // Leaves padding out, since GetStartOffset adds it. Three cells of 100 with spacing 10
        // need 3 * 100 + 2 * 10 = 320.
        var required = new Vector2(
            actualX * _cellSize.X + (actualX - 1) * _spacing.X,
            actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal)
            {
                // Index 4 with 3 cells per row lands at x = 1, y = 1. The vertical start axis
                // swaps the roles, so columns fill first.
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors within the used columns: with 3 in use, column 0 becomes 2, so filling
                // starts at the right while positions are still measured from the left.
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>How many cells fit along a side; at least 1, and a large count when cells take no room.</summary>
    private static int CellsThatFit(float side, int paddingSum, float cell, float spacing)
    {
        var step = cell + spacing;
        // Cells without a positive step never fill the side. A quarter of int.MaxValue stands for
        // no limit and leaves headroom for the additions that round up in SetCellsAlongAxis.
        if (step <= 0f)
        {
            return int.MaxValue / 4;
        }

        // One spacing is added to the side because the last cell needs no gap after it: 320 with
        // cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding error from
        // losing a cell that fits exactly.
        var n = MathF.Floor((side - paddingSum + spacing + 0.001f) / step);
        // A side too small for one cell still yields 1, which keeps the result usable as a
        // divisor.
        return n >= 1f ? (int)MathF.Min(n, int.MaxValue / 4) : 1;
    }
}

/// <summary>Sizes its own object to its minimum or preferred layout size (a label to its text, a list to its items).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit != value)
            {
                _horizontalFit = value;
                SetDirty();
            }
        }
    }

    public FitMode verticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit != value)
            {
                _verticalFit = value;
                SetDirty();
            }
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = rectTransform;
        // Reads the sizes calculated for this same object just before. A group on it then lays out
        // its children in the new size, because self controllers run first.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast depends on RectTransform.Axis numbering horizontal as 0 and vertical as 1, like
        // the axis arguments here.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    private void SetDirty()
    {
        if (Owner is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }
}

/// <summary>Reads the combined layout sizes of an object's layout elements.</summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    /// <summary>
    /// Minimum and preferred may come from different components, so they can disagree. A minimum of
    /// 120 with a preferred width of 80 yields 120, and callers can count on preferred not being
    /// below minimum.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// Makes one pass over the object's components, keeping the value of the highest priority seen
    /// so far. A component of priority 1 with preferred width 50 beats one of priority 0 with 80;
    /// if the first reports -1, the answer is 80. With no usable value the fallback is returned.
    /// </summary>
    private static float Get(RectTransform rect, Property property, float fallback)
    {
        var result = fallback;
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            var priority = e.layoutPriority;
            // Skipped only once a higher priority has supplied a usable value, because
            // bestPriority is not raised by elements without an opinion.
            if (priority < bestPriority)
            {
                continue;
            }

            var value = property switch
            {
                Property.MinWidth => e.minWidth,
                Property.PreferredWidth => e.preferredWidth,
                Property.FlexibleWidth => e.flexibleWidth,
                Property.MinHeight => e.minHeight,
                Property.PreferredHeight => e.preferredHeight,
                _ => e.flexibleHeight,
            };

            // Negative means "no opinion"; a higher priority overrides, equal priorities take the largest.
            if (!(value >= 0f))
            {
                continue;
            }

            if (priority > bestPriority)
            {
                result = value;
                bestPriority = priority;
            }
            else if (value > result)
            {
                result = value;
            }
        }

        return result;
    }
}

/// <summary>
/// Runs layout passes. A change marks its layout root (the top of the chain of layout groups above it); at the end
/// of the frame, and before input, each marked root is laid out: sizes are gathered children first, then set parents
/// first, widths before heights.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Pending collects marks between passes and Running holds the batch being laid out. Keeping
    /// them apart lets Pending take new marks while a batch is enumerated.
    /// </summary>
    private static readonly List<RectTransform> Pending = new();
    private static readonly List<RectTransform> Running = new();
    private static bool _rebuilding;

    /// <summary>Lays out <paramref name="layoutRoot"/> and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        // Works on the given object directly: it neither climbs to a containing group nor takes an
        // existing mark out of Pending.
        if (layoutRoot is null || layoutRoot.IsDestroyed)
        {
            return;
        }

        Rebuild(layoutRoot);
    }

    /// <summary>Marks the layout that <paramref name="rect"/> takes part in for the next pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Marks made during a rebuild are ignored, because applying sizes can set off the very
        // callbacks that mark layouts.
        if (_rebuilding || rect is null || rect.IsDestroyed)
        {
            return;
        }

        var root = rect;
        // Climbs while the direct parent has an active layout group, since a child's size can
        // change the size of every group above it. A parent without one ends the climb, even if a
        // group sits higher up.
        while (root.Parent is RectTransform parent && HasLayoutGroup(parent))
        {
            root = parent;
        }

        // No group above and no controller on the object itself means nothing would react to the
        // change, so no pass is queued.
        if (ReferenceEquals(root, rect) && !HasController(rect))
        {
            return;
        }

        // Many changes under one group lead to the same root, which is laid out just once per
        // round.
        if (!Pending.Contains(root))
        {
            Pending.Add(root);
        }
    }

    internal static bool HasPending => Pending.Count > 0;

    /// <summary>Lays out every marked root.</summary>
    internal static void RebuildPending()
    {
        // A pass may mark further roots (a fitter inside a group outside it); they are laid out in the same call.
        for (var rounds = 0; Pending.Count > 0 && rounds < 8; rounds++)
        {
            // The batch is copied and Pending emptied before any work, so a mark added meanwhile
            // counts for the next round. After eight rounds the loop ends, and marks still left
            // wait for the next call.
            Running.Clear();
            Running.AddRange(Pending);
            Pending.Clear();
            foreach (var root in Running)
            {
                // A root may have been destroyed or deactivated since it was marked. Its mark is
                // dropped, not carried over.
                if (!root.IsDestroyed && root.SceneObject.ActiveInHierarchy)
                {
                    Rebuild(root);
                }
            }
        }

        Running.Clear();
    }

    /// <summary>
    /// Clears the static state, which would otherwise keep references to transforms and outlive the
    /// scene they belong to.
    /// </summary>
    internal static void Reset()
    {
        Pending.Clear();
        Running.Clear();
        _rebuilding = false;
    }

    private static void Rebuild(RectTransform root)
    {
        _rebuilding = true;
        try
        {
            // The order is fixed: widths are applied before heights are calculated, because
            // heights may depend on them. The finally block resets the flag even if a component
            // throws; left set, it would make MarkLayoutForRebuild ignore all later marks.
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        finally
        {
            _rebuilding = false;
        }
    }

    private static void Calculate(Transform node, int axis)
    {
        var so = node.SceneObject;
        // A node without an active layout element ends the descent, so nothing beneath it is
        // calculated as part of this root.
        if (!so.ActiveInHierarchy || !HasLayoutElement(so))
        {
            return;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Children go first because a group's totals are built from sizes its children must
            // already have calculated.
            Calculate(children[i], axis);
        }

        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && components[i].IsActiveAndEnabled)
            {
                if (axis == 0)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(Transform node, int axis)
    {
        var so = node.SceneObject;
        // Descent stops at a node without an active controller; a group below such a gap is laid
        // out as a root of its own.
        if (!so.ActiveInHierarchy || !HasController(so))
        {
            return;
        }

        var components = so.Components;
        // Self-sizing first, so a group lays its children out in the size it was just given.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                // The last test picks self controllers in pass 0 and the others in pass 1, so each
                // controller runs once per axis.
                if (components[i] is ILayoutController c && components[i].IsActiveAndEnabled && (c is ILayoutSelfController) == (pass == 0))
                {
                    if (axis == 0)
                    {
                        c.SetLayoutHorizontal();
                    }
                    else
                    {
                        c.SetLayoutVertical();
                    }
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Children follow after this node's controllers, so a nested group divides the size
            // its parent has just given it.
            Control(children[i], axis);
        }
    }

    private static bool HasLayoutGroup(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasController(Transform t) => HasController(t.SceneObject);

    private static bool HasController(SceneObject so)
    {
        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasLayoutElement(SceneObject so)
    {
        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Accepts a group that is not itself a layout element, so that Calculate still reaches
            // the children such a group arranges.
            if ((components[i] is ILayoutElement || components[i] is ILayoutGroup) && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
