using System.Numerics;

namespace Loom.UI;

/// <summary>Converts window pointer positions (pixels from the top-left) into rect transform space.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point on <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in its local space; seen
    /// through <paramref name="cam"/>, or straight on for an overlay (no camera). False when the plane is edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return Mathx.IsFinite(localPoint);
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        Ray ray = cam is null
            ? new Ray(new Vector3(screenPoint.X, Screen.Height - screenPoint.Y, -1000f), Vector3.UnitZ)
            : cam.ScreenPointToRay(screenPoint);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var denominator = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var distance = Vector3.Dot(rect.Position - ray.Origin, normal) / denominator;
        worldPoint = ray.Origin + ray.Direction * distance;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.Rect.Contains(local);

    /// <summary>
    /// The window point (pixels from the top-left) over the centre of <paramref name="rect"/>, as its root canvas is
    /// drawn: where the pointer would be to press it.
    /// </summary>
    public static Vector2 CenterScreenPoint(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var root = rect.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null || root.IsOverlay || root.EventCamera is not { } cam)
        {
            return new Vector2(centre.X, Screen.Height - centre.Y);
        }

        var s = cam.WorldToScreenPoint(centre);
        return new Vector2(s.X, s.Y);
    }
}
