/*
 * Times three kinds of engine work without a window: frames with many update callbacks, loading a
 * large scene and saving a full preference store. Each suite opens a BenchHost first, since the
 * scene and preference calls work on its temporary folders, and disposes it at the end. It then
 * runs some rounds whose times are dropped, times the rest and throws if the work was not really
 * done. The samples go to Report, which sets their median against the suite's target.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Loom;

namespace Bench;

/// <summary>A component with a frame callback that does a little work, as most game components do.</summary>
public sealed class BenchSpinner : Component
{
    public float Angle;

    /// <summary>
    /// Angle adds up the frame times, which lets FrameSuite prove afterwards that the callbacks
    /// ran.
    /// </summary>
    protected override void Update() => Angle += Time.DeltaTime;
}

/// <summary>
/// MakeScene names this type and its fields as text in the scene JSON, so a rename here must be
/// made there too. Children get their root's marker as Link; roots are given none.
/// </summary>
public sealed class BenchMarker : Component
{
    public int Value;
    public float Speed;
    public System.Numerics.Vector3 Offset;
    public string Label = "";
    public BenchMarker? Link;
}

/// <summary>Runs a headless host over throw-away folders for one suite.</summary>
internal sealed class BenchHost : IDisposable
{
    /// <summary>
    /// The random part gives each host its own folder, so runs do not meet each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "loom-bench", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folders are made before the host starts, and the scene folder is included so that
    /// SceneLoadSuite can write its files straight into it.
    /// </summary>
    public BenchHost()
    {
        Content = Path.Combine(_root, "content");
        Data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(Content, SceneManager.SceneFolder));
        Directory.CreateDirectory(Data);
        EngineLog.PrintToConsole = false;
        Host = new HeadlessHost(new HostOptions { ContentPath = Content, PersistentDataPath = Data, RunStartHooks = false });
        Host.Start();
    }

    public HeadlessHost Host { get; }
    public string Content { get; }
    public string Data { get; }

    /// <summary>
    /// The host is shut down before its folders are deleted. If a file is still in use, the
    /// IOException is swallowed and the folder stays behind, so a finished benchmark does not fail
    /// on clean-up.
    /// </summary>
    public void Dispose()
    {
        Host.Shutdown();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class Report
{
    public static string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. For an even count the median is the
    /// upper of the two middle values, and P99 is the nearest rank: 200 samples give index 197,
    /// while 30 give index 29, the maximum. At least one sample is needed, as Average throws on an
    /// empty list.
    /// </summary>
    public static (double Mean, double Median, double P99, double Max) Stats(List<double> samples)
    {
        var sorted = samples.OrderBy(x => x).ToList();
        return (samples.Average(), sorted[sorted.Count / 2], sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.99) - 1)], sorted[^1]);
    }

    /// <summary>
    /// Only the median decides the verdict, so a few slow runs show in p99 and max without turning
    /// it. OVER is printed and nothing is thrown.
    /// </summary>
    public static void Line(string name, List<double> samples, double targetMs, string extra = "")
    {
        var (mean, median, p99, max) = Stats(samples);
        var verdict = median <= targetMs ? "within" : "OVER";
        Console.WriteLine($"{name}: median {Ms(median)}, mean {Ms(mean)}, p99 {Ms(p99)}, max {Ms(max)} over {samples.Count} runs; target {Ms(targetMs)}: {verdict}{extra}");
    }
}

/// <summary>A headless frame of a scene with 10,000 active components that each have a frame callback.</summary>
public sealed class FrameSuite : IStopwatchSuite
{
    public string Name => "frame";

    public void Run(string[] args)
    {
        var components = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5_000;
        using var bench = new BenchHost();
        for (var i = 0; i < components; i++)
        {
            new SceneObject("Spinner" + i).AddComponent<BenchSpinner>();
        }

        const float dt = 1f / 60f;
        // Untimed frames, so compilation and first-use work fall before the samples. They still
        // add to each spinner's Angle.
        for (var i = 0; i < 500; i++)
        {
            bench.Host.RunFrame(dt);
        }

        // The capacity equals the number of samples, so Add never has to grow the list while
        // allocations are being counted.
        var samples = new List<double>(frames);
        var watch = new Stopwatch();
        // Counts this thread's allocations only, while the collection count below is for the whole
        // process and includes collections of higher generations.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            // One stopwatch is reused because Stopwatch is a class, and a new one per frame would
            // show up in the allocated bytes.
            watch.Restart();
            bench.Host.RunFrame(dt);
            watch.Stop();
            samples.Add(watch.Elapsed.TotalMilliseconds);
        }

        // Both counters are read before the search below, so that its own allocations stay out.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var gcs = GC.CollectionCount(0) - gcBefore;
        var spinner = EngineObject.FindFirst<BenchSpinner>();
        // Angle is in seconds: 5,000 frames of 1/60 s make 83.3, so anything below 82.5 throws.
        // The one percent leaves room for rounding in the float sum.
        if (spinner is null || spinner.Angle < frames * dt * 0.99f)
        {
            throw new InvalidOperationException("The update callbacks did not run every frame.");
        }

        // The samples list itself was allocated before the loop; what is counted is the frames' own allocation.
        Report.Line($"frame ({components} components with an update callback)", samples, 1.0,
            $"; allocated {allocated} bytes over {frames} frames ({allocated / (double)frames:0.##} bytes/frame), {gcs} gen-0 collections");
    }
}

/// <summary>Loading a scene file of 5,000 objects with components, field values and references.</summary>
public sealed class SceneLoadSuite : IStopwatchSuite
{
    public string Name => "scene-load";

    /// <summary>
    /// Writes exactly the number of objects asked for, cutting the last family short if needed: 12
    /// gives a root with nine children and a root with one. Zero gives an empty object list.
    /// </summary>
    public static string MakeScene(int objects)
    {
        // Roots of ten objects each: a root with nine children, every object with a component, every child referring to its root.
        var sb = new StringBuilder(objects * 300);
        sb.Append("{\"objects\": [");
        var made = 0;
        var root = 0;
        while (made < objects)
        {
            // The comma goes before each root but the first, since JSON allows none after the last
            // element.
            if (root > 0)
            {
                sb.Append(',');
            }

            var rootId = "r" + root;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\": \"{rootId}\", \"name\": \"Root{root}\", \"layer\": 3, \"position\": [{root}, 0, {root * 2}], \"rotation\": [0, {root % 360}, 0],");
            // The marker's id is the root's id plus m, such as r0m, and it must match the ref that
            // the children's Link fields write below.
            sb.Append(CultureInfo.InvariantCulture, $"\"components\": [{{\"type\": \"Bench.BenchMarker\", \"id\": \"{rootId}m\", \"fields\": {{\"Value\": {root}, \"Speed\": 1.5, \"Offset\": [1, 2, 3], \"Label\": \"root {root}\"}}}}],");
            sb.Append("\"children\": [");
            made++;
            // The root has already been counted, and made is checked again for each child so that
            // the total can stop in the middle of a family.
            for (var c = 0; c < 9 && made < objects; c++, made++)
            {
                if (c > 0)
                {
                    sb.Append(',');
                }

                sb.Append(CultureInfo.InvariantCulture, $"{{\"name\": \"Child{c}\", \"position\": [0, {c}, 0], \"scale\": [1, 1, 1],");
                sb.Append(CultureInfo.InvariantCulture, $"\"components\": [{{\"type\": \"Bench.BenchMarker\", \"fields\": {{\"Value\": {c}, \"Speed\": 0.25, \"Offset\": [0, 0, {c}], \"Label\": \"child\", \"Link\": {{\"ref\": \"{rootId}m\"}}}}}}]}}");
            }

            sb.Append("]}");
            root++;
        }

        sb.Append("]}");
        return sb.ToString();
    }

    public void Run(string[] args)
    {
        var objects = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5_000;
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        using var bench = new BenchHost();
        var text = MakeScene(objects);
        File.WriteAllText(Path.Combine(bench.Content, SceneManager.SceneFolder, "Big" + SceneManager.SceneExtension), text);
        File.WriteAllText(Path.Combine(bench.Content, SceneManager.SceneFolder, "Empty" + SceneManager.SceneExtension), "{\"objects\": []}");

        var samples = new List<double>(runs);
        // Five more loads than samples, and the first five are dropped as warm-up.
        for (var i = 0; i < runs + 5; i++)
        {
            // Each timed load starts from the same empty scene. Collecting before the watch starts
            // clears the previous round's garbage, so that its cost is less likely to land in the
            // timed load.
            SceneManager.LoadScene("Empty");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var watch = Stopwatch.StartNew();
            var scene = SceneManager.LoadScene("Big");
            watch.Stop();
            // Checked after the watch has stopped, so counting costs the sample nothing.
            if (scene is null || CountObjects(scene) != objects)
            {
                throw new InvalidOperationException("The benchmark scene did not load whole.");
            }

            if (i >= 5)
            {
                samples.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        Report.Line($"scene load ({objects} objects, {text.Length / 1024} KB file)", samples, 100.0);

        // The part of it that is reading and parsing the file (the rest is building, field values and creation callbacks).
        var path = Path.Combine(bench.Content, SceneManager.SceneFolder, "Big" + SceneManager.SceneExtension);
        // No warm-up is dropped here, as the loads above have already read this file many times.
        // The target is still that of the whole load, so the verdict only tells whether this part
        // alone would fit in it.
        var parse = new List<double>(runs);
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            _ = Blueprint.Load(path, BlueprintKind.Scene);
            parse.Add(watch.Elapsed.TotalMilliseconds);
        }

        Report.Line("  of which reading and parsing", parse, 100.0);
    }

    /// <summary>
    /// Looks at roots and their direct children only, which covers all of MakeScene's two-level
    /// tree. Deeper nesting there would need a recursive count here.
    /// </summary>
    private static int CountObjects(Scene scene)
    {
        var n = 0;
        foreach (var root in scene.RootObjects)
        {
            n += 1 + root.Transform.ChildCount;
        }

        return n;
    }
}

/// <summary>Saving a preference store that holds about 1 MB of values.</summary>
public sealed class PrefsSaveSuite : IStopwatchSuite
{
    public string Name => "prefs-save";

    public void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        using var bench = new BenchHost();
        var valueBytes = 0L;
        var chunk = new string('x', 100);
        // The size ends this loop, not a count. Values are 101 to 104 characters long, so it stops
        // after 8,665 strings.
        for (var i = 0; valueBytes < 900_000; i++)
        {
            var value = chunk + i.ToString(CultureInfo.InvariantCulture);
            Prefs.SetString("text." + i, value);
            valueBytes += value.Length;
        }

        // Adds 20,000 numbers counted at 4 bytes each, which brings the total to 980,050 bytes,
        // printed as 957 KB.
        for (var i = 0; i < 10_000; i++)
        {
            Prefs.SetInt("int." + i, i * 7919);
            Prefs.SetFloat("float." + i, i / 3f);
            valueBytes += 8;
        }

        var samples = new List<double>(runs);
        for (var i = 0; i < runs + 3; i++)
        {
            // Changes one value before every save, so that there is always something new to write.
            Prefs.SetInt("counter", i);
            var watch = Stopwatch.StartNew();
            if (!Prefs.Save())
            {
                throw new InvalidOperationException("The preference store did not save.");
            }

            watch.Stop();
            if (i >= 3)
            {
                samples.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        // Read after the last save, so the size is that of the file with all values in it.
        var size = new FileInfo(Prefs.FilePath).Length;
        Report.Line($"prefs save ({Prefs.Count} values, {valueBytes / 1024} KB of values, {size / 1024} KB file)", samples, 20.0);
    }
}
