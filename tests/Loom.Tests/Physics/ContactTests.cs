/*
 * Runs small scenes through the physics engine and checks trigger and collision messages, layer
 * filtering, compound bodies, materials and message delivery. Each test builds its scene in its
 * own PhysicsWorld, whose Box and Ball helpers place the objects, then advances it with RunSteps
 * or RunSeconds. MessageCounter components, added before the steps that matter, count the
 * callbacks and keep the last collider or collision for the asserts. Gravity and the ignored layer
 * pairs are set through static members of Loom.Physics, so they are not tied to one object in a
 * scene.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The zone spans z = 4 to 6 and the ball has a radius of 0.5, so they overlap while the ball's
    /// centre is between about 3.5 and 6.5. Each mover must travel past z = 8, so that one full
    /// enter, stay and exit cycle has happened before the counters are read.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // a solid dynamic body through a static trigger
    [InlineData(true, false)]  // a trigger on a dynamic body through a static trigger
    [InlineData(false, true)]  // a kinematic body moved through a static trigger
    [InlineData(true, true)]   // a kinematic trigger through a static trigger
    public void A_trigger_raises_enter_once_and_exit_once(bool moverIsTrigger, bool kinematic)
    {
        using var w = new PhysicsWorld();
        // The Loom prefix is required: inside this namespace a bare Physics would name the
        // enclosing Loom.Tests.Physics namespace, not the engine's class.
        Loom.Physics.Gravity = Vector3.Zero;
        var zone = w.Box(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 2f), trigger: true);
        var zoneCounter = zone.AddComponent<MessageCounter>();
        var mover = w.Ball(Vector3.Zero);
        mover.GetComponent<SphereCollider>()!.IsTrigger = moverIsTrigger;
        var moverCounter = mover.SceneObject.AddComponent<MessageCounter>();
        mover.IsKinematic = kinematic;
        if (!kinematic)
        {
            mover.Velocity = new Vector3(0f, 0f, 5f);
        }

        // A kinematic body gets no push from velocity here, so it is moved by hand: 100 moves of
        // 0.1 bring it to z = 10.
        for (var i = 0; i < 100; i++)
        {
            if (kinematic)
            {
                mover.MovePosition(mover.Position + new Vector3(0f, 0f, 0.1f));
            }

            w.RunSteps(1);
        }

        Assert.True(mover.Transform.Position.Z > 8f, $"mover stopped at {mover.Transform.Position}");
        Assert.Equal(1, zoneCounter.TriggerEnters);
        Assert.Equal(1, zoneCounter.TriggerExits);
        // At 0.1 per step, crossing the 3 m overlap takes about 30 steps, so more than 5 stays
        // leaves a wide margin for differences in when enter and exit are reported.
        Assert.True(zoneCounter.TriggerStays > 5);
        Assert.Same(mover.GetComponent<SphereCollider>(), zoneCounter.LastOther);
        Assert.Equal(1, moverCounter.TriggerEnters);
        Assert.Equal(1, moverCounter.TriggerExits);
        // This guards the solid mover cases: a pair with a trigger on either side must not be
        // reported as a collision as well.
        Assert.Equal(0, zoneCounter.CollisionEnters);
    }

    [Fact]
    public void Two_static_triggers_raise_nothing_and_a_flag_change_at_run_time_takes_effect()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var a = w.Box(Vector3.Zero, Vector3.One, trigger: true).AddComponent<MessageCounter>();
        // This box overlaps the first one by half its width, so the missing enter message comes
        // from both being static, not from a gap between them.
        w.Box(new Vector3(0.5f, 0f, 0f), Vector3.One, trigger: true);
        var wall = w.Box(new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 1f));
        var wallCounter = wall.AddComponent<MessageCounter>();
        w.RunSteps(5);
        Assert.Equal(0, a.TriggerEnters);

        // A wall turned into a trigger lets the ball through and reports it as a trigger.
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The ball starts at z = 1 and the wall's near face is at z = 2.5. At 5 m/s it covers up
        // to 7.5 m in 1.5 s, which takes it beyond the z = 5 checked below.
        var ball = w.Ball(Vector3.Zero + new Vector3(0f, 0f, 1f));
        ball.Velocity = new Vector3(0f, 0f, 5f);
        w.RunSeconds(1.5f);
        Assert.True(ball.Transform.Position.Z > 5f);
        Assert.Equal(1, wallCounter.TriggerEnters);
        Assert.Equal(0, wallCounter.CollisionEnters);
    }

    [Fact]
    public void A_landing_raises_collision_enter_with_the_contact_and_the_other_side()
    {
        using var w = new PhysicsWorld();
        var ground = w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 8);
        var groundCounter = ground.AddComponent<MessageCounter>();
        // The ball falls 2.5 m before its underside meets the ground at y = 0. With 9.81 m/s² that
        // gives an impact speed of about 7 m/s, hence the limit of 5 for the relative velocity.
        var ball = w.Ball(new Vector3(0f, 3f, 0f), layer: 9);
        var ballCounter = ball.SceneObject.AddComponent<MessageCounter>();
        w.RunSeconds(3f);

        // One enter each, although the ball rests on the ground for the remaining time: a lasting
        // contact must not be announced again.
        Assert.Equal(1, ballCounter.CollisionEnters);
        Assert.Equal(1, groundCounter.CollisionEnters);
        var c = ballCounter.LastCollision!;
        // Each receiver sees the other side: the ball is told the ground's collider and layer 8,
        // and Rigidbody is null because the ground has none.
        Assert.Same(ground.GetComponent<BoxCollider>(), c.Collider);
        Assert.Null(c.Rigidbody);
        Assert.Equal(8, c.Layer);
        Assert.True(c.RelativeVelocity.Length() > 5f, $"relative velocity {c.RelativeVelocity}");
        Assert.True(c.ContactCount > 0);
        Assert.True(c.GetContact(0).Normal.Y > 0.9f, $"normal towards the ball {c.GetContact(0).Normal}");
        Assert.Equal(0f, c.GetContact(0).Point.Y, 1);
        Assert.Same(ball.GetComponent<SphereCollider>(), groundCounter.LastCollision!.Collider);
        // The normal points towards whoever receives the message, so the same contact reads up for
        // the ball and down for the ground.
        Assert.True(groundCounter.LastCollision.GetContact(0).Normal.Y < -0.9f);

        // Lifting the ball off ends the contact once.
        ball.Position = new Vector3(0f, 5f, 0f);
        // Kinematic keeps the lifted ball from falling back, so no second contact can start.
        ball.IsKinematic = true;
        w.RunSteps(3);
        Assert.Equal(1, ballCounter.CollisionExits);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.IgnoreLayerCollision(8, 9);
        // The pair is set as (8, 9) and read as (9, 8), which checks that the order of the layers
        // does not matter.
        Assert.True(Loom.Physics.GetIgnoreLayerCollision(9, 8));
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 8);
        var through = w.Ball(new Vector3(0f, 2f, 0f), layer: 9);
        // The control case: layer 10 is not in the ignored pair, so this ball must rest with its
        // centre one radius above the same ground that the other falls through.
        var stopped = w.Ball(new Vector3(3f, 2f, 0f), layer: 10);
        w.RunSeconds(2f);
        Assert.True(through.Transform.Position.Y < -5f);
        Assert.Equal(0.5f, stopped.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Only the root has a Rigidbody; the spheres sit on children at x = -2 and 2. The root itself
    /// has no shape, so it can come to rest at y = 0.5 only if the body is carried by both child
    /// spheres.
    /// </summary>
    [Fact]
    public void Child_colliders_form_one_compound_body()
    {
        using var w = new PhysicsWorld();
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var root = new SceneObject("Dumbbell");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        foreach (var x in new[] { -2f, 2f })
        {
            var end = new SceneObject("End");
            end.Transform.SetParent(root.Transform, false);
            end.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            end.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        w.RunSeconds(3f);
        Assert.Equal(0.5f, root.Transform.Position.Y, 1);
        Assert.Equal(2, rb.GetComponentsInChildren<Collider>().Count(c => c.AttachedRigidbody == rb));
        // The dot product is the sine of the tilt. With the ends 4 m apart, 0.05 allows a height
        // difference of about 0.2 m.
        Assert.True(MathF.Abs(Vector3.Dot(root.Transform.Right, Vector3.UnitY)) < 0.05f, "rests on both ends");

        // A child collider moved on its body is found where it now is.
        var end0 = root.Transform.GetChild(0);
        end0.LocalPosition = new Vector3(-2f, 3f, 0f);
        // One step runs between moving the child and casting the ray, so the query is checked
        // after the simulation has had a chance to pick up the new local pose.
        w.RunSteps(1);
        var top = end0.Position;
        // The ray starts 5 m above the moved sphere's centre and points down, so it should meet
        // the sphere's top, 0.5 m above that centre.
        Assert.True(Loom.Physics.Raycast(top + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(end0.SceneObject.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(top.Y + 0.5f, hit.Point.Y, 1);
    }
}

/// <summary>
/// Friction is the first argument of PhysicsMaterial and bounciness the second. Both touching
/// colliders get a material, so neither result depends on a default on one side.
/// </summary>
public class MaterialTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0.2f)]     // no bounce
    [InlineData(0.9f, 0.9f, 1.5f, 3f)] // a lively ball comes back up, never higher than it fell from
    public void Bounciness_sets_how_high_a_ball_comes_back(float ball, float ground, float lowest, float highest)
    {
        using var w = new PhysicsWorld();
        var floor = w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        floor.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(0.6f, ground);
        var rb = w.Ball(new Vector3(0f, 3f, 0f));
        rb.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial(0.6f, ball);
        // Falling 2.5 m takes about 0.71 s at 9.81 m/s², so the first impact is over after 0.9 s.
        // Starting the peak search earlier would measure the drop instead of the bounce.
        w.RunSeconds(0.9f);
        var peak = 0f;
        for (var i = 0; i < 60; i++)
        {
            w.RunSteps(1);
            // Subtracting the radius gives the height of the ball's underside. A bounce of 0.9
            // returns 0.81 of the drop height, about 2 m of 2.5, which lies inside the 1.5 to 3
            // range.
            peak = MathF.Max(peak, rb.Transform.Position.Y - 0.5f);
        }

        Assert.InRange(peak, lowest, highest);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Friction_decides_whether_a_sliding_box_keeps_going(float friction, bool keepsGoing)
    {
        using var w = new PhysicsWorld();
        var floor = w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        floor.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(friction, 0f);
        var o = w.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        o.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(friction, 0f);
        var rb = o.AddComponent<Rigidbody>();
        // The box settles first, so the speed given next is changed by sliding friction and not by
        // the landing.
        w.RunSeconds(0.5f);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        // With friction 1 and 9.81 m/s², a box at 5 m/s stops in about 0.5 s, so 1.5 s is ample
        // for a full stop.
        w.RunSeconds(1.5f);
        Assert.Equal(keepsGoing, rb.Velocity.X > 4f);
        if (!keepsGoing)
        {
            Assert.True(rb.Velocity.X < 0.1f, $"still sliding at {rb.Velocity}");
        }
    }
}

/// <summary>
/// The collider is on the child and the Rigidbody on the root, and each carries a counter. Both
/// must get exactly one enter from one landing, and the root's counter is disabled to show that
/// Enabled does not filter these messages.
/// </summary>
public class MessageDeliveryTests
{
    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_its_body_object_even_when_disabled()
    {
        using var w = new PhysicsWorld();
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var root = new SceneObject("Body");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        root.AddComponent<Rigidbody>();
        var rootCounter = root.AddComponent<MessageCounter>();
        rootCounter.Enabled = false;
        var child = new SceneObject("Foot");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        var childCounter = child.AddComponent<MessageCounter>();
        w.RunSeconds(2f);

        Assert.Equal(1, rootCounter.CollisionEnters);
        Assert.Equal(1, childCounter.CollisionEnters);
    }
}

/// <summary>
/// The ball is first brought to rest on the ground, so that an existing contact, not a new one, has
/// to react to the layer change.
/// </summary>
public class LayerChangeTests
{
    [Theory]
    [InlineData(false)] // the collision matrix changes under a resting ball
    [InlineData(true)]  // the ball moves to a layer that does not collide with the ground
    public void A_resting_contact_ends_when_its_layers_stop_colliding(bool changeObjectLayer)
    {
        using var w = new PhysicsWorld();
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 8);
        var ball = w.Ball(new Vector3(0f, 1f, 0f), layer: 9);
        w.RunSeconds(2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        if (changeObjectLayer)
        {
            // The pair (8, 10) is ignored before the ball moves to layer 10; without it the new
            // layer would still collide with the ground.
            Loom.Physics.IgnoreLayerCollision(8, 10);
            ball.SceneObject.Layer = 10;
        }
        else
        {
            Loom.Physics.IgnoreLayerCollision(8, 9);
        }

        // A resting body may be asleep and would then not start to fall, so the test wakes it
        // itself and does not rely on the layer change doing so.
        ball.WakeUp();
        w.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -1f, $"still held at {ball.Transform.Position}");
    }
}
