namespace Loom.UI;

/// <summary>
/// The fonts a label draws with, in order: a codepoint takes the first font that has it, so a glyph the label's font
/// lacks comes from the next one instead of a box. A chain always ends in <see cref="Font.Default"/> and then (unless
/// told otherwise) in the installed fonts for the codepoint's script (Arabic, Hebrew, Han, Kana, Hangul, Thai,
/// Devanagari, or a general sans-serif for the rest), found through fontconfig once per process. A codepoint no font
/// has is left out, and the first one of each script logs one line naming the script.
/// </summary>
public sealed class FontChain
{
    private static readonly Dictionary<Font, FontChain> ByPrimary = new();
    private static readonly object Gate = new();
    private static FontChain? _default;

    private readonly Font[] _fonts;
    private readonly bool[] _reported = new bool[Enum.GetValues<TextScript>().Length];

    /// <param name="fonts">The label's fonts, most wanted first; the default font is added at the end unless listed.</param>
    /// <param name="systemFallbacks">Whether installed fonts fill in the scripts the listed ones lack.</param>
    public FontChain(IEnumerable<Font> fonts, bool systemFallbacks = true)
    {
        var list = new List<Font>();
        foreach (var f in fonts)
        {
            if (f is not null && !list.Contains(f))
            {
                list.Add(f);
            }
        }

        if (!list.Contains(Font.Default))
        {
            list.Add(Font.Default);
        }

        _fonts = list.ToArray();
        UsesSystemFallbacks = systemFallbacks;
    }

    /// <summary>The default font, then the system fallbacks.</summary>
    public static FontChain Default
    {
        get
        {
            lock (Gate)
            {
                return _default ??= new FontChain([Font.Default]);
            }
        }
    }

    /// <summary>The shared chain that starts with <paramref name="primary"/> (the default chain for null).</summary>
    public static FontChain For(Font? primary)
    {
        if (primary is null || ReferenceEquals(primary, Font.Default))
        {
            return Default;
        }

        lock (Gate)
        {
            if (!ByPrimary.TryGetValue(primary, out var chain))
            {
                chain = new FontChain([primary]);
                ByPrimary[primary] = chain;
            }

            return chain;
        }
    }

    /// <summary>The listed fonts in order, ending in the default font (system fallbacks not included).</summary>
    public IReadOnlyList<Font> Fonts => _fonts;

    /// <summary>The first font: its metrics set the lines' heights.</summary>
    public Font Primary => _fonts[0];

    public bool UsesSystemFallbacks { get; }

    /// <summary>The font a codepoint is drawn with, or null when no font has it.</summary>
    public Font? FontFor(int codepoint) => Resolve(codepoint, out var font) is null ? null : font;

    /// <summary>Whether some font of the chain (or, when it uses them, an installed one) draws the codepoint; logs nothing.</summary>
    public bool Covers(int codepoint)
    {
        foreach (var f in _fonts)
        {
            if (f.GetGlyph(codepoint) is not null)
            {
                return true;
            }
        }

        if (!UsesSystemFallbacks)
        {
            return false;
        }

        foreach (var f in SystemFonts.AllScripts())
        {
            if (f?.GetGlyph(codepoint) is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The glyph for a codepoint and the font it comes from; null (after one log line per script) when none has it.</summary>
    internal Glyph? Resolve(int codepoint, out Font font)
    {
        foreach (var f in _fonts)
        {
            var g = f.GetGlyph(codepoint);
            if (g is not null)
            {
                font = f;
                return g;
            }
        }

        font = _fonts[0];
        if (!UsesSystemFallbacks)
        {
            return Missing(codepoint);
        }

        var system = SystemFonts.AllScripts();
        var script = TextScripts.Of(codepoint);
        var own = system[(int)script];
        var glyph = own?.GetGlyph(codepoint);
        if (glyph is not null)
        {
            font = own!;
            return glyph;
        }

        // Another script's font may still have it (punctuation, symbols).
        foreach (var f in system)
        {
            glyph = f?.GetGlyph(codepoint);
            if (glyph is not null)
            {
                font = f!;
                return glyph;
            }
        }

        return Missing(codepoint);
    }

    private Glyph? Missing(int codepoint)
    {
        var script = TextScripts.Of(codepoint);
        if (!_reported[(int)script])
        {
            _reported[(int)script] = true;
            EngineLog.Warning($"Text: no installed font covers {script} (U+{codepoint:X4} first); those characters are left out. " +
                              "Installing fonts-dejavu-core, fonts-wqy-microhei, fonts-tlwg-loma-ttf and fonts-lohit-deva provides them.");
        }

        return null;
    }
}
