using System.Numerics;
using Raylib_cs;

namespace Loom.UI;

/// <summary>
/// Runs the interface each frame. Before the components' updates it lays out, rebuilds what changed and lets the
/// event system deliver the pointer; after the late updates it does the same preparation again and gathers each root
/// canvas's quads into batches, which the window host then draws over the 3D picture. Headless everything but the
/// GL calls runs, so layout, geometry and hit-testing behave the same.
/// </summary>
internal sealed class UISystem : EngineSystem
{
    public static UISystem Instance => EngineSystems.Get<UISystem>();

    public static UISystem? Existing => EngineSystems.Find<UISystem>();

    /// <summary>After the 3D drawing.</summary>
    public override int Order => 500;

    public readonly List<Canvas> Canvases = new();

    /// <summary>The root canvases in drawing order (bottom first).</summary>
    public readonly List<Canvas> Roots = new();

    public readonly List<Text> Texts = new();

    /// <summary>Framebuffer pixels per window point (above 1 on a high-density display), read once a frame.</summary>
    internal static float PixelDensity { get; private set; } = 1f;

    private readonly List<Graphic> _fading = new();
    private int _enableCounter;

    public int NextEnableOrder() => ++_enableCounter;

    public void AddFade(Graphic g)
    {
        if (!g.InFadeList)
        {
            g.InFadeList = true;
            _fading.Add(g);
        }
    }

    public override void EarlyFrame()
    {
        Prepare();
        EventSystem.ProcessCurrent();
    }

    public override void LateFrame()
    {
        StepFades();
        Prepare();
        BuildBatches();
    }

    public override void Render()
    {
        if (RenderSystem.GpuReady)
        {
            Draw();
        }
    }

    public override void Shutdown()
    {
        LayoutRebuilder.Reset();
        Canvases.Clear();
        Roots.Clear();
        Texts.Clear();
        _fading.Clear();
    }

    /// <summary>Brings every root canvas up to date: changes noticed, placement, layout, then the draw and hit lists.</summary>
    public void Prepare()
    {
        PixelDensity = RenderSystem.WindowReady ? Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()) : 1f;
        for (var i = 0; i < Texts.Count; i++)
        {
            Texts[i].CheckForChanges();
        }

        CollectRoots();
        foreach (var root in Roots)
        {
            root.PlaceRoot();
        }

        LayoutRebuilder.RebuildPending();
        foreach (var root in Roots)
        {
            Collect(root);
        }
    }

    /// <summary>Runs the layout passes that are due, for code that reads sizes mid-frame (a scroll view).</summary>
    public void RebuildLayoutsIfPending()
    {
        if (LayoutRebuilder.HasPending)
        {
            LayoutRebuilder.RebuildPending();
        }
    }

    private void StepFades()
    {
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.IsDestroyed || !g.StepFade())
            {
                g.InFadeList = false;
                _fading[i] = _fading[^1];
                _fading.RemoveAt(_fading.Count - 1);
            }
        }
    }

    private void CollectRoots()
    {
        Roots.Clear();
        foreach (var c in Canvases)
        {
            if (!c.IsActiveAndEnabled || c.FindParentCanvas() is not null)
            {
                continue;
            }

            // Stable insertion by (overlays last, sorting order, enable order); there are only a handful.
            var i = Roots.Count;
            while (i > 0 && DrawsAfter(Roots[i - 1], c))
            {
                i--;
            }

            Roots.Insert(i, c);
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        var ao = a.IsOverlay ? 1 : 0;
        var bo = b.IsOverlay ? 1 : 0;
        if (ao != bo)
        {
            return ao > bo;
        }

        return a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.EnableOrder > b.EnableOrder;
    }

    // ---- Gathering ----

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
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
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

            g.PrepareForFrame();
            if (alpha > 0f)
            {
                f.Add(ref f.Items, ref f.ItemCount, new CanvasFrame.Item { Graphic = g, Alpha = alpha, Clip = clip });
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

    /// <summary>The mask's box on screen, cut by the clip already in force; returns its index.</summary>
    private int AddClip(Canvas root, CanvasFrame f, RectTransform mask, int parent)
    {
        mask.GetWorldCorners(_corners);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in _corners)
        {
            var p = ToScreenUp(root, c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        if (parent >= 0)
        {
            var outer = f.Clips[parent];
            min = Vector2.Max(min, outer.Min);
            max = Vector2.Min(max, outer.Max);
        }

        f.Clips.Add(Rect.MinMax(min, Vector2.Max(min, max)));
        return f.Clips.Count - 1;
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

    // ---- Hit-testing ----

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
            p = new Vector2(windowPoint.X, Screen.Height - windowPoint.Y);
        }
        else
        {
            if (!cam.PixelRect.Contains(windowPoint))
            {
                return false;
            }

            p = new Vector2(windowPoint.X, cam.TargetSize.Height - windowPoint.Y);
            var raycaster = f.Hits[0].Raycaster;
            if (raycaster is { blockingObjects: BlockingObjects.ThreeD } &&
                Physics.Raycast(cam.ScreenPointToRay(windowPoint), out var hit, cam.FarClipPlane, raycaster.blockingMask.Value))
            {
                blockedAt = hit.Distance;
            }
        }

        var found = false;
        Span<Vector2> q = stackalloc Vector2[4];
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
                    distance += s.Z * 0.25f;
                    q[k] = new Vector2(s.X, cam.TargetSize.Height - s.Y);
                }

                if (behind || distance > blockedAt)
                {
                    continue;
                }
            }

            if (!Inside(q, p) || (item.Clip >= 0 && !f.Clips[item.Clip].Contains(p)))
            {
                continue;
            }

            result = new RaycastResult
            {
                gameObject = g.SceneObject,
                module = item.Raycaster,
                graphic = g,
                distance = distance,
                sortingOrder = root.sortingOrder,
                screenPosition = windowPoint,
            };
            if (all is null)
            {
                return true;
            }

            result.index = all.Count;
            all.Add(result);
            found = true;
        }

        return found;
    }

    /// <summary>Whether <paramref name="p"/> lies in the convex quad (either winding); a quad without area holds nothing.</summary>
    internal static bool Inside(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        var area = Cross(q[2] - q[0], q[3] - q[1]);
        if (MathF.Abs(area) < 1e-6f)
        {
            return false;
        }

        var c0 = Cross(q[1] - q[0], p - q[0]);
        var c1 = Cross(q[2] - q[1], p - q[1]);
        var c2 = Cross(q[3] - q[2], p - q[2]);
        var c3 = Cross(q[0] - q[3], p - q[3]);
        return (c0 >= 0f && c1 >= 0f && c2 >= 0f && c3 >= 0f) || (c0 <= 0f && c1 <= 0f && c2 <= 0f && c3 <= 0f);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- Batching and drawing ----

    private void BuildBatches()
    {
        foreach (var root in Roots)
        {
            Batch(root.Frame);
        }
    }

    internal static void Batch(CanvasFrame f)
    {
        f.VertexCount = 0;
        f.Batches.Clear();
        for (var i = 0; i < f.ItemCount; i++)
        {
            ref readonly var item = ref f.Items[i];
            var g = item.Graphic;
            if (g.IsDestroyed)
            {
                continue;
            }

            var local = g.LocalVertices;
            if (local.Length == 0)
            {
                continue;
            }

            var world = g.WorldPositions;
            var tint = g.Tint;
            tint = tint with { A = tint.A * item.Alpha };
            if (g.Segments is { Count: > 0 } segments)
            {
                for (var s = 0; s < segments.Count; s++)
                {
                    var seg = segments[s];
                    var end = s + 1 < segments.Count ? segments[s + 1].Start : local.Length;
                    if (end > seg.Start)
                    {
                        Append(f, local[seg.Start..end], world[seg.Start..end], seg.TextureId(), seg.DistanceField, item.Clip, tint);
                    }
                }
            }
            else
            {
                Append(f, local, world, g.TextureId, false, item.Clip, tint);
            }
        }
    }

    private static void Append(CanvasFrame f, ReadOnlySpan<UIVertex> local, ReadOnlySpan<Vector3> world, uint texture, bool distanceField, int clip, Color tint)
    {
        var start = f.VertexCount;
        if (f.Batches.Count == 0 || f.Batches[^1].Texture != texture || f.Batches[^1].Clip != clip || f.Batches[^1].DistanceField != distanceField)
        {
            f.Batches.Add(new CanvasFrame.Batch { Texture = texture, Clip = clip, Start = start, DistanceField = distanceField });
        }

        f.ReserveVertices(start + local.Length);
        var mr = tint.R;
        var mg = tint.G;
        var mb = tint.B;
        var ma = tint.A;
        var positions = f.Positions.AsSpan(start, local.Length);
        var uvs = f.Uvs.AsSpan(start, local.Length);
        var colors = f.Colors.AsSpan(start, local.Length);
        for (var k = 0; k < local.Length; k++)
        {
            ref readonly var v = ref local[k];
            var c = v.color;
            positions[k] = world[k];
            uvs[k] = v.uv0;
            colors[k] = Pack(c.R * mr, c.G * mg, c.B * mb, c.A * ma);
        }

        if (distanceField)
        {
            var weights = f.Weights.AsSpan(start, local.Length);
            for (var k = 0; k < local.Length; k++)
            {
                weights[k] = local[k].uv1.X;
            }
        }

        f.VertexCount += local.Length;
        var last = f.Batches[^1];
        last.Count += local.Length;
        f.Batches[^1] = last;
    }

    private static uint Pack(float r, float g, float b, float a) =>
        Byte(r) | (Byte(g) << 8) | (Byte(b) << 16) | (Byte(a) << 24);

    private static uint Byte(float v) => v <= 0f ? 0u : v >= 1f ? 255u : (uint)(v * 255f + 0.5f);

    // Quads per hand-over to rlgl, well inside its batch buffer so a texture never spans a flush.
    private const int ChunkVertices = 4096;

    private void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        var screenW = Raylib.GetScreenWidth();
        var screenH = Raylib.GetScreenHeight();
        var density = Raylib.GetRenderHeight() / (float)Math.Max(1, screenH);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var root in Roots)
        {
            var f = root.Frame;
            if (f.Batches.Count == 0)
            {
                continue;
            }

            var cam = root.IsOverlay ? null : root.EventCamera;
            if (cam is null)
            {
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                Rlgl.Ortho(0, screenW, 0, screenH, -100000, 100000);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
            }
            else
            {
                var r = cam.PixelRect;
                var th = cam.TargetSize.Height;
                Rlgl.Viewport((int)(r.X * density), (int)((th - r.Y - r.Height) * density), (int)(r.Width * density), (int)(r.Height * density));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
            }

            var clip = -1;
            foreach (var batch in f.Batches)
            {
                if (batch.Clip != clip)
                {
                    Rlgl.DrawRenderBatchActive();
                    clip = batch.Clip;
                    if (clip < 0)
                    {
                        Rlgl.DisableScissorTest();
                    }
                    else
                    {
                        var c = f.Clips[clip];
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor((int)MathF.Floor(c.X * density), (int)MathF.Floor(c.Y * density),
                            (int)MathF.Ceiling(c.Width * density), (int)MathF.Ceiling(c.Height * density));
                    }
                }

                if (batch.DistanceField && TextDrawer.BeginCanvasText())
                {
                    Submit(f, batch);
                    TextDrawer.EndCanvasText();
                }
                else if (!batch.DistanceField)
                {
                    Submit(f, batch);
                }
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }

        // Leave the state as raylib's 2D drawing expects it.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screenW, screenH, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Submit(CanvasFrame f, CanvasFrame.Batch batch)
    {
        var texture = batch.Texture != 0 ? batch.Texture : Rlgl.GetTextureIdDefault();
        for (var start = batch.Start; start < batch.Start + batch.Count; start += ChunkVertices)
        {
            var end = Math.Min(batch.Start + batch.Count, start + ChunkVertices);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i++)
            {
                if (batch.DistanceField)
                {
                    Rlgl.Normal3f(f.Weights[i], 0f, 1f);
                }

                var c = f.Colors[i];
                Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                var uv = f.Uvs[i];
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = f.Positions[i];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
