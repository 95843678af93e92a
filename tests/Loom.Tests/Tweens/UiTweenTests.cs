/*
 * Checks that shortcut tweens on UI components reach their end values, belong to the component
 * they animate, stop when it is destroyed, and allocate nothing while running. The theories are
 * driven by a kind name: Start builds a widget for it and returns the running tween, its target, a
 * closure that reads the live value, and the expected halfway and end values. Each test then steps
 * the fixture's host in fixed quarter-second frames, so the one-second linear tweens sit at known
 * points when they are read. Every test owns its own fixture and disposes it.
 */
using System.Numerics;
using Loom.Tests.UI;
using Loom.Tweens;
using Loom.UI;

namespace Loom.Tests.Tweens;

public class UiTweenTests
{
    /// <summary>
    /// A quarter second is exact in binary, so four steps add up to exactly the one-second
    /// duration.
    /// </summary>
    private const float Quarter = 0.25f;

    /// <summary>
    /// Each name selects a case in Start, except "fillAmount", which reaches the default branch. A
    /// name added here without its own case would therefore quietly test the fill tween again.
    /// </summary>
    public static TheoryData<string> Kinds() => new() { "anchoredPosition", "anchoredPosition3D", "sizeDelta", "groupAlpha", "color", "alpha", "fillAmount" };

    /// <summary>
    /// Starts a linear one-second shortcut tween on a fresh widget; gives the tween, the component it targets, a reader
    /// and the values expected halfway and at the end.
    /// </summary>
    private static (Tween Tween, Component Target, Func<float[]> Read, float[] Half, float[] End) Start(UiFixture ui, string kind)
    {
        // The start values behind the expected halves: position (10, 20) going to (30, -20) passes
        // (20, 0), and size (100, 50) going to (200, 150) passes (150, 100).
        var image = ui.Image("Widget", new Vector2(10, 20), new Vector2(100, 50));
        var rt = image.RectTransform;
        switch (kind)
        {
            case "anchoredPosition":
                return (rt.TweenAnchoredPosition(new Vector2(30, -20), 1f).SetEase(Ease.Linear), rt,
                    () => [rt.anchoredPosition.X, rt.anchoredPosition.Y], [20, 0], [30, -20]);
            case "anchoredPosition3D":
                return (rt.TweenAnchoredPosition3D(new Vector3(30, -20, 8), 1f).SetEase(Ease.Linear), rt,
                    () => [rt.AnchoredPosition3D.X, rt.AnchoredPosition3D.Y, rt.AnchoredPosition3D.Z], [20, 0, 4], [30, -20, 8]);
            case "sizeDelta":
                return (rt.TweenSizeDelta(new Vector2(200, 150), 1f).SetEase(Ease.Linear), rt,
                    () => [rt.sizeDelta.X, rt.sizeDelta.Y], [150, 100], [200, 150]);
            case "groupAlpha":
                // The tween targets the added group, not the image, so the ownership test has to
                // kill it through the group.
                var group = image.SceneObject.AddComponent<CanvasGroup>();
                return (group.TweenAlpha(0f, 1f).SetEase(Ease.Linear), group, () => [group.alpha], [0.5f], [0f]);
            case "color":
                image.color = new Color(1, 0, 0, 1);
                return (image.TweenColor(new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear), image,
                    () => [image.color.R, image.color.B, image.color.A], [0.5f, 0.5f, 0.5f], [0, 1, 0]);
            case "alpha":
                // Red, green and blue differ from each other so that an alpha tween that disturbed
                // them would show; only alpha moves, from 1 through 0.75 to 0.5.
                image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
                return (image.TweenAlpha(0.5f, 1f).SetEase(Ease.Linear), image,
                    () => [image.color.R, image.color.G, image.color.B, image.color.A], [0.2f, 0.4f, 0.6f, 0.75f], [0.2f, 0.4f, 0.6f, 0.5f]);
            default:
                image.type = Image.Type.Filled;
                image.fillAmount = 0f;
                return (image.TweenFillAmount(1f, 1f).SetEase(Ease.Linear), image, () => [image.fillAmount], [0.5f], [1f]);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shortcut_moves_its_value_to_the_end_and_stays(string kind)
    {
        using var ui = new UiFixture();
        var (_, _, read, half, end) = Start(ui, kind);

        ui.Host.Frames(2, Quarter);
        Assert.Equal(half, read(), new FloatClose());
        // Five quarters make 1.25 seconds, one step past the end, which shows that the value
        // neither overshoots nor springs back.
        ui.Host.Frames(3, Quarter);
        Assert.Equal(end, read(), new FloatClose());
        Assert.Empty(ui.Host.Errors);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shortcut_belongs_to_its_component(string kind)
    {
        using var ui = new UiFixture();
        var (tween, target, read, _, _) = Start(ui, kind);
        ui.Host.Frames(1, Quarter);
        var stopped = read();

        // The count of one shows that the tween is registered under the component Start returned.
        Assert.Equal(1, Tween.Kill(target));
        ui.Host.Frames(3, Quarter);
        Assert.False(tween.IsActive);
        // Compared without tolerance: three more frames would have finished the tween, so even a
        // tiny difference means it wrote after being killed.
        Assert.Equal(stopped, read());
    }

    [Theory]
    [InlineData("anchoredPosition", false)]
    [InlineData("anchoredPosition3D", true)]
    [InlineData("groupAlpha", true)]
    [InlineData("color", false)]
    [InlineData("alpha", true)]
    [InlineData("fillAmount", false)]
    [InlineData("sizeDelta", true)]
    public void A_shortcut_whose_widget_is_destroyed_stops_silently(string kind, bool wholeObject)
    {
        using var ui = new UiFixture();
        var completed = 0;
        var (tween, target, _, _, _) = Start(ui, kind);
        tween.OnComplete(() => completed++);
        ui.Host.Frames(2, Quarter);

        if (wholeObject)
        {
            EngineObject.Destroy(target.SceneObject);
        }
        else
        {
            EngineObject.Destroy(target);
        }

        // Destroyed at half a second, the tween would have completed within these four frames had
        // it survived, so a zero count proves that completion was not raised.
        ui.Host.Frames(4, Quarter);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completed);
        Assert.Empty(ui.Host.Errors);
    }

    [Fact]
    public void Running_interface_tweens_allocate_nothing_per_frame()
    {
        using var ui = new UiFixture();
        // Endless yoyo loops keep the tweens from finishing inside the measured frames. There are
        // 420 of them: four on each of 100 widgets and two more on every tenth.
        for (var i = 0; i < 100; i++)
        {
            var image = ui.Image("W" + i, new Vector2(i, 0), new Vector2(40, 40));
            image.type = Image.Type.Filled;
            var rt = image.RectTransform;
            rt.TweenAnchoredPosition(new Vector2(i, 300), 0.7f).SetLoops(-1, LoopType.Yoyo);
            rt.TweenSizeDelta(new Vector2(80, 20), 0.9f).SetLoops(-1, LoopType.Yoyo);
            image.TweenFillAmount(0.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            image.TweenAlpha(0.3f, 1.1f).SetLoops(-1, LoopType.Yoyo);
            if (i % 10 == 0)
            {
                image.SceneObject.AddComponent<CanvasGroup>().TweenAlpha(0.5f, 0.6f).SetLoops(-1, LoopType.Yoyo);
                image.TweenColor(Color.Red, 1.3f).SetLoops(-1, LoopType.Yoyo);
            }
        }

        // Thirty frames run first so that one-time allocations, such as those of first calls, fall
        // outside the measurement. The counter covers the current thread only.
        ui.Frame(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Frame(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(ui.Host.Errors);
    }

    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the simple hash that keeps that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
