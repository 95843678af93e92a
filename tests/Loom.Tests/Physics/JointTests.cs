/*
 * Checks the spring and configurable joints by attaching one to a ball, stepping the world and
 * comparing the motion with what the joint settings demand. The spring tests switch gravity off so
 * that the joint is the only source of force, while the configurable joint has to hold its body
 * against gravity.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

public class JointTests
{
    [Theory]
    [InlineData(false)] // anchored to a point in the world
    [InlineData(true)]  // anchored to a kinematic body
    public void A_spring_joint_pulls_its_body_back_along_its_anchor_line(bool kinematicAnchor)
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var body = w.Ball(new Vector3(3f, 4f, 0f), mass: 2f);
        var joint = body.SceneObject.AddComponent<SpringJoint>();
        joint.Spring = 50f;
        joint.Damper = 1f;
        Rigidbody? anchor = null;
        if (kinematicAnchor)
        {
            anchor = w.Ball(new Vector3(0f, 0f, 0f), radius: 0.1f);
            anchor.IsKinematic = true;
            anchor.SceneObject.Layer = 3;
            // The body swings through the anchor's position, so a collision between the two would
            // stop or deflect it.
            Loom.Physics.IgnoreLayerCollision(0, 3);
            joint.ConnectedBody = anchor;
        }

        var line = Vector3.Normalize(new Vector3(3f, 4f, 0f));
        // Starts at the body's initial distance, since (3, 4, 0) has length 5.
        var closest = 5f;
        for (var i = 0; i < 40; i++)
        {
            w.RunSteps(1);
            var p = body.Transform.Position;
            // Removing the part of p along the line leaves the sideways offset, which a central
            // pull must keep near zero.
            var offLine = (p - line * Vector3.Dot(p, line)).Length();
            Assert.True(offLine < 1e-3f, $"left the anchor line by {offLine} at {p}");
            // Past the anchor the body rightly moves away from it, so direction is checked only on
            // the starting side. With spring 50 and mass 2 it swings at about 5 rad/s and reaches
            // the anchor after some 0.31 s.
            if (Vector3.Dot(p, line) > 0f)
            {
                Assert.True(Vector3.Dot(body.Velocity, line) < 0f, "moves towards the anchor");
            }

            closest = MathF.Min(closest, p.Length());
        }

        Assert.True(closest < 1f, $"got only to {closest}");
        if (anchor is not null)
        {
            // A kinematic anchor must not be dragged by the spring's reaction, hence the exact
            // comparison.
            Assert.Equal(Vector3.Zero, anchor.Transform.Position);
            Assert.Equal(Vector3.Zero, anchor.Velocity);
        }
    }

    [Fact]
    public void A_spring_is_slack_between_its_min_and_max_distance_and_stiff_springs_stay_stable()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var body = w.Ball(new Vector3(0f, 0f, 2f), mass: 0.1f);
        var joint = body.SceneObject.AddComponent<SpringJoint>();
        joint.MinDistance = 1f;
        joint.MaxDistance = 3f;
        joint.Spring = 1e6f;
        joint.Damper = 0f;
        w.RunSteps(10);
        // The distance of 2 lies between 1 and 3, so no force at all may act and the position must
        // be exactly unchanged.
        Assert.Equal(new Vector3(0f, 0f, 2f), body.Transform.Position);

        // Now the body is thrown against the upper limit. A spring of 1e6 on 0.1 kg swings with a
        // period of about 2 ms, which a plain explicit step would blow up; the range allows a
        // small overshoot at both limits.
        body.Velocity = new Vector3(0f, 0f, 20f);
        w.RunSteps(50);
        Assert.True(Mathx.IsFinite(body.Transform.Position));
        Assert.InRange(body.Transform.Position.Length(), 0.9f, 3.3f);
    }

    [Fact]
    public void A_configurable_joint_holds_its_anchor_and_spins_towards_the_target()
    {
        using var w = new PhysicsWorld();
        var body = w.Ball(new Vector3(0f, 2f, 0f));
        var joint = body.SceneObject.AddComponent<ConfigurableJoint>();
        // With no connected body the anchor is a point in the world, and it equals the ball's
        // starting position, so the joint begins without any error to correct.
        joint.ConnectedAnchor = new Vector3(0f, 2f, 0f);
        joint.AngularDriveDamper = 50f;
        joint.TargetAngularVelocity = new Vector3(0f, 3f, 0f);
        w.RunSeconds(2f);
        Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(0f, 2f, 0f)) < 0.05f, $"sagged to {body.Transform.Position}");
        Assert.Equal(3f, body.AngularVelocity.Y, 1);
    }
}
