/*
 * Measures four costs of the localization service on one running framework: key lookup, label
 * layout, language switching and bidirectional reordering. The service starts from the shipped
 * configuration, and the stages run in order on the same instance, so the labels made for the
 * switch stage still follow languages set later. Each stage does untimed passes before its timed
 * ones. The lengths of returned strings are gathered in a checksum printed at the end, which keeps
 * the lookup and reordering calls from being dropped as unused.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Localization;
using Kestrane.Localization.Internal;
using Kestrane.Utility;
using Loom;
using Font = Loom.UI.Font;
using FontStyle = Loom.UI.FontStyle;

namespace Bench.Framework;

/// <summary>
/// The localization service over the shipped languages: a lookup of a present key (time and allocation), laying out
/// a 200-character label with shrink-to-fit and the wrap search, a language switch with 300 labels on screen, and the
/// display order of a 200-character mixed Arabic and Latin text beside the same call made straight on ICU.
/// Usage: localization [runs]
/// </summary>
public sealed class LocalizationSuite : IStopwatchSuite
{
    public string Name => "localization";

    /// <summary>
    /// Stands in for an on-screen label: it answers the controller with fixed measures and asks for
    /// resizing, while the box size comes from the constructor. Scales are ignored, so only the
    /// controller's own work and the font measuring it asks for are timed.
    /// </summary>
    private sealed class Widget(float width, float height) : ILocalizedLabel
    {
        public event Action<ILocalizedLabel>? FontChanged;
        public float MaximumWidth => width;
        public float MaximumHeight => height;
        public float LineSpacing => 1f;
        public int FontSize => 40;
        public bool Resize => true;
        public bool IsActive => true;
        public bool SupportRichText => false;
        public bool AlwaysApplyBiDi { get; set; }
        public Font? Font { get; set; } = Font.Default;
        public FontStyle FontStyle => FontStyle.Normal;
        public EngineObject? Context => null;
        public float FontPixelScale => 1f;
        /// <summary>
        /// The last text the controller handed over, with its line breaks; Run counts those to
        /// report the number of lines.
        /// </summary>
        public string Shown = string.Empty;
        public void ApplyScale(float scale) { }
        public void SetText(string text) => Shown = text;
        public void Updated() => FontChanged?.Invoke(this);
    }

    public void Run(string[] args)
    {
        // Sets the number of timed layouts directly and the number of language switches through
        // runs / 5.
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        using var host = new BenchHost();
        Directory.CreateDirectory(Path.Combine(host.Content, "Core"));
        var shipped = File.ReadAllText(FindShippedConfig());
        File.WriteAllText(Path.Combine(host.Content, "Core", "config.json"), shipped);
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService), typeof(ILocalizationService)];
        ThreadUtility.SetMainThreadId();
        // Pinned before the framework starts, so that the machine's own interface language has no
        // influence on the run.
        CultureInfo.CurrentUICulture = new CultureInfo("en-US");
        global::Core.Initialize();
        var service = global::Core.Localization!;
        service.SetActiveLanguage("English");

        // A present key.
        const int lookups = 2_000_000;
        var sink = 0;
        // Untimed lookups first, so that the timed loop does not pay for first calls and early
        // compilation.
        for (var i = 0; i < 100_000; i++)
        {
            sink += service.GetString("level_complete").Length;
        }

        // The count starts before the watch is created, so the watch object itself is included;
        // spread over 2,000,000 lookups it rounds to 0.00 bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < lookups; i++)
        {
            sink += service.GetString("level_complete").Length;
        }

        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"GetString of a present key: {watch.Elapsed.TotalNanoseconds / lookups:0.0} ns per call (target 200 ns), {bytes / (double)lookups:0.00} bytes per call");

        // One label of 200 characters in a box that needs both shrinking and wrapping.
        var text = string.Concat(Enumerable.Repeat("Pull back the slingshot and launch far ", 6))[..200];
        var widget = new Widget(700, 260);
        var label = new LocalizedLabelController { wrapMode = LocalizedLabelController.WrapMode.Allowed };
        label.Initialize(widget);
        label.SetNonLocalizedText(text);
        var layouts = new List<double>(runs);
        for (var r = 0; r < runs + 20; r++)
        {
            watch.Restart();
            // The figure is whatever MarkDirty does before it returns; the text and the box stay
            // the same on each pass.
            label.MarkDirty();
            watch.Stop();
            // The first 20 layouts are warm-up and are not kept.
            if (r >= 20)
            {
                layouts.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        Report.Line("200-character label, shrink-to-fit and wrap search", layouts, 0.5, $" ({widget.Shown.Count(c => c == '\n') + 1} lines)");

        // 300 labels on screen following a language switch.
        string[] keys = ["play", "next", "collect", "settings", "level_complete", "notification_1", "loc_demo_body", "coins_earned"];
        var labels = new List<LocalizedLabelController>();
        for (var i = 0; i < 300; i++)
        {
            // Wrapping alternates with the index, and the widths cycle through 300, 360, 420, 480
            // and 540. Label 7, for example, gets a width of 420, no wrapping and the key
            // coins_earned. With eight keys and five widths, each key meets each width within 40
            // labels.
            var c = new LocalizedLabelController { wrapMode = i % 2 == 0 ? LocalizedLabelController.WrapMode.Allowed : LocalizedLabelController.WrapMode.NotAllowed };
            c.Initialize(new Widget(300 + i % 5 * 60, 120));
            c.SetText(keys[i % keys.Length], "1250");
            labels.Add(c);
        }

        string[] languages = ["Russian", "English", "German", "Arabic"];
        // Visits each language once untimed, so that first-use costs stay out of the figures. It
        // ends on Arabic, and the timed loop begins with Russian, so its first switch is a real
        // change too.
        foreach (var language in languages)
        {
            service.SetActiveLanguage(language);
        }

        var switches = new List<double>();
        // At least 20 switches; the default 200 runs give 40, which is ten for each of the four
        // languages.
        for (var r = 0; r < Math.Max(20, runs / 5); r++)
        {
            var next = languages[r % languages.Length];
            watch.Restart();
            service.SetActiveLanguage(next);
            watch.Stop();
            switches.Add(watch.Elapsed.TotalMilliseconds);
        }

        Report.Line("language switch with 300 labels", switches, 30);

        // Display order of mixed Arabic and Latin.
        var mixed = string.Concat(Enumerable.Repeat("سباق المقلاع Slingshot 2026 اجمع العملات ", 6))[..200];
        using var icu = new Icu.BiDi();
        // Long enough for the tiered compiler to settle on both loops' final code.
        for (var i = 0; i < 50_000; i++)
        {
            // Both ways are warmed up in the same loop, so that neither enters its timed loop
            // colder than the other.
            sink += service.ApplyBiDi(mixed).Length;
            icu.SetPara(mixed, Icu.BiDi.DEFAULT_LTR, null);
            sink += icu.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING).Length;
        }

        const int orders = 20_000;
        watch.Restart();
        for (var i = 0; i < orders; i++)
        {
            sink += service.ApplyBiDi(mixed).Length;
        }

        var ours = watch.Elapsed.TotalMicroseconds / orders;
        watch.Restart();
        for (var i = 0; i < orders; i++)
        {
            // DEFAULT_LTR takes the paragraph direction from the first strong character, and left
            // to right only if there is none. This text starts with Arabic, so it is laid out
            // right to left.
            icu.SetPara(mixed, Icu.BiDi.DEFAULT_LTR, null);
            sink += icu.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING).Length;
        }

        var straight = watch.Elapsed.TotalMicroseconds / orders;
        Console.WriteLine($"ApplyBiDi of 200 mixed characters: {ours:0.00} µs (target 20 µs; shaping, reordering, marks removed); ICU reordering alone: {straight:0.00} µs");
        global::Core.Deinitialize();
        Console.WriteLine($"(checksum {sink})");
    }

    /// <summary>
    /// Walks up from the program's folder to the drive root and takes the first
    /// content/Core/config.json that mentions "localization" in quotes. Config files without that
    /// node are passed over, and the search ends in an exception if none fits.
    /// </summary>
    private static string FindShippedConfig()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Core", "config.json");
            if (File.Exists(candidate) && File.ReadAllText(candidate).Contains("\"localization\"", StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("content/Core/config.json with a localization node");
    }
}
