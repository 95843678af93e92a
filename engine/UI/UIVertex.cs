using System.Numerics;

namespace Loom.UI;

/// <summary>One corner of an interface quad: position in the graphic's local space, colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;

    /// <summary>A second channel: labels put the extra thickness of a distance-field glyph in x.</summary>
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.Position = position;
        this.Color = color;
        this.Uv0 = uv0;
        Uv1 = default;
    }
}
