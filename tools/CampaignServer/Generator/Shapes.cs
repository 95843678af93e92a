using System.Numerics;

namespace CampaignServer.Generator;

/// <summary>The signed distances the pictures are made of, and the ways to combine them.</summary>
public static class Shapes
{
    public static Shape Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Shape Ellipse(Vector2 centre, Vector2 radii) => p =>
    {
        // The distance in the circle's space, scaled by the shorter radius: never more than the true distance.
        var q = (p - centre) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    };

    public static Shape RoundedRect(float x0, float y0, float x1, float y1, float radius) => p =>
    {
        var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var half = new Vector2((x1 - x0) / 2f - radius, (y1 - y0) / 2f - radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A rounded rectangle turned by <paramref name="angle"/> radians about its centre.</summary>
    public static Shape TurnedBox(Vector2 centre, Vector2 size, float radius, float angle)
    {
        var box = RoundedRect(-size.X / 2f, -size.Y / 2f, size.X / 2f, size.Y / 2f, radius);
        var (sin, cos) = MathF.SinCos(-angle);
        return p =>
        {
            var d = p - centre;
            return box(new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
        };
    }

    public static Shape Capsule(Vector2 a, Vector2 b, float radius) => p => SegmentDistance(p, a, b) - radius;

    public static Shape Ring(Shape shape, float width) => p => MathF.Abs(shape(p)) - width / 2f;

    /// <summary>A polygon, inside by the even-odd rule.</summary>
    public static Shape Polygon(params Vector2[] points) => p =>
    {
        var inside = false;
        var nearest = float.MaxValue;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            nearest = MathF.Min(nearest, SegmentDistance(p, points[j], points[i]));
            if ((points[i].Y > p.Y) != (points[j].Y > p.Y) &&
                p.X < (points[j].X - points[i].X) * (p.Y - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
            {
                inside = !inside;
            }
        }

        return inside ? -nearest : nearest;
    };

    public static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }

        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    public static Shape Offset(Shape shape, Vector2 by) => p => shape(p - by);

    /// <summary>A colour blend from <paramref name="from"/> at <paramref name="a"/> to <paramref name="to"/> at <paramref name="b"/>.</summary>
    public static Paint Gradient(Vector2 a, Vector2 b, Vector4 from, Vector4 to) => p =>
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector4.Lerp(from, to, t);
    };

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
