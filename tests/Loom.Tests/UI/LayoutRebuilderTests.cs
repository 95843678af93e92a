using System.Numerics;
using Loom.UI;
using static Loom.Tests.UI.LayoutParts;

namespace Loom.Tests.UI;

/// <summary>When layouts are laid out again, and in what order, as sizes change inside other layouts.</summary>
public sealed class LayoutRebuilderTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_size_change_deep_inside_lays_out_every_group_above_it()
    {
        var row = Group<HorizontalLayoutGroup>(_ui, new Vector2(400, 200));
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        var column = UiFixture.Add<VerticalLayoutGroup>(row.Transform, "Column", Vector2.Zero, new Vector2(10, 10));
        column.padding = new RectOffset(5, 5, 5, 5);
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        var inner = Child(column, "Inner", preferred: new Vector2(120, 50));
        var after = Child(row, "After", preferred: new Vector2(50, 20));
        _ui.Frame();
        Assert.Equal(new Rect(130, 0, 50, 20), Placed(after));

        inner.SceneObject.GetComponent<LayoutElement>()!.preferredWidth = 160;
        _ui.Frame();

        Assert.Equal(new Rect(0, 0, 170, 60), Placed(column.RectTransform));
        Assert.Equal(new Rect(5, 5, 160, 50), Placed(inner));
        Assert.Equal(new Rect(170, 0, 50, 20), Placed(after));
    }

    [Fact]
    public void A_fitted_grid_in_a_cell_that_a_row_widens_is_fitted_again_to_the_new_width()
    {
        // Two halves of a 400 wide row; in the left half a grid of eight 50 x 50 cells across its width, fitted to its height.
        var row = Group<HorizontalLayoutGroup>(_ui, new Vector2(400, 300));
        row.childForceExpandHeight = false;
        var left = Child(row, "Left", preferred: new Vector2(0, 300));
        var right = Child(row, "Right", preferred: new Vector2(0, 300));
        var grid = UiFixture.Add<GridLayoutGroup>(left, "Grid", Vector2.Zero, Vector2.Zero);
        grid.RectTransform.anchorMin = new Vector2(0, 1);
        grid.RectTransform.anchorMax = new Vector2(1, 1);
        grid.RectTransform.pivot = new Vector2(0.5f, 1);
        grid.cellSize = new Vector2(50, 50);
        grid.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 8).Select(i => Child(grid, "Cell" + i)).ToArray();
        _ui.Frame();
        Assert.Equal(new Rect(0, 0, 200, 100), Placed(grid.RectTransform));

        // The left half takes the whole row: the grid, a layout of its own, now has one row of eight.
        right.SceneObject.SetActive(false);
        _ui.Frame();

        Assert.Equal(new Rect(0, 0, 400, 50), Placed(grid.RectTransform));
        Assert.Equal(new Rect(350, 0, 50, 50), Placed(cells[7]));
    }
}
