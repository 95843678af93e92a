/*
 * Ties one mesh triangle to the collider that owns it.
 */
using Jitter2.Collision.Shapes;

namespace Loom;

internal sealed class MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}
