/*
 * Reports the room a grid of equal cells needs, then sizes and places the children. The width is
 * worked out before the height because a flexible grid derives its rows from the current width.
 * The horizontal layout pass only sets anchors and cell sizes, and the vertical pass positions
 * both x and y, so it must come last. The constraint, the start axis and the start corner together
 * decide which cell each child index lands in.
 */
using System.Numerics;

namespace Loom.UI;

/// <summary>Children in cells of one size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry meaning: the remainder by 2 selects right over left and the quotient by 2
    /// lower over upper, so LowerLeft (2) gives 0 and 1. Renumbering would break the placement.
    /// </summary>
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

    public Corner StartCorner
    {
        get => _startCorner;
        set => SetProperty(ref _startCorner, value);
    }

    /// <summary>Which way cells are filled first.</summary>
    public Axis StartAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    public Vector2 cellSize
    {
        get => _cellSize;
        // A vector with a non-finite part is replaced by the current size, so NaN never reaches
        // the cell arithmetic through this setter.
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
        // The count is used as a divisor in the layout methods, so zero must not get in.
        set => SetProperty(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 2 rows need 4. The small subtraction
                // stops a rounding error just above a whole number from adding an empty column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 7 children have a root of about 2.65, which gives
                // 3 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        // Each column is counted with a gap, then one gap is taken off because none follows the
        // last. Three columns of 100 with spacing 10 need 330 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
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
                // Reads the rectangle's present width, so the horizontal layout must already be
                // applied or the row count belongs to an old width. The result is at least 1,
                // which keeps the division below valid.
                var columns = CellsThatFit(RectTransform.Rect.Width, padding.Horizontal, _cellSize.X, _spacing.X);
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }

        var space = padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var count = RectChildren.Count;
        if (axis == 0)
        {
            // The first pass sizes every cell; the second places them once both directions are known.
            foreach (var child in RectChildren)
            {
                // Both anchors sit on one point, the parent's top-left corner, so sizeDelta is the
                // cell's whole size and does not stretch with the parent.
                child.anchorMin = new Vector2(0f, 1f);
                child.anchorMax = new Vector2(0f, 1f);
                child.sizeDelta = _cellSize;
            }

            return;
        }

        // With no children, the Math.Clamp calls below would get a maximum of 0 under a minimum of
        // 1 and throw.
        if (count == 0)
        {
            return;
        }

        var size = RectTransform.Rect.Size;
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
                cellCountX = CellsThatFit(size.X, padding.Horizontal, _cellSize.X, _spacing.X);
                cellCountY = CellsThatFit(size.Y, padding.Vertical, _cellSize.Y, _spacing.Y);
                break;
        }

        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        // The main axis is the one filled first, and its cell count sets where the index wraps.
        // The actual counts are limited to the cells the children need, so that alignment measures
        // the used block: 5 children with room for 3 columns and 4 rows use 3 by 2.
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (count + cellsPerMainAxis - 1) / cellsPerMainAxis);
        }

        // Padding is left out here; this is only the cells and the gaps between them, from which
        // the aligned start is found.
        var required = new Vector2(
            actualX * _cellSize.X + (actualX - 1) * _spacing.X,
            actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            // With 3 cells on the main axis, index 5 lands at column 2, row 1 when rows fill
            // first, and at column 1, row 2 when columns do.
            if (_startAxis == Axis.Horizontal)
            {
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }

            // Mirrors the column within the used block. With 5 children in 3 columns, the second
            // row's two children take columns 2 and 1, so a partly filled row hugs the right side.
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>How many cells fit along a side; at least 1, and a large count when cells take no room.</summary>
    private static int CellsThatFit(float side, int paddingSum, float cell, float spacing)
    {
        var step = cell + spacing;
        // Cells that take no room would divide by zero or a negative step. The cap is a quarter of
        // the int range so that adding the child count to it when rounding up does not overflow.
        if (step <= 0f)
        {
            return int.MaxValue / 4;
        }

        // One spacing is added to the side because n cells have only n - 1 gaps: a side of 320
        // without padding, cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps an
        // exact fit from losing a cell to rounding.
        var n = MathF.Floor((side - paddingSum + spacing + 0.001f) / step);
        // A side too small for one cell gives 1, and so does NaN, since its comparison is false.
        return n >= 1f ? (int)MathF.Min(n, int.MaxValue / 4) : 1;
    }
}
