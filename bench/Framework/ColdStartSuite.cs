using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Bench.Framework;

/// <summary>
/// The windowed app from process start to its first useful frame, the splash's own length taken off: on a first launch
/// to the privacy popup, on a second launch to the first frame of the main menu. Needs a display: run the suite under
/// xvfb-run. Usage: cold-start [path/to/Slingshot.dll] [runs]
/// </summary>
public sealed class ColdStartSuite : IStopwatchSuite
{
    private const string PopupLine = "Privacy popup shown";
    private const string MenuLine = "MainMenu: first frame.";
    private const double LimitMs = 1000;

    public string Name => "cold-start";

    public void Run(string[] args)
    {
        var app = args.Length > 0 ? args[0] : CoreStartupSuite.FindApp();
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var splash = SplashSeconds(app) * 1000.0;
        var first = new List<double>();
        var second = new List<double>();
        for (var i = 0; i < runs + 1; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "slingshot-bench", Guid.NewGuid().ToString("N"));
            try
            {
                var toPopup = Launch(app, data, PopupLine);
                // The popup is accepted so that the next launch is a second one that goes to the menu.
                _ = Launch(app, data, "Core initialized", "--accept-privacy", "--frames", "400");
                var toMenu = Launch(app, data, MenuLine);
                if (toPopup is null || toMenu is null)
                {
                    Console.WriteLine($"run {i}: a marker line never appeared (popup {toPopup}, menu {toMenu})");
                    continue;
                }

                // The first run warms the disk cache and is left out.
                if (i > 0)
                {
                    first.Add(toPopup.Value - splash);
                    second.Add(toMenu.Value - splash);
                }
            }
            finally
            {
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        Report("first launch to the popup", first, splash);
        Report("second launch to the main menu", second, splash);
    }

    private static void Report(string what, List<double> times, double splash)
    {
        if (times.Count == 0)
        {
            return;
        }

        times.Sort();
        Console.WriteLine($"cold-start, {what}: {times.Count} runs, median {times[times.Count / 2]:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms " +
                          $"beyond the {splash:F0} ms splash (limit {LimitMs:F0} ms)");
    }

    /// <summary>Milliseconds from process start until a line holding <paramref name="marker"/> appears; the process is then ended.</summary>
    private static double? Launch(string app, string data, string marker, params string[] extra)
    {
        var arguments = new List<string> { app, "--data", data };
        arguments.AddRange(extra.Length > 0 ? extra : ["--frames", "600"]);
        var info = new ProcessStartInfo("dotnet", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var seen = new TaskCompletionSource<double>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains(marker, StringComparison.Ordinal))
            {
                seen.TrySetResult(watch.Elapsed.TotalMilliseconds);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = Task.Run(process.WaitForExit);
        Task.WaitAny(seen.Task, exited);
        if (extra.Length == 0 && !process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        return seen.Task.IsCompletedSuccessfully ? seen.Task.Result : null;
    }

    private static double SplashSeconds(string app)
    {
        var clip = Path.Combine(Path.GetDirectoryName(app)!, "content", "Video", "Splash.video.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(clip));
        return doc.RootElement.GetProperty("duration").GetDouble();
    }
}
