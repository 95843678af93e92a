/*
 * Sets up a headless host as a small physics scene and steps it for the physics tests. A test
 * creates one world, adds colliders and bodies through the helpers, advances time and then reads
 * the transforms, the bodies or a counter component. Stepping goes through the host's frames and
 * is measured by the physics system's own step count. Gravity and determinism are static settings,
 * so tests set gravity after creating the world, and disposing the world disposes the host.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

/// <summary>A headless host with helpers to build small physics scenes and step them one physics step per frame.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsWorld()
    {
        Host = new TestHost();
        Loom.Physics.Deterministic = true;
    }

    public TestHost Host { get; }

    public IReadOnlyList<string> Errors => Host.Errors;

    public int Steps => PhysicsSystem.Instance.StepCount;

    /// <summary>Runs frames until the given number of physics steps have run.</summary>
    public void RunSteps(int steps)
    {
        // The target is relative to the steps already run, so calls add up. The guard ends the
        // loop if frames stop producing steps: for 25 steps it allows at most 85 frames.
        var target = Steps + steps;
        var guard = 0;
        while (Steps < target && guard++ < steps * 3 + 10)
        {
            Host.Frames(1, Step);
        }
    }

    /// <summary>
    /// Rounds rather than truncates, because a float quotient can land just below the whole number;
    /// 0.5 s gives 25 steps.
    /// </summary>
    public void RunSeconds(float seconds) => RunSteps((int)MathF.Round(seconds / Step));

    /// <summary>
    /// Adds no Rigidbody, so the box serves as fixed scenery or as a trigger zone.
    /// </summary>
    public SceneObject Box(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject("Ball") { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the physics messages its object receives.</summary>
public sealed class MessageCounter : Component
{
    public int TriggerEnters;
    public int TriggerStays;
    public int TriggerExits;
    public int CollisionEnters;
    public int CollisionExits;
    public Collider? LastOther;
    public Collision? LastCollision;

    protected internal override void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        LastOther = other;
    }

    protected internal override void OnTriggerStay(Collider other) => TriggerStays++;

    protected internal override void OnTriggerExit(Collider other) => TriggerExits++;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        CollisionEnters++;
        LastCollision = collision;
    }

    protected internal override void OnCollisionExit(Collision collision) => CollisionExits++;
}
