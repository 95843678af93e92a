using System.Drawing;
using System.Numerics;

namespace Loom.UI;

/// <summary>
/// What a label is laid out from. Sizes are in the label's local units (UI units for a canvas label); the rectangle's
/// origin is its top-left corner with y growing downwards, and everything in the resulting <see cref="TextLayout"/>
/// is in the same frame. <c>new TextSettings()</c> starts from usable values (size 14, single spacing, white, rich text
/// on, wrapping, truncation, upper-left); <c>default</c> leaves them all zero.
/// </summary>
public struct TextSettings : IEquatable<TextSettings>
{
    public TextSettings()
    {
    }

    public string? Text = string.Empty;

    /// <summary>The label's font; null for <see cref="UI.Font.Default"/>. Ignored when <see cref="Fonts"/> is set.</summary>
    public Font? Font;

    /// <summary>The whole fallback chain; null for <see cref="FontChain.For"/> of <see cref="Font"/>.</summary>
    public FontChain? Fonts;

    /// <summary>Em size in local units (ignored under <see cref="BestFit"/>).</summary>
    public float FontSize = 14f;

    public FontStyle FontStyle = FontStyle.Normal;

    /// <summary>Baseline-to-baseline distance as a multiple of the font's line height.</summary>
    public float LineSpacing = 1f;

    /// <summary>When false, tags are shown as written.</summary>
    public bool RichText = true;

    /// <summary>
    /// The text is already shaped and in display order, line by line (the localization layer's labels do that with
    /// the full bidirectional algorithm): it is drawn left to right as it stands, never reordered again.
    /// </summary>
    public bool DisplayOrder = false;

    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>Picks the largest whole size in [<see cref="MinSize"/>, <see cref="MaxSize"/>] at which all the text fits the rectangle.</summary>
    public bool BestFit = false;

    public int MinSize = 10;
    public int MaxSize = 40;

    /// <summary>The rectangle's width and height in local units.</summary>
    public Vector2 Size = Vector2.Zero;

    /// <summary>
    /// Screen pixels per local unit (the canvas scale times the window's density); when above 0, baselines and line
    /// starts land on whole pixels, which keeps small text sharp. Glyph edges themselves are smooth at any value.
    /// </summary>
    public float PixelsPerUnit = 0f;

    /// <summary>The colour of text no colour tag covers.</summary>
    public Color Color = Color.White;

    /// <summary>What <c>&lt;sprite=N&gt;</c> indexes.</summary>
    public IReadOnlyList<Sprite>? Sprites = null;

    /// <summary>The chain the settings resolve to.</summary>
    public readonly FontChain ResolvedFonts => Fonts ?? FontChain.For(Font);

    public readonly bool Equals(TextSettings other) =>
        string.Equals(Text, other.Text, StringComparison.Ordinal) && ReferenceEquals(Font, other.Font) && ReferenceEquals(Fonts, other.Fonts) &&
        FontSize.Equals(other.FontSize) && FontStyle == other.FontStyle && LineSpacing.Equals(other.LineSpacing) && RichText == other.RichText && DisplayOrder == other.DisplayOrder &&
        Alignment == other.Alignment && HorizontalOverflow == other.HorizontalOverflow && VerticalOverflow == other.VerticalOverflow &&
        BestFit == other.BestFit && MinSize == other.MinSize && MaxSize == other.MaxSize && Size.Equals(other.Size) &&
        PixelsPerUnit.Equals(other.PixelsPerUnit) && Color.Equals(other.Color) && ReferenceEquals(Sprites, other.Sprites);

    public override readonly bool Equals(object? obj) => obj is TextSettings s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Text, FontSize, Size, Alignment, Font, Fonts);

    public static bool operator ==(TextSettings a, TextSettings b) => a.Equals(b);
    public static bool operator !=(TextSettings a, TextSettings b) => !a.Equals(b);
}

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

/// <summary>An inline sprite of a layout: drawn at the line's text height, keeping its aspect.</summary>
public struct SpriteQuad
{
    public Vector2 Position;
    public Color Color;

    public Sprite Sprite { get; internal set; }
    public int SpriteIndex { get; internal set; }
    public int CharIndex { get; internal set; }
    public int Line { get; internal set; }
    public Vector2 Size { get; internal set; }
    public Vector2 LayoutPosition { get; internal set; }
}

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
