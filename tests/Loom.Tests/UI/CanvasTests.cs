/*
 * Covers how a canvas gets its size and scale from the window, and the order in which root
 * canvases draw. The scaler theory resizes the headless screen, runs a frame and compares the
 * canvas rect, the scale factor and the world corners of a stretched child. The degenerate cases
 * call the scale calculation directly on a scaler attached to nothing. The ordering test forces a
 * canvas update and reads the roots from the UI system.
 */
using System.Numerics;
using Loom.UI;

namespace Loom.Tests.UI;

public class CanvasTests
{
    // The game's reference is a 1080 x 1920 phone; the window is tall or wide.
    [Theory]
    [InlineData(720, 1280, 0f, 1080f, 1920f)]
    [InlineData(720, 1280, 0.5f, 1080f, 1920f)]
    [InlineData(720, 1280, 1f, 1080f, 1920f)]
    [InlineData(1280, 720, 0f, 1080f, 607.5f)]
    [InlineData(1280, 720, 0.5f, 1920f, 1080f)]
    [InlineData(1280, 720, 1f, 3413.333f, 1920f)]
    public void The_scaler_fits_the_reference_resolution_to_the_window(int width, int height, float match, float canvasWidth, float canvasHeight)
    {
        // For a 1280 x 720 window the width ratio is 1280 / 1080 = 1.185 and the height ratio 720
        // / 1920 = 0.375. Match 0 uses the first, match 1 the second, and match 0.5 their
        // geometric mean, 0.667, which gives 1920 x 1080.
        using var t = new TestHost();
        Screen.SetHeadlessSize(width, height);
        try
        {
            var canvasObject = new SceneObject("Canvas", typeof(Canvas), typeof(CanvasScaler));
            var scaler = canvasObject.GetComponent<CanvasScaler>()!;
            scaler.matchWidthOrHeight = match;
            var fill = new SceneObject("Fill").AddComponent<RectTransform>();
            fill.SetParent(canvasObject.Transform, false);
            // Anchors at opposite corners with no size delta make this rect coincide with its
            // parent, so its corners stand for those of the canvas.
            fill.anchorMin = Vector2.Zero;
            fill.anchorMax = Vector2.One;
            fill.sizeDelta = Vector2.Zero;

            t.Frames(1);

            var root = (RectTransform)canvasObject.Transform;
            Assert.Equal(canvasWidth, root.Rect.Width, 2);
            Assert.Equal(canvasHeight, root.Rect.Height, 2);
            Assert.Equal(width / canvasWidth, canvasObject.GetComponent<Canvas>()!.ScaleFactor, 4);

            // The canvas covers the window exactly, +Y up from its bottom-left corner.
            var corners = new Vector3[4];
            fill.GetWorldCorners(corners);
            Assert.True(Vector3.Distance(Vector3.Zero, corners[0]) < 0.01f, $"bottom-left at {corners[0]}");
            Assert.True(Vector3.Distance(new Vector3(width, height, 0), corners[2]) < 0.01f, $"top-right at {corners[2]}");
        }
        finally
        {
            // The screen size is static, so it is put back even when an assertion fails; otherwise
            // later tests would inherit this window.
            Screen.SetHeadlessSize(720, 1280);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    public void A_degenerate_reference_resolution_scales_by_one(float referenceWidth, float expected)
    {
        var scaler = new CanvasScaler { referenceResolution = new Vector2(referenceWidth, 1920) };
        Assert.Equal(expected, scaler.ComputeScaleFactor(720, 1280));
        // A window of no size must also give one rather than a zero scale.
        Assert.Equal(1f, new CanvasScaler().ComputeScaleFactor(0, 0));
    }

    [Fact]
    public void Root_canvases_draw_by_sorting_order_with_overlays_last_and_nested_canvases_inside_their_root()
    {
        using var t = new TestHost();
        var high = new SceneObject("High", typeof(Canvas)).GetComponent<Canvas>()!;
        high.sortingOrder = 5;
        var low = new SceneObject("Low", typeof(Canvas)).GetComponent<Canvas>()!;
        low.sortingOrder = -2;
        var world = new SceneObject("World", typeof(Canvas)).GetComponent<Canvas>()!;
        world.renderMode = RenderMode.WorldSpace;
        world.sortingOrder = 100;
        var nested = new SceneObject("Nested", typeof(Canvas)).GetComponent<Canvas>()!;
        nested.Transform.SetParent(low.Transform, false);

        Canvas.ForceUpdateCanvases();

        // The world-space canvas comes first in spite of its order of 100; sorting order then
        // ranks the two overlays, -2 before 5. The nested canvas is not listed.
        Assert.Equal([world, low, high], UISystem.Instance.Roots);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(low, nested.RootCanvas);
        // Being a root depends on an enabled canvas above: with its parent's canvas off, the
        // nested one counts as a root, though the hierarchy is unchanged.
        low.Enabled = false;
        Assert.True(nested.IsRootCanvas);
    }
}
