using System.Numerics;
using Loom.UI;
using static Loom.Tests.UI.LayoutParts;

namespace Loom.Tests.UI;

/// <summary>
/// Grids of 100 x 50 cells 10 apart across and 5 down, in a 400 x 300 group with padding 10 left, 20 right, 30 top,
/// 40 bottom: three columns and four rows fit. Cells are read from the group's top-left corner, Y down.
/// </summary>
public sealed class GridLayoutGroupTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private GridLayoutGroup Grid(GridLayoutGroup.Corner corner = GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis axis = GridLayoutGroup.Axis.Horizontal,
        GridLayoutGroup.Constraint constraint = GridLayoutGroup.Constraint.Flexible, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var grid = Group<GridLayoutGroup>(_ui, new Vector2(400, 300), new RectOffset(10, 20, 30, 40));
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.constraint = constraint;
        grid.constraintCount = 2;
        grid.childAlignment = alignment;
        return grid;
    }

    private static RectTransform[] Cells(GridLayoutGroup grid, int count) =>
        Enumerable.Range(0, count).Select(i => Child(grid, "Cell" + i, size: new Vector2(7, 7), preferred: new Vector2(300, 300))).ToArray();

    public static TheoryData<GridLayoutGroup.Corner, GridLayoutGroup.Axis, GridLayoutGroup.Constraint, TextAnchor, int, Vector2[]> Placements => new()
    {
        // Three to a row, filled from the top left.
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, TextAnchor.UpperLeft, 5,
            [new(10, 30), new(120, 30), new(230, 30), new(10, 85), new(120, 85)] },
        // From the bottom right the first cell is the last of the lower row, and the short row is the upper one.
        { GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, TextAnchor.UpperLeft, 5,
            [new(230, 85), new(120, 85), new(10, 85), new(230, 30), new(120, 30)] },
        // Down first: four to a column.
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.Flexible, TextAnchor.UpperLeft, 5,
            [new(10, 30), new(10, 85), new(10, 140), new(10, 195), new(120, 30)] },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, TextAnchor.UpperLeft, 5,
            [new(10, 30), new(120, 30), new(10, 85), new(120, 85), new(10, 140)] },
        // The 210 x 160 block sits in the middle of the 370 x 230 inside.
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, TextAnchor.MiddleCenter, 5,
            [new(90, 65), new(200, 65), new(90, 120), new(200, 120), new(90, 175)] },
        // Two rows filled downwards from the top right: columns of two, right to left.
        { GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedRowCount, TextAnchor.UpperLeft, 5,
            [new(230, 30), new(230, 85), new(120, 30), new(120, 85), new(10, 30)] },
        // From the bottom left, the block of three by two in the lower right corner of the inside.
        { GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, TextAnchor.LowerRight, 5,
            [new(60, 210), new(170, 210), new(280, 210), new(60, 155), new(170, 155)] },
        // Fewer cells than a row holds: the block is as wide as the cells, not as the row.
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, TextAnchor.MiddleCenter, 2,
            [new(90, 120), new(200, 120)] },
        { GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, TextAnchor.UpperLeft, 2,
            [new(120, 30), new(10, 30)] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Cells_fill_from_the_start_corner_along_the_start_axis_and_the_block_takes_the_alignment(GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, GridLayoutGroup.Constraint constraint, TextAnchor alignment, int count, Vector2[] expected)
    {
        var grid = Grid(corner, axis, constraint, alignment);
        var cells = Cells(grid, count);
        _ui.Frame();

        // Every child takes the cell size, whatever its own size and the size its layout element prefers.
        Assert.Equal(expected.Select(p => new Rect(p.X, p.Y, 100, 50)), cells.Select(Placed));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 350f, 175f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 240f, 230f)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 350f, 175f)]
    public void A_fitted_grid_takes_the_size_of_its_cells(GridLayoutGroup.Constraint constraint, float width, float height)
    {
        // Five cells: a free grid prefers a square of three columns; its rows follow the width it was given.
        var grid = Grid(constraint: constraint);
        Cells(grid, 5);
        var fitter = grid.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _ui.Frame();

        Assert.Equal(new Vector2(width, height), grid.RectTransform.Rect.Size);
    }

    [Fact]
    public void A_grid_stretched_across_the_window_takes_as_many_columns_as_fit_after_the_window_is_resized()
    {
        var grid = Group<GridLayoutGroup>(_ui, new Vector2(0, 300));
        grid.RectTransform.anchorMin = new Vector2(0, 0.5f);
        grid.RectTransform.anchorMax = new Vector2(1, 0.5f);
        grid.cellSize = new Vector2(100, 100);
        var cells = Cells(grid, 10);
        _ui.Frame();
        Assert.Equal(new Rect(600, 0, 100, 100), Placed(cells[6]));
        Assert.Equal(new Rect(0, 100, 100, 100), Placed(cells[7]));

        Screen.SetHeadlessSize(500, UiFixture.Height);
        _ui.Frame();

        Assert.Equal(500, grid.RectTransform.Rect.Width);
        Assert.Equal(new Rect(0, 100, 100, 100), Placed(cells[5]));
        Assert.Equal(new Rect(400, 100, 100, 100), Placed(cells[9]));
    }
}
