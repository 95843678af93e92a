using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Loom.UI;

/// <summary>
/// Lays out one label: rich text, the font chain, word wrap (at spaces and between CJK characters, never before closing
/// or after opening punctuation; a word wider than the line is broken), explicit line breaks, the nine alignments,
/// truncation of lines below the rectangle and best fit. Keep one per label: <see cref="Populate"/> returns the cached
/// layout, without allocating, while the settings stay the same, and rebuilds it in place when they change.
/// Use from the main thread.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Faux bold thickens each side by this much of the em.</summary>
    public const float BoldEm = 0.025f;

    /// <summary>Faux italic shifts by this much per unit of height (about 11 degrees).</summary>
    internal const float ItalicSlant = 0.2f;

    private const float Epsilon = 1e-3f;

    private readonly RichTextParser _parser = new();
    private readonly List<TextElement> _elements = new();
    private readonly List<Glyph> _pending = new();
    private readonly List<Font> _pendingFonts = new();
    private readonly List<Glyph> _batch = new();
    private LineSpan[] _spans = new LineSpan[4];
    private int _spanCount;
    private TextSettings _settings;
    private FontChain _chain = null!;
    private bool _built;
    private bool _rightToLeft;
    private int[] _order = new int[16];
    private byte[] _levels = new byte[16];
    private int[] _shown = new int[16];

    public TextGenerator() => Layout = new TextLayout(this);

    /// <summary>The layout last built (empty before the first <see cref="Populate"/>).</summary>
    public TextLayout Layout { get; }

    /// <summary>True when <see cref="Populate"/> with these settings would rebuild the layout.</summary>
    public bool NeedsUpdate(in TextSettings settings) => !_built || !settings.Equals(_settings);

    /// <summary>Forgets the cached layout, so the next <see cref="Populate"/> rebuilds it.</summary>
    public void Invalidate() => _built = false;

    /// <summary>The layout for the settings: the cached one when nothing changed, otherwise rebuilt.</summary>
    public TextLayout Populate(in TextSettings settings)
    {
        if (_built && settings.Equals(_settings))
        {
            return Layout;
        }

        _settings = settings;
        _chain = settings.ResolvedFonts;
        _built = true;
        Build();
        return Layout;
    }

    private struct LineSpan
    {
        public int Start;
        public int End;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Height;
    }

    private void Build()
    {
        var s = _settings;
        var layout = Layout;
        layout.Version++;
        layout.GlyphCount = 0;
        layout.SpriteCount = 0;
        layout.LineCount = 0;
        layout.PreferredWidthCache = null;
        layout.PreferredHeightCache = null;
        layout.Truncated = false;
        layout.RectSize = s.Size;

        var sprites = s.Sprites;
        _parser.Parse(s.Text ?? string.Empty, s.RichText, s.Color, s.FontStyle, sprites?.Count ?? 0, _elements);
        _rightToLeft = !s.DisplayOrder && RightToLeft.Any(_elements);
        if (_rightToLeft)
        {
            RightToLeft.Shape(_elements);
        }

        ResolveGlyphs();

        var size = s.FontSize;
        var wrap = Wraps(s);
        if (s.BestFit)
        {
            size = BestFitSize(s, wrap);
        }

        layout.FontSize = size;
        if (!(size > 0f) || !float.IsFinite(size))
        {
            layout.TextBounds = RectangleF.Empty;
            return;
        }

        Break(size, s.Size.X, wrap);
        Emit(size);
    }

    private static bool Wraps(in TextSettings s) => s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Size.X > 0f;

    /// <summary>Finds every glyph in the chain and rasterises the new ones, one pass per font.</summary>
    private void ResolveGlyphs()
    {
        var elements = CollectionsMarshal.AsSpan(_elements);
        for (var i = 0; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            if (e.IsSprite || e.IsBreak)
            {
                continue;
            }

            var cp = e.Codepoint == '\t' ? ' ' : e.Codepoint;
            if (IsInvisible(cp))
            {
                e.Glyph = null;
                e.Font = _chain.Primary;
                continue;
            }

            e.Glyph = _chain.Resolve(cp, out var font);
            e.Font = font;
            if (e.Glyph is { State: GlyphState.Pending, Queued: false } g)
            {
                g.Queued = true;
                _pending.Add(g);
                _pendingFonts.Add(font);
            }
        }

        while (_pending.Count > 0)
        {
            var font = _pendingFonts[^1];
            _batch.Clear();
            for (var i = _pending.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(_pendingFonts[i], font))
                {
                    continue;
                }

                _batch.Add(_pending[i]);
                _pending.RemoveAt(i);
                _pendingFonts.RemoveAt(i);
            }

            font.Rasterise(_batch);
            foreach (var g in _batch)
            {
                g.Queued = false;
            }
        }
    }

    private static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is >= 0x7F and < 0xA0 or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF;

    private float BestFitSize(in TextSettings s, bool wrap)
    {
        var lo = Math.Max(1, s.MinSize);
        var hi = Math.Max(lo, s.MaxSize);
        if (Fits(hi, s, wrap))
        {
            return hi;
        }

        var best = lo;
        hi--;
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (Fits(mid, s, wrap))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private bool Fits(float size, in TextSettings s, bool wrap)
    {
        var (width, height, brokeWord) = Break(size, s.Size.X, wrap);
        return !brokeWord && width <= s.Size.X + Epsilon && height <= s.Size.Y + Epsilon;
    }

    /// <summary>The preferred width (no wrapping) or height (wrapped to the rectangle) at the settings' own size.</summary>
    internal float MeasurePreferred(bool wrap)
    {
        if (!_built || !(_settings.FontSize > 0f))
        {
            return 0f;
        }

        var (width, height, _) = Break(_settings.FontSize, _settings.Size.X, wrap && Wraps(_settings));
        return wrap ? height : width;
    }

    // ---- Line breaking ----

    /// <summary>Sizes every element for a base size and breaks the text into <see cref="_spans"/>.</summary>
    private (float Width, float Height, bool BrokeWord) Break(float baseSize, float wrapWidth, bool wrap)
    {
        var elements = CollectionsMarshal.AsSpan(_elements);
        var primary = _chain.Primary;
        var sprites = _settings.Sprites;
        Glyph? prevGlyph = null;
        Font? prevFont = null;
        var prevSize = 0f;
        for (var i = 0; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            var size = e.SizeAt(baseSize);
            e.Size = size;
            e.KernBefore = 0f;
            if (e.IsSprite)
            {
                var sprite = sprites![e.Sprite];
                var h = primary.Ascent(size) + primary.Descent(size);
                e.Advance = sprite.Rect.Height > 0 ? h * sprite.Rect.Width / sprite.Rect.Height : h;
                prevGlyph = null;
                continue;
            }

            if (e.Glyph is not { } g)
            {
                e.Advance = 0f;
                prevGlyph = null;
                continue;
            }

            var font = e.Font!;
            var perUnit = size / font.UnitsPerEm;
            e.Advance = g.Advance * perUnit * (e.Codepoint == '\t' ? 4 : 1) + (e.Bold ? 2f * BoldEm * size : 0f);
            if (prevGlyph is not null && ReferenceEquals(prevFont, font) && prevSize == size)
            {
                e.KernBefore = font.Kerning(prevGlyph, g) * perUnit;
            }

            prevGlyph = g;
            prevFont = font;
            prevSize = size;
        }

        _spanCount = 0;
        var brokeWord = false;
        var start = 0;
        var x = 0f;
        var breakAt = -1;
        for (var i = 0; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            if (e.IsBreak)
            {
                AddSpan(start, i, i, baseSize);
                start = i + 1;
                x = 0f;
                breakAt = -1;
                continue;
            }

            if (i > start && CanBreakBefore(elements, i))
            {
                breakAt = i;
            }

            var w = e.Advance + (i > start ? e.KernBefore : 0f);
            if (wrap && i > start && !IsSpace(e.Codepoint) && x + w > wrapWidth + Epsilon)
            {
                if (breakAt > start)
                {
                    AddSpan(start, breakAt, -1, baseSize);
                    start = breakAt;
                    breakAt = -1;
                    x = 0f;
                    for (var j = start; j < i; j++)
                    {
                        x += elements[j].Advance + (j > start ? elements[j].KernBefore : 0f);
                    }

                    w = e.Advance + (i > start ? e.KernBefore : 0f);
                }

                if (i > start && x + w > wrapWidth + Epsilon)
                {
                    // No place to break left on this line: the word itself is cut.
                    AddSpan(start, i, -1, baseSize);
                    start = i;
                    x = 0f;
                    w = e.Advance;
                    brokeWord = true;
                }
            }

            x += w;
        }

        AddSpan(start, elements.Length, -1, baseSize);

        var width = 0f;
        var height = 0f;
        var spacing = _settings.LineSpacing;
        for (var i = 0; i < _spanCount; i++)
        {
            width = MathF.Max(width, _spans[i].Width);
            height += i < _spanCount - 1 ? _spans[i].Height * spacing : _spans[i].Height;
        }

        return (width, height, brokeWord);
    }

    private void AddSpan(int start, int end, int breakElement, float baseSize)
    {
        var elements = CollectionsMarshal.AsSpan(_elements);
        var primary = _chain.Primary;
        float width = 0f, contentWidth = 0f, ascent = 0f, descent = 0f, height = 0f;
        for (var i = start; i < end; i++)
        {
            ref var e = ref elements[i];
            width += e.Advance + (i > start ? e.KernBefore : 0f);
            if (!IsSpace(e.Codepoint))
            {
                // Spaces at the end of a line hang past it: they count for nothing in its width.
                contentWidth = width;
            }

            ascent = MathF.Max(ascent, primary.Ascent(e.Size));
            descent = MathF.Max(descent, primary.Descent(e.Size));
            height = MathF.Max(height, primary.LineHeight(e.Size));
        }

        if (end == start)
        {
            // An empty line is as tall as the text would be where it stands.
            var size = breakElement >= 0 ? elements[breakElement].SizeAt(baseSize) : start > 0 ? elements[start - 1].SizeAt(baseSize) : baseSize;
            ascent = primary.Ascent(size);
            descent = primary.Descent(size);
            height = primary.LineHeight(size);
        }

        if (_spanCount == _spans.Length)
        {
            Array.Resize(ref _spans, _spans.Length * 2);
        }

        _spans[_spanCount++] = new LineSpan { Start = start, End = end, Width = contentWidth, Ascent = ascent, Descent = descent, Height = height };
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000 or 0x1680 or >= 0x2000 and <= 0x200A and not 0x2007;

    private static bool CanBreakBefore(Span<TextElement> elements, int i)
    {
        var cur = elements[i].Codepoint;
        var prev = elements[i - 1].Codepoint;
        if (IsSpace(cur))
        {
            return false;
        }

        if (IsSpace(prev) || prev == 0x200B)
        {
            return true;
        }

        if (IsCjk(cur) || IsCjk(prev))
        {
            return !NoBreakBefore(cur) && !NoBreakAfter(prev);
        }

        return false;
    }

    private static bool IsCjk(int c) => TextScripts.Of(c) is TextScript.Han or TextScript.Kana;

    /// <summary>Characters that must not start a line: closing marks, small kana, the prolonged sound mark.</summary>
    private static bool NoBreakBefore(int c) => c is
        ')' or ']' or '}' or ',' or '.' or ':' or ';' or '!' or '?' or '%' or 0x2026 or 0x2019 or 0x201D or
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0xFF09 or 0x300D or 0x300F or
        0x3011 or 0x3015 or 0x3009 or 0x300B or 0x301F or 0x30FC or 0x30FB or
        0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or
        0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6;

    /// <summary>Characters that must not end a line: opening marks.</summary>
    private static bool NoBreakAfter(int c) => c is
        '(' or '[' or '{' or 0x2018 or 0x201C or 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3008 or 0x300A or 0x301D;

    // ---- Quads ----

    private void Emit(float size)
    {
        var s = _settings;
        var layout = Layout;
        var rect = s.Size;
        var spacing = s.LineSpacing;
        var ppu = s.PixelsPerUnit;

        // Lines that do not fit wholly inside the rectangle are dropped under truncation.
        var visible = _spanCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            var top = 0f;
            for (var i = 0; i < _spanCount; i++)
            {
                if (top + _spans[i].Height > rect.Y + Epsilon)
                {
                    visible = i;
                    break;
                }

                top += _spans[i].Height * spacing;
            }
        }

        layout.Truncated = visible < _spanCount;
        var blockHeight = 0f;
        for (var i = 0; i < visible; i++)
        {
            blockHeight += i < visible - 1 ? _spans[i].Height * spacing : _spans[i].Height;
        }

        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var y = row switch { 0 => 0f, 1 => (rect.Y - blockHeight) * 0.5f, _ => rect.Y - blockHeight };
        if (layout.LineArray.Length < visible)
        {
            Array.Resize(ref layout.LineArray, Math.Max(visible, layout.LineArray.Length * 2));
        }

        var elements = CollectionsMarshal.AsSpan(_elements);
        var primary = _chain.Primary;
        float minX = float.MaxValue, maxX = float.MinValue;
        var weight = BoldEm * Font.BaseSize / (2f * Font.Spread);
        var paragraphRtl = false;
        for (var li = 0; li < visible; li++)
        {
            ref readonly var span = ref _spans[li];
            var x = column switch { 0 => 0f, 1 => (rect.X - span.Width) * 0.5f, _ => rect.X - span.Width };
            var baseline = y + span.Ascent;
            if (ppu > 0f)
            {
                x = MathF.Round(x * ppu) / ppu;
                baseline = MathF.Round(baseline * ppu) / ppu;
            }

            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + span.Width);
            var firstGlyph = layout.GlyphCount;
            var firstSprite = layout.SpriteCount;
            var pen = x;
            if (_rightToLeft)
            {
                if (_order.Length < span.End - span.Start)
                {
                    _order = new int[Math.Max(span.End - span.Start, _order.Length * 2)];
                    _levels = new byte[_order.Length];
                    _shown = new int[_order.Length];
                }

                if (span.Start == 0 || elements[span.Start - 1].IsBreak)
                {
                    paragraphRtl = RightToLeft.ParagraphIsRtl(elements, span.Start);
                }

                RightToLeft.Order(elements, span.Start, span.End, paragraphRtl, _order, _levels, _shown);
            }

            // Spaces that end the line hang outside it, whichever side they end up on.
            var contentEnd = span.End;
            while (contentEnd > span.Start && IsSpace(elements[contentEnd - 1].Codepoint))
            {
                contentEnd--;
            }

            for (var v = span.Start; v < span.End; v++)
            {
                // Visual order: the same as the text's unless right-to-left runs are turned round.
                var i = _rightToLeft ? _order[v - span.Start] : v;
                if (i >= contentEnd)
                {
                    continue;
                }

                ref var e = ref elements[i];
                if (v > span.Start && (!_rightToLeft || _order[v - span.Start - 1] == i - 1))
                {
                    pen += e.KernBefore;
                }

                var glyph = e.Glyph;
                var glyphFont = e.Font;
                var codepoint = e.Codepoint;
                if (_rightToLeft && _shown[v - span.Start] is var shown and >= 0 && shown != codepoint && Mirrored(shown) is { } mirrored)
                {
                    // A bracket running right to left is drawn as its mirror image.
                    (glyph, glyphFont, codepoint) = (mirrored.Glyph, mirrored.Font, shown);
                }

                if (e.IsSprite)
                {
                    var h = primary.Ascent(e.Size) + primary.Descent(e.Size);
                    var at = new Vector2(pen, baseline - primary.Ascent(e.Size));
                    AddSprite(new SpriteQuad
                    {
                        Position = at, LayoutPosition = at, Color = Color.White, Sprite = s.Sprites![e.Sprite], SpriteIndex = e.Sprite,
                        CharIndex = e.Source, Line = li, Size = new Vector2(e.Advance, h),
                    });
                }
                else if (glyph is { State: GlyphState.Ready } g)
                {
                    var k = e.Size / glyphFont!.UnitsPerEm;
                    var box = g.Box;
                    var left = pen + box.X * k + (e.Bold ? BoldEm * e.Size : 0f);
                    var top = baseline + box.Y * k;
                    var h = box.Height * k;
                    var slant = 0f;
                    if (e.Italic)
                    {
                        // Lean about the baseline: the part below it moves left, the part above moves right.
                        left += (baseline - (top + h)) * ItalicSlant;
                        slant = h * ItalicSlant;
                    }

                    var at = new Vector2(left, top);
                    AddGlyph(new GlyphQuad
                    {
                        Position = at, LayoutPosition = at, Color = e.Color, LayoutColor = e.Color, Codepoint = codepoint, Font = glyphFont,
                        CharIndex = e.Source, Line = li, FontSize = e.Size, Size = new Vector2(box.Width * k, h), Slant = slant,
                        Source = g.Source, Page = g.Page!, PageIndex = IndexOf(glyphFont, g.Page!), Weight = e.Bold ? weight : 0f,
                    });
                }

                pen += e.Advance;
            }

            var startChar = span.Start < elements.Length ? elements[span.Start].Source : (s.Text?.Length ?? 0);
            var endChar = span.End < elements.Length ? elements[span.End].Source : (s.Text?.Length ?? 0);
            layout.LineArray[li] = new TextLine(firstGlyph, layout.GlyphCount - firstGlyph, firstSprite, layout.SpriteCount - firstSprite,
                startChar, endChar, x, y, baseline, span.Width, span.Height, span.Ascent, span.Descent);
            y += span.Height * spacing;
        }

        layout.LineCount = visible;
        layout.TextBounds = visible == 0 ? RectangleF.Empty : new RectangleF(minX, layout.LineArray[0].Top, maxX - minX, blockHeight);
    }

    /// <summary>The glyph of a mirror image, rasterised now when it is new; null when no font of the chain has it.</summary>
    private (Glyph Glyph, Font Font)? Mirrored(int codepoint)
    {
        var glyph = _chain.Resolve(codepoint, out var font);
        if (glyph is null)
        {
            return null;
        }

        if (glyph.State == GlyphState.Pending)
        {
            _batch.Clear();
            _batch.Add(glyph);
            font.Rasterise(_batch);
        }

        return (glyph, font);
    }

    private static int IndexOf(Font font, AtlasPage page)
    {
        var pages = font.Pages;
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(pages[i], page))
            {
                return i;
            }
        }

        return 0;
    }

    private void AddGlyph(in GlyphQuad quad)
    {
        var layout = Layout;
        if (layout.GlyphCount == layout.GlyphArray.Length)
        {
            Array.Resize(ref layout.GlyphArray, layout.GlyphArray.Length * 2);
        }

        layout.GlyphArray[layout.GlyphCount++] = quad;
    }

    private void AddSprite(in SpriteQuad quad)
    {
        var layout = Layout;
        if (layout.SpriteCount == layout.SpriteArray.Length)
        {
            Array.Resize(ref layout.SpriteArray, Math.Max(4, layout.SpriteArray.Length * 2));
        }

        layout.SpriteArray[layout.SpriteCount++] = quad;
    }
}
