namespace Loom.UI;

/// <summary>
/// Runs the interface each frame: places and scales the root canvases before input and again after the late
/// updates, so what is hit and what is drawn match what the components left.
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

    private int _enableCounter;

    public int NextEnableOrder() => ++_enableCounter;

    public override void EarlyFrame() => Prepare();

    public override void LateFrame() => Prepare();

    /// <summary>Brings every root canvas up to date.</summary>
    public void Prepare()
    {
        CollectRoots();
        foreach (var root in Roots)
        {
            root.PlaceRoot();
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
