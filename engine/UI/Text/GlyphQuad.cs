using System.Drawing;
using System.Numerics;

namespace Loom.UI;

/// <summary>
/// One drawn glyph of a layout. <see cref="Position"/> (the top-left of its quad, before slant) and <see cref="Color"/>
/// may be changed freely, for animated titles; <see cref="LayoutPosition"/> and <see cref="LayoutColor"/> keep where
/// and how the layout put it.
/// </summary>
public struct GlyphQuad
{
    public Vector2 Position;
    public Color Color;

    public int Codepoint { get; internal set; }

    /// <summary>The font of the chain the glyph came from.</summary>
    public Font Font { get; internal set; }

    /// <summary>Index of the character in the label's text (tags counted).</summary>
    public int CharIndex { get; internal set; }

    public int Line { get; internal set; }

    /// <summary>The size the glyph was laid out at (after size tags and best fit).</summary>
    public float FontSize { get; internal set; }

    /// <summary>The quad's size in local units; the glyph's outline sits inside it with a margin for outlines.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>How far the top edge is shifted right of the bottom edge (faux italic).</summary>
    public float Slant { get; internal set; }

    /// <summary>The glyph's cell in its font's atlas page <see cref="PageIndex"/>, in atlas pixels (origin top-left).</summary>
    public RectangleF Source { get; internal set; }

    public int PageIndex { get; internal set; }

    public Vector2 LayoutPosition { get; internal set; }
    public Color LayoutColor { get; internal set; }

    /// <summary>Extra thickness in distance-field units (faux bold).</summary>
    internal float Weight;

    internal AtlasPage Page;
}
