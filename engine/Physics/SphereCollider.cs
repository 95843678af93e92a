/*
 * Adds one sphere to a body's shape list, rebuilding its world centre and size from the object's
 * pose and scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Loom;

public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set => SetShape(ref center, value, "center");
    }

    public float Radius
    {
        get => radius;
        set => SetShape(ref radius, value, "radius");
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        // The largest absolute axis wins: scale (1, -3, 2) with radius 0.5 gives 1.5, and a zero
        // scale still leaves 0.001.
        var r = Math.Max(1e-3f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(Place(new SphereShape(r), this, pos + Vector3.Transform(center * scale, rot), rot));
    }
}
