/*
 * Tests how rigid bodies move under gravity, forces, drag, direct placement and kinematic moves.
 * Each scenario builds a small scene, changes a body and runs whole physics steps before reading
 * the result, since forces and kinematic moves act during a step. Expected values come from simple
 * mechanics at the fixed step of 0.02 s, with tolerances for the solver. Where gravity would blur
 * the numbers it is set to zero, after the world has been created. A tolerant float comparer at
 * the end serves the inertia check.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(-9.81f)]
    [InlineData(-4f)]
    public void A_body_falls_at_the_set_gravity_and_comes_to_rest_on_a_box(float g)
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = new Vector3(0f, g, 0f);
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var ball = w.Ball(new Vector3(0f, 20f, 0f));
        // One step runs first and the fall is measured from the state it leaves, so whatever
        // happens in a new body's first step does not enter the comparison.
        w.RunSteps(1);
        var y0 = ball.Transform.Position.Y;
        var v0 = ball.Velocity.Y;

        const int n = 25;
        w.RunSteps(n);
        var t = n * PhysicsWorld.Step;
        // The last argument counts decimal places. With g = -9.81 and t = 0.5 the velocity must
        // change by -4.905.
        Assert.Equal(v0 + g * t, ball.Velocity.Y, 2);
        var expectedDrop = v0 * t + 0.5f * g * t * t;
        // The drop is negative, so the factor 1.05 gives the lower bound and 0.95 the upper one;
        // swapping them would make the range invalid.
        Assert.InRange(ball.Transform.Position.Y - y0, expectedDrop * 1.05f, expectedDrop * 0.95f);

        w.RunSeconds(6f);
        // The box's top is at y = 0, so the ball's centre rests one radius, 0.5, above it.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(1, 1f)]   // standing on a cap: the centre rests half the height up
    [InlineData(0, 0.3f)] // lying along X: the centre rests one radius up
    [InlineData(2, 0.3f)]
    public void A_capsule_rests_by_its_axis(int direction, float restHeight)
    {
        using var w = new PhysicsWorld();
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var o = new SceneObject("Capsule");
        o.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 2f;
        c.Direction = direction;
        var rb = o.AddComponent<Rigidbody>();
        // Without this the capsule standing on its cap could topple and end at the height of a
        // lying one.
        rb.FreezeRotation = true;
        w.RunSeconds(2f);
        Assert.Equal(restHeight, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_centre_of_mass_is_kept_apart_from_the_transform_origin()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var o = new SceneObject("Body");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = o.AddComponent<Rigidbody>();
        // The box collider is centred on its object, so the centre of mass starts at the local
        // origin.
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);

        rb.CenterOfMass = new Vector3(0f, -1f, 0f);
        w.RunSteps(3);
        // Moving the centre of mass must not move the object: the transform stays at y = 2 while
        // the world centre of mass lies one unit below, at y = 1.
        Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, 3f), rb.WorldCenterOfMass);

        // A push through the centre of mass does not turn the body; the same push through the origin does.
        rb.AddForceAtPosition(new Vector3(10f, 0f, 0f), rb.WorldCenterOfMass, ForceMode.Impulse);
        w.RunSteps(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        // The origin is one unit above the centre of mass, which gives the push a lever arm and so
        // a turn.
        rb.AddForceAtPosition(new Vector3(10f, 0f, 0f), o.Transform.Position, ForceMode.Impulse);
        w.RunSteps(1);
        Assert.True(rb.AngularVelocity.Length() > 0.1f);

        // Principal moments of a 2 x 1 x 4 box of mass 1.
        var i = rb.InertiaTensor;
        // A box has moments m / 12 times the sum of the squares of the two other sides: (1 + 4) /
        // 12, (1 + 16) / 12 and (4 + 16) / 12. Sorting leaves the order of the axes out of the
        // comparison.
        var sorted = new[] { i.X, i.Y, i.Z }.Order().ToArray();
        Assert.Equal(new[] { 5f / 12f, 17f / 12f, 20f / 12f }, sorted, new FloatComparer(1e-3f));
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.04f)]          // F / m * dt
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]   // a * dt
    [InlineData(ForceMode.Impulse, 2f, 1f)]           // J / m
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float amount, float expected)
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        // Acceleration and VelocityChange run with mass 5, so a wrong division by mass would show.
        // Impulse uses mass 2: 2 / 2 = 1.
        var rb = w.Ball(Vector3.Zero, mass: mode is ForceMode.Force or ForceMode.Impulse ? 2f : 5f);
        if (mode == ForceMode.Force)
        {
            // Changes the mass after the body exists, so the new value must be the one used: 2 / 1
            // * 0.02 = 0.04.
            rb.Mass = 1f;
        }

        w.RunSteps(1);
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        w.RunSteps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_moves_by_physics_move()
    {
        using var w = new PhysicsWorld();
        var rb = w.Ball(new Vector3(0f, 5f, 0f));
        rb.IsKinematic = true;
        w.RunSteps(10);
        Assert.Equal(new Vector3(0f, 5f, 0f), rb.Transform.Position);

        rb.Transform.Position = new Vector3(3f, 5f, 0f);
        // The body's own position is compared only after a step, which carries the transform's
        // change over to physics.
        w.RunSteps(1);
        Assert.Equal(new Vector3(3f, 5f, 0f), rb.Position);

        rb.MovePosition(new Vector3(4f, 5f, 0f));
        rb.MoveRotation(Mathx.Euler(0f, 90f, 0f));
        w.RunSteps(1);
        Assert.Equal(4f, rb.Transform.Position.X, 4);
        Assert.True(Mathx.Angle(rb.Transform.Rotation, Mathx.Euler(0f, 90f, 0f)) < 0.01f);
        // Moving by MovePosition must leave no velocity behind on the kinematic body.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // A kinematic body sweeping into a resting ball pushes it.
        var ball = w.Ball(new Vector3(6f, 5f, 0f));
        ball.UseGravity = false;
        // Twenty moves of 0.1 take the body from x = 4 to 6. Both radii are 0.5, so contact begins
        // at x = 5, and a ball that is not overlapped ends near 7; the check asks only for more
        // than 6.5.
        for (var i = 0; i < 20; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0.1f, 0f, 0f));
            w.RunSteps(1);
        }

        Assert.True(ball.Transform.Position.X > 6.5f, $"ball at {ball.Transform.Position}");
        Assert.Equal(6f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Non_finite_values_are_refused_with_a_log_line()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var rb = w.Ball(new Vector3(0f, 1f, 0f));
        rb.Velocity = new Vector3(1f, 0f, 0f);
        w.RunSteps(1);

        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f);
        rb.AddForce(new Vector3(float.NaN, 0f, 0f));
        rb.AddTorque(new Vector3(0f, float.NegativeInfinity, 0f));
        // The force is finite here and only the point is not, so both arguments need checking.
        rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0f, 0f));
        rb.Position = new Vector3(float.NaN, 0f, 0f);
        rb.MovePosition(new Vector3(0f, float.PositiveInfinity, 0f));
        rb.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f);
        rb.CenterOfMass = new Vector3(float.NaN, 0f, 0f);
        w.RunSteps(2);

        // Nine bad values were given and each must log one line. The body keeps its earlier
        // velocity of 1, so the one step before and two after carry it 3 * 0.02 = 0.06 along X.
        Assert.Equal(9, w.Errors.Count);
        Assert.Equal(1f, rb.Velocity.X, 4);
        Assert.True(Mathx.IsFinite(rb.Transform.Position) && Mathx.IsFinite(rb.AngularVelocity));
        Assert.Equal(3 * PhysicsWorld.Step, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Linear_drag_slows_a_body_and_sleeping_stops_it()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var rb = w.Ball(Vector3.Zero);
        rb.Drag = 5f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        w.RunSteps(1);
        // Drag divides the velocity by 1 + drag * step in each step: 10 / (1 + 5 * 0.02) = 9.09.
        Assert.Equal(10f / (1f + 0.1f), rb.Velocity.X, 2);

        rb.Sleep();
        w.RunSteps(2);
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        // The same damping applies in the step that takes the push, so 1 becomes 1 / 1.1 = 0.909.
        rb.AddForce(Vector3.UnitY, ForceMode.VelocityChange);
        w.RunSteps(1);
        Assert.False(rb.IsSleeping);
        Assert.Equal(1f / (1f + 0.1f), rb.Velocity.Y, 3);
    }
}

/// <summary>
/// Treats floats as equal within an absolute tolerance. A NaN on either side compares as unequal.
/// </summary>
internal sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    /// <summary>
    /// Values within the tolerance must share a hash code, and no finer hash can promise that, so
    /// one constant serves for all.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
