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

        Assert.Equal(new Rect(0, 0, 170, 60), Placed(column.rectTransform));
        Assert.Equal(new Rect(5, 5, 160, 50), Placed(inner));
        Assert.Equal(new Rect(170, 0, 50, 20), Placed(after));
    }
}
