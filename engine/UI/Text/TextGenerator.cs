using System.Drawing;
using System.Runtime.InteropServices;

namespace Loom.UI;

/// <summary>
/// Lays out one label: rich text, the font chain, word wrap (at spaces and between CJK characters, never before closing
/// or after opening punctuation; a word wider than the line is broken), explicit line breaks, the nine alignments,
/// truncation of lines below the rectangle and best fit. Keep one per label: <see cref="Populate"/> returns the cached
/// layout, without allocating, while the settings stay the same, and rebuilds it in place when they change.
/// Use from the main thread.
/// </summary>
public sealed partial class TextGenerator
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
}
