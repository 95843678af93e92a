using System.Numerics;

namespace Loom;

/// <summary>Shared settings of ribbons drawn through points (lines and trails). Unlit; fog applies.</summary>
public abstract class RibbonRenderer : Renderer
{
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    public LineAlignment Alignment = LineAlignment.View;

    protected RibbonRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>Width at a fraction of the length (0 at the first point).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Mathx.Clamp01(t);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>The points to draw, in world space, first to last.</summary>
    internal abstract void CollectWorldPoints(List<Vector3> points);

    /// <summary>The normal a flat ribbon faces.</summary>
    internal Vector3 FlatNormal => Transform.Forward;

    protected static Bounds BoundsOf(List<Vector3> points, float margin)
    {
        if (points.Count == 0)
        {
            return default;
        }

        var b = new Bounds(points[0], Vector3.Zero);
        foreach (var p in points)
        {
            b.Encapsulate(p);
        }

        b.Extents += new Vector3(margin);
        return b;
    }
}
