/*
 * Times single physics steps in a generated level and reports medians, tails and allocations for
 * two stretches: the early steps while the props fall, and everything after the first 50. Run
 * splits the arguments into numbers and options and calls RunOnce for each round, which has its
 * own host and data folder. RunOnce starts the host, has BuildLevel fill the scene, fetches the
 * physics library's world through PhysicsWorld and applies the options with Configure before the
 * first step. It then drives the vehicle's wheels and runs one frame per step, keeping each time
 * for sorting afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using Loom;

namespace Bench;

/// <summary>
/// A level-sized world stepped headless: 500 static colliders (one a 20,000-triangle terrain mesh, a hundred of
/// them triggers), 50 dynamic props and a vehicle on wheel colliders driving across the terrain. Reports the
/// time of one frame that runs exactly one 0.02 s physics step: steady state, and while the props fall and land.
/// Arguments: [steps] [rounds] then options: "wait" (let the physics warm-up finish first, as a loading screen
/// would), "stages" (the library's stage timings), "pairs" (broad-phase pairs and contacts every 20 steps),
/// and library settings to compare: "edge=off", "aux=off", "substeps=N", "iterations=N", "sleep=SECONDS".
/// Later rounds build a fresh level in the same process, with the code already compiled.
/// </summary>
public sealed class PhysicsWorldBench : IStopwatchSuite
{
    public string Name => "physics-world";

    public void Run(string[] args)
    {
        // Integers are taken by position wherever they stand among the options, so "wait 500 2"
        // means 500 steps and 2 rounds.
        var numbers = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
        var steps = numbers.Length > 0 ? numbers[0] : 3000;
        var rounds = numbers.Length > 1 ? numbers[1] : 1;
        // "substeps=4" becomes the key "substeps" with the value "4", and a bare "wait" gets an
        // empty value. Giving the same option twice makes ToDictionary throw.
        var options = args.Where(a => !int.TryParse(a, out _)).Select(a => a.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");
        for (var round = 0; round < rounds; round++)
        {
            RunOnce(steps, round, options);
        }
    }

    private static void RunOnce(int steps, int round, Dictionary<string, string> options)
    {
        var data = Path.Combine(Path.GetTempPath(), "loom-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        EngineLog.PrintToConsole = false;
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = data, RunStartHooks = false, Clock = new ManualClock() });
        host.Start();
        if (options.ContainsKey("wait"))
        {
            Physics.WarmUp().Wait();
        }

        var vehicle = BuildLevel();
        var wheels = vehicle.GetComponentsInChildren<WheelCollider>();
        var world = PhysicsWorld();
        // Comes after BuildLevel because the sleep option is set on the bodies the world holds at
        // this moment; a body added later would keep its own time.
        Configure(world, options);

        // Last is used as the end marker of the stage enum: the stages are taken to be numbered
        // from 0 to Last - 1, and that number also indexes the timings.
        var stageCount = (int)Jitter2.World.Timings.Last;
        var stagesFirst = new double[stageCount];
        var stagesSteady = new double[stageCount];
        var times = new double[steps];
        long allocFirst = 0;
        var gcFirst = 0;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++)
        {
            foreach (var w in wheels)
            {
                // The drive repeats every 400 steps, or 8 s of game time: 300 steps of motor
                // torque, then 100 of braking. Step 299 still drives, step 300 brakes and step 400
                // drives again.
                w.MotorTorque = i % 400 < 300 ? 400f : 0f;
                w.BrakeTorque = i % 400 < 300 ? 0f : 2000f;
            }

            // The counters are read before step 5 and again after step 104, the same 100 steps
            // that the "first" slice takes from the times. Only this thread's allocations are
            // counted, so what other threads allocate is not in the figure, while the collections
            // are those of the whole process.
            if (i == 5)
            {
                allocFirst = GC.GetAllocatedBytesForCurrentThread();
                gcFirst = GC.CollectionCount(0);
            }

            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame(0.02f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i == 104)
            {
                allocFirst = GC.GetAllocatedBytesForCurrentThread() - allocFirst;
                gcFirst = GC.CollectionCount(0) - gcFirst;
            }

            // Prints at steps 0, 20 and so on up to 280, after the step's time has been stored, so
            // the printing is not part of it.
            if (options.ContainsKey("pairs") && i % 20 == 0 && i < 300)
            {
                var raw = world.RawData;
                Console.WriteLine($"  step {i}: {times[i]:F3} ms, active bodies {raw.ActiveRigidBodies.Length}, active contacts {raw.ActiveContacts.Length}, broad-phase pairs {world.DynamicTree.HashSetInfo.Count}");
            }

            // The first case wins: steps 5 to 104 go to stagesFirst even from step 50 on, later
            // ones to stagesSteady, and steps 0 to 4 to neither.
            var into = i is >= 5 and < 105 ? stagesFirst : i >= 50 ? stagesSteady : null;
            if (into is not null)
            {
                var timings = world.DebugTimings;
                for (var k = 0; k < stageCount; k++)
                {
                    into[k] += timings[k];
                }
            }
        }

        var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Sorted ascending, so a percentile is an index: with 3000 steps there are 2950 entries,
        // the median is entry 1475, p95 is entry 2802 and the last is the maximum. Steps 50 to 104
        // count here and in "first" as well.
        var warm = times.Skip(50).Order().ToArray();
        var first = times.Skip(5).Take(100).Order().ToArray();
        Console.WriteLine($"physics-world round {round + 1}: {steps} steps of 0.02 s, 500 static colliders (20,000-triangle mesh), 50 props, 1 vehicle");
        Console.WriteLine($"  median {warm[warm.Length / 2]:F3} ms  p95 {warm[(int)(warm.Length * 0.95)]:F3} ms  max {warm[^1]:F3} ms  (after 50 warm-up steps)");
        Console.WriteLine($"  while the props fall (steps 5-105): median {first[first.Length / 2]:F3} ms  p95 {first[(int)(first.Length * 0.95)]:F3} ms  ({allocFirst / 1024} KiB allocated, {gcFirst} collections)");
        if (options.ContainsKey("stages"))
        {
            Console.WriteLine("  library stages, mean ms per step (steps 5-105 | steady): " + string.Join("  ",
                Enumerable.Range(0, stageCount).Select(k => $"{(Jitter2.World.Timings)k} {stagesFirst[k] / 100:F3}|{stagesSteady[k] / Math.Max(1, steps - 50):F3}")));
        }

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

    // The engine keeps its physics world to itself; the bench reads the library's stage timings and tries its
    // settings through it.
    private static Jitter2.World PhysicsWorld()
    {
        // The type and its properties are looked up by name, so renaming any of them still
        // compiles and fails only here, at run time.
        var type = typeof(Rigidbody).Assembly.GetType("Loom.PhysicsSystem", true)!;
        var system = type.GetProperty("Instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        return (Jitter2.World)type.GetProperty("World")!.GetValue(system)!;
    }

    /// <summary>
    /// An option that is not given leaves the library's setting as the engine made it, so a plain
    /// run measures the engine's own configuration. "edge" and "aux" react to "off" alone.
    /// </summary>
    private static void Configure(Jitter2.World world, Dictionary<string, string> options)
    {
        if (options.TryGetValue("edge", out var edge) && edge == "off")
        {
            world.NarrowPhaseFilter = null;
        }

        if (options.TryGetValue("aux", out var aux) && aux == "off")
        {
            world.EnableAuxiliaryContactPoints = false;
        }

        if (options.TryGetValue("substeps", out var substeps))
        {
            world.SubstepCount = int.Parse(substeps);
        }

        if (options.TryGetValue("iterations", out var iterations))
        {
            // The setting is a pair; only the first number is replaced and the relaxation count is
            // carried over.
            world.SolverIterations = (int.Parse(iterations), world.SolverIterations.relaxation);
        }

        if (options.TryGetValue("sleep", out var sleep))
        {
            foreach (var body in world.RigidBodies)
            {
                body.DeactivationTime = TimeSpan.FromSeconds(double.Parse(sleep, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// Ground height in metres, between -2 and 2. The terrain vertices and the objects placed on
    /// them share it, so changing it moves both together. At x = 0 the sine is 0, which makes the
    /// vehicle's line down the middle level.
    /// </summary>
    private static float Height(float x, float z) => 2f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.015f);

    /// <summary>
    /// Needs a started host. Returns the vehicle's root object, under which RunOnce finds the
    /// wheels.
    /// </summary>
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
                // Rows run along x, 101 vertices each, 5 m apart from -250 to 250; the index
                // arithmetic below relies on this layout.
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
                // The first cell has a = 0, b = 1, c = 101 and d = 102, giving the triangles 0,
                // 101, 1 and 1, 101, 102. Both are wound the same way, with the right-handed
                // normal pointing up; reordering the corners would turn the surface over.
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var terrain = new SceneObject("Terrain");
        terrain.AddComponent<MeshCollider>().SetMesh(verts, indices.ToArray());

        // 499 more static colliders: walls, ramps, posts, and trigger volumes such as pickups and zones.
        var random = new Random(7);
        for (var i = 0; i < 499; i++)
        {
            // Each fifth object is a trigger on layer 4: 100 of the 499, from 0 to 495.
            var o = new SceneObject("Static" + i) { Layer = i % 5 == 0 ? 4 : 0 };
            // The seed is fixed, so each round gets the same level. The draws go x, z, then yaw,
            // and one more draw in between would shift all that follow.
            var x = (float)(random.NextDouble() * 440 - 220);
            var z = (float)(random.NextDouble() * 440 - 220);
            if (MathF.Abs(x) < 4f)
            {
                // Keeps the vehicle's lane clear: a centre at -3 moves to 7, so none ends up
                // closer than 4 m to x = 0.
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
                // Widths run from 2 to 5. The depth is 2 or 3, never 1, because multiples of 3
                // became spheres above.
                b.Size = new Vector3(2f + i % 4, 2f, 1f + i % 3);
                b.IsTrigger = i % 5 == 0;
            }
        }

        // 50 props dropped near the road.
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("Prop" + i);
            // Even props are boxes on the negative side, odd ones spheres on the positive side, 5
            // to 9 m from the middle. They start 3 to 5 m above the ground, so the early steps
            // contain the falls and landings.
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
        // Two wheels in line give no support sideways, so the roll about the forward axis is
        // locked to keep the body upright.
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
            // Slightly larger than the wheel's 0.35, so the trigger volume reaches 0.05 m beyond
            // it all round.
            tc.Radius = 0.4f;
            tc.IsTrigger = true;
        }

        return bike;
    }
}
