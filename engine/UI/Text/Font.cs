using System.Drawing;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Loom.UI;

/// <summary>
/// A TrueType or OpenType font: exact metrics at any size straight from its tables, and glyphs rasterised on demand
/// as signed-distance fields at one base size into the font's own atlas pages, so text stays crisp at every size and
/// scale. Layout needs only the metrics and the CPU side of the atlas, so everything but the GPU upload works headless.
/// Sizes are em sizes in whatever units the caller lays out in (pixels, canvas units); metrics come back in the same.
/// Fonts are shared and live for the process; use them from the main thread.
/// </summary>
public sealed class Font
{
    /// <summary>The resource path of the interface's default face, committed under content/Fonts.</summary>
    public const string DefaultResourcePath = "Fonts/Comfortaa-Bold";

    /// <summary>The em size, in atlas pixels, glyphs are stored at.</summary>
    internal const int BaseSize = 48;

    /// <summary>How far, in atlas pixels, distances reach beyond the outline each way: the widest outline at base size.</summary>
    internal const int Spread = 6;

    /// <summary>Glyphs are rasterised this many times larger, then their distances averaged down.</summary>
    private const int Supersample = 3;

    private const int DirectGlyphs = 0x3000;

    private static readonly Dictionary<string, Font> ByFile = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static Font? _default;

    private readonly FontFile _file;
    private readonly Glyph?[] _direct = new Glyph?[DirectGlyphs];
    private readonly Dictionary<int, Glyph> _others = new();
    private readonly Dictionary<long, float> _kerning = new();
    private readonly List<AtlasPage> _pages = new();
    private readonly int _rasterHeight;
    private readonly float _rasterScale;
    private readonly int _rasterAscent;
    private bool _rasteriserFailed;

    private Font(FontFile file, string name, string? sourceFile)
    {
        _file = file;
        Name = name;
        SourceFile = sourceFile;
        // The rasteriser sizes glyphs by ascender-to-descender height in whole pixels and places them from its
        // truncated ascent: the same sums here let glyph boxes be turned back into font units exactly.
        var height = file.Ascender - file.Descender;
        _rasterHeight = Math.Max(8, (int)MathF.Round(BaseSize * Supersample * height / (float)file.UnitsPerEm));
        _rasterScale = _rasterHeight / (float)height;
        _rasterAscent = (int)(file.Ascender * _rasterScale);
    }

    /// <summary>The file's name without folder and extension, or the family for built-in faces.</summary>
    public string Name { get; }

    /// <summary>The resource path it was loaded by, or null for system and built-in faces.</summary>
    public string? ResourcePath { get; private set; }

    /// <summary>The file read, or null when the font came from inside the engine.</summary>
    public string? SourceFile { get; }

    public int UnitsPerEm => _file.UnitsPerEm;

    /// <summary>True when the font has pair kerning (a kern table or the OpenType kern feature).</summary>
    public bool HasKerning => _file.HasKerning;

    internal IReadOnlyList<AtlasPage> Pages => _pages;

    public override string ToString() => Name;

    // ---- Loading ----

    /// <summary>
    /// The interface's rounded bold face (Latin, Cyrillic, Greek), built into the engine from content/Fonts so that
    /// it is there whatever content folder is in use.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
            {
                if (_default is not null)
                {
                    return _default;
                }

                using var stream = typeof(Font).Assembly.GetManifestResourceStream("Loom.Fonts.Default.ttf")
                    ?? throw new InvalidOperationException("The engine was built without its default font.");
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                var file = FontFile.TryRead(bytes, out var error) ?? throw new InvalidDataException("The built-in font is damaged: " + error);
                _default = new Font(file, "Comfortaa-Bold", null) { ResourcePath = DefaultResourcePath };
                return _default;
            }
        }
    }

    /// <summary>
    /// A font file in content/ by resource path ("Fonts/Comfortaa-Bold"; ".ttf", ".otf" or ".ttc" is added when the
    /// path has none), read once and shared. A missing or unreadable file logs one line naming it and gives
    /// <see cref="Default"/>, so text still draws.
    /// </summary>
    public static Font Load(string resourcePath)
    {
        if (resourcePath == DefaultResourcePath)
        {
            return Default;
        }

        if (!Resources.IsSafePath(resourcePath))
        {
            ReportOnce(resourcePath, $"Font \"{resourcePath}\": refused the path (it must stay inside content/); using the default font.");
            return Default;
        }

        string? full = null;
        foreach (var ext in new[] { "", ".ttf", ".otf", ".ttc" })
        {
            var candidate = Resources.FullPath(resourcePath + ext);
            if (File.Exists(candidate))
            {
                full = candidate;
                break;
            }
        }

        if (full is null)
        {
            ReportOnce(Resources.FullPath(resourcePath),
                $"Font \"{resourcePath}\": no font file in content/ (tried {resourcePath}.ttf, .otf, .ttc); using the default font.");
            return Default;
        }

        var font = FromFile(full, out var error);
        if (font is null)
        {
            ReportOnce(full, $"Font \"{resourcePath}\": the file {Blueprint.Display(full)} is not a usable font ({error}); using the default font.");
            return Default;
        }

        lock (Gate)
        {
            font.ResourcePath ??= resourcePath;
        }

        return font;
    }

    /// <summary>
    /// An installed font found through fontconfig: a family name ("DejaVu Sans") or a script ("Arabic", "Hebrew",
    /// "CJK", "Han", "Kana", "Hangul", "Thai", "Devanagari", "Greek", "Cyrillic", "Latin"). Each query runs
    /// <c>fc-match</c> once and is remembered; null when nothing installed fits (for a script: covers it).
    /// </summary>
    public static Font? System(string familyOrScript) => SystemFonts.Find(familyOrScript);

    /// <summary>A font file anywhere on disk, shared per path; null with the reason when it cannot be read.</summary>
    internal static Font? FromFile(string fullPath, out string? error)
    {
        error = null;
        lock (Gate)
        {
            if (ByFile.TryGetValue(fullPath, out var known))
            {
                return known;
            }
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }

        var file = FontFile.TryRead(bytes, out error);
        if (file is null)
        {
            return null;
        }

        lock (Gate)
        {
            if (!ByFile.TryGetValue(fullPath, out var font))
            {
                font = new Font(file, Path.GetFileNameWithoutExtension(fullPath), fullPath);
                ByFile[fullPath] = font;
            }

            return font;
        }
    }

    private static void ReportOnce(string key, string line)
    {
        lock (Gate)
        {
            if (!ReportedMissing.Add(key))
            {
                return;
            }
        }

        EngineLog.Error(line);
    }

#pragma warning disable CA2255 // Scene files may name fonts as soon as the engine is loaded.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<Font>(Load);

    // ---- Metrics ----

    /// <summary>Whether the font has a glyph for the codepoint.</summary>
    public bool HasCharacter(int codepoint) => GetGlyph(codepoint) is not null;

    /// <summary>How far the pen moves after the codepoint at an em size; 0 when the font lacks it.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        var g = GetGlyph(codepoint);
        return g is null ? 0f : g.Advance * size / _file.UnitsPerEm;
    }

    /// <summary>The pair adjustment between two codepoints at an em size (negative pulls them together); 0 without kerning.</summary>
    public float GetKerning(int left, int right, float size)
    {
        var a = GetGlyph(left);
        var b = GetGlyph(right);
        return a is null || b is null ? 0f : Kerning(a, b) * size / _file.UnitsPerEm;
    }

    /// <summary>From the baseline up to the top of the tallest letters, at an em size.</summary>
    public float Ascent(float size) => _file.Ascender * size / _file.UnitsPerEm;

    /// <summary>From the baseline down to the bottom of the deepest letters, at an em size (positive).</summary>
    public float Descent(float size) => -_file.Descender * size / _file.UnitsPerEm;

    /// <summary>Baseline to baseline of single-spaced lines: ascent, descent and the font's line gap.</summary>
    public float LineHeight(float size) => (_file.Ascender - _file.Descender + Math.Max(0, _file.LineGap)) * size / _file.UnitsPerEm;

    // ---- Glyphs ----

    /// <summary>The glyph for a codepoint, or null when the font has none. Cheap after the first call per codepoint.</summary>
    internal Glyph? GetGlyph(int codepoint)
    {
        if ((uint)codepoint < DirectGlyphs)
        {
            var g = _direct[codepoint];
            if (g is null)
            {
                g = MakeGlyph(codepoint);
                _direct[codepoint] = g;
            }

            return ReferenceEquals(g, Glyph.Missing) ? null : g;
        }

        if (!_others.TryGetValue(codepoint, out var other))
        {
            other = MakeGlyph(codepoint);
            _others[codepoint] = other;
        }

        return ReferenceEquals(other, Glyph.Missing) ? null : other;
    }

    private Glyph MakeGlyph(int codepoint)
    {
        var index = _file.GlyphIndex(codepoint);
        if (index == 0)
        {
            return Glyph.Missing;
        }

        // Blank characters have nothing to draw; the rasteriser makes a filler image for the space, which we skip.
        var category = global::System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint);
        var blank = category is global::System.Globalization.UnicodeCategory.SpaceSeparator or global::System.Globalization.UnicodeCategory.Format
            or global::System.Globalization.UnicodeCategory.Control or global::System.Globalization.UnicodeCategory.LineSeparator
            or global::System.Globalization.UnicodeCategory.ParagraphSeparator;
        return new Glyph(codepoint, index, _file.AdvanceWidth(index)) { State = blank ? GlyphState.Blank : GlyphState.Pending };
    }

    /// <summary>The kerning of a pair in font units, remembered per pair.</summary>
    internal float Kerning(Glyph left, Glyph right)
    {
        if (!_file.HasKerning)
        {
            return 0f;
        }

        var key = ((long)left.Index << 32) | (uint)right.Index;
        if (!_kerning.TryGetValue(key, out var k))
        {
            k = _file.Kerning(left.Index, right.Index);
            _kerning[key] = k;
        }

        return k;
    }

    /// <summary>Rasterises every pending glyph of the list in one pass over the font file and packs them into the atlas.</summary>
    internal unsafe void Rasterise(List<Glyph> pending)
    {
        var count = 0;
        Span<int> codepoints = pending.Count <= 256 ? stackalloc int[pending.Count] : new int[pending.Count];
        foreach (var g in pending)
        {
            if (g.State == GlyphState.Pending)
            {
                codepoints[count++] = g.Codepoint;
            }
        }

        if (count == 0)
        {
            return;
        }

        GlyphInfo* infos;
        fixed (byte* data = _file.Data)
        fixed (int* cps = codepoints)
        {
            infos = Raylib.LoadFontData(data, _file.Data.Length, _rasterHeight, cps, count, FontType.Default);
        }

        if (infos is null && !_rasteriserFailed)
        {
            _rasteriserFailed = true;
            EngineLog.Error($"Text: the rasteriser could not read the font {Name}; its characters are left out.");
        }

        var i = 0;
        foreach (var g in pending)
        {
            if (g.State != GlyphState.Pending)
            {
                continue;
            }

            if (infos is null)
            {
                g.State = GlyphState.Blank;
                continue;
            }

            var info = infos[i++];
            Place(g, info);
        }

        if (infos is not null)
        {
            Raylib.UnloadFontData(infos, count);
        }
    }

    private unsafe void Place(Glyph g, GlyphInfo info)
    {
        var image = info.Image;
        var w = image.Width;
        var h = image.Height;
        if (w <= 0 || h <= 0 || image.Data is null || image.Format != PixelFormat.UncompressedGrayscale)
        {
            g.State = GlyphState.Blank;
            return;
        }

        var cellW = (w + Supersample - 1) / Supersample + 2 * Spread;
        var cellH = (h + Supersample - 1) / Supersample + 2 * Spread;
        var page = _pages.Count > 0 ? _pages[^1] : null;
        int x = 0, y = 0;
        if (page is null || !page.TryPack(cellW, cellH, out x, out y))
        {
            page = new AtlasPage();
            _pages.Add(page);
            if (!page.TryPack(cellW, cellH, out x, out y))
            {
                g.State = GlyphState.Blank;
                return;
            }
        }

        SignedDistance.Write((byte*)image.Data, w, h, Supersample, Spread, page.Pixels.AsSpan(y * AtlasPage.Size + x), AtlasPage.Size, cellW, cellH);
        page.MarkDirty(y, cellH);

        // Back to font units: the bitmap's top-left relative to the pen on the baseline, less the spread margin.
        var left = info.OffsetX - Spread * Supersample;
        var top = info.OffsetY - _rasterAscent - Spread * Supersample;
        g.Page = page;
        g.Source = new RectangleF(x, y, cellW, cellH);
        g.Box = new RectangleF(left / _rasterScale, top / _rasterScale, cellW * Supersample / _rasterScale, cellH * Supersample / _rasterScale);
        g.State = GlyphState.Ready;
    }
}

internal enum GlyphState : byte
{
    Pending,
    Ready,
    Blank,
}
