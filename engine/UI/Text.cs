using System.Numerics;
using Raylib_cs;

namespace Loom.UI;

/// <summary>
/// A label. Its settings are plain fields (scene files set them); a change shows from the next layout pass, and
/// <see cref="preferredWidth"/> and <see cref="preferredHeight"/> always measure the current values. Measuring and
/// glyph building sit in <see cref="MeasureText"/> and <see cref="DrawText"/>: for now they use raylib's built-in
/// font (in a window) or a fixed-advance estimate (headless, where that font does not exist), lay out lines split at
/// line breaks only, and show the text as written, tags included.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    public string text = string.Empty;

    /// <summary>A font in content/ ("Fonts/Name"), or empty for the built-in one.</summary>
    public string font = string.Empty;

    public int fontSize = 32;
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Multiplies the line height.</summary>
    public float lineSpacing = 1f;

    public bool supportRichText = true;

    /// <summary>The text is already shaped and in display order line by line (see <see cref="TextSettings.DisplayOrder"/>).</summary>
    public bool displayOrder;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>An outline of <see cref="outlineWidth"/> units drawn behind the glyphs (0: none).</summary>
    public Color outlineColor = new(0f, 0f, 0f, 0.5f);
    public float outlineWidth;

    /// <summary>A copy of the glyphs offset by <see cref="shadowOffset"/> (zero: none).</summary>
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 shadowOffset;

    private Settings _built;
    private Settings _measured;
    private Vector2 _measuredSize;
    private readonly List<string> _lines = new();
    private string? _linesOf;

    /// <summary>The fields that shape the glyphs; a difference from the last build rebuilds them.</summary>
    private readonly record struct Settings(
        string Text, string Font, int FontSize, FontStyle Style, float LineSpacing, bool RichText, TextAnchor Alignment,
        HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, bool BestFit, int MinSize, int MaxSize,
        Color OutlineColor, float OutlineWidth, Color ShadowColor, Vector2 ShadowOffset);

    public Text()
    {
        raycastTarget = true;
    }

    /// <summary>The width of the text on one line per line break.</summary>
    public float preferredWidth => Measured().X;

    /// <summary>The height of the text's lines.</summary>
    public float preferredHeight => Measured().Y;

    public float minWidth => 0f;

    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    internal override uint TextureId => FontReady ? Raylib.GetFontDefault().Texture.Id : 0;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UISystem.Instance.Texts.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UISystem.Existing?.Texts.Remove(this);
    }

    internal override void CheckForChanges()
    {
        var now = Current();
        if (now != _built)
        {
            _built = now;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => DrawText(vh, rectTransform.rect);

    private Settings Current() => new(text ?? string.Empty, font ?? string.Empty, fontSize, fontStyle, lineSpacing, supportRichText,
        alignment, horizontalOverflow, verticalOverflow, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize,
        outlineColor, outlineWidth, shadowColor, shadowOffset);

    private Vector2 Measured()
    {
        var now = Current();
        if (now != _measured)
        {
            _measured = now;
            _measuredSize = MeasureText(now.Text, Math.Max(1, now.FontSize));
        }

        return _measuredSize;
    }

    // ---- The provisional text path: the text engine replaces these two methods ----

    /// <summary>raylib's built-in font exists only once a window is open.</summary>
    private static bool FontReady => RenderSystem.GpuReady;

    // Headless stand-in metrics: roughly the built-in font's proportions.
    private const float EstimatedAdvance = 0.6f;

    private float LineHeight(int size) => size * MathF.Max(0f, lineSpacing);

    /// <summary>The size of <paramref name="value"/> at <paramref name="size"/> units: the widest line and all lines' height.</summary>
    private Vector2 MeasureText(string value, int size)
    {
        SplitLines(value);
        var width = 0f;
        foreach (var line in _lines)
        {
            width = MathF.Max(width, LineWidth(line, size));
        }

        return new Vector2(width, _lines.Count * LineHeight(size));
    }

    /// <summary>Builds the glyph quads of the current text inside <paramref name="rect"/>, aligned by <see cref="alignment"/>.</summary>
    private void DrawText(VertexHelper vh, Rect rect)
    {
        var size = Math.Max(1, fontSize);
        SplitLines(text ?? string.Empty);
        var lineHeight = LineHeight(size);
        var blockHeight = _lines.Count * lineHeight;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + blockHeight) * 0.5f,
            _ => rect.Y + blockHeight,
        };
        var c = color;
        var shadow = shadowOffset != Vector2.Zero;
        var outline = outlineWidth > 0f;
        for (var pass = 0; pass < 3; pass++)
        {
            if ((pass == 0 && !shadow) || (pass == 1 && !outline))
            {
                continue;
            }

            for (var li = 0; li < _lines.Count; li++)
            {
                var lineTop = top - li * lineHeight;
                if (verticalOverflow == VerticalWrapMode.Truncate && lineTop - lineHeight < rect.Y - 0.01f && li > 0)
                {
                    break;
                }

                var line = _lines[li];
                var width = LineWidth(line, size);
                var x = col switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - width) * 0.5f,
                    _ => rect.XMax - width,
                };
                switch (pass)
                {
                    case 0:
                        Glyphs(vh, line, size, new Vector2(x, lineTop) + shadowOffset, shadowColor * new Color(1, 1, 1, c.A));
                        break;
                    case 1:
                        var w = outlineWidth;
                        var oc = outlineColor * new Color(1, 1, 1, c.A);
                        Glyphs(vh, line, size, new Vector2(x - w, lineTop), oc);
                        Glyphs(vh, line, size, new Vector2(x + w, lineTop), oc);
                        Glyphs(vh, line, size, new Vector2(x, lineTop - w), oc);
                        Glyphs(vh, line, size, new Vector2(x, lineTop + w), oc);
                        break;
                    default:
                        Glyphs(vh, line, size, new Vector2(x, lineTop), c);
                        break;
                }
            }
        }
    }

    private void SplitLines(string value)
    {
        if (ReferenceEquals(value, _linesOf))
        {
            return;
        }

        _linesOf = value;
        _lines.Clear();
        var start = 0;
        for (var i = 0; i <= value.Length; i++)
        {
            if (i == value.Length || value[i] == '\n')
            {
                _lines.Add(value[start..i]);
                start = i + 1;
            }
        }
    }

    private static float Spacing(int size) => FontReady ? size / (float)Math.Max(1, Raylib.GetFontDefault().BaseSize) : size * 0.1f;

    private static unsafe float LineWidth(string line, int size)
    {
        if (line.Length == 0)
        {
            return 0f;
        }

        if (!FontReady)
        {
            var runes = 0;
            foreach (var _ in line.EnumerateRunes())
            {
                runes++;
            }

            return runes * size * EstimatedAdvance;
        }

        var font = Raylib.GetFontDefault();
        var scale = size / (float)Math.Max(1, font.BaseSize);
        var spacing = Spacing(size);
        var w = 0f;
        var count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var gi = Raylib.GetGlyphIndex(font, rune.Value);
            var advance = font.Glyphs[gi].AdvanceX;
            w += (advance > 0 ? advance : font.Recs[gi].Width) * scale;
            count++;
        }

        return w + spacing * (count - 1);
    }

    /// <summary>One quad per glyph of a line whose top-left corner is <paramref name="origin"/> (local units, +Y up).</summary>
    private static unsafe void Glyphs(VertexHelper vh, string line, int size, Vector2 origin, Color c)
    {
        if (!FontReady)
        {
            var advance = size * EstimatedAdvance;
            var x = origin.X;
            foreach (var _ in line.EnumerateRunes())
            {
                vh.AddQuad(new Vector2(x, origin.Y - size), new Vector2(x + advance * 0.9f, origin.Y), Vector2.Zero, Vector2.Zero, c);
                x += advance;
            }

            return;
        }

        var font = Raylib.GetFontDefault();
        var scale = size / (float)Math.Max(1, font.BaseSize);
        var spacing = Spacing(size);
        float tw = Math.Max(1, font.Texture.Width), th = Math.Max(1, font.Texture.Height);
        var pen = origin.X;
        foreach (var rune in line.EnumerateRunes())
        {
            var gi = Raylib.GetGlyphIndex(font, rune.Value);
            var rec = font.Recs[gi];
            var glyph = font.Glyphs[gi];
            var x0 = pen + glyph.OffsetX * scale;
            var y1 = origin.Y - glyph.OffsetY * scale;
            var x1 = x0 + rec.Width * scale;
            var y0 = y1 - rec.Height * scale;
            // The font atlas is stored top row first: its v grows downwards.
            vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1),
                new Vector2(rec.X / tw, (rec.Y + rec.Height) / th), new Vector2((rec.X + rec.Width) / tw, rec.Y / th), c);
            pen += (glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width) * scale + spacing;
        }
    }
}
