/*
 * Times how long one road takes to build and prints the median and the worst case. Each round
 * creates a new path and road, times Rebuild followed by Build, notes the size of the result, then
 * destroys the objects and runs a frame outside the timing. The host works in a temporary folder
 * of its own, which is removed after the shutdown.
 */
using System.Diagnostics;
using System.Numerics;
using GamePlay.Roads;
using Kestrane.Engine;
using Loom;

namespace Bench;

/// <summary>
/// Generating a spline road of 500 m: the path's arc-length table, the ribbon mesh with its edge stripes and the mesh
/// collider, timed per road over fresh objects. Arguments: [rounds].
/// </summary>
public sealed class SplineRoadBench : IStopwatchSuite
{
    public string Name => "spline-road";

    public void Run(string[] args)
    {
        // Takes the first argument that parses to a positive number and skips the rest: "abc 0 5"
        // gives 5. With none it is 20, so there is always at least one sample to sort.
        var rounds = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 20);
        var data = Path.Combine(Path.GetTempPath(), "spline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = data, ContentPath = data, Clock = new ManualClock() });
        host.Start();
        var times = new List<double>();
        var triangles = 0;
        var length = 0f;
        for (var r = 0; r < rounds + 3; r++)
        {
            var o = new SceneObject("Road");
            var path = o.AddComponent<BezierPath>();
            for (var i = 0; i <= 20; i++)
            {
                // Points 0 to 20 lie 25 m apart along z, which spans the 500 m; the sines bend the
                // road up to 12 m sideways and 2 m up or down.
                path.controlPoints.Add(new Vector3(MathF.Sin(i * 0.7f) * 12f, MathF.Sin(i * 0.3f) * 2f, i * 25f));
            }

            var surface = new SceneObject("Surface");
            surface.Transform.SetParent(o.Transform, false);
            var stripes = new SceneObject("Stripes");
            stripes.Transform.SetParent(o.Transform, false);
            var road = o.AddComponent<RoadMeshCreator>();
            road.roadFilter = surface.AddComponent<MeshFilter>();
            road.stripeFilter = stripes.AddComponent<MeshFilter>();
            road.roadCollider = o.AddComponent<MeshCollider>();
            road.path = path;
            var t0 = Stopwatch.GetTimestamp();
            path.Rebuild();
            road.Build();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The first rounds warm the JIT up.
            if (r >= 3)
            {
                times.Add(ms);
            }

            // Has to be read before the road is destroyed.
            triangles = road.roadCollider.TriangleCount;
            length = path.Length;
            EngineObject.Destroy(o);
            host.RunFrame(1f / 60f);
        }

        times.Sort();
        // With an even count the median is the upper of the two middle values: index 10 of 20
        // sorted times.
        Console.WriteLine($"spline road {length:F0} m, {triangles} collider triangles: median {times[times.Count / 2]:F2} ms, max {times[^1]:F2} ms over {times.Count} roads");
        host.Shutdown();
        try
        {
            // Clean-up is best effort: an IOException, such as from a file still in use, leaves
            // the folder behind without failing the run.
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
