using System.Numerics;

namespace Loom.UI;

internal sealed partial class UISystem
{
    private void Collect(Canvas root)
    {
        var f = root.Frame;
        f.ItemCount = 0;
        f.HitCount = 0;
        f.Clips.Clear();
        Visit(root.Transform, root, f, 1f, true, RaycasterOf(root), -1);
    }

    private static GraphicRaycaster? RaycasterOf(Canvas canvas)
    {
        var r = canvas.GetComponent<GraphicRaycaster>();
        return r is not null && r.IsActiveAndEnabled ? r : null;
    }

    private void Visit(Transform node, Canvas root, CanvasFrame f, float alpha, bool blocks, GraphicRaycaster? raycaster, int clip)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy)
        {
            return;
        }

        var components = so.Components;
        var mask = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case Canvas c when !ReferenceEquals(c, root):
                    // A nested canvas that is off hides its subtree; one that is on takes input only through its own raycaster.
                    if (!c.IsActiveAndEnabled)
                    {
                        return;
                    }

                    raycaster = RaycasterOf(c);
                    break;
                case RectMask2D m when m.IsActiveAndEnabled:
                    mask = true;
                    break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled)
            {
                continue;
            }

            if (clip >= 0 && FarOutside(root, f, g, clip))
            {
                // Nothing of it shows: its mesh is brought up to date later, within the frame's budget.
                _culled.Add(g);
            }
            else
            {
                g.PrepareForFrame();
                if (alpha > 0f)
                {
                    f.Add(ref f.Items, ref f.ItemCount, new CanvasFrame.Item { Graphic = g, Alpha = alpha, Clip = clip });
                }
            }

            if (g.raycastTarget && blocks && raycaster is not null && g.HasArea)
            {
                f.Add(ref f.Hits, ref f.HitCount, new CanvasFrame.Item { Graphic = g, Alpha = alpha, Clip = clip, Raycaster = raycaster });
            }
        }

        if (mask && node is RectTransform maskRect)
        {
            clip = AddClip(root, f, maskRect, clip);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], root, f, alpha, blocks, raycaster, clip);
        }
    }

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Whether a graphic lies wholly outside its mask's box, even grown by its own size on every side (glyphs and
    /// effects that spill over their rect stay inside that): a page of a pager away from the one shown.
    /// </summary>
    private bool FarOutside(Canvas root, CanvasFrame f, Graphic g, int clip)
    {
        var (min, max) = ScreenBox(root, g.RectTransform);
        var size = max - min;
        min -= size;
        max += size;
        var box = f.Clips[clip];
        return max.X < box.Min.X || min.X > box.Max.X || max.Y < box.Min.Y || min.Y > box.Max.Y;
    }

    /// <summary>
    /// Brings graphics that were out of sight up to date (mesh, pictures uploaded), for as long as the budget allows: the
    /// pages laid out beside the one shown wait for the frames after the first, and are ready before a swipe shows them.
    /// </summary>
    private void PrepareCulled(double budgetMilliseconds)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < _culled.Count; i++)
        {
            var g = _culled[i];
            if (!g.IsDestroyed)
            {
                g.PrepareForFrame();
                // Its pictures and glyph pages go up to the GPU now too, rather than in the frame it comes into sight.
                if (g.Segments is { Count: > 0 } segments)
                {
                    for (var s = 0; s < segments.Count; s++)
                    {
                        _ = segments[s].TextureId();
                    }
                }
                else if (g.LocalVertices.Length > 0)
                {
                    _ = g.TextureId;
                }
            }

            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMilliseconds)
            {
                break;
            }
        }
    }

    /// <summary>The mask's box on screen, cut by the clip already in force; returns its index.</summary>
    private int AddClip(Canvas root, CanvasFrame f, RectTransform mask, int parent)
    {
        var (min, max) = ScreenBox(root, mask);
        if (parent >= 0)
        {
            var outer = f.Clips[parent];
            min = Vector2.Max(min, outer.Min);
            max = Vector2.Min(max, outer.Max);
        }

        f.Clips.Add(Rect.MinMax(min, Vector2.Max(min, max)));
        return f.Clips.Count - 1;
    }

    /// <summary>A rect's box on screen, in window points from the bottom-left.</summary>
    private (Vector2 Min, Vector2 Max) ScreenBox(Canvas root, RectTransform rect)
    {
        rect.GetWorldCorners(_corners);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in _corners)
        {
            var p = ToScreenUp(root, c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>A world point of a root canvas in window points from the bottom-left.</summary>
    internal static Vector2 ToScreenUp(Canvas root, Vector3 world)
    {
        if (root.IsOverlay || root.EventCamera is not { } cam)
        {
            return new Vector2(world.X, world.Y);
        }

        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, cam.TargetSize.Height - s.Y);
    }
}
