/*
 * Describes a box by a local centre and edge lengths, and turns it into one physics shape on
 * request. The setters refuse non-finite values and, while the collider is in the world, report
 * the change to the physics system.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Loom;

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set => SetShape(ref center, value, "center");
    }

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set => SetShape(ref size, value, "size", extent: true);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        // Abs removes mirrored scale and the floor keeps each edge above zero: size (2, 0, 1) at
        // scale (-1, 1, 3) gives (2, 0.001, 3).
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        // The centre keeps the sign of the scale, so a mirrored object moves its box to the other
        // side.
        into.Add(Place(new BoxShape(J.V(s)), this, pos + Vector3.Transform(center * scale, rot), rot));
    }
}
