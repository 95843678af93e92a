using System.Numerics;

namespace Loom.UI;

/// <summary>One corner of an interface quad: position in the graphic's local space, colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    /// <summary>A second channel: labels put the extra thickness of a distance-field glyph in x.</summary>
    public Vector2 uv1;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
        uv1 = default;
    }
}
