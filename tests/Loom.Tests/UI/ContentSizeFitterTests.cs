/*
 * Checks that a content size fitter resizes a vertical layout group to the minimum or preferred
 * size of its children, separately in each direction. Column builds the shared layout with the
 * requested fit modes; a test then changes it if needed, runs a frame so that layout happens, and
 * reads the resulting rects. Sizes are only meaningful after that frame.
 */
using System.Numerics;
using Loom.UI;
using static Loom.Tests.UI.LayoutParts;

namespace Loom.Tests.UI;

/// <summary>
/// A 400 x 400 column with padding 10 across and 20 down and spacing 5, holding A (at least 30 x 10, preferring
/// 100 x 40) and B (at least 50 x 20, preferring 150 x 60), sized by a content size fitter on the column.
/// </summary>
public sealed class ContentSizeFitterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// fixture and Dispose tears it down.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private (VerticalLayoutGroup Column, ContentSizeFitter Fitter, RectTransform A, RectTransform B) Column(
        ContentSizeFitter.FitMode horizontal, ContentSizeFitter.FitMode vertical)
    {
        var column = Group<VerticalLayoutGroup>(_ui, new Vector2(400, 400), new RectOffset(10, 10, 20, 20));
        column.spacing = 5;
        // Without forced expansion the children keep to their own sizes instead of sharing out
        // spare room, which the expected placements rely on.
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        var a = Child(column, "A", min: new Vector2(30, 10), preferred: new Vector2(100, 40));
        var b = Child(column, "B", min: new Vector2(50, 20), preferred: new Vector2(150, 60));
        var fitter = column.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.verticalFit = vertical;
        return (column, fitter, a, b);
    }

    [Theory]
    [InlineData(ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.Unconstrained, 400f, 400f)]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.PreferredSize, 170f, 145f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, ContentSizeFitter.FitMode.MinSize, 70f, 75f)]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained, 170f, 400f)]
    [InlineData(ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.MinSize, 400f, 75f)]
    public void The_fitter_sizes_each_direction_to_the_minimum_or_preferred_size_of_the_content_or_leaves_it(
        ContentSizeFitter.FitMode horizontal, ContentSizeFitter.FitMode vertical, float width, float height)
    {
        // Width is the widest child plus 20 of padding: 150 + 20 = 170 preferred, 50 + 20 = 70
        // minimum. Height is the sum of the children plus spacing 5 and padding 40: 40 + 60 + 45 =
        // 145 preferred, 10 + 20 + 45 = 75 minimum.
        var column = Column(horizontal, vertical);
        _ui.Frame();

        Assert.Equal(new Vector2(width, height), column.Column.RectTransform.Rect.Size);
    }

    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 10f, 20f, 100f, 40f, 10f, 65f, 150f, 60f)]
    // At its minimum the column is 50 wide inside: A is stretched to it, B is as narrow as it may be.
    [InlineData(ContentSizeFitter.FitMode.MinSize, 10f, 20f, 50f, 10f, 10f, 35f, 50f, 20f)]
    public void The_fitted_column_lays_its_children_out_in_the_size_it_was_just_given(ContentSizeFitter.FitMode mode,
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        var column = Column(mode, mode);
        _ui.Frame();

        // Positions count from the top left with y downwards. B starts below the top padding, A
        // and the spacing: 20 + 40 + 5 = 65 at preferred size, 20 + 10 + 5 = 35 at minimum.
        Assert.Equal(new Rect(ax, ay, aw, ah), Placed(column.A));
        Assert.Equal(new Rect(bx, by, bw, bh), Placed(column.B));
    }

    [Fact]
    public void The_fitted_column_follows_its_content_as_children_come_and_go()
    {
        var column = Column(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.PreferredSize);
        _ui.Frame();
        Assert.Equal(145, column.Column.RectTransform.Rect.Height);

        // C is now the widest, so the width is 200 + 20 = 220, and it adds its height and one more
        // spacing: 145 + 30 + 5 = 180.
        Child(column.Column, "C", preferred: new Vector2(200, 30));
        _ui.Frame();
        Assert.Equal(new Vector2(220, 180), column.Column.RectTransform.Rect.Size);

        // An inactive child gives up its spacing as well as its height: 180 - 60 - 5 = 115. The
        // width stays, since C sets it.
        column.B.SceneObject.SetActive(false);
        _ui.Frame();
        Assert.Equal(new Vector2(220, 115), column.Column.RectTransform.Rect.Size);

        // With the fitter off the last size remains; fitting D would have made the column 320 x
        // 220.
        column.Fitter.Enabled = false;
        Child(column.Column, "D", preferred: new Vector2(300, 100));
        _ui.Frame();
        Assert.Equal(new Vector2(220, 115), column.Column.RectTransform.Rect.Size);
    }

    [Fact]
    public void A_fitter_on_a_stretched_rect_keeps_its_anchors_and_sets_the_size_across_them()
    {
        var column = Column(ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained);
        var rt = column.Column.RectTransform;
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        // Across stretched anchors the size delta is added to the parent's width, so it starts 100
        // narrower than the parent. To reach 170 the fitter has to write 170 minus the parent's
        // width, as asserted below.
        rt.sizeDelta = new Vector2(-100, 400);
        _ui.Frame();

        Assert.Equal(170, rt.Rect.Width);
        Assert.Equal(170 - UiFixture.Width, rt.sizeDelta.X);
        Assert.Equal(new Vector2(0, 0.5f), rt.anchorMin);
        Assert.Equal(new Vector2(1, 0.5f), rt.anchorMax);
    }
}
