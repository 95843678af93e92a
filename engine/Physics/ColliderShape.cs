/*
 * Places a shape at an offset and rotation and keeps its collider, so code holding the shape can
 * reach the owner.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Loom;

internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}
