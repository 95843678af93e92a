/*
 * Plays through the UiScroll scene with simulated swipes and clicks aimed at the screen positions
 * of its controls. The pager goes from page 0 to 1 by swipe and to 2, its last, by the Next
 * button, with the icons' focus following. The list is then swiped and left to snap to an item,
 * which the dots must mark.
 */
using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

public class UiScrollSceneTests
{
    [Fact]
    public void The_scroll_scene_pages_by_swipe_and_buttons_and_its_list_snaps_to_items_with_dots()
    {
        using var ui = new ScrollUi("UiScroll");
        ui.Frame(2);
        var pager = EngineObject.FindFirst<ScrollSnapRect>()!;
        var list = EngineObject.FindFirst<ScrollRectHelper>()!;
        var dots = EngineObject.FindFirst<ScrollDotHelper>()!;
        Assert.Equal(3, pager.PageCount);
        Assert.Equal(8, list.ItemsCount);
        Assert.Equal(8, dots.dots.Count(d => d.SceneObject.ActiveSelf));
        var icons = EngineObject.FindAll<ScrollSnapButton>();
        Assert.Equal([true, false, false], icons.Select(i => i.isFocused));

        var pagerAt = ScrollUi.ScreenOf(pager.GetComponent<ScrollRect>()!.RectTransform);
        ui.Swipe(pagerAt, new Vector2(-150, 0), 0.15f);
        Assert.Equal(1, pager.CurrentPage);
        ui.Click(ScrollUi.ScreenOf((RectTransform)SceneObject.Find("Next")!.Transform));
        Assert.Equal(2, pager.CurrentPage);
        Assert.True(ui.Game.FramesUntil(() => !pager.IsGliding));
        Assert.Equal([false, false, true], icons.Select(i => i.isFocused));

        var listAt = ScrollUi.ScreenOf(list.GetComponent<ScrollRect>()!.RectTransform);
        ui.Swipe(listAt, new Vector2(0, -250), 0.2f);
        // Waits for the snap to begin and then to end. The second wait alone could succeed before
        // snapping had started, and the position would be read too early.
        Assert.True(ui.Game.FramesUntil(() => list.canSnapp));
        Assert.True(ui.Game.FramesUntil(() => !list.canSnapp));
        var target = list.GetCurrentTargetIndex();
        Assert.True(target > 0, "the list went back to its first item");
        Assert.Equal(ScrollRectHelper.BuildSnapPositions(8, true)[target], list.normalizedPosition, 2);
        Assert.Equal(target, dots.dots.FindIndex(d => d.selectedContent!.ActiveSelf));
        Assert.Empty(ui.Game.Errors);
        Assert.Empty(ui.Game.Warnings);
    }
}
