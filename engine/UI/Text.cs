using System.Numerics;

namespace Loom.UI;

/// <summary>
/// A label, laid out and drawn by the text engine: a font by resource name with fallbacks, rich text with inline
/// sprites, wrapping, truncation, best fit, an outline or a shadow, all from distance-field glyphs that stay sharp at
/// any size and window scale. Its settings are plain fields (scene files set them); a change shows from the next
/// layout pass. The layout is kept and rebuilt only when the text, the rectangle or a setting changes, so a label
/// that did not change costs next to nothing a frame. <see cref="Layout"/> gives the laid-out glyphs, whose positions
/// and colours may be animated (then <see cref="UpdateGlyphs"/>), and the metric methods give a layout controller the
/// font's exact advances and heights.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    public string text = string.Empty;

    /// <summary>A font in content/ ("Fonts/Name"), or empty for the default face. A missing file logs once and draws the default face.</summary>
    public string font = string.Empty;

    /// <summary>Fonts in content/ tried in order for characters <see cref="font"/> lacks, before the default face and the installed fonts.</summary>
    public List<string> FallbackFonts = new();

    public int fontSize = 32;
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing = 1f;

    public bool SupportRichText = true;

    /// <summary>
    /// The text is already shaped and in display order line by line (see <see cref="TextSettings.DisplayOrder"/>), as
    /// the localization layer's labels set it; it is drawn as it stands.
    /// </summary>
    public bool DisplayOrder;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>An outline of <see cref="outlineWidth"/> units drawn behind the glyphs (0: none).</summary>
    public Color outlineColor = new(0f, 0f, 0f, 0.5f);
    public float outlineWidth;

    /// <summary>A copy of the glyphs offset by <see cref="shadowOffset"/> (zero: none), +Y up.</summary>
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 shadowOffset;

    /// <summary>What <c>&lt;sprite=N&gt;</c> indexes; when empty, <see cref="DefaultSprites"/> (sprite 0 is the coin).</summary>
    public List<Sprite> sprites = new();

    private static IReadOnlyList<Sprite>? _defaultSprites;
    private static readonly Dictionary<string, FontChain> Chains = new(StringComparer.Ordinal);

    private readonly TextGenerator _generator = new();
    private readonly List<MeshSegment> _segments = new();
    private Settings _built;
    private FontChain? _chain;
    private string? _chainFont;
    private string[] _chainFallbacks = [];
    private Font? _assignedFont;
    private string? _assignedName;

    /// <summary>
    /// The fields that shape the glyphs, and the screen scale their baselines snap to (a resized window changes it);
    /// a difference from the last check rebuilds them.
    /// </summary>
    private readonly record struct Settings(
        string Text, string Font, int FallbackCount, int FontSize, FontStyle Style, float LineSpacing, bool RichText, bool DisplayOrder, TextAnchor Alignment,
        HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, bool BestFit, int MinSize, int MaxSize,
        Color OutlineColor, float OutlineWidth, Color ShadowColor, Vector2 ShadowOffset, IReadOnlyList<Sprite> Sprites, int SpriteCount,
        float PixelsPerUnit);

    public Text()
    {
        raycastTarget = true;
    }

    /// <summary>
    /// The sprites of labels that have none of their own; the coin alone unless the game registers a longer list
    /// (null puts the coin back). Labels showing them lay out again when another list is registered.
    /// </summary>
    public static IReadOnlyList<Sprite> DefaultSprites
    {
        get => _defaultSprites ??= [UiSprites.Coin];
        set => _defaultSprites = value;
    }

    // ---- Fonts and metrics ----

    /// <summary>
    /// The font the label draws with: the one <see cref="font"/> names (the default face when that is empty or
    /// missing). Setting a font from content/ names it in <see cref="font"/>; an installed font is kept as given.
    /// </summary>
    public Font FontAsset
    {
        get => FontChain.Primary;
        set
        {
            if (value is null || ReferenceEquals(value, Font.Default))
            {
                font = string.Empty;
                _assignedFont = null;
            }
            else if (value.ResourcePath is { } path)
            {
                font = path;
                _assignedFont = null;
            }
            else
            {
                font = value.Name;
                _assignedFont = value;
                _assignedName = font;
                _chain = null;
            }
        }
    }

    /// <summary>The label's fallback chain: its font, its fallbacks, the default face, then the installed fonts.</summary>
    public FontChain FontChain
    {
        get
        {
            var name = font ?? string.Empty;
            if (_chain is null || !string.Equals(name, _chainFont, StringComparison.Ordinal) || !SameFallbacks())
            {
                _chain = MakeChain(name);
                _chainFont = name;
                _chainFallbacks = FallbackFonts is { Count: > 0 } list ? list.ToArray() : [];
            }

            return _chain;
        }
    }

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at the label's size and style; 0 when no font has it.</summary>
    public float GetCharacterAdvance(int codepoint) => GetCharacterAdvance(codepoint, fontSize);

    /// <summary>The advance of <paramref name="codepoint"/> at an em <paramref name="size"/>, with the label's style (bold widens).</summary>
    public float GetCharacterAdvance(int codepoint, float size)
    {
        var f = FontChain.FontFor(codepoint);
        if (f is null)
        {
            return 0f;
        }

        var advance = f.GetAdvance(codepoint, size);
        return fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? advance + 2f * TextGenerator.BoldEm * size : advance;
    }

    /// <summary>The pair adjustment between two characters at the label's size (negative pulls them together).</summary>
    public float GetKerning(int left, int right)
    {
        var f = FontChain.FontFor(left);
        return f is not null && ReferenceEquals(f, FontChain.FontFor(right)) ? f.GetKerning(left, right, fontSize) : 0f;
    }

    /// <summary>Baseline to baseline of single-spaced lines at the label's size (before <see cref="LineSpacing"/>).</summary>
    public float LineHeight => FontChain.Primary.LineHeight(fontSize);

    /// <summary>From the baseline up to the top of the tallest letters, at the label's size.</summary>
    public float Ascent => FontChain.Primary.Ascent(fontSize);

    /// <summary>From the baseline down to the bottom of the deepest letters, at the label's size (positive).</summary>
    public float Descent => FontChain.Primary.Descent(fontSize);

    // ---- Layout ----

    /// <summary>The width of the text on one line per line break, at <see cref="fontSize"/>.</summary>
    public float preferredWidth => Populate().PreferredWidth;

    /// <summary>The height of the text wrapped to the rectangle's width, at <see cref="fontSize"/>.</summary>
    public float preferredHeight => Populate().PreferredHeight;

    public float MinWidth => 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The text laid out in the current rectangle (origin at its top-left, y down): lines, glyphs and sprites. Glyph and
    /// sprite positions and colours may be changed for an animated title; call <see cref="UpdateGlyphs"/> to show them.
    /// A change of text or settings lays out afresh and puts them back.
    /// </summary>
    public TextLayout Layout => Populate();

    /// <summary>Rebuilds the drawn quads from <see cref="Layout"/>'s glyphs as they are now.</summary>
    public void UpdateGlyphs() => SetVerticesDirty();

    internal override uint TextureId => 0;

    internal override List<MeshSegment>? Segments => _segments;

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

    private Settings Current() => new(text ?? string.Empty, font ?? string.Empty, FallbackFonts?.Count ?? 0, fontSize, fontStyle, LineSpacing,
        SupportRichText, DisplayOrder, alignment, horizontalOverflow, VerticalOverflow, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize,
        outlineColor, outlineWidth, shadowColor, shadowOffset, ActiveSprites, ActiveSprites.Count, PixelsPerUnit());

    private TextLayout Populate()
    {
        var r = RectTransform.Rect;
        var c = color;
        var settings = new TextSettings
        {
            Text = text ?? string.Empty,
            Fonts = FontChain,
            FontSize = Math.Max(1, fontSize),
            FontStyle = fontStyle,
            LineSpacing = float.IsFinite(LineSpacing) ? MathF.Max(0f, LineSpacing) : 1f,
            RichText = SupportRichText,
            DisplayOrder = DisplayOrder,
            Alignment = alignment,
            HorizontalOverflow = horizontalOverflow,
            VerticalOverflow = VerticalOverflow,
            BestFit = resizeTextForBestFit,
            MinSize = resizeTextMinSize,
            MaxSize = resizeTextMaxSize,
            Size = new Vector2(MathF.Max(0f, r.Width), MathF.Max(0f, r.Height)),
            PixelsPerUnit = PixelsPerUnit(),
            // Opacity is applied to the quads, so fading a label never lays it out again.
            Color = c with { A = 1f },
            Sprites = ActiveSprites,
        };
        return _generator.Populate(settings);
    }

    private IReadOnlyList<Sprite> ActiveSprites => sprites is { Count: > 0 } own ? own : DefaultSprites;

    /// <summary>Screen pixels per canvas unit of a screen-space canvas, so baselines land on whole pixels; 0 in the world.</summary>
    private float PixelsPerUnit()
    {
        var c = Canvas;
        if (c is null)
        {
            return 0f;
        }

        var root = c.RootCanvas;
        return root.renderMode == RenderMode.WorldSpace ? 0f : root.ScaleFactor * UISystem.PixelDensity;
    }

    private bool SameFallbacks()
    {
        var list = FallbackFonts;
        var count = list?.Count ?? 0;
        if (count != _chainFallbacks.Length)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (!string.Equals(list![i], _chainFallbacks[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private FontChain MakeChain(string name)
    {
        var primary = _assignedFont is not null && string.Equals(name, _assignedName, StringComparison.Ordinal)
            ? _assignedFont
            : name.Length == 0 ? Font.Default : Font.Load(name);
        if (FallbackFonts is not { Count: > 0 } fallbacks)
        {
            return FontChain.For(primary);
        }

        // Labels with the same fonts share one chain (and its once-per-script warnings).
        var key = primary.SourceFile ?? primary.Name;
        foreach (var f in fallbacks)
        {
            key += "\n" + f;
        }

        if (!Chains.TryGetValue(key, out var chain))
        {
            var fonts = new List<Font> { primary };
            foreach (var f in fallbacks)
            {
                if (!string.IsNullOrEmpty(f))
                {
                    fonts.Add(Font.Load(f));
                }
            }

            chain = new FontChain(fonts);
            Chains[key] = chain;
        }

        return chain;
    }

    // ---- Geometry ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _segments.Clear();
        var laid = Populate();
        var r = RectTransform.Rect;
        var alpha = color.A;
        if (laid.Glyphs.Length + laid.Sprites.Length == 0 || !(alpha > 0f))
        {
            return;
        }

        // The layout's frame has its origin at the rectangle's top-left with y down; ours is +Y up.
        var origin = new Vector2(r.X, r.YMax);
        // Effects with values no quad can have (NaN, infinite) are left out rather than drawn anywhere.
        var outline = outlineWidth > 0f && float.IsFinite(outlineWidth) && outlineColor.A > 0f ? outlineWidth : 0f;
        if (shadowOffset != Vector2.Zero && Mathx.IsFinite(shadowOffset) && shadowColor.A > 0f)
        {
            var at = origin + shadowOffset;
            Glyphs(vh, laid, at, shadowColor, alpha, outline);
            Sprites(vh, laid, at, shadowColor, alpha);
        }

        if (outline > 0f)
        {
            Glyphs(vh, laid, origin, outlineColor, alpha, outline);
        }

        Glyphs(vh, laid, origin, null, alpha, 0f);
        Sprites(vh, laid, origin, null, alpha);
    }

    /// <summary>One quad per glyph; <paramref name="flat"/> replaces the glyphs' colours (shadow, outline), keeping their opacity.</summary>
    private void Glyphs(VertexHelper vh, TextLayout laid, Vector2 origin, Color? flat, float alpha, float outline)
    {
        const float inv = 1f / AtlasPage.Size;
        foreach (ref readonly var g in laid.Glyphs)
        {
            var c = flat is { } f ? f with { A = f.A * g.Color.A * alpha } : g.Color with { A = g.Color.A * alpha };
            if (!(c.A > 0f))
            {
                continue;
            }

            Segment(vh, g.Page);
            // Outline width in distance-field units: local units over the glyph's size, at the atlas's scale.
            var weight = g.Weight + (outline > 0f ? MathF.Min(0.45f, outline / MathF.Max(1e-3f, g.FontSize) * Font.BaseSize / (2f * Font.Spread)) : 0f);
            var src = g.Source;
            float u0 = src.X * inv, vTop = src.Y * inv, u1 = (src.X + src.Width) * inv, vBottom = (src.Y + src.Height) * inv;
            var left = origin.X + g.Position.X;
            var top = origin.Y - g.Position.Y;
            var bottom = top - g.Size.Y;
            var right = left + g.Size.X;
            var style = new Vector2(weight, 0f);
            vh.AddQuad(
                new UIVertex(new Vector3(left, bottom, 0f), c, new Vector2(u0, vBottom)) { Uv1 = style },
                new UIVertex(new Vector3(right, bottom, 0f), c, new Vector2(u1, vBottom)) { Uv1 = style },
                new UIVertex(new Vector3(right + g.Slant, top, 0f), c, new Vector2(u1, vTop)) { Uv1 = style },
                new UIVertex(new Vector3(left + g.Slant, top, 0f), c, new Vector2(u0, vTop)) { Uv1 = style });
        }
    }

    private void Sprites(VertexHelper vh, TextLayout laid, Vector2 origin, Color? flat, float alpha)
    {
        foreach (ref readonly var s in laid.Sprites)
        {
            var c = flat is { } f ? f with { A = f.A * s.Color.A * alpha } : s.Color with { A = s.Color.A * alpha };
            var texture = s.Sprite.Texture;
            if (!(c.A > 0f))
            {
                continue;
            }

            Segment(vh, texture);
            // Sprite rectangles count from the texture's bottom row, as the quads' texture coordinates do.
            var rect = s.Sprite.Rect;
            float tw = Math.Max(1, texture.Width), th = Math.Max(1, texture.Height);
            var min = new Vector2(origin.X + s.Position.X, origin.Y - s.Position.Y - s.Size.Y);
            vh.AddQuad(min, min + s.Size, new Vector2(rect.X / tw, rect.Y / th), new Vector2((rect.X + rect.Width) / tw, (rect.Y + rect.Height) / th), c);
        }
    }

    /// <summary>Starts a run for <paramref name="source"/> unless the last one draws from it already.</summary>
    private void Segment(VertexHelper vh, object source)
    {
        if (_segments.Count == 0 || !ReferenceEquals(_segments[^1].Source, source))
        {
            _segments.Add(new MeshSegment(vh.CurrentVertCount, source));
        }
    }
}
