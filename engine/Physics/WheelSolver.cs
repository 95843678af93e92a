using System.Numerics;

namespace Loom;

/// <summary>
/// Solves the wheels of one body per step: suspension first, then a few sequential-impulse passes over the tyre
/// contacts, so that grip is shared between wheels instead of fighting (which is what keeps a parked vehicle still).
/// </summary>
internal static class WheelSolver
{
    private const int Iterations = 6;

    private struct Contact
    {
        public WheelCollider Wheel;
        public Vector3 R;          // contact point relative to the centre of mass
        public Vector3 Forward;
        public Vector3 Side;
        public float MaxForward;   // impulse limits for this step
        public float MaxSide;
        public float AccForward;
        public float AccSide;
        public bool Locked;
        public float Penetration;  // how far the tyre is into the ground past full compression
        public Rigidbody? Ground;
    }

    [ThreadStatic] private static Contact[]? _contacts;

    public static void Solve(PhysicsSystem system, Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var wheels = rb.Wheels;
        var moving = !rb.IsKinematic && (body.IsActive || AnyTorque(wheels));
        _contacts ??= new Contact[8];
        if (_contacts.Length < wheels.Count)
        {
            _contacts = new Contact[wheels.Count * 2];
        }

        var com = J.V(body.Position);
        var v = J.V(body.Velocity);
        var w = J.V(body.AngularVelocity);
        var gravity = rb.UseGravity ? Physics.Gravity : Vector3.Zero;
        var count = 0;
        var grounded = 0;

        foreach (var wheel in wheels)
        {
            if (!wheel.IsActiveAndEnabled)
            {
                wheel.Grounded = false;
                continue;
            }

            var t = wheel.Transform;
            var up = t.Up;
            var top = t.TransformPoint(wheel.Center);
            wheel.PreviousExtension = wheel.Extension;
            // Cast from a radius above the mount, so a wheel pushed past full compression still finds its ground.
            var reach = wheel.SuspensionDistance + 2f * wheel.Radius;
            var mask = Physics.GetLayerCollisionMask(wheel.SceneObject.Layer);
            if (!system.Raycast(top + up * wheel.Radius, -up, reach, mask, false, rb, out var hit))
            {
                wheel.Grounded = false;
                wheel.Extension = wheel.SuspensionDistance;
                wheel.Hit = default;
                continue;
            }

            var fromTop = hit.Distance - wheel.Radius;
            wheel.Grounded = true;
            wheel.Extension = Math.Clamp(fromTop - wheel.Radius, 0f, wheel.SuspensionDistance);
            var steer = Mathx.AngleAxis(wheel.SteerAngle, up);
            var heading = Vector3.Transform(t.Forward, steer);
            var n = hit.Normal;
            var forward = Mathx.ProjectOnPlane(heading, n);
            forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : heading;
            var side = Vector3.Normalize(Vector3.Cross(n, forward));
            wheel.Hit = new WheelHit
            {
                Point = hit.Point,
                Normal = n,
                Collider = hit.Collider,
                ForwardDir = forward,
                SidewaysDir = side,
            };
            _contacts[count++] = new Contact
            {
                Wheel = wheel,
                R = hit.Point - com,
                Forward = forward,
                Side = side,
                Penetration = Math.Max(0f, wheel.Radius - fromTop),
                Ground = hit.Collider?.AttachedRigidbody is { IsKinematic: false } g && g.Body is not null ? g : null,
            };
            grounded++;
        }

        if (!moving)
        {
            // Kinematic or asleep: the wheels report their ground but push nothing.
            return;
        }

        var invMass = 1f / rb.Mass;

        // Suspension: an explicit spring and a damper on the measured travel speed, all wheels from the same
        // state so that none is favoured. The damper may slow the travel but never reverse it.
        var dv = Vector3.Zero;
        var dw = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            ref var c = ref _contacts[i];
            var wheel = c.Wheel;
            var up = wheel.Transform.Up;
            var spring = wheel.SuspensionSpring;
            var rest = (1f - spring.targetPosition) * wheel.SuspensionDistance;
            var compression = rest - wheel.Extension;
            var closing = (wheel.PreviousExtension - wheel.Extension) / dt;
            var wUp = InverseMass(rb, invMass, c.R, up);
            var springImpulse = spring.spring * compression * dt;
            var damperImpulse = spring.damper * closing * dt;
            var damperLimit = wUp > 0f ? MathF.Abs(closing) / (wUp * grounded) : 0f;
            damperImpulse = Math.Clamp(damperImpulse, -damperLimit, damperLimit);
            var impulse = Math.Max(0f, springImpulse + damperImpulse);
            if (c.Penetration > 0f && wUp > 0f)
            {
                // Bottomed out: the tyre is a hard stop. Cancel the closing speed and push out part of the overlap.
                var pointSpeed = -Vector3.Dot(v + Vector3.Cross(w, c.R) - GroundVelocity(c.Ground, wheel.Hit.Point), up);
                var stop = (pointSpeed + 0.2f * c.Penetration / dt) / (wUp * grounded);
                impulse = Math.Max(impulse, stop);
            }

            var j = up * impulse;
            dv += j * invMass;
            dw += rb.ApplyInverseInertia(Vector3.Cross(c.R, j));
            PushGround(c.Ground, -j, wheel.Hit.Point);
            wheel.Hit.Force = impulse / dt;

            var pointVel = v + Vector3.Cross(w, c.R) - GroundVelocity(c.Ground, wheel.Hit.Point);
            var load = impulse / dt;
            var along = Vector3.Dot(pointVel, c.Forward);
            var sideways = Vector3.Dot(pointVel, c.Side);
            var rim = wheel.Spin * wheel.Radius;
            var rolling = MathF.Max(MathF.Max(MathF.Abs(along), MathF.Abs(rim)), 0.5f);
            wheel.Hit.ForwardSlip = (rim - along) / rolling;
            wheel.Hit.SidewaysSlip = sideways / MathF.Max(MathF.Abs(along), 0.5f);
            c.MaxForward = load * dt * wheel.ForwardFriction.Limit(wheel.Hit.ForwardSlip);
            c.MaxSide = load * dt * wheel.SidewaysFriction.Limit(wheel.Hit.SidewaysSlip);
            c.AccForward = 0f;
            c.AccSide = 0f;
        }

        v += dv;
        w += dw;

        // Drive and brakes act on the wheel's spin; the tyre then couples spin and body below.
        foreach (var wheel in wheels)
        {
            if (!wheel.IsActiveAndEnabled)
            {
                continue;
            }

            var inertia = wheel.Inertia;
            wheel.Spin += wheel.MotorTorque * dt / inertia;
            var brake = wheel.BrakeTorque;
            if (brake > 0f)
            {
                var stop = float.IsPositiveInfinity(brake) ? float.PositiveInfinity : brake * dt / inertia;
                wheel.Spin = MathF.Abs(wheel.Spin) <= stop ? 0f : wheel.Spin - MathF.Sign(wheel.Spin) * stop;
            }
        }

        for (var i = 0; i < count; i++)
        {
            ref var c = ref _contacts[i];
            var wheel = c.Wheel;
            var brake = wheel.BrakeTorque;

            // A brake that can hold the spin at zero against what the tyre passes on locks the wheel for this step.
            c.Locked = brake > 0f && wheel.Spin == 0f && (float.IsPositiveInfinity(brake) || brake * dt >= c.MaxForward * wheel.Radius);
        }

        // Predict gravity over the step so the tyres hold a parked vehicle on a slope. The world integrates in
        // substeps, so the pull that moves the body during this step is the substeps' average, not the full step's.
        var substeps = system.World.SubstepCount;
        var pull = gravity * (dt * (substeps + 1) / (2f * substeps));
        v += pull;
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            for (var i = 0; i < count; i++)
            {
                ref var c = ref _contacts[i];
                var wheel = c.Wheel;
                var pointVel = v + Vector3.Cross(w, c.R) - GroundVelocity(c.Ground, wheel.Hit.Point);

                // Along the tyre: drive the slip between rim and ground to zero.
                var along = Vector3.Dot(pointVel, c.Forward);
                var wf = InverseMass(rb, invMass, c.R, c.Forward);
                float jf;
                if (c.Locked)
                {
                    jf = wf > 0f ? -along / wf : 0f;
                }
                else
                {
                    var r = wheel.Radius;
                    var slip = wheel.Spin * r - along;
                    jf = slip / (wf + r * r / wheel.Inertia);
                }

                var accF = Math.Clamp(c.AccForward + jf, -c.MaxForward, c.MaxForward);
                jf = accF - c.AccForward;
                c.AccForward = accF;
                if (!c.Locked)
                {
                    wheel.Spin -= jf * wheel.Radius / wheel.Inertia;
                }

                // Across the tyre: stop sideways sliding.
                var sideways = Vector3.Dot(pointVel, c.Side);
                var ws = InverseMass(rb, invMass, c.R, c.Side);
                var js = ws > 0f ? -sideways / ws : 0f;
                var accS = Math.Clamp(c.AccSide + js, -c.MaxSide, c.MaxSide);
                js = accS - c.AccSide;
                c.AccSide = accS;

                var impulse = c.Forward * jf + c.Side * js;
                v += impulse * invMass;
                w += rb.ApplyInverseInertia(Vector3.Cross(c.R, impulse));
                PushGround(c.Ground, -impulse, wheel.Hit.Point);
            }
        }

        v -= pull;
        if (count > 0)
        {
            body.Velocity = J.V(v);
            body.AngularVelocity = J.V(w);
        }

        foreach (var wheel in wheels)
        {
            if (!float.IsFinite(wheel.Spin))
            {
                wheel.Spin = 0f;
            }

            wheel.SpinAngle = (wheel.SpinAngle + wheel.Spin * dt * Mathx.Rad2Deg) % 360f;
        }
    }

    private static bool AnyTorque(List<WheelCollider> wheels)
    {
        foreach (var w in wheels)
        {
            if (w.MotorTorque != 0f)
            {
                return true;
            }
        }

        return false;
    }

    private static float InverseMass(Rigidbody rb, float invMass, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        return invMass + Vector3.Dot(rn, rb.ApplyInverseInertia(rn));
    }

    private static Vector3 GroundVelocity(Rigidbody? ground, Vector3 point) =>
        ground?.Body is null ? Vector3.Zero : ground.GetPointVelocity(point);

    private static void PushGround(Rigidbody? ground, Vector3 impulse, Vector3 point)
    {
        if (ground?.Body is null || impulse == Vector3.Zero)
        {
            return;
        }

        var r = point - J.V(ground.Body.Position);
        Joint.Push(ground, impulse, r);
    }
}
