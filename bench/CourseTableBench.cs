/*
 * Plays many launches per level and tabulates how they ended. Run has two roles, chosen by
 * --child: the parent starts one process per scene through Child, collects the output and sums it
 * up with Summary, while a child plays its single scene in PlayLevel and prints the results. Their
 * link is text on standard output, where lines starting with "row " carry tab-separated fields for
 * the table and other lines are for reading. A change to the row layout must be made in both
 * PlayLevel and Run.
 */
using System.Diagnostics;
using System.Globalization;
using Game.Testing;
using Loom;

namespace Bench;

/// <summary>
/// Every checkpoint of every level launched at several pull strengths and directions, with and without boost held:
/// how each run ends (finish, rest, bounds, no end), whether the vehicle kept to the road, and each level's share of
/// runs that did. Levels run in parallel, one child process each (the engine holds one game per process).
/// Arguments: [scene ...] [--pulls 0.4,0.7,1] [--angles -8,-4,0,4,8] [--seconds 40] [--all] (--all prints every run,
/// not only those that left the road or did not end).
/// </summary>
public sealed class CourseTableBench : IStopwatchSuite
{
    private const string ChildSwitch = "--child";

    public string Name => "course-table";

    public void Run(string[] args)
    {
        var pulls = Floats(args, "--pulls", [0.4f, 0.7f, 1f]);
        var angles = Floats(args, "--angles", [-8f, -4f, 0f, 4f, 8f]);
        var seconds = Floats(args, "--seconds", [40f])[0];
        var scenes = Positional(args);
        if (args.Contains(ChildSwitch))
        {
            // Child does not forward --trace, so a trace needs a direct run with --child and a
            // scene; 0 turns it off.
            PlayLevel(scenes[0], pulls, angles, seconds, args.Contains("--trace") ? (int)Floats(args, "--trace-every", [10f])[0] : 0);
            return;
        }

        if (scenes.Count == 0)
        {
            scenes = [.. LaunchTable.Levels];
        }

        var watch = Stopwatch.StartNew();
        var lines = new string[scenes.Count][];
        // Each worker only waits for its child and writes its own slot, so no lock is needed and
        // the report keeps the order of the scenes.
        Parallel.For(0, scenes.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => lines[i] = Child(scenes[i], args));
        var all = args.Contains("--all");
        Console.WriteLine($"{"level",-10} {"cp",3} {"runs",5} {"on road",8} {"finish",7} {"rest",5} {"bounds",7} {"no end",7}");
        for (var i = 0; i < scenes.Count; i++)
        {
            // With "row " cut off, the fields are scene, checkpoint, end and road flag, so r[1] to
            // r[3] are the last three.
            var rows = lines[i].Where(l => l.StartsWith("row ", StringComparison.Ordinal)).Select(l => l[4..].Split('\t')).ToList();
            foreach (var cp in rows.GroupBy(r => r[1]).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                Summary(scenes[i], cp.Key, cp.ToList());
            }

            Summary(scenes[i], "all", rows);
            // Without --all, a readable line is dropped only if it says " on road " and not
            // "NoEnd"; a child's failure line normally lacks the first and so is shown.
            foreach (var line in lines[i].Where(l => !l.StartsWith("row ", StringComparison.Ordinal)))
            {
                if (all || !line.Contains(" on road ", StringComparison.Ordinal) || line.Contains("NoEnd", StringComparison.Ordinal))
                {
                    Console.WriteLine("    " + line);
                }
            }
        }

        Console.WriteLine($"{scenes.Count} levels in {watch.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// Ends are matched by exact text, and 3 rows of 4 flagged "1" print 75%. An empty list prints
    /// 0% instead of dividing by zero.
    /// </summary>
    private static void Summary(string scene, string cp, List<string[]> rows)
    {
        int Count(string end) => rows.Count(r => r[2] == end);
        var onRoad = rows.Count(r => r[3] == "1");
        Console.WriteLine(
            $"{scene,-10} {cp,3} {rows.Count,5} {(rows.Count == 0 ? 0 : 100.0 * onRoad / rows.Count),7:F0}% {Count("Finish"),7} {Count("Rest"),5} {Count("Bounds"),7} {Count("NoEnd"),7}");
    }

    /// <summary>One level in a child process of this benchmark; its lines come back on its output.</summary>
    private static string[] Child(string scene, string[] args)
    {
        var self = typeof(CourseTableBench).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("course-table");
        info.ArgumentList.Add(scene);
        info.ArgumentList.Add(ChildSwitch);
        // Options left out here fall back to the same defaults in the child; --all only affects
        // what the parent prints.
        foreach (var option in new[] { "--pulls", "--angles", "--seconds" })
        {
            var at = Array.IndexOf(args, option);
            if (at >= 0 && at + 1 < args.Length)
            {
                info.ArgumentList.Add(option);
                info.ArgumentList.Add(args[at + 1]);
            }
        }

        using var process = Process.Start(info)!;
        // Standard error is drained in the background while output is read to its end; otherwise a
        // child filling the error pipe could block, and both processes would wait forever.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return process.ExitCode == 0 ? lines : [.. lines, $"{scene}: the child process failed ({process.ExitCode}): {error.Result}"];
    }

    private static void PlayLevel(string scene, float[] pulls, float[] angles, float seconds, int traceEvery)
    {
        using var level = new HeadlessLevel(scene, 0.02f);
        var table = new LaunchTable(level.Pointer, level.Frames);
        if (traceEvery > 0)
        {
            var step = 0;
            // The counter belongs to the level and is not reset between runs: with traceEvery at
            // 10, calls 0, 10, 20 and so on print.
            table.Stepped = (t, car) =>
            {
                if (step++ % traceEvery == 0)
                {
                    var p = car.Transform.Position;
                    var v = car.Body?.Velocity ?? default;
                    var w = car.Body?.AngularVelocity ?? default;
                    var steer = (car as GamePlay.Cars.PlayerMotorcycle)?.LastHandleAngle ?? 0f;
                    // Heading is 0 degrees along +Z and 90 along +X. The clamps keep rounding just
                    // past 1 from turning Asin into NaN.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  t {t,5:F2} at ({p.X,6:F1} {p.Y,5:F1} {p.Z,6:F1}) speed {v.Length(),5:F1} heading {MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * 180f / MathF.PI,6:F1} " +
                        $"roll {MathF.Asin(Math.Clamp(car.Transform.Right.Y, -1f, 1f)) * 180f / MathF.PI,6:F1} pitch {MathF.Asin(Math.Clamp(car.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI,6:F1} " +
                        $"yaw rate {w.Y,5:F2} steer {steer,5:F1} ground {(car.IsFrontGrounded ? "F" : "-")}{(car.IsBackGrounded ? "B" : "-")} {GameController.Instance?.CurrentGameState} win {car.isInWinZone}"));
                }
            };
        }

        foreach (var o in table.PlayAll(Launch.Table(pulls, angles), seconds))
        {
            Console.WriteLine(o.ToString());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"row {o.Scene}\t{o.Checkpoint}\t{o.End}\t{(o.OnRoad ? 1 : 0)}"));
        }
    }

    /// <summary>
    /// Skips switches together with the values of those that take one, so "A --pulls 0.4,1 --all"
    /// gives only "A". A new option with a value must be listed here, or its value is taken for a
    /// scene.
    /// </summary>
    private static List<string> Positional(string[] args)
    {
        var list = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                i += args[i] is "--pulls" or "--angles" or "--seconds" or "--trace-every" ? 1 : 0;
                continue;
            }

            list.Add(args[i]);
        }

        return list;
    }

    /// <summary>
    /// Uses the fallback when the option is absent or is the last argument; "0.4,0.7,1" gives three
    /// numbers, and malformed text throws.
    /// </summary>
    private static float[] Floats(string[] args, string option, float[] fallback)
    {
        var at = Array.IndexOf(args, option);
        return at < 0 || at + 1 >= args.Length
            ? fallback
            : args[at + 1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }
}
