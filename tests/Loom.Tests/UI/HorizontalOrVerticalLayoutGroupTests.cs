/*
 * Checks where horizontal and vertical layout groups put their children and how large they make
 * them. A test builds a group and children with the LayoutParts helpers, runs a frame so that the
 * layout happens, and compares the rectangles that Placed returns with ones worked out by hand.
 * Many tests start from the same two-child row and change one thing, so their expected numbers can
 * be compared with its plain result: A at 10 and B at 115. Tests of later changes run a frame
 * first, so that they exercise a new layout of a finished row and not its first one.
 */
using System.Numerics;
using Loom.UI;
using static Loom.Tests.UI.LayoutParts;

namespace Loom.Tests.UI;

/// <summary>
/// Rows and columns on a canvas of one unit per pixel. Rectangles are read from the group's top-left corner, Y down:
/// a 400 x 200 row with padding 10 left, 20 right, 30 top, 40 bottom leaves 370 x 130 inside.
/// </summary>
public sealed class HorizontalOrVerticalLayoutGroupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share a
    /// canvas. Dispose runs after each case.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A 400 x 200 row, padding (10, 20, 30, 40), spacing 5, sizing its children and expanding none: A prefers 100 x 50,
    /// B 60 x 40. Together with the spacing they take 165 of the 370 across and leave 80 (A) or 90 (B) of the 130 down.
    /// </summary>
    private (HorizontalLayoutGroup Group, RectTransform A, RectTransform B) Row(TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var group = Group<HorizontalLayoutGroup>(_ui, new Vector2(400, 200), new RectOffset(10, 20, 30, 40));
        group.spacing = 5;
        group.childAlignment = alignment;
        // Expansion is turned off so that the children keep their preferred sizes and leave room
        // in which the alignment can be seen.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var a = Child(group, "A", preferred: new Vector2(100, 50));
        var b = Child(group, "B", preferred: new Vector2(60, 40));
        return (group, a, b);
    }

    /// <summary>
    /// Across, 205 units are free: centered rows start at 10 + 102.5 and right-aligned ones at 10 +
    /// 205, with B always 105 after A. Down, each child aligns by itself: in the middle A starts at
    /// 30 + 80 / 2 = 70 and B at 30 + 90 / 2 = 75.
    /// </summary>
    public static TheoryData<TextAnchor, Rect, Rect> RowAlignments => new()
    {
        { TextAnchor.UpperLeft, new(10, 30, 100, 50), new(115, 30, 60, 40) },
        { TextAnchor.UpperCenter, new(112.5f, 30, 100, 50), new(217.5f, 30, 60, 40) },
        { TextAnchor.UpperRight, new(215, 30, 100, 50), new(320, 30, 60, 40) },
        { TextAnchor.MiddleLeft, new(10, 70, 100, 50), new(115, 75, 60, 40) },
        { TextAnchor.MiddleCenter, new(112.5f, 70, 100, 50), new(217.5f, 75, 60, 40) },
        { TextAnchor.MiddleRight, new(215, 70, 100, 50), new(320, 75, 60, 40) },
        { TextAnchor.LowerLeft, new(10, 110, 100, 50), new(115, 120, 60, 40) },
        { TextAnchor.LowerCenter, new(112.5f, 110, 100, 50), new(217.5f, 120, 60, 40) },
        { TextAnchor.LowerRight, new(215, 110, 100, 50), new(320, 120, 60, 40) },
    };

    [Theory]
    [MemberData(nameof(RowAlignments))]
    public void A_row_keeps_its_padding_and_spacing_and_moves_the_children_together_to_its_alignment(TextAnchor alignment, Rect a, Rect b)
    {
        var row = Row(alignment);
        _ui.Frame();

        Assert.Equal(a, Placed(row.A));
        Assert.Equal(b, Placed(row.B));
    }

    /// <summary>A 300 x 500 column, padding (10, 20, 30, 40), spacing 8: A prefers 100 x 60, B 80 x 90; 272 are left down.</summary>
    public static TheoryData<TextAnchor, Rect, Rect> ColumnAlignments => new()
    {
        { TextAnchor.UpperLeft, new(10, 30, 100, 60), new(10, 98, 80, 90) },
        { TextAnchor.MiddleCenter, new(95, 166, 100, 60), new(105, 234, 80, 90) },
        { TextAnchor.LowerRight, new(180, 302, 100, 60), new(200, 370, 80, 90) },
    };

    [Theory]
    [MemberData(nameof(ColumnAlignments))]
    public void A_column_stacks_its_children_from_the_top_and_aligns_each_across_on_its_own(TextAnchor alignment, Rect a, Rect b)
    {
        // The inside is 270 x 430 and the stack is 60 + 8 + 90 = 158 tall. Centered, it starts at
        // 30 + 272 / 2 = 166, and B follows at 166 + 60 + 8 = 234. Across there is no common
        // block: A is centered at 10 + 170 / 2 = 95 and B at 10 + 190 / 2 = 105.
        var group = Group<VerticalLayoutGroup>(_ui, new Vector2(300, 500), new RectOffset(10, 20, 30, 40));
        group.spacing = 8;
        group.childAlignment = alignment;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var first = Child(group, "A", preferred: new Vector2(100, 60));
        var second = Child(group, "B", preferred: new Vector2(80, 90));
        _ui.Frame();

        Assert.Equal(a, Placed(first));
        Assert.Equal(b, Placed(second));
    }

    [Fact]
    public void Flexible_children_share_what_the_preferred_sizes_leave_in_proportion_and_a_flexible_height_fills_the_row()
    {
        var group = Group<HorizontalLayoutGroup>(_ui, new Vector2(400, 100));
        group.spacing = 10;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        // A value of -1 leaves that size unset. A and B are thus flexible in width alone, and C in
        // height alone.
        var a = Child(group, "A", preferred: new Vector2(50, 20), flexible: new Vector2(1, -1));
        var b = Child(group, "B", preferred: new Vector2(50, 20), flexible: new Vector2(3, -1));
        var c = Child(group, "C", preferred: new Vector2(100, 20), flexible: new Vector2(-1, 1));
        _ui.Frame();

        // 400 - (50 + 50 + 100 + 2 x 10) = 180 left over: a quarter to A, three quarters to B.
        Assert.Equal(new Rect(0, 0, 95, 20), Placed(a));
        // B starts at 95 + 10 and is 50 + 135 wide. C keeps its preferred width, but its flexible
        // height stretches it to the full 100 of the row, while A and B stay 20 tall.
        Assert.Equal(new Rect(105, 0, 185, 20), Placed(b));
        Assert.Equal(new Rect(300, 0, 100, 100), Placed(c));
    }

    [Fact]
    public void A_column_gives_its_flexible_children_the_height_left_over()
    {
        // The padding leaves 380 of the 400 down, and the children prefer 280. The remaining 100
        // is split evenly between A and C, which become 150 tall, while B stays at 80. C ends at
        // 390, right at the bottom padding.
        var group = Group<VerticalLayoutGroup>(_ui, new Vector2(200, 400), new RectOffset(0, 0, 10, 10));
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var a = Child(group, "A", preferred: new Vector2(200, 100), flexible: new Vector2(-1, 1));
        var b = Child(group, "B", preferred: new Vector2(200, 80));
        var c = Child(group, "C", preferred: new Vector2(200, 100), flexible: new Vector2(-1, 1));
        _ui.Frame();

        Assert.Equal(new Rect(0, 10, 200, 150), Placed(a));
        Assert.Equal(new Rect(0, 160, 200, 80), Placed(b));
        Assert.Equal(new Rect(0, 240, 200, 150), Placed(c));
    }

    /// <summary>A prefers 100 wide at least 20, B 100 at least 40; together 60 at least and 200 preferred.</summary>
    [Theory]
    [InlineData(40f, 0f, 20f, 20f, 40f)]
    [InlineData(60f, 0f, 20f, 20f, 40f)]
    [InlineData(130f, 0f, 60f, 60f, 70f)]
    [InlineData(200f, 0f, 100f, 100f, 100f)]
    [InlineData(260f, 0f, 100f, 100f, 100f)]
    public void Short_of_room_children_shrink_from_preferred_towards_minimum_alike_and_never_below(float width, float ax, float aw, float bx, float bw)
    {
        // At 130 the row is halfway between the minimum of 60 and the preferred 200, so both
        // children get half of their own range: A 20 + 80 / 2 = 60 and B 40 + 60 / 2 = 70. At 40
        // both stay at their minimum and B runs 20 past the edge of the row. At 260 nothing is
        // flexible, so the extra 60 stays empty.
        var group = Group<HorizontalLayoutGroup>(_ui, new Vector2(width, 50));
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var a = Child(group, "A", min: new Vector2(20, -1), preferred: new Vector2(100, 10));
        var b = Child(group, "B", min: new Vector2(40, -1), preferred: new Vector2(100, 10));
        _ui.Frame();

        Assert.Equal(new Rect(ax, 0, aw, 10), Placed(a));
        Assert.Equal(new Rect(bx, 0, bw, 10), Placed(b));
    }

    /// <summary>
    /// Expanded across, A is 100 + 102.5 = 202.5 wide, and B starts at 10 + 202.5 + 5 = 217.5 with
    /// 60 + 102.5 = 162.5.
    /// </summary>
    public static TheoryData<bool, bool, TextAnchor, Rect, Rect> Expansions => new()
    {
        // The 205 left across go half to each child; the 130 inside down go to both.
        { true, false, TextAnchor.UpperLeft, new(10, 30, 202.5f, 50), new(217.5f, 30, 162.5f, 40) },
        { false, true, TextAnchor.UpperLeft, new(10, 30, 100, 130), new(115, 30, 60, 130) },
        { true, true, TextAnchor.UpperLeft, new(10, 30, 202.5f, 130), new(217.5f, 30, 162.5f, 130) },
        // Nothing is left across to align; down each child still aligns in what it does not fill.
        { true, false, TextAnchor.MiddleCenter, new(10, 70, 202.5f, 50), new(217.5f, 75, 162.5f, 40) },
    };

    [Theory]
    [MemberData(nameof(Expansions))]
    public void Forced_expansion_makes_every_child_flexible_along_and_fills_the_row_across(bool width, bool height, TextAnchor alignment, Rect a, Rect b)
    {
        var row = Row(alignment);
        // Set before the first frame, so the row is laid out once, with the expansion already in
        // place.
        row.Group.childForceExpandWidth = width;
        row.Group.childForceExpandHeight = height;
        _ui.Frame();

        Assert.Equal(a, Placed(row.A));
        Assert.Equal(b, Placed(row.B));
    }

    /// <summary>
    /// The shares come from the children's own widths: 370 - 5 - 160 leaves 205, half for each.
    /// Centered in its share, A starts at 10 + (202.5 - 100) / 2 = 61.25 and B at 217.5 + (162.5 -
    /// 60) / 2 = 268.75.
    /// </summary>
    public static TheoryData<bool, bool, TextAnchor, Rect, Rect> Uncontrolled => new()
    {
        // The children keep their own 100 x 50 and 60 x 40 whatever their layout elements say.
        { false, false, TextAnchor.UpperLeft, new(10, 30, 100, 50), new(115, 30, 60, 40) },
        { false, false, TextAnchor.LowerRight, new(215, 110, 100, 50), new(320, 120, 60, 40) },
        // Expanded, each is placed in its share (202.5 and 162.5 across, 130 down) by the alignment.
        { true, false, TextAnchor.UpperCenter, new(61.25f, 30, 100, 50), new(268.75f, 30, 60, 40) },
        { true, true, TextAnchor.MiddleCenter, new(61.25f, 70, 100, 50), new(268.75f, 75, 60, 40) },
    };

    [Theory]
    [MemberData(nameof(Uncontrolled))]
    public void Without_control_of_the_sizes_the_row_only_places_its_children(bool expandWidth, bool expandHeight, TextAnchor alignment, Rect a, Rect b)
    {
        var group = Group<HorizontalLayoutGroup>(_ui, new Vector2(400, 200), new RectOffset(10, 20, 30, 40));
        group.spacing = 5;
        group.childAlignment = alignment;
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.childForceExpandWidth = expandWidth;
        group.childForceExpandHeight = expandHeight;
        // The preferred sizes differ from the actual ones on purpose: a row that read them would
        // move B and change both rectangles.
        var first = Child(group, "A", size: new Vector2(100, 50), preferred: new Vector2(150, 80));
        var second = Child(group, "B", size: new Vector2(60, 40), preferred: new Vector2(90, 70));
        _ui.Frame();

        Assert.Equal(a, Placed(first));
        Assert.Equal(b, Placed(second));
    }

    [Fact]
    public void Inactive_children_take_no_room_and_an_ignored_one_stays_where_it_was_put()
    {
        var row = Row();
        var hidden = Child(row.Group, "Hidden", preferred: new Vector2(100, 50));
        // Both extra children end up between A and B, where any room or spacing given to them
        // would push B away from 115.
        hidden.SetSiblingIndex(1);
        hidden.SceneObject.SetActive(false);
        var free = Child(row.Group, "Free", size: new Vector2(30, 30));
        free.SetSiblingIndex(1);
        free.anchoredPosition = new Vector2(5, 5);
        free.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        _ui.Frame();

        Assert.Equal(new Rect(10, 30, 100, 50), Placed(row.A));
        Assert.Equal(new Rect(115, 30, 60, 40), Placed(row.B));
        // The rectangle stays where its own anchoring puts it. Its middle is 5 right of and 5
        // above the middle of the row, at (205, 95) read from the top left, and half its size of
        // 30 is taken off each coordinate.
        Assert.Equal(new Rect(190, 80, 30, 30), Placed(free));
    }

    /// <summary>
    /// Both X values follow from left padding, widths and spacing: a preferred width of 140 puts B
    /// at 10 + 140 + 5 = 155. A child without a layout element has no width here but still takes a
    /// spacing, so a bare rect in front moves A from 10 to 15, and switching off A's element leaves
    /// B at 10 + 0 + 5 = 15.
    /// </summary>
    [Theory]
    [InlineData("A prefers more", 10f, 155f)]
    [InlineData("wider spacing", 10f, 130f)]
    [InlineData("more padding", 30f, 135f)]
    [InlineData("aligned right", 215f, 320f)]
    [InlineData("A's layout element off", 10f, 15f)]
    [InlineData("a child put first", 65f, 170f)]
    [InlineData("a bare rect put first", 15f, 120f)]
    public void A_change_to_the_group_or_a_child_lays_the_row_out_again_on_the_next_frame(string change, float ax, float bx)
    {
        var row = Row();
        _ui.Frame();
        // Proves that the row has been laid out before the change, so that the next frame has to
        // notice the change itself.
        Assert.Equal(115, Placed(row.B).X);

        // There is no default case: a misspelt name changes nothing, and the test then fails
        // because no data row expects the unchanged 10 and 115.
        switch (change)
        {
            case "A prefers more":
                row.A.SceneObject.GetComponent<LayoutElement>()!.preferredWidth = 140;
                break;
            case "wider spacing":
                row.Group.spacing = 20;
                break;
            case "more padding":
                row.Group.padding = new RectOffset(30, 20, 30, 40);
                break;
            case "aligned right":
                row.Group.childAlignment = TextAnchor.UpperRight;
                break;
            case "A's layout element off":
                row.A.SceneObject.GetComponent<LayoutElement>()!.Enabled = false;
                break;
            case "a child put first":
                // The child is added at the end and then moved to the front, so the order of
                // siblings, not of creation, decides the place.
                Child(row.Group, "First", preferred: new Vector2(50, 10)).SetAsFirstSibling();
                break;
            case "a bare rect put first":
                Child(row.Group, "Bare").SetAsFirstSibling();
                break;
        }

        _ui.Frame();

        Assert.Equal(ax, Placed(row.A).X);
        Assert.Equal(bx, Placed(row.B).X);
    }

    [Fact]
    public void Where_a_child_is_put_depends_neither_on_its_pivot_nor_on_the_rows()
    {
        var row = Row();
        // The expected rectangles are those of a row with untouched pivots. The layout has to
        // allow for each pivot when it sets a position, or A and B would be shifted by part of
        // their own size.
        row.Group.RectTransform.pivot = new Vector2(0, 1);
        row.A.pivot = new Vector2(1, 0);
        row.B.pivot = new Vector2(0.25f, 0.75f);
        _ui.Frame();

        Assert.Equal(new Rect(10, 30, 100, 50), Placed(row.A));
        Assert.Equal(new Rect(115, 30, 60, 40), Placed(row.B));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_deactivated_or_moved_elsewhere_gives_its_room_to_the_next(bool moved)
    {
        var row = Row();
        _ui.Frame();

        if (moved)
        {
            // Passing false keeps the local values of A instead of its place in the world. What
            // matters here is that A is no longer a child of the row.
            row.A.SetParent(_ui.Root, false);
        }
        else
        {
            row.A.SceneObject.SetActive(false);
        }

        _ui.Frame();

        // B takes over the start of the row at 10, so neither the width of A nor the spacing after
        // it remains.
        Assert.Equal(new Rect(10, 30, 60, 40), Placed(row.B));
    }

    /// <summary>The child has a second layout element besides the one that prefers 80 wide with priority 1.</summary>
    [Theory]
    [InlineData(2, -1f, 50f, 50f)]
    [InlineData(1, -1f, 50f, 80f)]
    [InlineData(1, -1f, 120f, 120f)]
    [InlineData(2, -1f, -1f, 80f)]
    [InlineData(0, -1f, 120f, 80f)]
    [InlineData(1, 100f, -1f, 100f)]
    public void The_highest_priority_with_a_size_decides_and_equal_priorities_take_the_largest(int priority, float min, float preferred, float width)
    {
        // A higher priority wins even with a smaller size (50 over 80), but an unset -1 is passed
        // over, and the 80 applies again. At equal priority the larger counts. In the last case
        // the minimum of 100 lifts the preferred 80, since a child does not get less than its
        // minimum.
        var row = Row();
        var second = row.A.SceneObject.AddComponent<LayoutElement>();
        second.LayoutPriority = priority;
        second.MinWidth = min;
        second.preferredWidth = preferred;
        // GetComponent returns the element that the row's helper added first, not the second one
        // added above.
        row.A.SceneObject.GetComponent<LayoutElement>()!.preferredWidth = 80;
        _ui.Frame();

        Assert.Equal(width, Placed(row.A).Width);
        // B follows the resulting width, so the row reserves the same size that it gives to A.
        Assert.Equal(10 + width + 5, Placed(row.B).X);
    }

    [Fact]
    public void Sizes_that_are_not_numbers_are_refused_and_the_row_stays_as_it_was()
    {
        var row = Row();
        _ui.Frame();
        var element = row.A.SceneObject.GetComponent<LayoutElement>()!;

        // These setters refuse the value and keep the old one. A NaN that got through would spread
        // through the sums of the row to the position of B as well.
        element.preferredWidth = float.NaN;
        element.FlexibleWidth = float.PositiveInfinity;
        row.Group.spacing = float.NaN;
        _ui.Frame();

        Assert.Equal(100, element.preferredWidth);
        Assert.Equal(5, row.Group.spacing);
        Assert.Equal(new Rect(10, 30, 100, 50), Placed(row.A));
        Assert.Equal(new Rect(115, 30, 60, 40), Placed(row.B));
        // One message for the preferred and one for the flexible width. The filter names the
        // layout element, so anything logged about the group's spacing is not counted.
        Assert.Equal(2, _ui.Host.Errors.Count(e => e.Contains("LayoutElement 'A': refused a non-finite size", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_column_inside_a_row_is_sized_to_what_its_children_prefer_and_lays_them_out_in_that_size()
    {
        var row = Group<HorizontalLayoutGroup>(_ui, new Vector2(400, 200));
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        // The size of 10 x 10 is there to be replaced: the outer row controls the sizes of its
        // children, and a layout group reports a preferred size just as a layout element does.
        var column = UiFixture.Add<VerticalLayoutGroup>(row.Transform, "Column", Vector2.Zero, new Vector2(10, 10));
        column.padding = new RectOffset(5, 5, 5, 5);
        column.spacing = 10;
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        var a = Child(column, "A", preferred: new Vector2(80, 30));
        var b = Child(column, "B", preferred: new Vector2(120, 50));
        _ui.Frame();

        // Across, the widest child counts: 120 + 5 + 5 = 130. Down, the sizes add up: 5 + 30 + 10
        // + 50 + 5 = 100. One frame is enough, although the column's size depends on its children
        // and their places on the column.
        Assert.Equal(new Rect(0, 0, 130, 100), Placed(column.RectTransform));
        Assert.Equal(new Rect(5, 5, 80, 30), Placed(a));
        // Read from the corner of the column, not of the row: B starts at 5 + 30 + 10 = 45.
        Assert.Equal(new Rect(5, 45, 120, 50), Placed(b));
    }
}
