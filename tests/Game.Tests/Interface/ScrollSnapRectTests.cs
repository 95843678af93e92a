/*
 * Tests of ScrollSnapRect, the component that splits a ScrollRect's content into pages, glides
 * between them and tells the pages, buttons and icons which one is current. Each test creates its
 * own headless ScrollUi and disposes it at the end. MakePager then builds a view with its pages,
 * hooks up the recorders and runs one frame, which runs the pager's start hook. From there a test
 * drives the pager by method calls, scripted swipes or clicks, and checks page numbers, content
 * positions and the order of notifications. Time passes only through frames of 1/60 s, so a glide
 * has to be stepped to its end before its resting position can be checked.
 */
using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// Expected positions follow one rule. In a row of n pages of length L, page i sits at (i - (n - 1)
/// / 2) * L inside the content, and the content shows it by moving to the negated position. Five
/// pages of 600 therefore rest at 1200, 600, 0, -600 and -1200; a column has the signs reversed.
/// </summary>
public class ScrollSnapRectTests
{
    /// <summary>Writes what its scroller tells it into a shared log as "page:What".</summary>
    private sealed class RecordingItem : ScrollSnapRectItemBase
    {
        /// <summary>
        /// Null until MakePager assigns the shared list, so a call that came before that would
        /// leave no trace.
        /// </summary>
        public List<string>? Log;
        /// <summary>
        /// Starts below zero so that a page that was never told its distance cannot pass for one at
        /// distance 0.
        /// </summary>
        public float LastDistance = -1f;

        public override void Focus()
        {
            Log?.Add($"{Name}:Focus");
            base.Focus();
        }

        public override void Unfocus()
        {
            Log?.Add($"{Name}:Unfocus");
            base.Unfocus();
        }

        public override void DistanceToFocus(float value) => LastDistance = value;
    }

    /// <summary>
    /// Log and Changes start empty with each pager, and both already hold the start page's entries
    /// when MakePager returns. A test that wants only later events has to clear them first.
    /// </summary>
    private sealed class Pager
    {
        public required ScrollRect Scroll;
        public required ScrollSnapRect Snap;
        public required RectTransform Content;
        public required List<RecordingItem> Items;
        public readonly List<string> Log = new();
        public readonly List<int> Changes = new();

        public Vector2 Centre => ScrollUi.ScreenOf(Scroll.RectTransform);
    }

    /// <summary>A pager of <paramref name="pages"/> pages (each with a recording item) in a view of the given size, started.</summary>
    private static Pager MakePager(ScrollUi ui, int pages, Vector2? viewSize = null, bool horizontal = true, bool vertical = false,
        int startingPage = 0, Action<ScrollSnapRect>? configure = null)
    {
        // The default view fits inside the 720 pixel wide window and ends 200 units below the
        // centre, which leaves room underneath for the buttons and icons that some tests add.
        var size = viewSize ?? new Vector2(600, 400);
        var view = ScrollUi.Add<Image>(ui.Root, "View", Vector2.Zero, size);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = vertical;
        var content = ScrollUi.Add<RectTransform>(view.Transform, "Content", Vector2.Zero, Vector2.Zero);
        // Only a purely vertical view gets column anchors. Both directions or neither take the row
        // anchors, matching the pager's fallback to horizontal. The content is stretched across
        // the paging direction, which is why the expected sizeDelta is 0 on that axis.
        if (horizontal || !vertical)
        {
            content.anchorMin = new Vector2(0.5f, 0f);
            content.anchorMax = new Vector2(0.5f, 1f);
        }
        else
        {
            content.anchorMin = new Vector2(0f, 0.5f);
            content.anchorMax = new Vector2(1f, 0.5f);
        }

        scroll.content = content;
        var items = new List<RecordingItem>();
        for (var i = 0; i < pages; i++)
        {
            // All pages are created on the same spot; spreading them out is the pager's work, and
            // the tests check the result.
            var page = ScrollUi.Add<Image>(content, $"P{i}", Vector2.Zero, size);
            items.Add(page.SceneObject.AddComponent<RecordingItem>());
        }

        var snap = view.SceneObject.AddComponent<ScrollSnapRect>();
        snap.startingPage = startingPage;
        var pager = new Pager { Scroll = scroll, Snap = snap, Content = content, Items = items };
        // The logs must be attached before the first frame, because the start page receives its
        // focus there.
        foreach (var item in items)
        {
            item.Log = pager.Log;
        }

        // Screens subscribe at creation, before the start hook.
        snap.CurrentPageChanged += pager.Changes.Add;
        // Runs after the pages exist but before the start hook, so buttons, icons and sprites set
        // here are in place when the pager starts.
        configure?.Invoke(snap);
        ui.Frame();
        return pager;
    }

    /// <summary>
    /// Fails the test if IsGliding has not turned false by the time FramesUntil gives up.
    /// </summary>
    private static void GlideToRest(ScrollUi ui, Pager p) => Assert.True(ui.Game.FramesUntil(() => !p.Snap.IsGliding), "the glide did not end");

    [Fact]
    public void Pages_are_laid_out_in_whole_units_of_the_view_and_the_start_page_is_shown()
    {
        using var ui = new ScrollUi();
        var p = MakePager(ui, 3, startingPage: 1);

        Assert.Equal(new Vector2(1800, 0), p.Content.sizeDelta);
        Assert.Equal([new Vector2(-600, 0), Vector2.Zero, new Vector2(600, 0)],
            p.Items.Select(i => ((RectTransform)i.Transform).anchoredPosition));
        // Negated page offsets: page 0 lies at -600, so the content has to move to +600 to bring
        // it into view.
        Assert.Equal([new Vector2(600, 0), Vector2.Zero, new Vector2(-600, 0)], p.Snap.PagePositions);
        Assert.Equal(Vector2.Zero, p.Content.anchoredPosition);
        Assert.Equal(1, p.Snap.CurrentPage);
        Assert.Equal([1], p.Changes);
        Assert.Equal(["P1:Focus"], p.Log);
        // Distances carry no sign: with page 1 centred, the pages on either side both report 600.
        Assert.Equal([600f, 0f, 600f], p.Items.Select(i => i.LastDistance));

        // Laid out again on its own, the content sits at half its width before a page is set.
        p.Snap.SetPagePositions();
        Assert.Equal(new Vector2(900, 0), p.Content.anchoredPosition);
    }

    [Fact]
    public void A_fractional_view_pages_by_its_whole_size_and_a_column_runs_top_down()
    {
        using var ui = new ScrollUi();
        var row = MakePager(ui, 3, new Vector2(375.9f, 300));
        // The fraction is cut off, not rounded: 375.9 becomes 375 and three pages make 1125, where
        // rounding up to 376 would give 1128.
        Assert.Equal(new Vector2(1125, 0), row.Content.sizeDelta);
        Assert.Equal([new Vector2(375, 0), Vector2.Zero, new Vector2(-375, 0)], row.Snap.PagePositions);
        // Both views sit at the centre of the same canvas, so the row is switched off before the
        // column is built there.
        row.Scroll.SceneObject.SetActive(false);

        var column = MakePager(ui, 3, new Vector2(300, 500), horizontal: false, vertical: true);
        Assert.Equal(new Vector2(0, 1500), column.Content.sizeDelta);
        Assert.Equal([new Vector2(0, 500), Vector2.Zero, new Vector2(0, -500)],
            column.Items.Select(i => ((RectTransform)i.Transform).anchoredPosition));
        // Page 0 is the top one at +500, so the content starts at -500 to show it.
        Assert.Equal(new Vector2(0, -500), column.Content.anchoredPosition);
        Assert.Empty(ui.Game.Warnings);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_view_set_to_both_directions_or_neither_pages_horizontally_and_warns_once(bool horizontal, bool vertical)
    {
        using var ui = new ScrollUi();
        var p = MakePager(ui, 3, horizontal: horizontal, vertical: vertical);
        ui.Frame(3);

        Assert.Equal(new Vector2(1800, 0), p.Content.sizeDelta);
        // Four frames have run by now, so a single entry shows that the warning is not repeated
        // frame by frame.
        Assert.Single(ui.Game.Warnings, w => w == "Confusing setting of horizontal/vertical direction. Default set to horizontal.");
    }

    /// <summary>
    /// The five pages rest at 1200, 600, 0, -600 and -1200, and each drag starts from 600. A slow
    /// 350 leaves the content at 250, nearer to 0 than to 600, so page 2. A drag of 950 leaves it
    /// at -350, which is 250 from page 3 and 350 from page 2, so page 3; a single flip would have
    /// stopped at 2. The fast drags of 90 and 150 lie on either side of the least swipe length, and
    /// 0.2 and 0.4 seconds on either side of the time limit.
    /// </summary>
    public static TheoryData<string, bool, float, float, int> Swipes => new()
    {
        // case, horizontal, units towards the next page (negative: the previous), seconds, page reached from page 1 of 5
        { "short fast swipe flips to the next page", true, 150, 0.2f, 2 },
        { "short fast swipe back flips to the previous page", true, -150, 0.2f, 0 },
        { "the same swipe done slowly snaps back", true, 150, 0.4f, 1 },
        { "too short to be a swipe snaps back", true, 90, 0.2f, 1 },
        { "longer than a page is no swipe: nearest page", true, 650, 0.2f, 2 },
        { "far longer than a page: nearest page, not one flip", true, 950, 0.2f, 3 },
        { "slow drag past half a page: nearest page", true, 350, 0.5f, 2 },
        { "upward fast swipe in a column flips to the next page", false, 150, 0.2f, 2 },
        { "slow drag in a column snaps back", false, 150, 0.4f, 1 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_drag_flips_one_page_when_it_is_a_fast_swipe_and_snaps_to_the_nearest_page_otherwise(string @case, bool horizontal, float towardsNext, float seconds, int expected)
    {
        using var ui = new ScrollUi();
        // The view's sides are swapped for a column so that a page is 600 long in the paging
        // direction either way, and one table of distances serves both.
        var p = MakePager(ui, 5, horizontal ? new Vector2(600, 400) : new Vector2(400, 600), horizontal, !horizontal, startingPage: 1);
        var ended = 0;
        p.Snap.onDragEnded.AddListener(() => ended++);

        // The next page lies to the right (the content moves left) or below (the content moves up; window Y is down).
        var delta = horizontal ? new Vector2(-towardsNext, 0) : new Vector2(0, -towardsNext);
        ui.Swipe(p.Centre, delta, seconds);

        // Checked before the glide has finished: the target page becomes current when the drag
        // ends, not on arrival. Assert.True is used so that a failure names the case.
        Assert.True(expected == p.Snap.CurrentPage, @case);
        Assert.Equal(1, ended);
        GlideToRest(ui, p);
        Assert.Equal(p.Snap.PagePositions[expected], p.Content.anchoredPosition);
    }

    [Fact]
    public void The_glide_ends_exactly_on_its_page_with_the_view_at_rest()
    {
        using var ui = new ScrollUi();
        var p = MakePager(ui, 5, startingPage: 1);
        ui.Swipe(p.Centre, new Vector2(-200, 0), 0.2f);
        Assert.True(p.Snap.IsGliding);
        Assert.NotEqual(Vector2.Zero, p.Scroll.Velocity);

        GlideToRest(ui, p);
        // The drag from page 1 flips to page 2, the middle one of five, whose resting position is
        // zero.
        Assert.Equal(new Vector2(0, 0), p.Content.anchoredPosition);
        Assert.Equal(Vector2.Zero, p.Scroll.Velocity);
        Assert.Equal(0f, p.Items[2].LastDistance);

        // Nothing moves it afterwards.
        ui.Frame(30);
        Assert.Equal(Vector2.Zero, p.Content.anchoredPosition);
    }

    [Fact]
    public void Stepping_clamps_into_the_pages_and_always_hands_the_focus_over()
    {
        using var ui = new ScrollUi();
        var p = MakePager(ui, 5);
        // Drops the focus and page change recorded at the start, so the lists below hold only what
        // the steps cause.
        p.Log.Clear();
        p.Changes.Clear();

        p.Snap.LerpToPage(7);
        Assert.Equal(4, p.Snap.CurrentPage);
        Assert.Equal([4], p.Changes);
        Assert.Equal(["P0:Unfocus", "P4:Focus"], p.Log);
        Assert.False(p.Snap.CanGoNextScreen());
        Assert.True(p.Snap.CanGoPrevScreen());

        // Re-targeting the current page tells everyone again.
        p.Snap.NextScreen();
        Assert.Equal([4, 4], p.Changes);
        Assert.Equal(["P0:Unfocus", "P4:Focus", "P4:Unfocus", "P4:Focus"], p.Log);
        GlideToRest(ui, p);
        Assert.Equal(p.Snap.PagePositions[4], p.Content.anchoredPosition);

        // The two calls each raise a change to page 0: -3 is clamped to 0, and stepping back from
        // 0 is clamped to 0 again. That accounts for the two zeros in the final list.
        p.Snap.LerpToPage(-3);
        p.Snap.PreviousScreen();
        Assert.Equal(0, p.Snap.CurrentPage);
        Assert.False(p.Snap.CanGoPrevScreen());
        // SetPage moves the content at once, without a glide, so the position is checked with no
        // frame in between.
        p.Snap.SetPage(2);
        Assert.Equal(p.Snap.PagePositions[2], p.Content.anchoredPosition);
        Assert.Equal([4, 4, 0, 0, 2], p.Changes);
    }

    [Fact]
    public void Previous_and_next_buttons_step_through_the_pages()
    {
        using var ui = new ScrollUi();
        var prev = ui.Button("Prev", new Vector2(-250, -400), new Vector2(120, 100));
        var next = ui.Button("Next", new Vector2(250, -400), new Vector2(120, 100));
        var p = MakePager(ui, 3, configure: s =>
        {
            s.prevButton = prev.SceneObject;
            s.nextButton = next.SceneObject;
        });

        ui.Click(ScrollUi.ScreenOf(next.RectTransform));
        // Follows the first click without waiting for rest. The step counts from the current page,
        // which is already 1, and so reaches 2.
        ui.Click(ScrollUi.ScreenOf(next.RectTransform));
        Assert.Equal(2, p.Snap.CurrentPage);
        GlideToRest(ui, p);
        Assert.Equal(p.Snap.PagePositions[2], p.Content.anchoredPosition);

        ui.Click(ScrollUi.ScreenOf(prev.RectTransform));
        Assert.Equal(1, p.Snap.CurrentPage);
        // The leading 0 is the start page, announced in the start hook.
        Assert.Equal([0, 1, 2, 1], p.Changes);
    }

    [Fact]
    public void Step_buttons_fade_and_take_no_clicks_where_the_pager_cannot_step_and_others_are_left_alone()
    {
        using var ui = new ScrollUi();
        var prev = ui.Button("Prev", new Vector2(-250, -400), new Vector2(120, 100));
        var next = ui.Button("Next", new Vector2(250, -400), new Vector2(120, 100));
        // Linked to the pager like the other two, but neither its prevButton nor its nextButton,
        // so it must stay opaque and clickable on every page.
        var loose = ui.Button("Loose", new Vector2(0, -400), new Vector2(120, 100));
        var orphan = ui.Button("Orphan", new Vector2(0, -550), new Vector2(120, 100)).SceneObject.AddComponent<ScrollSnapStepButton>();
        var p = MakePager(ui, 3, configure: s =>
        {
            s.prevButton = prev.SceneObject;
            s.nextButton = next.SceneObject;
            foreach (var button in new[] { prev, next, loose })
            {
                button.SceneObject.AddComponent<ScrollSnapStepButton>().scrollSnapRect = s;
            }
        });
        ui.Frame();
        float Alpha(Button b) => b.SceneObject.GetComponent<CanvasGroup>()!.alpha;

        // The first look is taken at once.
        Assert.Equal((0.35f, false), (Alpha(prev), prev.IsInteractable()));
        Assert.Equal((1f, true), (Alpha(next), next.IsInteractable()));

        ui.Click(ScrollUi.ScreenOf(next.RectTransform));
        ui.Click(ScrollUi.ScreenOf(next.RectTransform));
        Assert.Equal(2, p.Snap.CurrentPage);
        ui.Frame();
        // Clicks are refused straight away while the fade still runs: the alpha is caught between
        // its two end values here and reaches 0.35 within ten more frames.
        Assert.False(next.IsInteractable());
        Assert.InRange(Alpha(next), 0.36f, 0.99f);
        ui.Frame(10);
        Assert.Equal((0.35f, 1f), (Alpha(next), Alpha(prev)));
        Assert.True(prev.IsInteractable());

        // A click on the faded button is not a step: the pager hears nothing, not even its own page again.
        ui.Click(ScrollUi.ScreenOf(next.RectTransform));
        // NextScreen called on the last page would have announced page 2 a second time, so the
        // missing entry shows that the click never got through.
        Assert.Equal([0, 1, 2], p.Changes);

        Assert.Equal((1f, true), (Alpha(loose), loose.IsInteractable()));
        Assert.Equal(1f, orphan.SceneObject.GetComponent<CanvasGroup>()!.alpha);
        Assert.Single(ui.Game.Errors, e => e.Contains("\"Orphan\" has no scroller", StringComparison.Ordinal));
    }

    /// <summary>Icons under a parent below the view, each an image with a button and a page-selection button.</summary>
    private static RectTransform MakeIcons(ScrollUi ui, int count)
    {
        var parent = ScrollUi.Add<RectTransform>(ui.Root, "Icons", new Vector2(0, -300), new Vector2(400, 60));
        for (var i = 0; i < count; i++)
        {
            // Icons are created in page order, since an icon's child index is what the tests
            // compare with page numbers. Three of them stand at x = -100, 0 and 100.
            var icon = ui.Button($"Icon{i}", new Vector2(-100 + i * 100, 0), new Vector2(60, 60), parent);
            icon.SceneObject.AddComponent<ScrollSnapButton>();
        }

        return parent;
    }

    /// <summary>
    /// Returns null both when no icon shows the selected sprite and when several do, so a number
    /// also proves that exactly one is selected.
    /// </summary>
    private static int? SelectedIcon(RectTransform icons, Sprite selected)
    {
        var hits = Enumerable.Range(0, icons.ChildCount).Where(i => ReferenceEquals(icons.GetChild(i).SceneObject.GetComponent<Image>()!.sprite, selected)).ToList();
        return hits.Count == 1 ? hits[0] : null;
    }

    [Fact]
    public void The_selected_icon_follows_the_nearest_page_during_a_glide_with_a_click_each_time_and_a_click_on_an_icon_goes_to_its_page()
    {
        // The sound controller is needed because the test counts how often "button" is started.
        using var ui = new ScrollUi(clickSounds: true);
        var icons = MakeIcons(ui, 3);
        var on = UiSprites.Circle;
        var off = UiSprites.White;
        var p = MakePager(ui, 3, configure: s =>
        {
            s.selectedPage = on;
            s.unselectedPage = off;
            s.pageSelectionIcons = icons;
        });
        var buttons = icons.Children.Select(c => c.SceneObject.GetComponent<ScrollSnapButton>()!).ToList();
        Assert.Equal(0, SelectedIcon(icons, on));
        Assert.Equal([true, false, false], buttons.Select(b => b.isFocused));
        Assert.Equal(1, PanelFixture.Starts("button"));
        // The test never assigns scrollSnapRect on the icons; the pager links them to itself.
        Assert.All(buttons, b => Assert.Same(p.Snap, b.scrollSnapRect));

        var seen = new List<int?> { SelectedIcon(icons, on) };
        p.Snap.LerpToPage(2);
        while (p.Snap.IsGliding)
        {
            ui.Frame();
            // Only changes are recorded, so [0, 1, 2] means the selection crossed page 1 on the
            // way. A frame with no icon or two icons selected would add a null and fail the
            // comparison.
            if (SelectedIcon(icons, on) != seen[^1])
            {
                seen.Add(SelectedIcon(icons, on));
            }
        }

        Assert.Equal([0, 1, 2], seen);
        Assert.Equal([false, false, true], buttons.Select(b => b.isFocused));
        // One start for the initial selection, plus one each for moving onto icons 1 and 2.
        Assert.Equal(3, PanelFixture.Starts("button"));

        // A focused icon blends in over a second at the default speed; the others blend out.
        ui.Frame(61);
        Assert.Equal([0f, 0f, 1f], buttons.Select(b => b.blendValue));

        // The click's own feedback, then one as the selection moves onto each icon on the way back.
        ui.Click(ScrollUi.ScreenOf((RectTransform)icons.GetChild(0)));
        Assert.Equal(0, p.Snap.CurrentPage);
        Assert.Equal(4, PanelFixture.Starts("button"));
        GlideToRest(ui, p);
        Assert.Equal(0, SelectedIcon(icons, on));
        // Four starts so far, plus one each as the selection passes back over icon 1 and onto icon
        // 0.
        Assert.Equal(6, PanelFixture.Starts("button"));
    }

    [Fact]
    public void Icons_that_do_not_match_the_pages_or_a_missing_sprite_leave_the_icons_alone()
    {
        using var ui = new ScrollUi();
        var two = MakeIcons(ui, 2);
        var p = MakePager(ui, 3, configure: s =>
        {
            s.selectedPage = UiSprites.Circle;
            s.unselectedPage = UiSprites.White;
            s.pageSelectionIcons = two;
        });
        p.Snap.LerpToPage(1);
        ui.Frame(60);
        Assert.Single(ui.Game.Warnings, w => w == "Different count of pages and selection icons - will not show page selection");
        Assert.All(two.Children, c => Assert.Null(c.SceneObject.GetComponent<Image>()!.sprite));
        Assert.All(two.Children, c => Assert.False(c.SceneObject.GetComponent<ScrollSnapButton>()!.isFocused));
        two.SceneObject.SetActive(false);
        p.Scroll.SceneObject.SetActive(false);

        var three = MakeIcons(ui, 3);
        // Here the number of icons matches but unselectedPage is left unset. The icons stay
        // untouched without a message, so the warning count below is still the one from the first
        // pager.
        MakePager(ui, 3, configure: s =>
        {
            s.selectedPage = UiSprites.Circle;
            s.pageSelectionIcons = three;
        });
        Assert.All(three.Children, c => Assert.Null(c.SceneObject.GetComponent<Image>()!.sprite));
        Assert.Single(ui.Game.Warnings);
    }

    [Fact]
    public void A_pager_without_pages_does_nothing()
    {
        using var ui = new ScrollUi();
        // The size is set before the start hook runs, so finding it unchanged afterwards shows
        // that the layout was skipped; zero pages laid out by width would have made it 0.
        var p = MakePager(ui, 0, configure: s => s.GetComponent<ScrollRect>()!.content!.sizeDelta = new Vector2(300, 200));
        Assert.Equal(new Vector2(300, 200), p.Content.sizeDelta);
        p.Snap.LerpToPage(2);
        p.Snap.NextScreen();
        p.Snap.SetPage(1);
        // With pages present, a drag this long and this fast would flip to the next page.
        ui.Swipe(p.Centre, new Vector2(-150, 0), 0.2f);
        ui.Frame(10);

        Assert.Empty(p.Changes);
        Assert.False(p.Snap.IsGliding);
        // With no pages the nearest page is reported as 0, so callers cannot take 0 as proof that
        // a page exists.
        Assert.Equal(0, p.Snap.GetNearestPage());
        Assert.False(p.Snap.CanGoNextScreen());
        Assert.Empty(ui.Game.Errors);
    }
}
