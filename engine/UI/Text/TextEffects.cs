using System.Numerics;

namespace Loom.UI;

/// <summary>An outline and a drop shadow drawn under a label's glyphs; both are off at their defaults.</summary>
public struct TextEffects
{
    public Color OutlineColor;

    /// <summary>In the layout's local units; at most an eighth of the glyph's size (wider is clamped).</summary>
    public float OutlineWidth;

    public Color ShadowColor;

    /// <summary>In the layout's local units (y down); the shadow is drawn when this is not zero.</summary>
    public Vector2 ShadowOffset;

    public static TextEffects Outline(Color color, float width) => new() { OutlineColor = color, OutlineWidth = width };

    public static TextEffects Shadow(Color color, Vector2 offset) => new() { ShadowColor = color, ShadowOffset = offset };
}
