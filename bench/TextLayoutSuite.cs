using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loom;
using Loom.UI;

namespace Bench;

/// <summary>
/// Laying out a screen's worth of labels (200 short ones, some with rich text): every label's text changing in the
/// same frame, and the frame where nothing changed (the cached layouts, which must not allocate).
/// Usage: text-layout [labels] [frames]
/// </summary>
public sealed class TextLayoutSuite : IStopwatchSuite
{
    public string Name => "text-layout";

    private static readonly string[] Templates =
    [
        "Coins {0}", "<b>Level {0}</b>", "Best: {0} m", "x{0}", "<color=#FFD34A>+{0}</color> coins",
        "Tap to continue", "Speed <size=120%>{0}</size> km/h", "Mission {0} of 12: collect the stars",
    ];

    public void Run(string[] args)
    {
        var labels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2_000;
        EngineLog.PrintToConsole = false;

        var generators = new TextGenerator[labels];
        var settings = new TextSettings[labels];
        for (var i = 0; i < labels; i++)
        {
            generators[i] = new TextGenerator();
            settings[i] = new TextSettings
            {
                FontSize = 28f + i % 4 * 4,
                Size = new Vector2(i % 3 == 0 ? 180f : 320f, 90f),
                Alignment = (TextAnchor)(i % 9),
                BestFit = i % 10 == 0,
                MinSize = 12,
                MaxSize = 36,
                PixelsPerUnit = 1f,
            };
        }

        // The texts of every frame are made up front, so the timing is of the layout alone.
        const int variants = 64;
        var texts = new string[variants][];
        for (var v = 0; v < variants; v++)
        {
            texts[v] = new string[labels];
            for (var i = 0; i < labels; i++)
            {
                texts[v][i] = string.Format(CultureInfo.InvariantCulture, Templates[i % Templates.Length], (v * 7919 + i * 104729) % 100_000);
            }
        }

        // Warm up: every glyph rasterised and every kerning pair met once.
        for (var v = 0; v < variants; v++)
        {
            for (var i = 0; i < labels; i++)
            {
                settings[i].Text = texts[v][i];
                generators[i].Populate(settings[i]);
            }
        }

        var changed = new List<double>(frames);
        var unchanged = new List<double>(frames);
        var watch = new Stopwatch();
        long changedBytes = 0, unchangedBytes = 0;
        var glyphs = 0;
        for (var f = 0; f < frames; f++)
        {
            var v = f % variants;
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < labels; i++)
            {
                settings[i].Text = texts[v][i];
                glyphs += generators[i].Populate(settings[i]).Glyphs.Length;
            }

            watch.Stop();
            changed.Add(watch.Elapsed.TotalMilliseconds);
            changedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < labels; i++)
            {
                generators[i].Populate(settings[i]);
            }

            watch.Stop();
            unchanged.Add(watch.Elapsed.TotalMilliseconds);
            unchangedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Glyphs met for the first time are rasterised into the atlas during the layout that needs them; the
        // committed regular face is new to this run (the labels above used the bold one).
        var fresh = Font.Load("Fonts/Comfortaa-Regular");
        if (!ReferenceEquals(fresh, Font.Default))
        {
            var ascii = new string(Enumerable.Range(33, 94).Select(c => (char)c).ToArray());
            var firstGlyphs = new List<double>();
            foreach (var c in ascii)
            {
                watch.Restart();
                new TextGenerator().Populate(new TextSettings { Text = c.ToString(), Font = fresh, FontSize = 20f, Size = new Vector2(100, 100) });
                watch.Stop();
                firstGlyphs.Add(watch.Elapsed.TotalMilliseconds);
            }

            Report.Line("text-layout, a label with one glyph never drawn before (rasterised as a distance field)", firstGlyphs, 1.0);
        }

        Report.Line($"text-layout, {labels} labels all with new text", changed, 2.0,
            $"; {glyphs / (double)frames:0} glyphs a frame, allocated {changedBytes / (double)frames:0.#} bytes/frame");
        Report.Line($"text-layout, {labels} labels unchanged", unchanged, 0.1,
            $"; allocated {unchangedBytes / (double)frames:0.#} bytes/frame");
    }
}
