using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using GamePlay.Cars;
using GamePlay.SlingShot;
using Loom;

namespace Bench;

/// <summary>
/// A real level played headless as a player would: the scripted pointer pulls the car back to full power and lets
/// go, then 30 s of game time run in frames of one 0.02 s physics step each. Reports the wall time from the launch
/// to the end of the run (GAME_OVER) and for the whole 30 s, the slowest frame, and what the steady frames allocate
/// (the frames from 1 s after the launch until the run ends, on every thread); and the whole round from loading the
/// level, phase by phase with what each compiled, for the first round of a process pays for what later ones find ready.
/// Arguments: [scene] [rounds] [boost] (boost: the pointer is held from half a second after the launch).
/// BENCH_SECONDS set prints the wall time of each game second; BENCH_ALLOC each steady frame that allocates.
/// </summary>
public sealed class LevelRunBench : IStopwatchSuite
{
    private const float Step = 0.02f;

    public string Name => "level-run";

    public void Run(string[] args)
    {
        var scene = args.FirstOrDefault(a => !int.TryParse(a, out _) && a != "boost") ?? "W1_Level1";
        var boost = args.Contains("boost");
        var rounds = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).DefaultIfEmpty(3).First();
        Console.WriteLine(
            $"runtime: dynamic PGO {AppContext.GetData("System.Runtime.TieredPGO") ?? "default (on)"}, server GC {GCSettings.IsServerGC}, " +
            $"tiered compilation {AppContext.GetData("System.Runtime.TieredCompilation") ?? "default (on)"}; load average {LoadAverage()}");
        for (var round = 0; round < rounds; round++)
        {
            RunOnce(scene, round, boost);
        }
    }

    private static void RunOnce(string scene, int round, bool boost)
    {
        var roundStart = Stopwatch.GetTimestamp();
        var jitAtStart = JitInfo.GetCompilationTime(currentThread: false);
        using var level = new HeadlessLevel(scene, Step);
        var setUp = Stopwatch.GetElapsedTime(roundStart).TotalMilliseconds;
        var host = level.Host;
        var clock = level.Clock;
        var car = PlayerCarLoader.Instance!.PlayerCar!;
        var sling = SlingShotController.Instance!;
        var cam = CarInputManager.Instance!.cam!;
        var pointer = host.ScriptedInput;
        Vector2 ScreenOf(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }

        pointer.Press(ScreenOf(car.Transform.Position + new Vector3(0f, 0.9f, 0f)));
        Frame(host, clock, 1);
        for (var i = 1; i <= 20; i++)
        {
            var target = sling.carPos!.Position - sling.Transform.Forward * (sling.MaxSlingShotDistance * Math.Min(1f, i / 12f));
            pointer.MoveTo(ScreenOf(target));
            Frame(host, clock, 1);
        }

        if (GameController.Instance?.CurrentGameState != GameState.SLING_SHOT)
        {
            Console.WriteLine($"The drag did not take: the game is in {GameController.Instance?.CurrentGameState}, the car at {car.Transform.Position}.");
        }

        var dragged = Stopwatch.GetElapsedTime(roundStart).TotalMilliseconds;
        var jitBeforeRun = JitInfo.GetCompilationTime(currentThread: false);
        var mainJitBeforeRun = JitInfo.GetCompilationTime(currentThread: true);
        pointer.Release();
        var frames = (int)(30f / Step);
        var times = new double[frames];
        var over = -1;
        long steadyBytes = 0;
        var steadyFrames = 0;
        var allocatingFrames = 0;
        var gen0 = GC.CollectionCount(0);
        var start = Stopwatch.GetTimestamp();
        double toGameOver = 0;
        for (var i = 0; i < frames; i++)
        {
            // Holding on from half a second after the launch: the boost runs until its tank is empty.
            if (boost && i == 25)
            {
                pointer.Press(new Vector2(360f, 900f));
            }

            var measured = i >= 50 && over < 0;
            var before = measured ? GC.GetTotalAllocatedBytes(precise: true) : 0;
            var t0 = Stopwatch.GetTimestamp();
            clock.Advance(Step);
            host.RunFrame(Step);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (measured && GameController.Instance?.CurrentGameState != GameState.GAME_OVER)
            {
                var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
                steadyBytes += bytes;
                steadyFrames++;
                allocatingFrames += bytes > 0 ? 1 : 0;
                if (bytes > 0 && Environment.GetEnvironmentVariable("BENCH_ALLOC") is not null)
                {
                    Console.WriteLine($"frame {i}: {bytes} bytes, car at {car.Transform.Position.Z:F1}");
                }
            }

            if (over < 0 && GameController.Instance?.CurrentGameState == GameState.GAME_OVER)
            {
                over = i;
                toGameOver = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("BENCH_SECONDS") is not null)
        {
            // Where the 30 s go: the wall time of each game second and its slowest frame.
            var perSecond = (int)(1f / Step);
            Console.WriteLine(string.Join(" ", Enumerable.Range(0, frames / perSecond).Select(sec =>
            {
                var slice = times.Skip(sec * perSecond).Take(perSecond).ToArray();
                return $"{sec}s:{slice.Sum():F0}/{slice.Max():F0}";
            })));
        }

        // The bench's own copy of the content is left out: the game reads its content where it lies.
        var copy = level.Phases[0].Ms;
        var roundTotal = Stopwatch.GetElapsedTime(roundStart).TotalMilliseconds - copy;
        var jitEnd = JitInfo.GetCompilationTime(currentThread: false);
        var sorted = times.OrderBy(t => t).ToArray();
        Console.WriteLine(
            $"{scene} round {round}: launch to GAME_OVER {toGameOver:F1} ms over {(over + 1) * Step:F2} s of game time " +
            $"({toGameOver / Math.Max(Step, (over + 1) * Step):F1} ms per game second); 30 s of game time {total:F1} ms; " +
            $"frame median {sorted[frames / 2]:F3} ms, p99 {sorted[(int)(frames * 0.99)]:F3} ms, max {sorted[^1]:F3} ms; " +
            $"of {steadyFrames} frames from 1 s after the launch to the end, {steadyFrames - allocatingFrames} allocated nothing and " +
            $"{allocatingFrames} allocated {steadyBytes} bytes in all (coin pick-ups and the finish); " +
            $"gen0 collections {GC.CollectionCount(0) - gen0}; car at {car.Transform.Position.Z:F1} m");
        Console.WriteLine(
            $"{scene} round {round}: whole round {roundTotal:F1} ms from loading the level (the bench's content copy of {copy:F1} ms left out) = " +
            $"set-up {setUp - copy:F1} ms (" + string.Join(", ", level.Phases.Skip(1).Select(p => $"{p.Phase} {p.Ms:F1}, compiling {p.JitMs:F0} ms/{p.Methods}")) +
            $") + drag {dragged - setUp:F1} ms + 30 s of game time {total:F1} ms; compiling on all threads {(jitEnd - jitAtStart).TotalMilliseconds:F1} ms, " +
            $"{(jitEnd - jitBeforeRun).TotalMilliseconds:F1} ms of it in the 30 s ({(JitInfo.GetCompilationTime(currentThread: true) - mainJitBeforeRun).TotalMilliseconds:F1} ms on the main thread)");
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static void Frame(HeadlessHost host, ManualClock clock, int count)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1f / 60f);
            host.RunFrame(1f / 60f);
        }
    }
}
