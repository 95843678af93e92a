using System.Numerics;

namespace Loom;

/// <summary>How a force or torque passed to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, scaled by the step length and the mass.</summary>
    Force,
    /// <summary>A continuous acceleration, scaled by the step length, ignoring the mass.</summary>
    Acceleration,
    /// <summary>An instant impulse, divided by the mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring the mass.</summary>
    VelocityChange,
}

/// <summary>Rotation axes a body may not turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One answer of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider is null ? null : Collider.AttachedRigidbody?.Transform ?? Collider.Transform;
}

/// <summary>One point where two colliders touch, seen from the collider receiving the message.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision message tells its receiver about the other side.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public SceneObject SceneObject => (Rigidbody?.SceneObject) ?? Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The layer of the other collider's object.</summary>
    public int Layer => Collider.SceneObject.Layer;

    /// <summary>Velocity of this side relative to the other at the moment of the message.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}

/// <summary>Friction and bounciness of a collider's surface; the two sides of a contact are averaged.</summary>
[Serializable]
public sealed class PhysicsMaterial
{
    public float friction = 0.6f;
    public float bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float friction, float bounciness)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public float Friction { get => friction; set => friction = float.IsFinite(value) ? Math.Max(0f, value) : friction; }
    public float Bounciness { get => bounciness; set => bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : bounciness; }
}

/// <summary>A spring with damping and a rest point (0 = fully extended, 1 = fully compressed for a wheel).</summary>
[Serializable]
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }

    public float Spring { readonly get => spring; set => spring = value; }
    public float Damper { readonly get => damper; set => damper = value; }
    public float TargetPosition { readonly get => targetPosition; set => targetPosition = value; }
}

/// <summary>
/// Tyre grip by slip: rising to the extremum, falling to the asymptote, flat after it. The value is a friction
/// coefficient (times the load), scaled by the stiffness.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    public float ExtremumSlip { readonly get => extremumSlip; set => extremumSlip = value; }
    public float ExtremumValue { readonly get => extremumValue; set => extremumValue = value; }
    public float AsymptoteSlip { readonly get => asymptoteSlip; set => asymptoteSlip = value; }
    public float AsymptoteValue { readonly get => asymptoteValue; set => asymptoteValue = value; }
    public float Stiffness { readonly get => stiffness; set => stiffness = value; }

    /// <summary>The curve's value at a slip (its sign ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (slip <= extremumSlip)
        {
            return extremumSlip <= 0f ? extremumValue : extremumValue * slip / extremumSlip;
        }

        if (slip >= asymptoteSlip || asymptoteSlip <= extremumSlip)
        {
            return asymptoteValue;
        }

        var t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
        return extremumValue + (asymptoteValue - extremumValue) * t;
    }

    /// <summary>
    /// The grip available at a slip. Below the extremum the tyre holds up to the extremum value, so that a
    /// rolling or parked wheel sticks instead of creeping; past it grip falls off along the curve.
    /// </summary>
    internal readonly float Limit(float slip)
    {
        slip = MathF.Abs(slip);
        var v = slip <= extremumSlip ? extremumValue : Evaluate(slip);
        return Math.Max(0f, v * stiffness);
    }
}

/// <summary>What a grounded wheel touches.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Suspension force pushing the body up, in newtons.</summary>
    public float Force;
    public Collider? Collider;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Longitudinal slip ratio: positive while the tyre spins faster than the ground passes.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip: the tyre's sideways speed over its rolling speed.</summary>
    public float SidewaysSlip;
}
