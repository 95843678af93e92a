/*
 * Checks how a transform combines its local pose with its parents', what changes when it moves to
 * another parent, and which requests it refuses. Poses pass through rotations and inverses that
 * leave small rounding errors, so they are mostly compared through the two Near helpers; exact
 * equality is kept for values that were stored as given. Refused changes are checked twice: the
 * old state must remain, and the TestHost must have collected an error line.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Kernel;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// ignored. For unit quaternions an absolute value near 1 means the rotations nearly coincide.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        using var t = new TestHost();
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Mathx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2), child.LossyScale);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Only the parent moves, and the child's world position must follow: the turned and
        // doubled offset (2, 0, 0) plus (0, 5, 0) gives (2, 5, 0).
        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
        Assert.True(child.HasChanged);
    }

    public static TheoryData<bool> KeepOrReset => new() { true, false };

    [Theory]
    [MemberData(nameof(KeepOrReset))]
    public void Reparenting_keeps_the_world_pose_or_keeps_the_local_values(bool worldPositionStays)
    {
        using var t = new TestHost();
        var oldParent = new SceneObject("Old").Transform;
        oldParent.LocalPosition = new Vector3(1, 2, 3);
        oldParent.LocalRotation = Mathx.Euler(0, 45, 0);
        var newParent = new SceneObject("New").Transform;
        newParent.LocalPosition = new Vector3(-4, 0, 7);
        newParent.LocalRotation = Mathx.Euler(30, 0, 10);
        // The scale is the same on all axes. With unequal axes and a rotated child, position,
        // rotation and scale alone could not reproduce the world pose.
        newParent.LocalScale = new Vector3(2, 2, 2);
        var obj = new SceneObject("O").Transform;
        obj.SetParent(oldParent, worldPositionStays: false);
        obj.LocalPosition = new Vector3(0, 1, 1);
        obj.LocalRotation = Mathx.Euler(10, 20, 30);
        // World and local values are both recorded before the move, as either pair may be the one
        // that has to survive it.
        var worldPos = obj.Position;
        var worldRot = obj.Rotation;
        var localPos = obj.LocalPosition;
        var localRot = obj.LocalRotation;

        obj.SetParent(newParent, worldPositionStays);
        Assert.Same(newParent, obj.Parent);
        Assert.Equal([obj], newParent.Children);
        Assert.Empty(oldParent.Children);
        if (worldPositionStays)
        {
            Near(worldPos, obj.Position);
            Near(worldRot, obj.Rotation);
            // The object had a world scale of 1, so under a parent of scale 2 its local scale must
            // become 0.5.
            Near(new Vector3(0.5f), obj.LocalScale);
        }
        else
        {
            Near(localPos, obj.LocalPosition);
            Near(localRot, obj.LocalRotation);
            // The local values are unchanged but now measured from the new parent, so the object
            // has moved in the world.
            Near(newParent.TransformPoint(localPos), obj.Position);
        }

        // Having no parent makes the object a root of the active scene. When the pose is kept, the
        // local scale of 0.5 is multiplied back by the parent's 2 to give 1.
        obj.SetParent(null, worldPositionStays);
        Assert.Contains(obj.SceneObject, SceneManager.ActiveScene.RootObjects);
        if (worldPositionStays)
        {
            Near(worldPos, obj.Position);
            Near(Vector3.One, obj.LocalScale);
        }
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_descendant_and_children_keep_their_order()
    {
        using var t = new TestHost();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;
        b.SetParent(a);
        c.SetParent(a);
        // B is already a child of A, so this would close a loop. It is refused with one log line,
        // and A's parent and children stay as they were.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Single(t.Errors);
        Assert.Equal(["B", "C"], a.Children.Select(x => x.Name));

        c.SetAsFirstSibling();
        Assert.Equal(["C", "B"], a.Children.Select(x => x.Name));
        // Moving C to the front pushes B from index 0 to 1; sibling indexes are positions in the
        // parent's list.
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Same(c, a.GetChild(0));
    }

    [Fact]
    public void A_non_finite_pose_is_refused_and_logged()
    {
        using var t = new TestHost();
        var o = new SceneObject("O").Transform;
        // A valid position comes first, so that keeping it can be told apart from falling back to
        // the origin.
        o.Position = new Vector3(1, 2, 3);
        // One bad component is enough to refuse the whole vector; the finite zeros beside it are
        // not applied either.
        o.Position = new Vector3(float.NaN, 0, 0);
        o.LocalScale = new Vector3(float.PositiveInfinity);
        Assert.Equal(new Vector3(1, 2, 3), o.Position);
        Assert.Equal(Vector3.One, o.LocalScale);
        Assert.Equal(2, t.Errors.Count);
    }
}
