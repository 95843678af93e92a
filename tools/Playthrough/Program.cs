/*
 * Runs a scripted playthrough as two successive game processes over one data folder and checks
 * that the second finds the state the first left. Started without a launch number, Main only
 * orchestrates: it starts this same executable again with --launch 1 and then 2, and compares the
 * state files they write. A numbered process fills the static fields first and then runs the
 * window host, because AddDriver reads them once the first scene is up and hands them to
 * WindowDriver. Results travel back through exit codes and files in the output folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Game.Testing;
using Loom;

namespace PlaythroughTool;

/// <summary>
/// Plays the playthrough in the window, each launch in a process of its own over one data folder, and takes a
/// screenshot at every stage and every moment worth one. Run under xvfb-run from the repository root:
/// dotnet run --project tools/Playthrough -c Release -- [--out DIR] [--data DIR] [--size WxH].
/// </summary>
public static class Program
{
    private static string _out = "playthrough-shots";
    /// <summary>
    /// Zero marks the orchestrating process; 1 and 2 are the game launches it starts.
    /// </summary>
    private static int _launch;
    private static WindowOptions _window = new();

    [RunOnLoad(RunOnLoadTime.AfterFirstScene)]
    public static void AddDriver()
    {
        if (_launch == 0)
        {
            return;
        }

        var driver = new SceneObject("Playthrough Driver");
        EngineObject.MakePersistent(driver);
        driver.AddComponent<WindowDriver>().Begin(_launch, _out, _window);
    }

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string? data = null;
        string? size = null;
        // Stopping one short leaves a value for ++i to take, so a flag given last without one is
        // ignored.
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--out": _out = args[++i]; break;
                case "--data": data = args[++i]; break;
                case "--size": size = args[++i]; break;
                case "--launch": _launch = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }

        _out = Path.GetFullPath(_out);
        Directory.CreateDirectory(_out);
        data = Path.GetFullPath(data ?? Path.Combine(Path.GetTempPath(), "playthrough-" + Guid.NewGuid().ToString("N")));
        if (_launch == 0)
        {
            return Orchestrate(data, size);
        }

        EngineApp.SetContentPath(Path.GetFullPath("content"));
        // Touching a type from each assembly makes the runtime load it before the host runs,
        // rather than at first use.
        _ = typeof(Core).Assembly;
        _ = typeof(GameController).Assembly;
        _ = typeof(Vantrel.Norva.NorvaSDK).Assembly;
        _window = new WindowOptions { RememberGeometry = true };
        // Only exactly two parts match: "540x960" gives 540 by 960, while "540" leaves the default
        // size.
        if (size is not null && size.Split('x') is [var w, var h])
        {
            _window.Width = int.Parse(w, CultureInfo.InvariantCulture);
            _window.Height = int.Parse(h, CultureInfo.InvariantCulture);
            _window.SizeRequested = true;
        }

        var host = new WindowHost(new HostOptions { FirstScene = App.Program.DefaultFirstScene, PersistentDataPath = data }, _window);
        host.Run();
        return WindowDriver.Failure is null ? 0 : 1;
    }

    // The launches, one process each, as a player's: the first from a fresh data folder, the later over it.
    private static int Orchestrate(string data, string? size)
    {
        Directory.CreateDirectory(data);
        var watch = Stopwatch.StartNew();
        for (var launch = 1; launch <= 2; launch++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            foreach (var a in new[] { "--launch", launch.ToString(CultureInfo.InvariantCulture), "--out", _out, "--data", data })
            {
                start.ArgumentList.Add(a);
            }

            if (size is not null)
            {
                start.ArgumentList.Add("--size");
                start.ArgumentList.Add(size);
            }

            using var child = Process.Start(start)!;
            child.WaitForExit();
            // The watch is never restarted, so launches of 60 s and 50 s print 60 and then 110.
            Console.WriteLine($"playthrough: launch {launch} ended with {child.ExitCode} after {watch.Elapsed.TotalSeconds:F0} s");
            // A failed launch ends the run with its own code, so no later launch plays over its
            // data.
            if (child.ExitCode != 0)
            {
                return child.ExitCode;
            }
        }

        var left = Path.Combine(_out, "state-left.txt");
        var found = Path.Combine(_out, "state-found.txt");
        // WindowDriver writes the first file in launch 1 and the second in launch 2; a missing one
        // counts as a difference.
        var same = File.Exists(left) && File.Exists(found) && File.ReadAllText(left) == File.ReadAllText(found);
        Console.WriteLine(same ? "playthrough: the later launch found the player's state as it was left" : $"playthrough: the later launch's state differs: compare {left} and {found}");
        Console.WriteLine($"playthrough: screenshots in {_out}");
        // 5 tells a state mismatch apart from the 1 of a failed playthrough.
        return same ? 0 : 5;
    }
}
