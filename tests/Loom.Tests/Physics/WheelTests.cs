/*
 * Drives two- and four-wheeled test vehicles to check suspension, motor, brakes, steering and
 * sideways grip of the wheel collider. Build makes the vehicle and Ground the surface, with
 * trigger volumes around both that the wheels must ignore. A typical test lets the vehicle drop
 * from 0.7 and settle, sets torques or a velocity, runs seconds of physics and compares speed,
 * position or wheel speed. Torques stay set until changed, so a test clears the motor before
 * braking and the brake before rolling.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

public class WheelTests
{
    private const float G = 9.81f;

    /// <summary>A test vehicle: a box chassis on two (in line, roll held) or four wheels, facing +Z.</summary>
    private sealed class Vehicle
    {
        public required Rigidbody Body;
        public required WheelCollider[] Wheels;
        /// <summary>
        /// Kept with the vehicle because the rest test needs it to work out the expected
        /// compression.
        /// </summary>
        public required float Spring;

        /// <summary>
        /// Signed speed along the vehicle's own forward axis: sideways motion does not count and
        /// rolling backwards is negative.
        /// </summary>
        public float Speed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

        public void Motor(float torque)
        {
            foreach (var w in Wheels)
            {
                w.MotorTorque = torque;
            }
        }

        public void Brake(float torque)
        {
            foreach (var w in Wheels)
            {
                w.BrakeTorque = torque;
            }
        }
    }

    /// <summary>
    /// Only the value 2 selects the bike; any other count builds four wheels. Tests dividing the
    /// mass by this argument must therefore pass 2 or 4. Front mounts come first, so Wheels[0] is a
    /// front wheel.
    /// </summary>
    private static Vehicle Build(int wheels, Vector3 position, Quaternion? rotation = null)
    {
        var root = new SceneObject(wheels == 2 ? "Bike" : "Car");
        root.Transform.Position = position;
        root.Transform.Rotation = rotation ?? Quaternion.Identity;
        var chassis = root.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        float spring;
        Vector3[] mounts;
        if (wheels == 2)
        {
            chassis.Size = new Vector3(0.4f, 0.5f, 1.6f);
            chassis.Center = new Vector3(0f, 0.5f, 0f);
            rb.Mass = 150f;
            // Two wheels in line cannot hold the body upright, so roll is locked while pitch and
            // yaw stay free.
            rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
            spring = 20000f;
            mounts = [new(0f, 0f, 0.7f), new(0f, 0f, -0.7f)];
        }
        else
        {
            chassis.Size = new Vector3(1.6f, 0.4f, 3.6f);
            chassis.Center = new Vector3(0f, 0.4f, 0f);
            rb.Mass = 1000f;
            spring = 35000f;
            mounts = [new(-0.8f, 0f, 1.3f), new(0.8f, 0f, 1.3f), new(-0.8f, 0f, -1.3f), new(0.8f, 0f, -1.3f)];
        }

        // Puts the centre of mass at the height of the wheel mounts instead of the raised chassis
        // box. The mounts lie symmetrically about it, so the wheels carry equal loads at rest.
        rb.CenterOfMass = Vector3.Zero;
        var list = new List<WheelCollider>();
        foreach (var m in mounts)
        {
            var o = new SceneObject("Wheel");
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = m;
            var w = o.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.Mass = 20f;
            w.SuspensionDistance = 0.3f;
            // The second value scales with the first: 20000 gives 2500 and 35000 gives 4375. The
            // 0.5 places the rest point halfway along the 0.3 of travel, which the rest test
            // relies on.
            w.SuspensionSpring = new JointSpring(spring, spring / 8f, 0.5f);

            // A trigger around the wheel, as ground effects use; the wheel must not stand on it.
            var trigger = new SceneObject("WheelTrigger");
            trigger.Transform.SetParent(o.Transform, false);
            // This sphere spans 0.05 to 0.85 below the wheel's centre, so it encloses the tyre's
            // lowest point at 0.35 and lies in the way of a downward ground search.
            trigger.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
            var tc = trigger.AddComponent<SphereCollider>();
            tc.Radius = 0.4f;
            tc.IsTrigger = true;
            list.Add(w);
        }

        return new Vehicle { Body = rb, Wheels = list.ToArray(), Spring = spring };
    }

    /// <summary>
    /// Position and rotation are turned together about the world origin, so the top surface passes
    /// through the origin at any slope. A positive slope rises towards +Z. The box reaches from 100
    /// behind the origin to 300 ahead, which leaves room for the fast runs.
    /// </summary>
    private static void Ground(PhysicsWorld w, float slopeDegrees = 0f)
    {
        var rot = Mathx.Euler(-slopeDegrees, 0f, 0f);
        w.Box(Vector3.Transform(new Vector3(0f, -0.5f, 100f), rot), new Vector3(40f, 1f, 400f), rot);

        // A ground zone the vehicles stand in.
        w.Box(Vector3.Transform(new Vector3(0f, 0.5f, 0f), rot), new Vector3(10f, 1f, 10f), rot, trigger: true);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void At_rest_the_suspension_compresses_by_mass_times_gravity_over_spring_and_keeps_still(int wheels)
    {
        using var w = new PhysicsWorld();
        Ground(w);
        var v = Build(wheels, new Vector3(0f, 0.7f, 0f));
        w.RunSeconds(3f);

        // Half of the 0.3 travel is the unloaded rest point. The load per wheel over the spring
        // rate gives the sag below it: 150 / 2 * 9.81 / 20000 = 0.037 for the bike and 1000 / 4 *
        // 9.81 / 35000 = 0.070 for the car.
        var rest = 0.5f * 0.3f;
        var expected = v.Body.Mass / wheels * G / v.Spring;
        foreach (var wheel in v.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            var compression = rest - wheel.SuspensionExtension;
            Assert.InRange(compression, expected * 0.85f, expected * 1.15f);
            Assert.True(wheel.GetGroundHit(out var hit));
            // The last argument is a float tolerance, 15 % of the load, and not a number of
            // decimals.
            Assert.Equal(v.Body.Mass / wheels * G, hit.Force, v.Body.Mass / wheels * G * 0.15f);
            Assert.False(hit.Collider!.IsTrigger);
        }

        var settled = v.Body.Transform.Position;
        // Records the greatest distance from the settled pose over 50 steps, one second, so an
        // oscillation that happens to end where it began is still caught.
        var extremes = 0f;
        for (var i = 0; i < 50; i++)
        {
            w.RunSteps(1);
            extremes = MathF.Max(extremes, Vector3.Distance(settled, v.Body.Transform.Position));
        }

        Assert.True(extremes < 1e-3f, $"jitters by {extremes} m");
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(4, 600f)]
    [InlineData(2, 150f)]
    public void Motor_torque_accelerates_and_brake_torque_stops(int wheels, float torque)
    {
        using var w = new PhysicsWorld();
        Ground(w);
        var v = Build(wheels, new Vector3(0f, 0.7f, 0f));
        w.RunSeconds(1f);

        v.Motor(torque);
        w.RunSeconds(1f);
        var afterOne = v.Speed;
        w.RunSeconds(1f);
        Assert.True(afterOne > 1f, $"speed {afterOne} after one second");
        // Under steady torque the speed should nearly double in the second second; 1.5 leaves room
        // for losses.
        Assert.True(v.Speed > afterOne * 1.5f, $"speed {v.Speed} after two seconds");
        Assert.True(v.Wheels[0].Rpm > 0f);
        Assert.True(MathF.Abs(v.Body.Transform.Position.X) < 0.2f, "drives straight");

        v.Motor(0f);
        v.Brake(wheels == 4 ? 3000f : 800f);
        w.RunSeconds(3f);
        Assert.True(MathF.Abs(v.Speed) < 0.05f, $"still rolling at {v.Speed}");
        Assert.Equal(0f, v.Wheels[0].Rpm, 3);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void With_the_brakes_on_it_keeps_still_on_a_gentle_slope(int wheels)
    {
        using var w = new PhysicsWorld();
        const float slope = 6f;
        Ground(w, slope);
        var rot = Mathx.Euler(-slope, 0f, 0f);
        // Start point and attitude turn with the slope, so the vehicle drops square onto its
        // wheels.
        var v = Build(wheels, Vector3.Transform(new Vector3(0f, 0.7f, 0f), rot), rot);
        v.Brake(float.PositiveInfinity);
        w.RunSeconds(2f);
        // The first two seconds cover landing and settling; only drift after that counts against
        // the centimetre allowed.
        var parked = v.Body.Transform.Position;
        w.RunSeconds(3f);
        Assert.True(Vector3.Distance(parked, v.Body.Transform.Position) < 0.01f,
            $"slid from {parked} to {v.Body.Transform.Position}");

        // Released, it rolls down.
        v.Brake(0f);
        w.RunSeconds(2f);
        Assert.True(v.Body.Transform.Position.Z < parked.Z - 0.5f);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void At_zero_torque_it_rolls_freely(int wheels)
    {
        using var w = new PhysicsWorld();
        Ground(w);
        var v = Build(wheels, new Vector3(0f, 0.7f, 0f));
        w.RunSeconds(1f);
        v.Body.Velocity = new Vector3(0f, 0f, 10f);

        // Spinning the wheels up takes some of the speed; after that it rolls on.
        w.RunSeconds(0.5f);
        var rollingSpeed = v.Speed;
        w.RunSeconds(2f);
        Assert.True(v.Speed > rollingSpeed * 0.98f, $"slowed from {rollingSpeed} to {v.Speed}");
        // Rolling without slip means angular speed = speed / radius, turned into revolutions a
        // minute: 10 m/s on a 0.35 wheel gives 28.6 rad/s, about 273 rpm.
        var rolling = v.Speed / 0.35f * 60f / (2f * MathF.PI);
        Assert.Equal(rolling, v.Wheels[0].Rpm, rolling * 0.02f);

        // The world pose follows spin and steering.
        v.Wheels[0].SteerAngle = 30f;
        v.Wheels[0].GetWorldPose(out var p0, out var q0);
        w.RunSteps(1);
        v.Wheels[0].GetWorldPose(out var p1, out var q1);
        Assert.True(p1.Z > p0.Z);
        Assert.True(Mathx.Angle(q0, q1) > 1f);
        // Spin turns the wheel about its axle and leaves the axle's direction alone, so the angle
        // to world X shows the steering only: cos 30° = 0.866.
        var axle = Vector3.Transform(Vector3.UnitX, q1);
        Assert.InRange(Vector3.Dot(axle, Vector3.UnitX), MathF.Cos(30f * Mathx.Deg2Rad) - 0.01f, MathF.Cos(30f * Mathx.Deg2Rad) + 0.01f);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void Launched_at_30_metres_a_second_off_a_ramp_it_lands_and_rolls_on(int wheels)
    {
        using var w = new PhysicsWorld();
        Ground(w);
        // Tilted by 12 degrees, the ramp's top climbs from about 0.26 to 1.92 above the ground.
        w.Box(new Vector3(0f, 0.6f, 30f), new Vector3(6f, 1f, 8f), Mathx.Euler(-12f, 0f, 0f));
        var v = Build(wheels, new Vector3(0f, 0.7f, 0f));
        w.RunSeconds(0.5f);
        v.Body.Velocity = new Vector3(0f, 0f, 30f);
        var airborne = false;
        // Runs for at most 250 steps, five seconds, and stops early once the vehicle has flown,
        // has its wheels down again and is past z = 60.
        for (var i = 0; i < 250 && !(airborne && v.Wheels.All(x => x.IsGrounded) && v.Body.Transform.Position.Z > 60f); i++)
        {
            w.RunSteps(1);
            // Once set, the flag stays set. The height condition keeps a short hop on level ground
            // from counting as flight.
            airborne |= v.Wheels.All(x => !x.IsGrounded) && v.Body.Transform.Position.Y > 1.5f;
        }

        Assert.True(airborne, "never left the ground");
        w.RunSeconds(1f);
        Assert.All(v.Wheels, x => Assert.True(x.IsGrounded));
        Assert.True(v.Body.Transform.Up.Y > 0.95f, $"landed tilted: up {v.Body.Transform.Up}");
        Assert.True(v.Speed > 15f, $"speed {v.Speed} after landing");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_infinite_brake_stops_a_spinning_wheel_dead_and_a_kinematic_body_feels_no_wheel()
    {
        using var w = new PhysicsWorld();
        Ground(w);
        var v = Build(4, new Vector3(0f, 0.7f, 0f));
        v.Body.IsKinematic = true;
        v.Motor(2000f);
        w.RunSeconds(1f);
        // Neither gravity, suspension nor motor may move a kinematic body, so the start position
        // must be unchanged.
        Assert.Equal(new Vector3(0f, 0.7f, 0f), v.Body.Transform.Position);
        Assert.Equal(Vector3.Zero, v.Body.Velocity);

        v.Body.IsKinematic = false;
        v.Motor(0f);
        v.Body.Velocity = new Vector3(0f, 0f, 15f);
        w.RunSeconds(1f);
        Assert.True(v.Wheels[0].Rpm > 100f);

        v.Brake(float.PositiveInfinity);
        // No step runs between setting the brake and this check, so the wheel speed must drop to
        // zero on assignment.
        Assert.Equal(0f, v.Wheels[0].Rpm);
        w.RunSeconds(4f);
        v.Brake(0f);
        w.RunSteps(2);
        Assert.True(MathF.Abs(v.Speed) < 0.1f, $"speed {v.Speed}");
        foreach (var wheel in v.Wheels)
        {
            wheel.GetWorldPose(out var p, out var q);
            // Infinite torque can turn into NaN in arithmetic, for example infinity times zero, so
            // the pose and wheel speed are checked for finite values after release.
            Assert.True(Mathx.IsFinite(p) && Mathx.IsFinite(q) && float.IsFinite(wheel.Rpm));
        }

        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Sideways_stiffness_can_change_at_run_time()
    {
        using var w = new PhysicsWorld();
        Ground(w);
        var v = Build(4, new Vector3(0f, 0.7f, 0f));
        w.RunSeconds(1f);
        foreach (var wheel in v.Wheels)
        {
            var curve = wheel.SidewaysFriction;
            curve.Stiffness = 0f;
            // The altered curve is assigned back through the property, which is the route by which
            // the new stiffness reaches the wheel.
            wheel.SidewaysFriction = curve;
        }

        // Pushes the car purely sideways at 3 m/s. With zero stiffness it must keep more than 2.5
        // after a second; with stiffness 1 restored it must lose nearly all of it in the next.
        v.Body.Velocity = new Vector3(3f, 0f, 0f);
        w.RunSeconds(1f);
        Assert.True(v.Body.Velocity.X > 2.5f, $"gripped sideways: {v.Body.Velocity}");
        foreach (var wheel in v.Wheels)
        {
            var curve = wheel.SidewaysFriction;
            curve.Stiffness = 1f;
            wheel.SidewaysFriction = curve;
        }

        w.RunSeconds(1f);
        Assert.True(MathF.Abs(v.Body.Velocity.X) < 0.3f, $"still sliding: {v.Body.Velocity}");
    }
}
