/*
 * Describes a capsule by centre, radius, total height and axis, and turns it into one physics
 * shape on request. BuildShapes scales the length and the radius separately, then picks a capsule
 * or, when no straight part is left, a sphere.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Loom;

public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private int direction = 1;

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

    /// <summary>Total length including both caps.</summary>
    public float Height
    {
        get => height;
        set => SetShape(ref height, value, "height");
    }

    /// <summary>The axis along the length: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // Out-of-range values are pulled to the nearest axis, so 5 becomes 2.
            direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var axisScale = direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        // The cross-section must stay round, so the larger of the two scales across the axis sets
        // the radius.
        var radialScale = direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        var r = Math.Max(1e-3f, radius * radialScale);
        // The capsule shape takes only the straight part, so both caps come off the height: height
        // 2 and radius 0.5 at scale 1 leave 1. At scale (2, 1, 3) along Y the radius is 1.5, and 2
        // - 3 is raised to 0.
        var length = Math.Max(0f, height * axisScale - 2f * r);
        // The library's capsule lies along Y, so a quarter turn about Z lays it along X, and one
        // about X lays it along Z.
        var axis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        // The axis turn applies first, in local space, then the object's rotation; the centre
        // offset uses the object's rotation alone.
        into.Add(Place(shape, this, pos + Vector3.Transform(center * scale, rot), rot * axis));
    }
}
