/*
 * Checks how a ScrollRectHelper snaps a scroll view to its items, together with the scrollbar
 * relay, the dots and the click guard that work beside it. MakeList builds a view, its content and
 * the helper, and logs the helper's events in order as short strings. Tests then drive it by
 * simulated pointer input or by direct calls, and wait with FramesUntil. While a snap is running
 * canSnapp is true, and it turns false on arrival, so many tests wait for it before they compare
 * the position with BuildSnapPositions. Positions are normalized: a horizontal list runs from 0 to
 * 1, a vertical one from 1 down to 0.
 */
using System.Numerics;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

public class ScrollRectHelperTests
{
    /// <summary>
    /// With the view of 400 units, five items leave 5 * 200 - 400 = 600 units to scroll and ten
    /// leave 1600.
    /// </summary>
    private const float ItemSize = 200f;

    private sealed class List
    {
        public required ScrollRect Scroll;
        public required ScrollRectHelper Helper;
        public required RectTransform Content;
        public required Image ViewImage;
        /// <summary>
        /// Holds the events in the order they were raised, so a test can check order as well as
        /// content.
        /// </summary>
        public readonly List<string> Events = new();

        /// <summary>
        /// The screen point where presses and swipes on the list begin. Screen Y runs downwards, so
        /// a swipe with negative Y drags the content up, towards the later items.
        /// </summary>
        public Vector2 Centre => ScrollUi.ScreenOf(Scroll.RectTransform);
    }

    /// <summary>A plain list of <paramref name="items"/> items of 200 units in a 400 x 400 view with a helper that snaps.</summary>
    private static List MakeList(ScrollUi ui, int items, bool vertical = true, float itemSize = ItemSize, Transform? parent = null,
        Action<ScrollRectHelper>? configure = null)
    {
        var view = ScrollUi.Add<Image>(parent ?? ui.Root, "View", Vector2.Zero, new Vector2(400, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        var content = ScrollUi.Add<RectTransform>(view.Transform, "Content", Vector2.Zero, Vector2.Zero);
        // The content is pinned to the edge where the first item belongs (top or left) and grows
        // away from it. Across the scroll direction it stretches with the view, hence the zero in
        // sizeDelta.
        if (vertical)
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, items * itemSize);
        }
        else
        {
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(items * itemSize, 0);
        }

        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        for (var i = 0; i < items; i++)
        {
            // The items may all lie on one spot: snap positions are worked out from their count,
            // and the content's size alone sets how far the list scrolls.
            ScrollUi.Add<Image>(content, $"Item{i}", Vector2.Zero, new Vector2(100, 100));
        }

        var helper = view.SceneObject.AddComponent<ScrollRectHelper>();
        helper.snappToItemPos = true;
        var list = new List { Scroll = scroll, Helper = helper, Content = content, ViewImage = view };
        helper.ItemsCountChanged += n => list.Events.Add($"count {n}");
        helper.ItemIndexRefreshed += i => list.Events.Add($"refreshed {i}");
        helper.EndDragIndexEvent += i => list.Events.Add($"end {i}");
        helper.ChangeIndexEvent += i => list.Events.Add($"change {i}");
        // Runs before the first frame, so settings made here are in place when the helper first
        // updates.
        configure?.Invoke(helper);
        ui.Frame();
        return list;
    }

    /// <summary>
    /// The tolerance is in normalized units: on a list with 1600 units to scroll, 0.001 is 1.6
    /// units. A NaN fails the comparison, so it is never near anything.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.001f;

    /// <summary>
    /// Item i of n sits at i / (n - 1), or at 1 minus that in a vertical list: item 1 of 5 is at
    /// 0.25 or 0.75. One item would divide by zero, so it gets the start position, and no items
    /// give an empty array.
    /// </summary>
    public static TheoryData<int, bool, float[]> Layouts => new()
    {
        { 5, false, [0f, 0.25f, 0.5f, 0.75f, 1f] },
        { 5, true, [1f, 0.75f, 0.5f, 0.25f, 0f] },
        { 2, false, [0f, 1f] },
        { 1, false, [0f] },
        { 1, true, [1f] },
        { 0, true, [] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Snap_positions_spread_the_items_evenly_and_a_single_item_sits_at_the_start(int count, bool vertical, float[] expected)
    {
        var positions = ScrollRectHelper.BuildSnapPositions(count, vertical);
        // Zip stops at the shorter sequence, so without this check missing or extra positions
        // would go unnoticed.
        Assert.Equal(expected.Length, positions.Length);
        Assert.All(expected.Zip(positions), p => Assert.True(Near(p.First, p.Second), $"{p.Second} instead of {p.First}"));
    }

    [Fact]
    public void Activating_an_item_rebuilds_the_positions_and_reports_the_new_count()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 6, vertical: false);
        list.Content.GetChild(5).SceneObject.SetActive(false);
        Assert.Equal(5, list.Helper.ItemsCount);
        // Five active items lie 0.25 apart, so 0.3 is nearest to item 1 at 0.25. With six they lie
        // 0.2 apart, and 0.25 is nearest to item 1 at 0.2.
        Assert.True(Near(0.25f, list.Helper.GetNearestSnappTarget(0.3f, out var index)));
        Assert.Equal(1, index);

        list.Content.GetChild(5).SceneObject.SetActive(true);
        Assert.Equal(6, list.Helper.ItemsCount);
        Assert.True(Near(0.2f, list.Helper.GetNearestSnappTarget(0.25f, out index)));
        Assert.Equal(1, index);
        // No "count 6" comes first: building the list and running its frame reports nothing, and
        // the first report comes after the item was switched off.
        Assert.Equal(["count 5", "count 6"], list.Events);
    }

    [Fact]
    public void A_single_item_list_snaps_to_its_start_without_a_fault()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 1, configure: h => h.minVelocityToSnap = 0f);
        // One item of 200 units would not fill the view. At 800 units the content has 400 to
        // scroll, so the swipe really moves it away from the start.
        list.Content.sizeDelta = new Vector2(0, 800);

        list.Helper.SetPosition(0, true, false);
        Assert.Equal(1f, list.Helper.normalizedPosition);

        ui.Swipe(list.Centre, new Vector2(0, -150), 0.3f);
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.canSnapp));
        Assert.True(Near(1f, list.Helper.normalizedPosition));
        Assert.True(Mathx.IsFinite(list.Content.anchoredPosition));
        Assert.Contains("end 0", list.Events);
    }

    /// <summary>
    /// The target is the first item ahead in the direction of motion, not simply the nearest, and
    /// it stays within the list at both ends. Content moving right (positive speed) lowers the
    /// position: from 0.2 the nearest item is 1 at 0.25, but at speed 50 the target is item 0,
    /// while from 0.3 it is item 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 50f, 1)]
    [InlineData(false, 0.2f, 50f, 0)]
    [InlineData(false, 0.3f, -50f, 2)]
    [InlineData(false, 0.3f, 0.5f, 1)]
    [InlineData(false, 0.2f, -50f, 1)]
    [InlineData(false, 0.0f, 500f, 0)]
    [InlineData(false, 1.0f, -500f, 4)]
    // Items of a vertical list run from 1 down: content moving up lowers the position and leads to the later items.
    [InlineData(true, 0.7f, 50f, 2)]
    [InlineData(true, 0.8f, 50f, 1)]
    [InlineData(true, 0.8f, -50f, 0)]
    [InlineData(true, 0.7f, -50f, 1)]
    [InlineData(true, 0.0f, 500f, 4)]
    public void The_release_velocity_can_move_the_target_one_item_on_in_the_direction_of_motion(bool vertical, float position, float speed, int expected)
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 5, vertical);
        // The velocity is set directly and no frame follows, so the scroll view cannot slow it
        // down before the helper reads it.
        list.Scroll.Velocity = vertical ? new Vector2(0, speed) : new Vector2(speed, 0);
        Assert.Equal(expected, list.Helper.GetNextSnappTargetByVelocity(position));
    }

    [Fact]
    public void A_flick_down_a_vertical_list_lands_further_down_not_back()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 10, configure: h => h.minVelocityToSnap = 0f);
        // 200 of 1600 units: position 0.875, just past item 1 (0.889) and still moving on.
        ui.Swipe(list.Centre, new Vector2(0, -200), 0.1f);
        // The target is already fixed at release, before the glide has begun to arrive.
        Assert.Equal(2, list.Helper.GetCurrentTargetIndex());
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.canSnapp));
        Assert.True(Near(ScrollRectHelper.BuildSnapPositions(10, true)[2], list.Helper.normalizedPosition));
    }

    [Fact]
    public void A_fast_release_scrolls_on_until_the_view_slows_down_then_snaps_to_an_item()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 10);
        ui.Swipe(list.Centre, new Vector2(0, -300), 0.1f);
        // After a fast release the helper only watches the speed. Snapping at once would cut off
        // the scroll view's own coasting.
        Assert.True(list.Helper.checkVelocity);
        Assert.False(list.Helper.canSnapp);
        Assert.True(list.Helper.velocity > 100f);
        var released = list.Helper.normalizedPosition;

        Assert.True(ui.Game.FramesUntil(() => list.Helper.canSnapp));
        Assert.True(list.Helper.velocity <= 100f);
        Assert.NotEqual(released, list.Helper.normalizedPosition);
        var target = list.Helper.GetCurrentTargetIndex();
        // The end event is logged by the time the snap starts, not on arrival, and one other event
        // comes after it.
        Assert.Equal($"end {target}", list.Events[^2]);

        Assert.True(ui.Game.FramesUntil(() => !list.Helper.canSnapp));
        Assert.True(Near(ScrollRectHelper.BuildSnapPositions(10, true)[target], list.Helper.normalizedPosition));
    }

    [Fact]
    public void Without_a_speed_limit_the_list_snaps_on_release()
    {
        // The swipe is the same as in the test before; only the limit of 0 differs, and it makes
        // the helper skip the waiting phase.
        using var ui = new ScrollUi();
        var list = MakeList(ui, 10, configure: h => h.minVelocityToSnap = 0f);
        ui.Swipe(list.Centre, new Vector2(0, -300), 0.1f);
        Assert.True(list.Helper.canSnapp);
        Assert.False(list.Helper.checkVelocity);
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.canSnapp));
    }

    [Fact]
    public void Dragging_reports_each_new_nearest_item()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 5, vertical: false);
        ui.Press(list.Centre);
        // A short first move gets the drag going, so that the long one after it scrolls the list.
        ui.MoveTo(list.Centre - new Vector2(12, 0));
        ui.MoveTo(list.Centre - new Vector2(12 + 400, 0), 20);

        Assert.True(list.Helper.isDrag);
        // The 400 units are about 0.67 of the 600 to scroll, past the midpoint 0.625 between items
        // 2 and 3, so item 3 is the last one reported. A change comes before its refresh, and no
        // end event may appear while the pointer is down.
        Assert.Equal(["count 5", "change 1", "refreshed 1", "change 2", "refreshed 2", "change 3", "refreshed 3"], list.Events);
        ui.Release();
    }

    [Fact]
    public void Selecting_an_item_clamps_and_glides_or_jumps_and_can_switch_the_view_off()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 5);

        // Index 9 is cut to the last item, 4, which lies at position 0 in a vertical list.
        list.Helper.SetPosition(9);
        Assert.Equal(4, list.Helper.GetCurrentTargetIndex());
        Assert.Equal("refreshed 4", list.Events[^1]);
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.canSnapp));
        Assert.True(Near(0f, list.Helper.normalizedPosition));

        // The second argument makes the list jump, so the position is right without a frame in
        // between; the third switches the helper off, and with it the scroll view and the raycasts
        // on its image.
        list.Helper.SetPositionWithEndEvent(2, true, true);
        Assert.Equal(0.5f, list.Helper.normalizedPosition, 3);
        Assert.Equal(["refreshed 2", "end 2"], list.Events[^2..]);
        Assert.Equal(4, list.Helper.GetLastTargetIndex());
        Assert.False(list.Helper.enabledHelper);
        Assert.False(list.Scroll.Enabled);
        Assert.False(list.ViewImage.raycastTarget);

        // Previous means one index lower, from 2 to 1, and not the last target, which was 4. The
        // call also switches the view on again.
        list.Helper.SetPreviousPosition();
        Assert.True(list.Helper.enabledHelper);
        Assert.True(list.Scroll.Enabled && list.ViewImage.raycastTarget);
        Assert.Equal(1, list.Helper.GetCurrentTargetIndex());
    }

    [Fact]
    public void A_glide_asked_to_switch_off_ignores_new_drags_and_switches_off_when_it_arrives()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 5);
        var begun = 0;
        list.Helper.BeginDragValueEvent += _ => begun++;

        // This time the list glides, and the switch-off has to wait for the arrival. The pointer
        // goes down during the glide and stays down until the helper is off, so a drag taken up on
        // the way would raise the begin event.
        list.Helper.SetPosition(3, false, true);
        ui.Press(list.Centre);
        ui.MoveTo(list.Centre + new Vector2(0, 40), 2);
        Assert.Equal(0, begun);
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.enabledHelper));
        Assert.False(list.Scroll.Enabled);
        ui.Release();
    }

    [Fact]
    public void A_list_barely_longer_than_its_view_still_arrives()
    {
        using var ui = new ScrollUi();
        // 50 units to scroll: the last thousandth of the range is far below what the view moves by.
        var list = MakeList(ui, 3, itemSize: 150f);
        list.Helper.SetPosition(1, false, true);
        // The helper switching itself off is the sign that the snap has ended; the frame limit
        // turns an endless glide into a failure.
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.enabledHelper, 1200), "the snap never ended");
        // Item 1 of 3 sits at 0.5, 25 of the 50 units. Two decimals are enough here, as 0.01 is
        // only half a unit.
        Assert.Equal(0.5f, list.Helper.normalizedPosition, 2);
    }

    [Fact]
    public void A_list_without_items_switches_itself_off_when_asked_to_move()
    {
        using var ui = new ScrollUi();
        var list = MakeList(ui, 0);
        list.Helper.SetPosition(2);
        Assert.False(list.Helper.enabledHelper);
        Assert.False(list.Scroll.Enabled);

        // Switches movement on again, so that the next check tests SetPositionValue and not the
        // state left by SetPosition.
        list.Helper.SetMovementActive(true);
        list.Helper.SetPositionValue(0.5f, now: true);
        Assert.False(list.Helper.enabledHelper);
        Assert.Empty(ui.Game.Errors);
    }

    [Fact]
    public void Drags_on_the_scrollbar_snap_the_list_too()
    {
        using var ui = new ScrollUi();
        var bar = ScrollUi.Add<Image>(ui.Root, "Bar", new Vector2(250, 0), new Vector2(30, 400));
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        var handle = ScrollUi.Add<Image>(bar.Transform, "Handle", Vector2.Zero, Vector2.Zero);
        scrollbar.handleRect = handle.RectTransform;
        scrollbar.direction = Scrollbar.Direction.BottomToTop;
        var relay = bar.SceneObject.AddComponent<ScrollbarHelper>();
        var list = MakeList(ui, 5, configure: h => h.GetComponent<ScrollRect>()!.verticalScrollbar = scrollbar);
        Assert.Equal(5, list.Helper.ItemsCount);
        // The test sets neither field on the relay; the helper fills in both from the scroll
        // view's scrollbar.
        Assert.Same(list.Helper, relay.srh);
        Assert.Same(scrollbar, relay.scrollbar);
        // The scrollbar places its handle, so a frame runs before the handle's screen point is
        // read.
        ui.Frame();

        var at = ScrollUi.ScreenOf(handle.RectTransform);
        ui.Press(at);
        ui.MoveTo(at + new Vector2(0, 100), 5);
        Assert.True(list.Helper.isDrag);
        ui.Release();
        Assert.True(ui.Game.FramesUntil(() => list.Helper.canSnapp));
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.canSnapp));
        var target = list.Helper.GetCurrentTargetIndex();
        // Which item it is depends on the motion at release, so a range is accepted. It leaves out
        // item 0, where the list started, and item 4 at the far end.
        Assert.InRange(target, 1, 3);
        Assert.True(Near(ScrollRectHelper.BuildSnapPositions(5, true)[target], list.Helper.normalizedPosition));
    }

    [Fact]
    public void Dots_follow_the_items_mark_the_target_and_send_the_list_to_a_clicked_item()
    {
        using var ui = new ScrollUi();
        var holder = ScrollUi.Add<RectTransform>(ui.Root, "Holder", Vector2.Zero, new Vector2(600, 700));
        var dotsParent = ScrollUi.Add<HorizontalLayoutGroup>(holder, "Dots", new Vector2(0, -300), new Vector2(500, 60));
        var origin = ui.Button("Dot", Vector2.Zero, new Vector2(40, 40), dotsParent.Transform);
        var script = origin.SceneObject.AddComponent<ScrollDotScript>();
        script.selectedContent = ScrollUi.Add<Image>(origin.Transform, "Ring", Vector2.Zero, new Vector2(50, 50)).SceneObject;
        // The holder stays inactive while the dots helper and the list are put together, so the
        // helper wakes with its fields set and the list already in place beside it.
        holder.SceneObject.SetActive(false);
        var dots = holder.SceneObject.AddComponent<ScrollDotHelper>();
        dots.dotsParent = dotsParent.Transform;
        dots.dotOrigin = script;
        var list = MakeList(ui, 5, parent: holder);
        holder.SceneObject.SetActive(true);
        ui.Frame(2);

        // The dot from the scene serves only as a template: it is hidden, and the five visible
        // dots are copies of it.
        Assert.False(origin.SceneObject.ActiveSelf);
        Assert.Same(list.Helper, dots.scrollHelper);
        Assert.Equal(5, dots.dots.Count);
        Assert.All(dots.dots, d => Assert.True(d.SceneObject.ActiveSelf));
        Assert.Equal([0, 1, 2, 3, 4], dots.dots.Select(d => d.ID));
        // The item the list starts on is marked from the start.
        Assert.Equal([true, false, false, false, false], dots.dots.Select(d => d.selectedContent!.ActiveSelf));

        ui.Click(ScrollUi.ScreenOf(dots.dots[3].rectTransformOf()));
        Assert.Equal(3, list.Helper.GetCurrentTargetIndex());
        Assert.Equal(["refreshed 3", "end 3"], list.Events[^2..]);
        // The dot of the current target cannot be clicked, while the others can, so a click always
        // leads to a different item.
        Assert.Equal([true, true, true, false, true], dots.dots.Select(d => d.btn!.interactable));
        Assert.Equal([false, false, false, true, false], dots.dots.Select(d => d.selectedContent!.ActiveSelf));
        Assert.True(ui.Game.FramesUntil(() => !list.Helper.canSnapp));

        // A shrinking list keeps its dots; a growing one gets more.
        list.Content.GetChild(4).SceneObject.SetActive(false);
        Assert.Equal(4, list.Helper.ItemsCount);
        Assert.Equal(5, dots.dots.Count(d => d.SceneObject.ActiveSelf));
        ScrollUi.Add<Image>(list.Content, "Item5", Vector2.Zero, new Vector2(100, 100));
        ScrollUi.Add<Image>(list.Content, "Item6", Vector2.Zero, new Vector2(100, 100));
        // The content now has seven children, one of them inactive, so six items count. Five dots
        // were kept, so just one is added, and its ID carries on at 5.
        Assert.Equal(6, list.Helper.ItemsCount);
        Assert.Equal(6, dots.dots.Count);
        Assert.Equal(5, dots.dots[5].ID);
    }

    [Fact]
    public void A_press_that_wandered_does_not_click_and_the_next_press_does()
    {
        using var ui = new ScrollUi();
        var button = ui.Button("Card", Vector2.Zero, new Vector2(300, 300));
        var guard = button.SceneObject.AddComponent<ScrollClickHelper>();
        var clicks = 0;
        guard.clickEvent.AddListener(() => clicks++);
        var at = ScrollUi.ScreenOf(button.RectTransform);
        ui.Frame();

        ui.Press(at);
        ui.MoveTo(at + new Vector2(60, 0), 3);
        // The pointer is back where it was pressed and never left the 300-unit button, yet the
        // click is refused: the farthest point of the way counts, not the distance at release.
        ui.MoveTo(at, 3);
        ui.Release();
        Assert.Equal(0, clicks);
        // The refusal covers one press only; after the release the guard is ready again.
        Assert.True(guard.canClick);

        ui.Press(at);
        // A move of 40 units still counts as a click and one of 60 does not, so the limit lies
        // between them.
        ui.MoveTo(at + new Vector2(40, 0), 2);
        ui.Release();
        Assert.Equal(1, clicks);
    }
}

internal static class ComponentRects
{
    /// <summary>
    /// The cast throws an InvalidCastException when the component's object has a plain transform
    /// instead of a RectTransform.
    /// </summary>
    public static RectTransform rectTransformOf(this Component c) => (RectTransform)c.Transform;
}
