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
