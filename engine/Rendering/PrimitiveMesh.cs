using System.Numerics;

namespace Loom;

public enum PrimitiveType
{
    None,
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// The built-in shapes, sized like the usual engine primitives: a unit box, a sphere of diameter 1, a cylinder and a
/// capsule 2 tall and 1 across (along Y), a 10 x 10 plane facing +Y and a unit quad facing -Z (towards a camera that
/// looks along +Z). Shared instances are built once; do not edit them, build your own mesh instead.
/// </summary>
public static class PrimitiveMesh
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    public static Mesh Get(PrimitiveType type)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(type, out var mesh))
            {
                mesh = Create(type);
                // Round shapes far away cost vertices without adding detail; the renderer swaps these in.
                mesh.Lods = type switch
                {
                    PrimitiveType.Sphere => [Sphere(0.5f, 12, 8), Sphere(0.5f, 8, 4)],
                    PrimitiveType.Cylinder => [Cylinder(0.5f, 2f, 12), Cylinder(0.5f, 2f, 8)],
                    PrimitiveType.Capsule => [Capsule(0.5f, 2f, 12, 3), Capsule(0.5f, 2f, 8, 2)],
                    _ => null,
                };
                Shared[type] = mesh;
            }

            return mesh;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 20, 12),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 20),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 20, 6),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Quad => Quad(1f, 1f),
        _ => new Mesh("Empty"),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Box");
        var h = size * 0.5f;
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        return b.Build();
    }

    public static Mesh Quad(float width, float height)
    {
        var b = new Builder("Quad");
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width * 0.5f, height * 0.5f);
        return b.Build();
    }

    public static Mesh Plane(float width, float depth, int divisions)
    {
        divisions = Math.Max(1, divisions);
        var b = new Builder("Plane");
        for (var z = 0; z <= divisions; z++)
        {
            for (var x = 0; x <= divisions; x++)
            {
                var u = x / (float)divisions;
                var v = z / (float)divisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }

        var row = divisions + 1;
        for (var z = 0; z < divisions; z++)
        {
            for (var x = 0; x < divisions; x++)
            {
                var i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1, Vector3.UnitY);
            }
        }

        return b.Build();
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder("Sphere");
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        b.Grid(segments + 1, rings, Vector3.Zero, Vector3.One);
        return b.Build();
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cylinder");
        var h = height * 0.5f;
        for (var ring = 0; ring <= 1; ring++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.Vertex(n * radius + new Vector3(0, ring == 0 ? -h : h, 0), n, new Vector2(s / (float)segments, ring));
            }
        }

        b.Grid(segments + 1, 1, Vector3.Zero, new Vector3(1, 0, 1));
        b.Cap(radius, h, segments, Vector3.UnitY);
        b.Cap(radius, -h, segments, -Vector3.UnitY);
        return b.Build();
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        radius = MathF.Min(radius, height * 0.5f);
        var half = height * 0.5f - radius;
        var b = new Builder("Capsule");
        var rings = capRings * 2 + 1;
        var rowsTotal = rings + 1;
        for (var r = 0; r < rowsTotal; r++)
        {
            // The lower hemisphere's rows, then the upper's; the band between them is the straight side.
            float phi;
            float offset;
            if (r <= capRings)
            {
                phi = MathF.PI * 0.5f * r / capRings;
                offset = -half;
            }
            else
            {
                phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings;
                offset = half;
            }

            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, offset, 0);
                b.Vertex(p, n, new Vector2(s / (float)segments, (p.Y + height * 0.5f) / height));
            }
        }

        b.Grid(segments + 1, rowsTotal - 1, Vector3.Zero, Vector3.One, useNormals: true);
        return b.Build();
    }

    /// <summary>Collects vertices and triangles, fixing each triangle's winding against the outward direction.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>A flat rectangle facing <paramref name="normal"/>, with <paramref name="up"/> as its up.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
        {
            var right = Vector3.Cross(normal, up);
            var i0 = Vertex(center - right * halfWidth - up * halfHeight, normal, new Vector2(0, 0));
            var i1 = Vertex(center - right * halfWidth + up * halfHeight, normal, new Vector2(0, 1));
            var i2 = Vertex(center + right * halfWidth + up * halfHeight, normal, new Vector2(1, 1));
            var i3 = Vertex(center + right * halfWidth - up * halfHeight, normal, new Vector2(1, 0));
            Quad(i0, i1, i2, i3, normal);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(n, outward) < 0)
            {
                (b, c) = (c, b);
            }

            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>Stitches rows of <paramref name="rowLength"/> vertices; outward is away from the axis.</summary>
        public void Grid(int rowLength, int rowCount, Vector3 center, Vector3 axisMask, bool useNormals = false)
        {
            for (var r = 0; r < rowCount; r++)
            {
                for (var s = 0; s < rowLength - 1; s++)
                {
                    var a = r * rowLength + s;
                    var b = a + rowLength;
                    var c = b + 1;
                    var d = a + 1;
                    var mid = (_v[a] + _v[b] + _v[c] + _v[d]) * 0.25f;
                    var outward = useNormals ? _n[a] + _n[b] + _n[c] + _n[d] : (mid - center) * axisMask;
                    if (Degenerate(a, b, c))
                    {
                        Triangle(a, c, d, outward);
                    }
                    else if (Degenerate(a, c, d))
                    {
                        Triangle(a, b, c, outward);
                    }
                    else
                    {
                        Quad(a, b, c, d, outward);
                    }
                }
            }
        }

        public void Cap(float radius, float y, int segments, Vector3 normal)
        {
            var center = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            var first = _v.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var c = MathF.Cos(theta);
                var sn = MathF.Sin(theta);
                Vertex(new Vector3(c * radius, y, sn * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
            }

            for (var s = 0; s < segments; s++)
            {
                Triangle(center, first + s, first + s + 1, normal);
            }
        }

        private bool Degenerate(int a, int b, int c) => Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]).LengthSquared() < 1e-14f;

        public Mesh Build()
        {
            var mesh = new Mesh(name)
            {
                Vertices = _v.ToArray(),
                Normals = _n.ToArray(),
                Uv = _uv.ToArray(),
                Triangles = _t.ToArray(),
            };
            return mesh;
        }
    }
}
