using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Loom;

/// <summary>
/// Runs the physics library's hot paths once per process on a worker thread, in a small world of its own, so
/// that a level's first contacts do not wait for the just-in-time compiler. Without it the first seconds of a
/// level, while its props land, cost ten times the steady step.
/// </summary>
internal static class PhysicsWarmUp
{
    private static readonly object Gate = new();
    private static Task? _task;

    /// <summary>Starts the warm-up unless it already ran or runs; the task ends when it is done.</summary>
    public static Task Start()
    {
        lock (Gate)
        {
            return _task ??= Run();
        }
    }

    private static Task Run()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // A thread of its own at low priority: the pool may be busy with loading, and the game's own thread
        // should never wait for this.
        var thread = new Thread(() =>
        {
            try
            {
                Exercise();
            }
            catch (Exception e)
            {
                // Only speed is at stake; the real world works without it.
                EngineLog.Warning($"Physics warm-up stopped early: {e.Message}");
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Physics warm-up",
        };
        thread.Start();
        return done.Task;
    }

    // Enough steps for the hot methods to be called past the runtime's threshold for optimised code.
    private const int Steps = 240;

    private static void Exercise()
    {
        using var world = new JWorld { SubstepCount = 2, SolverIterations = (6, 2) };

        // A gently rolling triangle ground, as level meshes are, with a wall box standing on it.
        const int cells = 8;
        const float cell = 2f;
        var vertices = new JVector[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices[z * (cells + 1) + x] = new JVector((x - cells / 2f) * cell, 0.3f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f), (z - cells / 2f) * cell);
            }
        }

        var indices = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = z * (cells + 1) + x;
                indices.AddRange([a, a + cells + 1, a + 1, a + 1, a + cells + 1, a + cells + 2]);
            }
        }

        var mesh = new TriangleMesh(vertices, indices.ToArray(), true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var triangles = new List<RigidBodyShape>();
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            triangles.Add(new TriangleShape(mesh, i));
        }

        ground.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        var wall = world.CreateRigidBody();
        wall.MotionType = MotionType.Static;
        wall.AddShape(new TransformedShape(new BoxShape(new JVector(6f, 2f, 0.5f)), JVector.Zero), MassInertiaUpdateMode.Preserve);
        wall.Position = new JVector(0f, 1f, 6f);

        // The engine wraps every primitive in a transformed shape; drop one of each kind, some tumbling.
        var bodies = new List<RigidBody>();
        for (var i = 0; i < 12; i++)
        {
            var body = world.CreateRigidBody();
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new BoxShape(new JVector(1f, 0.6f, 0.8f)),
                1 => new SphereShape(0.4f),
                _ => new CapsuleShape(0.3f, 0.8f),
            };
            body.AddShape(new TransformedShape(shape, new JVector(0f, 0.1f, 0f)));
            body.Position = new JVector(-5f + i % 4 * 3f, 1f + i / 4 * 1.2f, -4f + i % 3 * 4f);
            body.Orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationX(0.3f * i));
            body.Velocity = new JVector(i % 2 == 0 ? 1f : -1f, 0f, 2f);
            body.AngularVelocity = new JVector(0.5f * i, 0f, 0.2f);
            bodies.Add(body);
        }

        var hits = new List<IDynamicTreeProxy>();
        for (var step = 0; step < Steps; step++)
        {
            if (step == Steps / 2)
            {
                world.SolveMode = SolveMode.Deterministic;
            }

            world.Step(0.02f, false);

            // The queries the engine runs each step: wheel rays, probes, trigger overlaps.
            var probe = bodies[step % bodies.Count];
            world.DynamicTree.RayCast(probe.Position + new JVector(0f, 2f, 0f), new JVector(0f, -1f, 0f), 5f, null, null, out _, out _, out _);
            world.DynamicTree.SweepCastSphere(0.3f, probe.Position + new JVector(0f, 2f, 0f), new JVector(0f, -1f, 0f), 5f, null, null, out _, out _, out _, out _, out _);
            var shape = probe.Shapes[0];
            hits.Clear();
            world.DynamicTree.Query(hits, shape.WorldBoundingBox);
            foreach (var proxy in hits)
            {
                if (proxy is RigidBodyShape other && other.RigidBody is { } ob && !ReferenceEquals(ob, probe))
                {
                    NarrowPhase.Overlap(shape, other, probe.Orientation, ob.Orientation, probe.Position, ob.Position);
                }
            }

            foreach (var arbiter in probe.Contacts)
            {
                _ = arbiter.Handle.Data.UsageMask;
            }
        }
    }
}
