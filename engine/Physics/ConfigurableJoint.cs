using System.Numerics;

namespace Loom;

/// <summary>
/// Holds the anchor at the connected anchor and drives the body's spin (relative to the connected body) towards a
/// target angular velocity given in this body's local axes, as strongly as the angular drive allows.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    [SerializeField] private Vector3 targetAngularVelocity;
    [SerializeField] private float angularDriveDamper;

    /// <summary>Radians per second about this body's local axes.</summary>
    public Vector3 TargetAngularVelocity
    {
        get => targetAngularVelocity;
        set => Collider.TrySet(ref targetAngularVelocity, value, "target angular velocity", this);
    }

    /// <summary>Strength of the spin drive: torque per unit of angular velocity error.</summary>
    public float AngularDriveDamper
    {
        get => angularDriveDamper;
        set => Collider.TrySet(ref angularDriveDamper, value, "angular drive", this, min: 0f);
    }

    internal override void Solve(Rigidbody a, Rigidbody? b, float dt)
    {
        {
            var pa = WorldAnchor;
            var pb = WorldConnectedAnchor;
            var ra = pa - Com(a, pa);
            var rb = pb - Com(b, pb);

            // Per axis: remove the anchors' relative velocity and a fraction of their separation.
            var error = pb - pa;
            for (var axis = 0; axis < 3; axis++)
            {
                var n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                var w = InverseMassAlong(a, ra, b, rb, n);
                if (w <= 0f)
                {
                    continue;
                }

                var vRel = SeparationSpeed(a, ra, b, rb, n);
                var impulse = (vRel + 0.2f * Vector3.Dot(error, n) / dt) / w;
                PushPair(a, ra, b, rb, n * impulse);
            }
        }

        if (angularDriveDamper > 0f && Moves(a))
        {
            var body = a.Body!;
            var rot = J.Q(body.Orientation);
            var reference = b?.Body is null ? Vector3.Zero : J.V(b.Body.AngularVelocity);
            var wanted = reference + Vector3.Transform(targetAngularVelocity, rot);
            var current = J.V(body.AngularVelocity);
            var torque = (wanted - current) * angularDriveDamper;

            // Never overshoot the target in one step.
            var change = a.ApplyInverseInertia(torque) * dt;
            var error = wanted - current;
            if (change.LengthSquared() > error.LengthSquared())
            {
                change = error;
            }

            body.AngularVelocity = J.V(current + change);
            if (Moves(b))
            {
                var back = b!.ApplyInverseInertia(-torque) * dt;
                b.Body!.AngularVelocity = J.V(J.V(b.Body.AngularVelocity) + back);
            }

            body.SetActivationState(true);
        }
    }
}
