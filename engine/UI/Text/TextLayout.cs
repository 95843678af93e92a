using System.Drawing;
using System.Numerics;

namespace Loom.UI;

/// <summary>One laid-out line.</summary>
public readonly record struct TextLine(
    int FirstGlyph, int GlyphCount, int FirstSprite, int SpriteCount, int StartChar, int EndChar,
    float X, float Top, float Baseline, float Width, float Height, float Ascent, float Descent);

/// <summary>
/// The result of laying out a label: its glyph and sprite quads, lines and sizes, in the label's local frame (origin
/// at the rectangle's top-left, y down). It belongs to the <see cref="TextGenerator"/> that made it and is rebuilt in
/// place when that generator lays out different settings (<see cref="Version"/> then changes).
/// </summary>
public sealed class TextLayout
{
    internal GlyphQuad[] GlyphArray = new GlyphQuad[16];
    internal SpriteQuad[] SpriteArray = [];
    internal TextLine[] LineArray = new TextLine[4];
    internal int GlyphCount;
    internal int SpriteCount;
    internal int LineCount;
    internal float? PreferredWidthCache;
    internal float? PreferredHeightCache;
    private readonly TextGenerator _owner;

    internal TextLayout(TextGenerator owner) => _owner = owner;

    public Span<GlyphQuad> Glyphs => GlyphArray.AsSpan(0, GlyphCount);
    public Span<SpriteQuad> Sprites => SpriteArray.AsSpan(0, SpriteCount);
    public ReadOnlySpan<TextLine> Lines => LineArray.AsSpan(0, LineCount);

    /// <summary>The size the text was laid out at: the settings' size, or the one best fit chose.</summary>
    public float FontSize { get; internal set; }

    /// <summary>The rectangle laid out in.</summary>
    public Vector2 RectSize { get; internal set; }

    /// <summary>Where the visible lines are, in local units.</summary>
    public RectangleF TextBounds { get; internal set; }

    /// <summary>True when lines below the rectangle were dropped.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>Changes every time the layout is rebuilt.</summary>
    public int Version { get; internal set; }

    /// <summary>The widest line with no wrapping, at the settings' font size.</summary>
    public float PreferredWidth => PreferredWidthCache ??= _owner.MeasurePreferred(wrap: false);

    /// <summary>The height of all the lines wrapped to the rectangle's width, at the settings' font size.</summary>
    public float PreferredHeight => PreferredHeightCache ??= _owner.MeasurePreferred(wrap: true);

    /// <summary>Puts every glyph and sprite back where (and in the colour) the layout put it.</summary>
    public void ResetGlyphs()
    {
        foreach (ref var g in Glyphs)
        {
            g.Position = g.LayoutPosition;
            g.Color = g.LayoutColor;
        }

        foreach (ref var s in Sprites)
        {
            s.Position = s.LayoutPosition;
        }
    }
}
