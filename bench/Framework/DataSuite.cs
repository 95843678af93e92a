/*
 * Times how the data service saves and loads a store of 1,000 mixed properties, and counts what
 * reading handles allocates. Run fills the store once, then goes through three stages that build
 * on each other: repeated saves, repeated restarts over the saved file, and handle reads on the
 * last restarted service. The value the final save writes into p0 is what each restart must read
 * back, so the save loop has to finish before the load loop. The limits are only printed beside
 * the figures; exceeding one fails nothing.
 */
using System.Diagnostics;
using Kestrane;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Utility;
using Loom;

namespace Bench.Framework;

public enum BenchFlavour
{
    Mild,
    Hot,
}

/// <summary>A component that reads stored values through their handles every frame, as game code does.</summary>
public sealed class HandleReader : Component
{
    /// <summary>
    /// The three handles must be assigned before the first frame runs, because Update dereferences
    /// them without a null check.
    /// </summary>
    public SmartProperty<int>? Coins;
    public SmartProperty<string>? Label;
    public SmartProperty<float>? Volume;
    /// <summary>
    /// Gathers what Update reads, so that the reads have a visible result.
    /// </summary>
    public long Sum;

    protected override void Update()
    {
        Sum += Coins!.Value + Label!.Value.Length + (int)Volume!.Value;
    }
}

/// <summary>
/// The data service over the preference store: SaveAll of "Local" with 1,000 mixed properties (main-thread time and
/// whole save), loading that store at start, and handle reads in the frame loop (allocated bytes).
/// Usage: data [runs]
/// </summary>
public sealed class DataSuite : IStopwatchSuite
{
    private const int PropertyCount = 1000;

    public string Name => "data";

    public void Run(string[] args)
    {
        // The first argument replaces the 30 measured runs. It must be at least 1, since Report
        // indexes into the list of times.
        var runs = args.Length > 0 ? int.Parse(args[0]) : 30;
        using var host = new BenchHost();
        Directory.CreateDirectory(Path.Combine(host.Content, "Core"));
        // The config and the service list have to be in place before Core.Initialize, which starts
        // the framework here by hand.
        File.WriteAllText(Path.Combine(host.Content, "Core", "config.json"),
            """{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},"logger":{"releaseBuildFilterSettings":{"typeFilter":4},"devBuildFilterSettings":{"typeFilter":4},"editorFilterSettings":{"typeFilter":4}}}""");
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService)];
        ThreadUtility.SetMainThreadId();
        global::Core.Initialize();
        var data = global::Core.Data!;
        var handles = new List<object>();
        for (var i = 0; i < PropertyCount; i++)
        {
            var key = "p" + i;
            // Spreads the value types evenly over the keys: remainders 0 to 3 get 167 properties
            // each, 4 and 5 get 166. The load and read stages rely on p0 being an int, p1 a float
            // and p2 a string.
            switch (i % 6)
            {
                case 0: handles.Add(data.GetProperty(key, i)!); break;
                case 1: handles.Add(data.GetProperty(key, i * 0.5f)!); break;
                case 2: handles.Add(data.GetProperty<string>(key, defaultValue: "value number " + i)!); break;
                case 3: handles.Add(data.GetProperty(key, i % 2 == 0)!); break;
                case 4: handles.Add(data.GetProperty<DateTime?>(key, new DateTime(2025, 1, 1).AddMinutes(i))!); break;
                default: handles.Add(data.GetProperty(key, BenchFlavour.Hot, "Local")!); break;
            }
        }

        var mainTimes = new List<double>();
        var callTimes = new List<double>();
        var wholeTimes = new List<double>();
        // Two extra runs come first as warm-up and are left out of the lists below.
        for (var run = 0; run < runs + 2; run++)
        {
            ((SmartProperty<int>)handles[0]).Value = run;
            var done = false;
            // Two watches run side by side: main is stopped whenever this thread only waits, while
            // whole runs on until the save has reported back.
            var main = Stopwatch.StartNew();
            var whole = Stopwatch.StartNew();
            data.SaveAll(ok => done = ok);
            main.Stop();
            // Taken before the loop adds the callback time, so this is the SaveAll call alone.
            var call = main.Elapsed.TotalMilliseconds;
            while (!done)
            {
                Thread.Yield();
                // Start resumes the watch without clearing it, so each drain adds to the time of
                // the call; the Yield above stays outside the figure.
                main.Start();
                ThreadUtility.InvokeAwaitingCallbacks();
                main.Stop();
            }

            whole.Stop();
            if (run >= 2)
            {
                mainTimes.Add(main.Elapsed.TotalMilliseconds);
                callTimes.Add(call);
                wholeTimes.Add(whole.Elapsed.TotalMilliseconds);
            }
        }

        Report("SaveAll main thread", mainTimes, 5);
        Report("  of which the call (property set, graph snapshot, worker start)", callTimes, 5);
        Report("SaveAll whole save", wholeTimes, 20);
        Console.WriteLine($"  store file {new FileInfo(Prefs.FilePath).Length / 1024} KiB, Local text {Prefs.GetString("chunk_0_0").Length} characters");

        var loadTimes = new List<double>();
        for (var run = 0; run < runs + 2; run++)
        {
            global::Core.Deinitialize();
            host.Host.RunFrames(1);
            Prefs.Open(Prefs.FilePath);
            // The timed span is the framework start plus the first read of p0; shutting down and
            // reopening the store come before it.
            var watch = Stopwatch.StartNew();
            global::Core.Initialize();
            var value = global::Core.Data!.GetProperty("p0", 0)!.Value;
            watch.Stop();
            // The last save ran with run equal to runs + 1, so 30 measured runs leave 31 in the
            // store. A mismatch is printed and the suite goes on.
            if (value != runs + 1)
            {
                Console.WriteLine($"  load read {value}, expected {runs + 1}");
            }

            if (run >= 2)
            {
                loadTimes.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        Report("Load at start (store file read, framework start, 1,000 records)", loadTimes, 20);

        // The framework was restarted in the load loop, so the service has to be fetched again.
        data = global::Core.Data!;
        var reader = new SceneObject("reader").AddComponent<HandleReader>();
        reader.Coins = data.GetProperty("p0", 0);
        reader.Label = data.GetProperty<string>("p2", defaultValue: string.Empty);
        reader.Volume = data.GetProperty("p1", 0f);
        host.Host.RunFrames(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        long sum = 0;
        for (var i = 0; i < 1_000_000; i++)
        {
            // Two handles are read on each pass, and the sum is printed so that the reads stay in
            // use.
            sum += reader.Coins!.Value + reader.Label!.Value.Length;
        }

        var loopBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"Handle reads: 1,000,000 reads allocated {loopBytes} bytes (limit 0); checksum {sum}");
    }

    /// <summary>
    /// Sorts the caller's list in place and picks by index: of 30 times the median is the 16th
    /// smallest and p90 the 28th.
    /// </summary>
    private static void Report(string what, List<double> times, double limit)
    {
        times.Sort();
        Console.WriteLine($"{what}: median {times[times.Count / 2]:F2} ms, p90 {times[(int)(times.Count * 0.9)]:F2} ms, max {times[^1]:F2} ms (limit {limit} ms)");
    }
}
