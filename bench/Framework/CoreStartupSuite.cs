using System.Diagnostics;

namespace Bench.Framework;

/// <summary>
/// The whole headless process, from launch to the line that the framework started, several runs, median.
/// Usage: core-startup [path/to/Slingshot.dll] [runs]
/// </summary>
public sealed class CoreStartupSuite : IStopwatchSuite
{
    private const string SuccessLine = "'Core' initialization finished with success.";

    public string Name => "core-startup";

    public void Run(string[] args)
    {
        var app = args.Length > 0 ? args[0] : FindApp();
        var runs = args.Length > 1 ? int.Parse(args[1]) : 15;
        var times = new List<double>();
        for (var i = 0; i < runs + 1; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "slingshot-bench", Guid.NewGuid().ToString("N"));
            // A scene named on the command line starts the framework before it loads, with no splash in front.
            var info = new ProcessStartInfo("dotnet", [app, "--headless", "--frames", "2", "--scene", "MainMenu", "--data", data])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(app)!,
            };
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            double? seen = null;
            process.OutputDataReceived += (_, e) =>
            {
                if (seen is null && e.Data is not null && e.Data.Contains(SuccessLine, StringComparison.Ordinal))
                {
                    seen = watch.Elapsed.TotalMilliseconds;
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }

            if (seen is null)
            {
                Console.WriteLine($"run {i}: the success line never appeared (exit {process.ExitCode})");
                continue;
            }

            // The first run warms the disk cache and is left out.
            if (i > 0)
            {
                times.Add(seen.Value);
            }
        }

        times.Sort();
        if (times.Count == 0)
        {
            return;
        }

        Console.WriteLine($"core-startup: {times.Count} runs, median {times[times.Count / 2]:F1} ms, min {times[0]:F1} ms, max {times[^1]:F1} ms (limit 400 ms)");
    }

    /// <summary>The built app next to this benchmark in the repository.</summary>
    internal static string FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "app", "bin", "Release", "net10.0", "Slingshot.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("Build the app first: dotnet build app -c Release");
    }
}
