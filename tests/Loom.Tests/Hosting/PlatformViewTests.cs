/*
 * Checks how native views laid over the game, registered with PlatformViews, share input with it.
 * A press or back key that a view takes must read as nothing in the game's input, while the
 * engine's own interface still gets the pointer. Each test adds FakePlatformView objects, drives
 * the pointer or keys through TestHost, and compares the samples that an InputProbe component
 * collected while frames ran.
 */
using System.Numerics;
using Loom;
using Loom.UI;

namespace Loom.Tests.Hosting;

public class PlatformViewTests
{
    /// <summary>
    /// Covers x from 200 to 520 and y from 1180 to 1280, so the point (360, 1230) lies inside and
    /// (360, 600) outside.
    /// </summary>
    private static readonly Rect Strip = new(200, 1180, 320, 100);

    [Fact]
    public void A_press_that_starts_on_a_view_is_not_the_games_while_a_press_elsewhere_is_even_when_it_moves_over_the_view()
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        PlatformViews.Add(new FakePlatformView(Strip));

        // Each of the three steps leaves one sample in the probe, which is why the lists below
        // have three entries.
        void Drag(Vector2 from, Vector2 to)
        {
            t.Pointer.Press(from);
            t.Pointer.MoveTo(to);
            t.Pointer.Release();
        }

        Drag(new Vector2(360, 1230), new Vector2(360, 600));
        // Copied with ToList because the query is lazy and the probe's list is cleared on the next
        // line.
        var onTheView = probe.Pointer.Select(p => (p.Pressed, p.Held, p.Released)).ToList();
        probe.Pointer.Clear();
        Drag(new Vector2(360, 600), new Vector2(360, 1230));

        Assert.Equal([(false, false, false), (false, false, false), (false, false, false)], onTheView);
        // The owner is settled where the press starts, so the game keeps this one to the release
        // even though it ends on the view.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], probe.Pointer.Select(p => (p.Pressed, p.Held, p.Released)));
        Assert.Equal(new Vector2(360, 1230), probe.Pointer[^1].Position);
    }

    [Fact]
    public void The_interface_drawn_as_the_view_still_gets_the_press_and_its_click()
    {
        using var t = new TestHost();
        UiParts.EventSystem();
        var canvas = UiParts.Canvas("Banner", 700);
        // Has the size of Strip and lies under it. If the click missed the view, the probe would
        // see a press and the last check would fail.
        var button = UiParts.Button(canvas.Transform, "Strip", new Vector2(0, -590), new Vector2(320, 100));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        PlatformViews.Add(new FakePlatformView(Strip));
        t.Frames(1);

        t.Pointer.Click(RectTransformUtility.CenterScreenPoint(button.RectTransform));

        Assert.Equal(1, clicks);
        // The same click that raised onClick must stay hidden from the game.
        Assert.DoesNotContain(probe.Pointer, p => p.Pressed || p.Held || p.Released);
    }

    [Fact]
    public void A_view_that_goes_away_gives_the_next_press_back_to_the_game_and_a_hidden_view_takes_none()
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        // Large enough to cover the point (100, 100) of all three clicks, so only the view's state
        // differs between them.
        var view = new FakePlatformView(new Rect(0, 0, 720, 1280));
        PlatformViews.Add(view);
        t.Pointer.Click(new Vector2(100, 100));
        view.Shown = false;
        t.Pointer.Click(new Vector2(100, 100));
        view.Shown = true;
        PlatformViews.Remove(view);
        t.Pointer.Click(new Vector2(100, 100));

        // Of three clicks the view takes the first; the game gets the one made while it is hidden
        // and the one after its removal.
        Assert.Equal(2, probe.Pointer.Count(p => p.Pressed));
        Assert.Equal(2, probe.Pointer.Count(p => p.Released));
    }

    [Fact]
    public void The_back_key_a_view_takes_is_not_the_games_for_as_long_as_it_is_held_and_the_next_press_is_asked_again()
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        // This view also takes the back key, which arrives as Escape, for as long as WantsBack
        // stays true.
        var view = new FakePlatformView(new Rect(0, 0, 720, 1280), takesBack: true);
        PlatformViews.Add(view);

        t.Input.KeyDown(Key.Escape);
        t.Frames(3);
        // Let go of it while held: the press stays the view's.
        view.WantsBack = false;
        t.Frames(1);
        t.Input.KeyUp(Key.Escape);
        t.Frames(1);
        var taken = probe.Escape.ToList();
        probe.Escape.Clear();
        t.Input.Tap(Key.Escape);
        t.Frames(2);

        // One press counts once, however many frames it is held. The later tap adds nothing, since
        // the view no longer wants the key.
        Assert.Equal(1, view.BackKeys);
        Assert.All(taken, e => Assert.Equal((false, false, false, false, false), e));
        // Two frames for the tap: the one where the key goes down and the one where it comes up.
        Assert.Equal([(true, true, false, true, false), (false, false, true, false, true)], probe.Escape);
    }

    [Fact]
    public void The_bottom_cover_is_the_highest_of_the_views_shown_and_a_new_host_starts_with_no_views()
    {
        using (var t = new TestHost())
        {
            var low = new FakePlatformView(Strip, bottomCover: 50f);
            var high = new FakePlatformView(Strip, bottomCover: 100f);
            Assert.Equal(0f, PlatformViews.BottomCover);
            PlatformViews.Add(low);
            PlatformViews.Add(high);
            // Adding a view twice must not register it twice, or the single Remove below would
            // leave it and the cover would stay at 100.
            PlatformViews.Add(high);
            Assert.Equal(100f, PlatformViews.BottomCover);
            // A hidden view stays registered but does not count, so the lower one decides with 50.
            high.Shown = false;
            Assert.Equal(50f, PlatformViews.BottomCover);
            high.Shown = true;
            PlatformViews.Remove(high);
            Assert.Equal(50f, PlatformViews.BottomCover);
        }

        // The low view was never removed, so a cover of 0 shows that views do not outlive their
        // host.
        using var fresh = new TestHost();
        Assert.Equal(0f, PlatformViews.BottomCover);
    }
}
