using System.Diagnostics;
using System.Numerics;
using Loom;

namespace Bench;

/// <summary>
/// A level-sized world stepped headless: 500 static colliders (one a 20,000-triangle terrain mesh, a hundred of
/// them triggers), 50 dynamic props and a vehicle on wheel colliders driving across the terrain. Reports the
/// time of one frame that runs exactly one 0.02 s physics step.
/// </summary>
public sealed class PhysicsWorldBench : IStopwatchSuite
{
    public string Name => "physics-world";

    public void Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        var data = Path.Combine(Path.GetTempPath(), "loom-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        EngineLog.PrintToConsole = false;
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = data, RunStartHooks = false, Clock = new ManualClock() });
        host.Start();
        var vehicle = BuildLevel();
        var wheels = vehicle.GetComponentsInChildren<WheelCollider>();

        var times = new double[steps];
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++)
        {
            foreach (var w in wheels)
            {
                w.MotorTorque = i % 400 < 300 ? 400f : 0f;
                w.BrakeTorque = i % 400 < 300 ? 0f : 2000f;
            }

            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame(0.02f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var warm = times.Skip(50).Order().ToArray();
        var first = times.Skip(5).Take(100).Order().ToArray();
        Console.WriteLine($"physics-world: {steps} steps of 0.02 s, 500 static colliders (20,000-triangle mesh), 50 props, 1 vehicle");
        Console.WriteLine($"  median {warm[warm.Length / 2]:F3} ms  p95 {warm[(int)(warm.Length * 0.95)]:F3} ms  max {warm[^1]:F3} ms  (after 50 warm-up steps)");
        Console.WriteLine($"  while the props fall (steps 5-105): median {first[first.Length / 2]:F3} ms  p95 {first[(int)(first.Length * 0.95)]:F3} ms");
        Console.WriteLine($"  vehicle at {vehicle.Transform.Position}, {total:F0} ms in all");
        host.Shutdown();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    private static float Height(float x, float z) => 2f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.015f);

    private static SceneObject BuildLevel()
    {
        // Terrain: 100 x 100 quads over 500 m, two triangles each.
        const int cells = 100;
        const float size = 500f;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var px = x * size / cells - size / 2f;
                var pz = z * size / cells - size / 2f;
                verts[z * (cells + 1) + x] = new Vector3(px, Height(px, pz), pz);
            }
        }

        var indices = new List<int>(cells * cells * 6);
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = z * (cells + 1) + x;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var terrain = new SceneObject("Terrain");
        terrain.AddComponent<MeshCollider>().SetMesh(verts, indices.ToArray());

        // 499 more static colliders: walls, ramps, posts, and trigger volumes such as pickups and zones.
        var random = new Random(7);
        for (var i = 0; i < 499; i++)
        {
            var o = new SceneObject("Static" + i) { Layer = i % 5 == 0 ? 4 : 0 };
            var x = (float)(random.NextDouble() * 440 - 220);
            var z = (float)(random.NextDouble() * 440 - 220);
            if (MathF.Abs(x) < 4f)
            {
                x += 10f;
            }

            o.Transform.Position = new Vector3(x, Height(x, z) + 1f, z);
            o.Transform.Rotation = Mathx.Euler(0f, (float)(random.NextDouble() * 360), 0f);
            if (i % 3 == 0)
            {
                var s = o.AddComponent<SphereCollider>();
                s.Radius = 1f;
                s.IsTrigger = i % 5 == 0;
            }
            else
            {
                var b = o.AddComponent<BoxCollider>();
                b.Size = new Vector3(2f + i % 4, 2f, 1f + i % 3);
                b.IsTrigger = i % 5 == 0;
            }
        }

        // 50 props dropped near the road.
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("Prop" + i);
            var x = (i % 2 == 0 ? -1f : 1f) * (5f + i % 5);
            var z = -200f + i * 8f;
            o.Transform.Position = new Vector3(x, Height(x, z) + 3f + i % 3, z);
            if (i % 2 == 0)
            {
                o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            }
            else
            {
                o.AddComponent<SphereCollider>().Radius = 0.5f;
            }

            o.AddComponent<Rigidbody>().Mass = 20f;
        }

        // The vehicle: a motorcycle-like body on two wheels.
        var bike = new SceneObject("Vehicle");
        bike.Transform.Position = new Vector3(0f, Height(0f, -220f) + 1f, -220f);
        var chassis = bike.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(0.4f, 0.5f, 1.6f);
        chassis.Center = new Vector3(0f, 0.5f, 0f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        foreach (var zOffset in new[] { 0.7f, -0.7f })
        {
            var w = new SceneObject("Wheel");
            w.Transform.SetParent(bike.Transform, false);
            w.Transform.LocalPosition = new Vector3(0f, 0f, zOffset);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionSpring = new JointSpring(20000f, 2500f, 0.5f);
            var trigger = new SceneObject("WheelTrigger");
            trigger.Transform.SetParent(w.Transform, false);
            var tc = trigger.AddComponent<SphereCollider>();
            tc.Radius = 0.4f;
            tc.IsTrigger = true;
        }

        return bike;
    }
}
