using System.Numerics;
using Loom;
using Loom.UI;

namespace Game.Garage;

/// <summary>
/// Shows the garage's camera on a window-wide picture that slides with the garage page, so in a wide window the garage
/// fills the whole width rather than the page's column. The garage is drawn only while its page is on screen, and the
/// course behind it only while the garage does not cover the window.
/// </summary>
public sealed class GarageView : Component
{
    /// <summary>The garage page: the picture keeps its centre on the page's centre.</summary>
    public RectTransform? page;

    /// <summary>The pager's view: off its page, the picture stays inside it, as the other pages do.</summary>
    public RectTransform? viewport;

    public RenderToTextureScript? preview;
    public RawImage? image;

    /// <summary>The course's camera, switched off while the garage covers it.</summary>
    public Camera? courseCamera;

    /// <summary>The garage camera widens its view in a narrow window so that a vehicle still fits across it (degrees).</summary>
    public float minHorizontalFieldOfView = 40f;

    [NonSerializedField] public bool garageVisible;
    [NonSerializedField] public bool coversWindow;

    private readonly Vector3[] corners = new Vector3[4];
    private float authoredFieldOfView = -1f;

    // The garage is drawn once, unseen, a few frames after the menu's first: its meshes, shadows and target then go
    // up to the GPU before the player first swipes to it, not in the glide's first frame.
    private const int WarmUpFrame = 3;
    private int framesSeen;

    protected override void LateUpdate()
    {
        if (page is null || preview is null)
        {
            return;
        }

        var width = Math.Max(1, Screen.Width);
        var height = Math.Max(1, Screen.Height);
        page.GetWorldCorners(corners);
        var pageLeft = MathF.Min(corners[0].X, corners[2].X);
        var pageRight = MathF.Max(corners[0].X, corners[2].X);
        var pageWidth = MathF.Max(1f, pageRight - pageLeft);
        var offset = (pageLeft + pageRight) * 0.5f - width * 0.5f;

        var viewLeft = 0f;
        var viewRight = (float)width;
        if (viewport is not null)
        {
            viewport.GetWorldCorners(corners);
            viewLeft = MathF.Min(corners[0].X, corners[2].X);
            viewRight = MathF.Max(corners[0].X, corners[2].X);
        }

        // The picture slides with the page, inside the pager's view like any page. Only while the page is current does
        // it fill the window's sides too: on the left they stay joined to it as it slides away (reaching back into the
        // view), while on the right the next page comes in at the page's own edge.
        var current = Math.Clamp(1f - MathF.Abs(offset) / pageWidth, 0f, 1f);
        var right = pageRight >= viewRight - 0.5f ? width : Math.Clamp(pageRight, 0f, viewRight);
        var left = Math.Clamp(MathF.Max(pageLeft, viewLeft) - MathF.Max(0f, viewLeft) * current, 0f, width);
        garageVisible = right - left > 0.5f;
        var warmUp = ++framesSeen == WarmUpFrame && !garageVisible;
        coversWindow = garageVisible && left < 0.5f && right > width - 0.5f && MathF.Abs(offset) < 0.5f;
        if (Transform is RectTransform collapsed && !garageVisible)
        {
            // Off screen the picture and its shade take no room, so the shade darkens nothing.
            collapsed.sizeDelta = new Vector2(0f, collapsed.sizeDelta.Y);
        }

        if (Transform is RectTransform rect && garageVisible)
        {
            var scale = rect.LossyScale.X > 0f ? rect.LossyScale.X : 1f;
            rect.anchorMin = new Vector2(0f, 0f);
            rect.anchorMax = new Vector2(0f, 1f);
            rect.pivot = new Vector2(0f, 0.5f);
            rect.sizeDelta = new Vector2((right - left) / scale, 0f);
            rect.anchoredPosition = new Vector2(left / scale, 0f);
            if (image is not null)
            {
                image.UvRect = new Rect((left - offset) / width, 0f, (right - left) / width, 1f);
            }
        }

        if (garageVisible || warmUp)
        {
            FitView(width / (float)height);
            var r = preview.renderResolution;
            if (!preview.isRendering || r.width != width || r.height != height)
            {
                preview.StopRender();
                preview.StartRender(width, height, 1);
            }
        }
        else
        {
            preview.StopRender();
        }

        if (image is not null)
        {
            image.Enabled = garageVisible;
        }

        if (courseCamera is not null)
        {
            courseCamera.Enabled = !coversWindow;
        }
    }

    private void FitView(float aspect)
    {
        if (preview?.previewCamera is not { } camera)
        {
            return;
        }

        if (authoredFieldOfView < 0f)
        {
            authoredFieldOfView = camera.FieldOfView;
        }

        var halfWidth = MathF.Tan(minHorizontalFieldOfView * Mathx.Deg2Rad * 0.5f);
        var needed = 2f * MathF.Atan(halfWidth / MathF.Max(0.01f, aspect)) * Mathx.Rad2Deg;
        camera.FieldOfView = MathF.Max(authoredFieldOfView, needed);
    }

    protected override void OnDisable()
    {
        preview?.StopRender();
        if (courseCamera is not null)
        {
            courseCamera.Enabled = true;
        }
    }
}
