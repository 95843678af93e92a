using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.UI;

namespace App.Tests;

/// <summary>
/// The interface gallery, run headless from the repository's content in a phone-shaped window and driven by the
/// scripted pointer: the pause panel on real time, the pager's swipes, the list's snap, fills and particles at time
/// scale 0, and a layout that stays whole in tall and wide windows.
/// </summary>
public sealed class UiGallerySceneTests : IDisposable
{
    private ShippedScene? _scene;

    public void Dispose() => _scene?.Dispose();

    private ShippedScene Start(int width = 720, int height = 1280) => _scene = new ShippedScene("UiGallery", (width, height));

    private void Frames(int count) => _scene!.Frames(count);

    private static T Find<T>(string name) where T : Component =>
        EngineObject.FindAll<T>(includeInactive: true).Single(c => c.SceneObject.Name == name);

    /// <summary>The window pixel (top-left origin) at the centre of a rect.</summary>
    private static Vector2 ScreenOf(RectTransform rt)
    {
        var (min, max) = ScriptedPointer.ScreenRect(rt);
        return (min + max) * 0.5f;
    }

    /// <summary>Presses, moves past the drag threshold, then drags by <paramref name="delta"/> window pixels over <paramref name="seconds"/> and lets go.</summary>
    private void Swipe(Vector2 from, Vector2 delta, float seconds) => _scene!.Pointer.Swipe(from, delta, seconds);

    /// <summary>Runs into the first play phase (time scale 1) and keeps the game there.</summary>
    private void Play()
    {
        Assert.True(_scene!.FramesUntil(() => GameController.Instance?.CurrentGameState == GameState.GAMEPLAY), "the gallery never played");
        EngineObject.FindFirst<StateSwitcher>()!.Enabled = false;
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Paused_at_time_scale_0_the_panel_slides_and_fades_in_and_fills_and_particles_keep_moving()
    {
        Start();
        var panel = Find<UiAnimation>("Pause Panel");
        var rect = (RectTransform)panel.Transform;
        var radial = Find<ProgressLoop>("Timer");
        var bubbles = Find<ParticleSystem>("Bubbles");

        Assert.True(_scene!.FramesUntil(() => GameController.Instance?.CurrentGameState == GameState.PAUSE, 30));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(_scene!.FramesUntil(() => panel.canvasGroup is { alpha: > 0.2f and < 0.8f }, 60), "the panel never was half faded in");
        Assert.True(rect.anchoredPosition.X < panel.ShowPos.X - 10f, "the panel is not on its way in from the left");

        Frames(70);
        Assert.True(panel.IsShowed);
        Assert.False(panel.IsAnimating);
        Assert.Equal(1f, panel.canvasGroup!.alpha);
        Assert.Equal(new Vector2(panel.ShowPos.X, panel.ShowPos.Y), rect.anchoredPosition);
        Assert.False(Find<UiAnimation>("Play Panel").SceneObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.InRange(radial.progress, 0.01f, 1f);
        Assert.True(bubbles.ParticleCount > 0, "the particles stood still at time scale 0");
        Assert.True(Find<Text>("Value").text.EndsWith('%'));
        Assert.Empty(_scene!.Errors);
    }

    [Theory]
    [InlineData(-200f, 0.1f, 1)] // short and fast: one page on
    [InlineData(200f, 0.1f, 0)] // fast towards before the first page: stays on it
    [InlineData(-200f, 0.8f, 0)] // the same distance slowly: snaps back
    [InlineData(-420f, 0.8f, 1)] // slowly past half a page: the nearest page
    public void The_pager_flips_on_a_fast_swipe_and_snaps_to_the_nearest_page_otherwise(float dx, float seconds, int page)
    {
        Start();
        Play();
        var pager = EngineObject.FindFirst<ScrollSnapRect>()!;
        var content = pager.GetComponent<ScrollRect>()!.content!;

        Swipe(ScreenOf(pager.GetComponent<ScrollRect>()!.RectTransform), new Vector2(dx, 0), seconds);
        Assert.True(_scene!.FramesUntil(() => !pager.IsGliding), "the glide never ended");
        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(pager.PagePositions[page], content.anchoredPosition);
        Assert.Equal(Vector2.Zero, pager.GetComponent<ScrollRect>()!.Velocity);
        Assert.Empty(_scene!.Errors);
    }

    [Fact]
    public void The_list_snaps_to_an_item_and_its_dot_follows()
    {
        Start();
        Play();
        var list = EngineObject.FindFirst<ScrollRectHelper>()!;
        var dots = EngineObject.FindFirst<ScrollDotHelper>()!;
        Assert.Equal(8, dots.dots.Count(d => d.SceneObject.ActiveSelf));

        Swipe(ScreenOf(list.GetComponent<ScrollRect>()!.RectTransform), new Vector2(0, -160), 0.2f);
        Assert.True(_scene!.FramesUntil(() => list.canSnapp));
        Assert.True(_scene!.FramesUntil(() => !list.canSnapp));
        var target = list.GetCurrentTargetIndex();
        Assert.True(target > 0, "the list went back to its first item");
        Assert.Equal(ScrollRectHelper.BuildSnapPositions(8, true)[target], list.normalizedPosition, 2);
        Assert.Equal(target, dots.dots.FindIndex(d => d.selectedContent!.ActiveSelf));
        Assert.Empty(_scene!.Errors);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void In_tall_and_wide_windows_every_card_is_whole_on_screen_and_none_overlaps_another(int width, int height)
    {
        Start(width, height);
        Frames(3);
        var column = (RectTransform)SceneObject.Find("Column")!.Transform;
        var cards = column.Children.OfType<RectTransform>()
            .Where(c => c.SceneObject.Name is not ("Pause Panel" or "Play Panel"))
            .Select(c => (c.SceneObject.Name, Rect: ScriptedPointer.ScreenRect(c)))
            .ToList();
        Assert.True(cards.Count >= 9, string.Join(", ", cards.Select(c => c.Name)));

        ScreenLayout.AssertWholeAndApart(cards, width, height, height + 0.5f);
        Assert.Empty(_scene!.Errors);
    }
}
