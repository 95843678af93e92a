using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bench.Framework;

/// <summary>
/// The windowed app from process start to its first useful frame on screen, the splash's own length taken off: on a
/// first launch to the first drawn frame of the privacy popup, on a second launch to the first drawn frame of the main
/// menu. Beside each pair of launches the floor runs: a bare raylib program (bench/ColdStartFloor) that opens a window
/// of the same size with the same flags and draws one frame. Needs a display: run the suite under xvfb-run.
/// Usage: cold-start [path/to/Slingshot.dll] [runs]
/// </summary>
public sealed class ColdStartSuite : IStopwatchSuite
{
    private const string PopupLine = "Privacy popup: first frame drawn.";
    private const string MenuLine = "MainMenu: first frame drawn.";
    private const string FloorLine = "Floor: first frame drawn.";
    private const double LimitMs = 1000;

    public string Name => "cold-start";

    public void Run(string[] args)
    {
        var app = args.Length > 0 ? Path.GetFullPath(args[0]) : CoreStartupSuite.FindApp();
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        var floorApp = FindFloor();
        var splash = SplashSeconds(app) * 1000.0;
        var first = new List<double>();
        var second = new List<double>();
        var floor = new List<double>();
        var loadBefore = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        for (var i = 0; i < runs + 1; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "slingshot-bench", Guid.NewGuid().ToString("N"));
            try
            {
                var toPopup = Launch(app, [app, "--data", data, "--frames", "600"], PopupLine, out _);
                // The popup is accepted so that the next launch is a second one that goes to the menu.
                _ = Launch(app, [app, "--data", data, "--accept-privacy", "--frames", "400"], "Core initialized", out _, waitForExit: true);
                var toMenu = Launch(app, [app, "--data", data, "--frames", "600"], MenuLine, out var size);
                var toFloor = Launch(floorApp, [floorApp, .. size ?? ["720", "1280"]], FloorLine, out _, waitForExit: true);
                if (toPopup is null || toMenu is null || toFloor is null)
                {
                    Console.WriteLine($"run {i}: a marker line never appeared (popup {toPopup}, menu {toMenu}, floor {toFloor})");
                    continue;
                }

                // The first run warms the disk cache and is left out.
                if (i > 0)
                {
                    first.Add(toPopup.Value - splash);
                    second.Add(toMenu.Value - splash);
                    floor.Add(toFloor.Value);
                    Console.WriteLine($"run {i}: popup {toPopup.Value - splash:F0} ms, menu {toMenu.Value - splash:F0} ms, floor {toFloor.Value:F0} ms (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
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

        var loadAfter = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        Console.WriteLine($"cold-start: one-minute load average {loadBefore} before, {loadAfter} after, on {Environment.ProcessorCount} cores");
        var floorMedian = Report("the floor (a bare raylib window, one frame)", floor, null, 0);
        Report("first launch to the popup's first drawn frame", first, floorMedian, splash);
        Report("second launch to the main menu's first drawn frame", second, floorMedian, splash);
    }

    private static double Report(string what, List<double> times, double? floor, double splash)
    {
        if (times.Count == 0)
        {
            return 0;
        }

        times.Sort();
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        var tail = floor is { } f and > 0
            ? $" beyond the {splash:F0} ms splash, {median / f:F2} times the floor (limit {LimitMs:F0} ms)"
            : string.Empty;
        Console.WriteLine($"cold-start, {what}: {times.Count} runs, median {median:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms{tail}");
        return median;
    }

    /// <summary>
    /// Milliseconds from process start until a line holding <paramref name="marker"/> appears; the process is then ended
    /// unless <paramref name="waitForExit"/>. <paramref name="size"/> is the window size the app logged, if it did.
    /// </summary>
    private static double? Launch(string dll, string[] arguments, string marker, out string[]? size, bool waitForExit = false)
    {
        var info = new ProcessStartInfo("dotnet", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        string[]? seenSize = null;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var seen = new TaskCompletionSource<double>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            if (e.Data.Contains(marker, StringComparison.Ordinal))
            {
                seen.TrySetResult(watch.Elapsed.TotalMilliseconds);
            }
            else if (seenSize is null && Regex.Match(e.Data, @"^Window: (\d+)x(\d+) ") is { Success: true } m)
            {
                seenSize = [m.Groups[1].Value, m.Groups[2].Value];
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = Task.Run(process.WaitForExit);
        Task.WaitAny(seen.Task, exited);
        if (!waitForExit && !process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        size = seenSize;
        return seen.Task.IsCompletedSuccessfully ? seen.Task.Result : null;
    }

    private static string FindFloor()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "ColdStartFloor", "bin", "Release", "net10.0", "ColdStartFloor.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("Build the floor program first: dotnet build bench/ColdStartFloor -c Release");
    }

    private static double SplashSeconds(string app)
    {
        var clip = Path.Combine(Path.GetDirectoryName(app)!, "content", "Video", "Splash.video.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(clip));
        return doc.RootElement.GetProperty("duration").GetDouble();
    }
}
