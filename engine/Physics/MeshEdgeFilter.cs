using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loom;

/// <summary>
/// Keeps bodies from snagging on the inner edges of mesh colliders. Wraps the library's edge filter and answers
/// the common case itself: a contact on an edge between two triangles of one plane (flat or gently rolling
/// ground). The library re-runs a full collision test for every such contact before it snaps the normal to the
/// shared plane; landing props make hundreds of them a step. Edges at a real crease still go to the library.
/// </summary>
internal sealed class MeshEdgeFilter : INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _inner = new();

    // The library's own defaults: how near an edge a contact counts as an edge contact, and how close two
    // normals must be to count as one plane (about 2.5 degrees).
    private const float EdgeThreshold = 0.01f;
    private const float CosAngle = 0.999f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ta = shapeA as TriangleShape;
        var tb = shapeB as TriangleShape;
        if ((ta is null) == (tb is null))
        {
            return true;
        }

        var triangle = ta ?? tb!;
        if (triangle.RigidBody.MotionType == MotionType.Dynamic)
        {
            return true;
        }

        ref readonly var t = ref triangle.Mesh.Indices[triangle.Index];
        var orientation = triangle.RigidBody.Data.Orientation;
        var tn = JVector.Transform(t.Normal, orientation);
        if (tb is not null)
        {
            tn = -tn;
        }

        if (JVector.Dot(normal, tn) < -CosAngle)
        {
            // Into the back face: the library discards it.
            return false;
        }

        triangle.GetWorldVertices(out var a, out var b, out var c);
        var p = ta is not null ? pointA : pointB;
        var plane = JVector.Cross(b - a, c - a);
        var planeLength = plane.LengthSquared();
        if (planeLength < 1e-20f)
        {
            return _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        p -= JVector.Dot(p - a, plane) / planeLength * plane;
        var d0 = LineDistanceSquared(p, a, b);
        var d1 = LineDistanceSquared(p, a, c);
        var d2 = LineDistanceSquared(p, b, c);
        if (MathF.Min(MathF.Min(d0, d1), d2) > EdgeThreshold * EdgeThreshold)
        {
            return true;
        }

        var neighbour = d0 < d1 && d0 < d2 ? t.NeighborC : d1 < d2 ? t.NeighborB : t.NeighborA;
        if (neighbour == -1)
        {
            return true;
        }

        var nn = JVector.Transform(triangle.Mesh.Indices[neighbour].Normal, orientation);
        if (tb is not null)
        {
            nn = -nn;
        }

        if (JVector.Dot(tn, nn) <= CosAngle)
        {
            return _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        // One plane: the contact pushes along the plane's normal, and an edge contact carries no depth of its
        // own, as the library treats it; the face contacts beside it hold the body up.
        normal = JVector.Dot(normal, nn) > JVector.Dot(normal, tn) ? nn : tn;
        if (penetration >= 0f)
        {
            var mid = 0.5f * (pointA + pointB);
            pointA = pointB = mid;
            penetration = 0f;
        }

        return true;
    }

    private static float LineDistanceSquared(in JVector p, in JVector from, in JVector to)
    {
        var n = to - from;
        var pm = p - from;
        return (pm - JVector.Dot(pm, n) / n.LengthSquared() * n).LengthSquared();
    }
}
