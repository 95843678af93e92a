/*
 * Finds which graphics lie under a window point, using the hit lists and clip boxes left by the
 * last gathering pass. Canvases and their hits are both walked backwards, because what is painted
 * last lies on top. The point and the corners are brought into window points from the bottom-left,
 * then tested against the graphic's quad and its clip box. Single and full queries share one
 * routine, which stops at the first hit unless it is given a list to fill.
 */
using System.Numerics;

namespace Loom.UI;

internal sealed partial class UISystem
{
    /// <summary>
    /// The top-most raycast target under a window point (pixels from the top-left), across the root canvases from the
    /// top one down; false when none is hit.
    /// </summary>
    internal bool RaycastTop(Vector2 windowPoint, out RaycastResult result)
    {
        for (var r = Roots.Count - 1; r >= 0; r--)
        {
            if (Raycast(Roots[r], windowPoint, null, out result))
            {
                return true;
            }
        }

        result = default;
        return false;
    }

    /// <summary>Every raycast target under a window point, top-most first.</summary>
    internal void RaycastAll(Vector2 windowPoint, List<RaycastResult> results)
    {
        results.Clear();
        for (var r = Roots.Count - 1; r >= 0; r--)
        {
            Raycast(Roots[r], windowPoint, results, out _);
        }
    }

    /// <summary>
    /// With a null list the result is the top-most hit. With a list, hits are appended and the out
    /// result ends as the last one added, which RaycastAll discards.
    /// </summary>
    private bool Raycast(Canvas root, Vector2 windowPoint, List<RaycastResult>? all, out RaycastResult result)
    {
        result = default;
        var f = root.Frame;
        if (f.HitCount == 0)
        {
            return false;
        }

        var cam = root.IsOverlay ? null : root.EventCamera;
        Vector2 p;
        var blockedAt = float.PositiveInfinity;
        if (cam is null)
        {
            // Flips Y to match the canvas: on a 720-high screen, 20 from the top becomes 700.
            p = new Vector2(windowPoint.X, Screen.Height - windowPoint.Y);
        }
        else
        {
            if (!cam.PixelRect.Contains(windowPoint))
            {
                return false;
            }

            p = new Vector2(windowPoint.X, cam.TargetSize.Height - windowPoint.Y);
            // The first target's raycaster decides for the whole canvas whether 3D colliders
            // block; the early return on an empty list guarantees there is one.
            var raycaster = f.Hits[0].Raycaster;
            if (raycaster is { BlockingObjects: BlockingObjects.ThreeD } &&
                Physics.Raycast(cam.ScreenPointToRay(windowPoint), out var hit, cam.FarClipPlane, raycaster.BlockingMask.Value))
            {
                blockedAt = hit.Distance;
            }
        }

        var found = false;
        Span<Vector2> q = stackalloc Vector2[4];
        // Gathering adds parents before children and earlier siblings first, so the end of the
        // list is the top.
        for (var i = f.HitCount - 1; i >= 0; i--)
        {
            ref readonly var item = ref f.Hits[i];
            var g = item.Graphic;
            if (g.IsDestroyed)
            {
                continue;
            }

            var corners = g.WorldCorners;
            var distance = 0f;
            if (cam is null)
            {
                for (var k = 0; k < 4; k++)
                {
                    q[k] = new Vector2(corners[k].X, corners[k].Y);
                }
            }
            else
            {
                var behind = false;
                for (var k = 0; k < 4; k++)
                {
                    var s = cam.WorldToScreenPoint(corners[k]);
                    behind |= s.Z <= 0f;
                    // A quarter of each corner's depth adds up to the mean depth of the quad.
                    distance += s.Z * 0.25f;
                    q[k] = new Vector2(s.X, cam.TargetSize.Height - s.Y);
                }

                // One corner at or behind the camera rules the graphic out, as its projection
                // would be meaningless. Otherwise the mean depth is compared: corners at 4, 4, 6,
                // 6 give 5, which a collider hit at 4.5 blocks.
                if (behind || distance > blockedAt)
                {
                    continue;
                }
            }

            // A clip of -1 means unmasked; otherwise the point must also lie in the mask's box, so
            // parts hidden by a mask take no input.
            if (!Inside(q, p) || (item.Clip >= 0 && !f.Clips[item.Clip].Contains(p)))
            {
                continue;
            }

            result = new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = item.Raycaster,
                Graphic = g,
                Distance = distance,
                SortingOrder = root.sortingOrder,
                ScreenPosition = windowPoint,
            };
            if (all is null)
            {
                return true;
            }

            // The index runs on across canvases: after two hits in the top canvas, the next canvas
            // starts at 2.
            result.Index = all.Count;
            all.Add(result);
            found = true;
        }

        return found;
    }

    /// <summary>Whether <paramref name="p"/> lies in the convex quad (either winding); a quad without area holds nothing.</summary>
    internal static bool Inside(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        // The cross product of the diagonals is twice the signed area: 2 for a unit square.
        // Without this test a collapsed quad could pass, since its edge products can all be zero.
        var area = Cross(q[2] - q[0], q[3] - q[1]);
        if (MathF.Abs(area) < 1e-6f)
        {
            return false;
        }

        var c0 = Cross(q[1] - q[0], p - q[0]);
        var c1 = Cross(q[2] - q[1], p - q[1]);
        var c2 = Cross(q[3] - q[2], p - q[2]);
        var c3 = Cross(q[0] - q[3], p - q[3]);
        // The point is inside when it is on the same side of all four edges; zero fits both signs,
        // so points on an edge count as inside.
        return (c0 >= 0f && c1 >= 0f && c2 >= 0f && c3 >= 0f) || (c0 <= 0f && c1 <= 0f && c2 <= 0f && c3 <= 0f);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
