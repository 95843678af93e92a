using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Loom;
using Loom.UI;
using Raylib_cs;
using Font = Loom.UI.Font;

namespace Bench;

/// <summary>
/// A glyph never drawn before: the label that first shows it (the engine rasterising it and writing its distance
/// field into the atlas) beside raylib's own distance-field glyph of the same codepoint at the same size, and beside
/// the rasteriser's bitmap alone at the size the engine rasterises at (its share). Each codepoint is met once; the
/// three are timed glyph after glyph so that they see the same machine load. Target: at most twice raylib's glyph.
/// Arguments: [rounds] (each round takes fresh codepoints of every script, 3 by default).
/// </summary>
public sealed class GlyphSuite : IStopwatchSuite
{
    public string Name => "glyph";

    // The engine's atlas em size, and how many times larger it rasterises before averaging down.
    private const int AtlasEm = 48;
    private const int Supersample = 3;

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        EngineLog.PrintToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The app runs without dynamic PGO; say so when this run has it on, as its first glyphs then compile differently.
        var pgoOff = Environment.GetEnvironmentVariable("DOTNET_TieredPGO") == "0" || AppContext.GetData("System.Runtime.TieredPGO") is false or "false";
        Console.WriteLine(pgoOff ? "glyph: dynamic PGO off, as in the app" : "glyph: dynamic PGO on (the app runs with it off: DOTNET_TieredPGO=0)");

        var scripts = new List<(string Name, Font Font, int[] Codepoints)>();
        var latin = Font.Load("Fonts/Comfortaa-Regular");
        if (!ReferenceEquals(latin, Font.Default))
        {
            scripts.Add(("Latin", latin, Enumerable.Range(33, 94).ToArray()));
            scripts.Add(("Cyrillic", latin, Enumerable.Range(0x410, 64).Where(latin.HasCharacter).ToArray()));
        }

        if (Font.System("Arabic") is { SourceFile: not null } arabic)
        {
            scripts.Add(("Arabic", arabic, Enumerable.Range(0x621, 42).Where(arabic.HasCharacter).ToArray()));
        }

        if (Font.System("CJK") is { SourceFile: not null } cjk)
        {
            scripts.Add(("CJK", cjk, Enumerable.Range(0x4E00, 20_000).Where(c => c % 7 == 0 && cjk.HasCharacter(c)).ToArray()));
        }

        // The layout's own code first (blanks rasterise nothing), then the process's first glyphs, on the built-in face.
        for (var i = 0; i < 50; i++)
        {
            new TextGenerator().Populate(new TextSettings { Text = " ", FontSize = 20f, Size = new Vector2(100, 100) });
        }

        var builtIn = FontBytes(Font.Default);
        var cold = new Samples();
        foreach (var c in "HamburgeFox")
        {
            Measure(Font.Default, builtIn, c, cold);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"glyph, the process's very first glyph: {Report.Ms(cold.Ours[0])}, raylib's first {Report.Ms(cold.Raylib[0])}"));
        Print("glyph, the process's first glyphs (built-in face)", cold);
        foreach (var c in "The quick brown fox jumps over 0123456789 Привет")
        {
            Measure(Font.Default, builtIn, c, new Samples());
        }

        var all = new Samples();
        foreach (var (name, font, codepoints) in scripts)
        {
            var data = FontBytes(font);
            var samples = new Samples();
            foreach (var c in codepoints.Take(rounds * 40))
            {
                Measure(font, data, c, samples);
            }

            Print($"glyph, {name} ({font.Name}, raylib size {SameSize(font)})", samples);
            all.Add(samples);
        }

        if (all.Ours.Count > 0)
        {
            Print("glyph, every script", all);
        }
    }

    /// <summary>One codepoint never drawn before: the label that shows it, the same label again, raylib's glyph and the bitmap.</summary>
    private static void Measure(Font font, byte[] data, int codepoint, Samples samples)
    {
        var size = SameSize(font);
        var text = char.ConvertFromUtf32(codepoint);
        var watch = Stopwatch.StartNew();
        new TextGenerator().Populate(new TextSettings { Text = text, Font = font, FontSize = 20f, Size = new Vector2(100, 100) });
        samples.Ours.Add(watch.Elapsed.TotalMilliseconds);

        watch.Restart();
        new TextGenerator().Populate(new TextSettings { Text = text, Font = font, FontSize = 20f, Size = new Vector2(100, 100) });
        samples.Layout.Add(watch.Elapsed.TotalMilliseconds);

        watch.Restart();
        RaylibGlyph(data, size, codepoint, FontType.Sdf);
        samples.Raylib.Add(watch.Elapsed.TotalMilliseconds);

        watch.Restart();
        RaylibGlyph(data, size * Supersample, codepoint, FontType.Default);
        samples.Bitmap.Add(watch.Elapsed.TotalMilliseconds);
    }

    private sealed class Samples
    {
        public readonly List<double> Ours = new(), Layout = new(), Raylib = new(), Bitmap = new();

        public void Add(Samples other)
        {
            Ours.AddRange(other.Ours);
            Layout.AddRange(other.Layout);
            Raylib.AddRange(other.Raylib);
            Bitmap.AddRange(other.Bitmap);
        }
    }

    /// <summary>raylib's size argument is the ascender-to-descender height in pixels, which the engine's em size maps to.</summary>
    private static int SameSize(Font font) => (int)MathF.Round(font.Ascent(AtlasEm) + font.Descent(AtlasEm));

    /// <summary>The bytes the engine hands the rasteriser (for a collection, its first face on its own).</summary>
    private static byte[] FontBytes(Font font)
    {
        var file = typeof(Font).GetField("_file", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(font)!;
        return (byte[])file.GetType().GetProperty("Data")!.GetValue(file)!;
    }

    private static unsafe void RaylibGlyph(byte[] data, int size, int codepoint, FontType type)
    {
        GlyphInfo* info;
        fixed (byte* d = data)
        {
            info = Raylib.LoadFontData(d, data.Length, size, &codepoint, 1, type);
        }

        if (info is not null)
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    private static void Print(string name, Samples s)
    {
        var o = Report.Stats(s.Ours).Median;
        var r = Report.Stats(s.Raylib).Median;
        var b = Report.Stats(s.Bitmap).Median;
        var l = Report.Stats(s.Layout).Median;
        var ratio = o / r;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}, {s.Ours.Count} glyphs: first draw median {Report.Ms(o)} (mean {Report.Ms(s.Ours.Average())}), raylib's distance-field glyph {Report.Ms(r)}, " +
            $"ratio {ratio:0.00} (target at most 2: {(ratio <= 2 ? "within" : "OVER")}); of ours the label's layout {Report.Ms(l)}, " +
            $"the {Supersample}x bitmap {Report.Ms(b)}, the distance field and packing {Report.Ms(o - l - b)}"));
    }
}
