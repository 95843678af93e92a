/*
 * Simulates a motorcycle and checks that it stands still, rides straight, turns, and can be pulled
 * along a line by springs. Build assembles a chassis, two wheels and a Rider, whose FixedUpdate
 * shifts the centre of mass, steers, holds the body upright and drives the back wheel on each
 * physics step. Tests steer it from outside by setting Throttle and Heading between steps. The
 * slingshot test disables the Rider and lets an AnchorFollower guide the body instead, and the
 * inertia test repeats the Rider's torque formula on a bare body.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

/// <summary>
/// Rides the vehicle side of the game's motorcycle on the physics: a two-wheeler with free roll, a centre of mass
/// that follows the lean every step, a handlebar that steers the front wheel towards a heading, and an upright
/// hold that adds the angular velocity turning the body's up towards the wanted up, converted through the body's
/// inertia tensor and applied as an impulse.
/// </summary>
public class MotorcycleTests
{
    /// <summary>
    /// Used both for the Rider's starting centre of mass and for the height of the slingshot's arms
    /// and joint anchors, so that the springs pull level with the centre of mass.
    /// </summary>
    private const float CentreHeight = 0.55f;

    /// <summary>The per-step rules as the game writes them, with their tuning as fields.</summary>
    public sealed class Rider : Component
    {
        public Rigidbody Body = null!;
        public WheelCollider Front = null!;
        public WheelCollider Back = null!;
        public Vector3 InitCenterOfMass = new(0f, CentreHeight, 0f);
        public float CenterOfMassPower = 0.002f;
        public float CenterOfMassClamp = 0.05f;
        public float UprightGain = 1f;
        public float HandleLookAtPower = 1f;
        public float HandleLookAtSpeed = 2f;
        public Vector3 Heading = Vector3.UnitZ;
        public float Throttle;
        public float LastHandleAngle;
        public float Lean;

        protected internal override void FixedUpdate()
        {
            ShiftCenterOfMass();
            Steer();
            HoldUpright();
            Back.MotorTorque = Throttle;
        }

        private void ShiftCenterOfMass()
        {
            var v = Body.Velocity;
            var t = Body.Transform;
            var side = Vector3.Cross(Vector3.UnitY, v);
            // The cross product also vanishes when the velocity is purely vertical, so a bike
            // dropping straight down counts as standing still too.
            if (side.LengthSquared() < 1e-6f)
            {
                // Standing still there is no side axis; the rule as written would read 90 degrees of lean here.
                Lean = 0f;
                Body.CenterOfMass = InitCenterOfMass;
                return;
            }

            // Below 0.5 m/s the direction of travel is mostly noise, so the body's own forward
            // serves as the axis for measuring lean.
            var travel = v.Length() < 0.5f ? t.Forward : v;
            travel.Y = 0f;
            // Turning forward by 90 degrees either way about the side axis gives one vector near
            // up and one near down. Riding along +Z, side is +X, so u1 points down and u2 up;
            // riding backwards swaps them.
            var u1 = Rotate(t.Forward, side, 90f);
            var u2 = Rotate(t.Forward, side, -90f);
            var a1 = SignedAngle(u1, t.Up, travel);
            var a2 = SignedAngle(u2, t.Up, travel);
            // The smaller angle belongs to the upward vector, so this gives the lean in either
            // direction of travel. An upright bike riding forwards has a1 near 180 and a2 near 0,
            // and Lean becomes a2.
            Lean = MathF.Abs(a2) < MathF.Abs(a1) ? a2 : a1;
            // Riding forwards, a positive lean is a tilt towards the body's left, and the mass
            // moves to the raised right side. At 0.002 per degree, 10 degrees shift it by 0.02 m,
            // and the clamp is reached at 25 degrees.
            var x = Math.Clamp(InitCenterOfMass.X + Lean * CenterOfMassPower, -CenterOfMassClamp, CenterOfMassClamp);
            Body.CenterOfMass = new Vector3(x, InitCenterOfMass.Y, InitCenterOfMass.Z);
        }

        private void Steer()
        {
            var forward = Body.Transform.Forward;
            forward.Y = 0f;
            var error = SignedAngle(forward, Heading, Vector3.UnitY);
            // Capped at 1, so steering fades out near standstill and does not grow with speed
            // above 1 m/s.
            var speed = Math.Clamp(Body.Velocity.Length(), 0f, 1f);
            var wanted = Math.Clamp(speed * error * HandleLookAtPower, -60f, 60f);
            // Each step closes only a fraction of the gap to the wanted angle. For a 45 degree
            // error at 1 m/s or more and a 0.02 s step, the fraction is 0.04 and the first step
            // steers 1.8 degrees.
            var steer = Mathx.Lerp(LastHandleAngle, wanted, Math.Clamp(Time.FixedDeltaTime * HandleLookAtSpeed, 0f, 1f));
            Front.SteerAngle = steer;
            LastHandleAngle = steer;
        }

        private void HoldUpright()
        {
            var t = Body.Transform;
            // The cross product gives the axis that turns the body's up towards world up, and its
            // length is the sine of the tilt. It is also zero when the body is exactly upside
            // down, in which case no correction is applied.
            var c = Vector3.Cross(t.Up, Vector3.UnitY);
            var length = c.Length();
            if (length < 1e-6f)
            {
                return;
            }

            // This is the rate that would undo the tilt within one step: 8 degrees is 0.14 rad, or
            // about 7 rad/s at 0.02 s. Min keeps rounding from pushing Asin's input above 1 and
            // producing NaN.
            var omega = c / length * MathF.Asin(MathF.Min(length, 1f)) / Time.FixedDeltaTime;
            // The product maps the principal axes of inertia to the world. Only in that frame can
            // the tensor be applied as a plain per-component multiplication, so omega is turned
            // into it and the result turned back.
            var q = t.Rotation * Body.InertiaTensorRotation;
            var local = Vector3.Transform(omega, Quaternion.Inverse(q));
            var torque = Vector3.Transform(Body.InertiaTensor * local, q);
            // As an impulse, this changes the spin by omega at gain 1, without another factor of
            // the step time. It adds to the spin already present and does not replace it.
            Body.AddTorque(torque * UprightGain, ForceMode.Impulse);
        }

        // Unity-style helpers: a zero axis turns nothing.
        private static Vector3 Rotate(Vector3 v, Vector3 axis, float degrees) =>
            axis.LengthSquared() < 1e-12f ? v : Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad));

        /// <summary>
        /// Returns degrees from -180 to 180, positive when the turn from one vector to the other is
        /// right-handed about the axis. Only the sign of the axis test is used, so the axis need
        /// not be normalised. The clamp keeps rounding from making Acos return NaN.
        /// </summary>
        private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denominator < 1e-12f)
            {
                return 0f;
            }

            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * Mathx.Rad2Deg;
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
        }
    }

    /// <summary>
    /// The Rider's references are filled in after it is added but before this method returns, so
    /// they are set before a test runs its first step; FixedUpdate reads them without null checks.
    /// </summary>
    private static Rider Build(Vector3 position, float rollDegrees = 0f)
    {
        var root = new SceneObject("Motorcycle");
        root.Transform.Position = position;
        root.Transform.Rotation = Mathx.Euler(0f, 0f, rollDegrees);
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(0.4f, 0.5f, 1.6f);
        chassis.Center = new Vector3(0f, 0.6f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        rb.AngularDrag = 10f;
        var wheels = new List<WheelCollider>();
        // The front wheel comes first; the assignments from wheels[0] and wheels[1] below depend
        // on this order.
        foreach (var z in new[] { 0.7f, -0.7f })
        {
            var o = new SceneObject(z > 0 ? "Front" : "Back");
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(0f, 0.2f, z);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.3f;
            w.SuspensionSpring = new JointSpring(20000f, 2500f, 0.5f);
            wheels.Add(w);
        }

        var rider = root.AddComponent<Rider>();

        rider.Body = rb;
        rider.Front = wheels[0];
        rider.Back = wheels[1];
        return rider;
    }

    /// <summary>
    /// Gives the sideways tilt in degrees, positive when the right side is raised. The clamp
    /// protects Asin from a dot product slightly beyond 1.
    /// </summary>
    private static float Roll(Rider r) => MathF.Asin(Math.Clamp(Vector3.Dot(r.Body.Transform.Right, Vector3.UnitY), -1f, 1f)) * Mathx.Rad2Deg;

    /// <summary>
    /// The floor runs from z = -100 to 300 with its top at y = 0, leaving a long way to ride ahead
    /// of the starting point.
    /// </summary>
    private static void Ground(PhysicsWorld w) => w.Box(new Vector3(0f, -0.5f, 100f), new Vector3(60f, 1f, 400f));

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(-8f)]
    public void At_rest_it_stands_upright_and_keeps_still(float startRoll)
    {
        using var w = new PhysicsWorld();
        Ground(w);
        var bike = Build(new Vector3(0f, 0.6f, 0f), startRoll);
        w.RunSeconds(3f);
        Assert.InRange(Roll(bike), -1f, 1f);

        // The settled pose is the reference from here on, so slow creeping is caught as well as
        // shaking.
        var settled = bike.Body.Transform.Position;
        var settledRot = bike.Body.Transform.Rotation;
        var drift = 0f;
        var turn = 0f;
        for (var i = 0; i < 100; i++)
        {
            w.RunSteps(1);
            drift = MathF.Max(drift, Vector3.Distance(settled, bike.Body.Transform.Position));
            // The absolute value is needed because q and -q are the same rotation. The result is 1
            // - cos of half the angle, so the limit of 1e-6 corresponds to about 0.16 degrees.
            turn = MathF.Max(turn, 1f - MathF.Abs(Quaternion.Dot(settledRot, bike.Body.Transform.Rotation)));
        }

        Assert.True(drift < 2e-3f, $"jitters by {drift} m");
        Assert.True(turn < 1e-6f, $"wobbles by {turn}");
        Assert.True(bike.Front.IsGrounded && bike.Back.IsGrounded);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Driven_it_rides_straight_upright_and_the_handlebar_follows_a_new_heading()
    {
        using var w = new PhysicsWorld();
        Ground(w);
        var bike = Build(new Vector3(0f, 0.6f, 0f));
        // One second without throttle lets the suspension settle before the roll is measured.
        w.RunSeconds(1f);
        bike.Throttle = 150f;
        var worstRoll = 0f;
        for (var i = 0; i < 150; i++)
        {
            w.RunSteps(1);
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Roll(bike)));
        }

        Assert.True(bike.Body.Velocity.Z > 3f, $"too slow: {bike.Body.Velocity}");
        Assert.True(MathF.Abs(bike.Body.Transform.Position.X) < 0.5f, $"drifted to {bike.Body.Transform.Position}");
        Assert.True(worstRoll < 5f, $"rolled {worstRoll} degrees on a straight");

        // Turn towards +X: the steer angle reaches the front wheel and the bike comes round without falling.
        bike.Heading = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        bike.Throttle = 60f;
        for (var i = 0; i < 200; i++)
        {
            w.RunSteps(1);
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Roll(bike)));
        }

        var forward = bike.Body.Transform.Forward;
        Assert.True(forward.X > 0.5f, $"did not turn: forward {forward}, steer {bike.Front.SteerAngle}");
        // The worst roll is carried over from the straight, so this limit covers the whole ride.
        Assert.True(worstRoll < 30f, $"rolled {worstRoll} degrees");
        Assert.True(bike.Front.IsGrounded && bike.Back.IsGrounded);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_upright_hold_through_the_inertia_tensor_gives_exactly_the_wanted_turn_rate()
    {
        using var w = new PhysicsWorld();
        var o = new SceneObject("Body");
        o.Transform.Rotation = Mathx.Euler(20f, 35f, -10f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.5f, 1.6f);
        // The offset, tilted child box turns the principal axes away from the body's own axes. A
        // formula that left out InertiaTensorRotation would then miss the wanted rate.
        var child = new SceneObject("Tank");
        child.Transform.SetParent(o.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.3f, 0.4f, 0.2f);
        child.Transform.LocalRotation = Mathx.Euler(0f, 30f, 15f);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.6f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        rb.UseGravity = false;
        // With drag and gravity off, the impulse alone should set the spin, so the result can be
        // compared directly with the wanted rate.
        rb.AngularDrag = 0f;
        rb.CenterOfMass = new Vector3(0.05f, 0.3f, 0f);
        w.RunSteps(1);

        var wanted = new Vector3(0.4f, -1.1f, 0.7f);
        var q = rb.Transform.Rotation * rb.InertiaTensorRotation;
        var torque = Vector3.Transform(rb.InertiaTensor * Vector3.Transform(wanted, Quaternion.Inverse(q)), q);
        rb.AddTorque(torque, ForceMode.Impulse);
        w.RunSteps(1);
        var got = rb.AngularVelocity;
        Assert.True(Vector3.Distance(got, wanted) < 0.02f * wanted.Length(), $"turns at {got}, wanted {wanted}");
    }

    [Fact]
    public void Pulled_by_springs_while_moved_onto_the_line_each_step_it_runs_along_the_line_through_the_anchor()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(0f, 1f, 10f);
        var bike = Build(new Vector3(0.5f, 1f, 0f));
        // A disabled Rider gets no FixedUpdate, so its steering and upright hold cannot disturb
        // the pull of the springs.
        bike.Enabled = false;
        var rb = bike.Body;
        rb.IsKinematic = true;

        // The arms hold the vehicle at its centre of mass, as the slingshot's arms do.
        rb.CenterOfMass = new Vector3(0f, CentreHeight, 0f);
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            var arm = new SceneObject("Arm");
            arm.Transform.Position = new Vector3(x, 1f + CentreHeight, 10f);
            var joint = arm.AddComponent<SpringJoint>();
            var armBody = arm.AddComponent<Rigidbody>();
            armBody.IsKinematic = true;
            joint.ConnectedBody = rb;
            // The joints hold the vehicle 0.15 m to either side of its centre line, so the two
            // pulls largely balance sideways.
            joint.ConnectedAnchor = new Vector3(x / 10f, CentreHeight, 0f);
            joint.Spring = 300f;
            joint.Damper = 10f;
        }

        var follower = bike.SceneObject.AddComponent<AnchorFollower>();
        follower.Body = rb;
        follower.Anchor = anchor.Transform;
        // One step runs with the body held, then the release lets the springs and the follower
        // take over.
        w.RunSteps(1);
        rb.IsKinematic = false;
        var lastSpeed = 0f;
        for (var i = 0; i < 30; i++)
        {
            w.RunSteps(1);
            var p = rb.Transform.Position;
            Assert.True(Mathx.IsFinite(p), $"step {i}: {p}");
            // Stops short of the anchor at z = 10, because the direction to it flips once the body
            // has passed.
            if (p.Z >= 9f)
            {
                break;
            }

            // On the line from the start to the anchor, with the springs speeding it up.
            var line = Vector3.Normalize(anchor.Transform.Position - new Vector3(0.5f, 1f, 0f));
            // With a unit line, the length of the cross product is the distance of the anchor from
            // a parallel line through p, which is how far p is off the path.
            var offLine = Vector3.Cross(anchor.Transform.Position - p, line).Length();
            Assert.True(offLine < 0.2f, $"step {i}: {offLine} m off the line at {p}");
            Assert.True(MathF.Abs(p.Y - 1f) < 0.1f, $"step {i}: left the anchor's height: {p}");
            Assert.True(rb.Velocity.Length() >= lastSpeed - 1e-3f, $"step {i}: slowed from {lastSpeed} to {rb.Velocity.Length()}");
            lastSpeed = rb.Velocity.Length();
        }

        Assert.True(lastSpeed > 5f, $"only reached {lastSpeed} m/s");
        Assert.Empty(w.Errors);
    }

    /// <summary>The held vehicle's step once released: no spin, kept on the anchor's line, velocity along it.</summary>
    public sealed class AnchorFollower : Component
    {
        public Rigidbody Body = null!;
        public Transform Anchor = null!;

        protected internal override void FixedUpdate()
        {
            if (Body.IsKinematic)
            {
                return;
            }

            Body.AngularVelocity = Vector3.Zero;
            var local = Anchor.InverseTransformPoint(Body.Position);
            // Dropping the local height puts the body level with the anchor in the anchor's own
            // frame, which is y = 1 in this test.
            local.Y = 0f;
            Body.MovePosition(Anchor.TransformPoint(local));
            var toAnchor = Anchor.Position - Body.Position;
            if (toAnchor.LengthSquared() > 1e-8f)
            {
                // Keeps the speed the springs have built up and only turns it towards the anchor.
                // Within 0.1 mm of the anchor the direction is not reliable, so the velocity is
                // left as it is.
                Body.Velocity = Vector3.Normalize(toAnchor) * Body.Velocity.Length();
            }
        }
    }
}
