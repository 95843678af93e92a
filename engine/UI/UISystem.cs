using Raylib_cs;

namespace Loom.UI;

/// <summary>
/// Runs the interface each frame. Before the components' updates it lays out, rebuilds what changed and lets the
/// event system deliver the pointer; after the late updates it does the same preparation again and gathers each root
/// canvas's quads into batches, which the window host then draws over the 3D picture. Headless everything but the
/// GL calls runs, so layout, geometry and hit-testing behave the same.
/// </summary>
internal sealed partial class UISystem : EngineSystem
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
    private readonly List<Graphic> _culled = new();

    /// <summary>Main-thread time a frame gives to graphics out of sight.</summary>
    private const double CulledBudgetMilliseconds = 2.0;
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
        PrepareCulled(CulledBudgetMilliseconds);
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
        _culled.Clear();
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
        _culled.Clear();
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
}
