using System.Numerics;

namespace Loom;

/// <summary>
/// Triangle geometry that game code can build: positions, normals, texture coordinates, vertex colours and a triangle
/// list. Triangles are clockwise as seen from their front (the side their normal points to). Setting
/// <see cref="Vertices"/> recomputes <see cref="Bounds"/>; after editing an array in place assign it again (or call
/// <see cref="MarkModified"/>) so the drawn copy follows.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "Mesh";

    /// <summary>The file this mesh came from, if any.</summary>
    public string? SourcePath { get; internal set; }

    /// <summary>True for the stand-in shown when a mesh file is missing or damaged.</summary>
    public bool IsPlaceholder { get; internal set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            MarkModified();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            MarkModified();
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            MarkModified();
        }
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            MarkModified();
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            MarkModified();
        }
    }

    /// <summary>Changes on every edit; the renderer re-uploads when it differs from what it drew.</summary>
    internal int Version { get; private set; } = 1;

    internal GpuMesh? Gpu;

    /// <summary>Coarser stand-ins drawn when the mesh covers few pixels (built-in round shapes only), finest first.</summary>
    internal Mesh[]? Lods;

    public void MarkModified() => Version++;

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        Bounds = default;
        MarkModified();
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices) => Vertices = vertices.ToArray();
    public void SetNormals(IReadOnlyList<Vector3> normals) => Normals = normals.ToArray();
    public void SetUVs(IReadOnlyList<Vector2> uv) => Uv = uv.ToArray();
    public void SetColors(IReadOnlyList<Color> colors) => Colors = colors.ToArray();
    public void SetTriangles(IReadOnlyList<int> triangles) => Triangles = triangles.ToArray();

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        var b = new Bounds();
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Smooth normals from the triangles (area-weighted), facing the clockwise front.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        var tris = _triangles;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length)
            {
                continue;
            }

            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        Normals = normals;
    }

    /// <summary>Why this mesh cannot be drawn, or null when it can.</summary>
    public string? Validate()
    {
        if (_triangles.Length % 3 != 0)
        {
            return $"its triangle list has {_triangles.Length} indices, not a multiple of 3";
        }

        foreach (var i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                return $"a triangle index {i} lies outside its {_vertices.Length} vertices";
            }
        }

        if (_normals.Length != 0 && _normals.Length != _vertices.Length)
        {
            return $"it has {_normals.Length} normals for {_vertices.Length} vertices";
        }

        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
        {
            return $"it has {_uv.Length} texture coordinates for {_vertices.Length} vertices";
        }

        if (_colors.Length != 0 && _colors.Length != _vertices.Length)
        {
            return $"it has {_colors.Length} colours for {_vertices.Length} vertices";
        }

        foreach (var v in _vertices)
        {
            if (!Mathx.IsFinite(v))
            {
                return "a vertex position is not finite";
            }
        }

        return null;
    }

    /// <summary>A uniformly random point on the surface (by triangle area) with its normal; false for an empty mesh.</summary>
    internal bool SamplePoint(Random random, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.Zero;
        normal = Vector3.UnitY;
        var tris = _triangles;
        if (tris.Length < 3 || _vertices.Length == 0)
        {
            if (_vertices.Length == 0)
            {
                return false;
            }

            point = _vertices[random.Next(_vertices.Length)];
            return true;
        }

        var area = AreaTable();
        var total = area[^1];
        var pick = (float)random.NextDouble() * total;
        var lo = 0;
        var hi = area.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (area[mid] < pick)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var t = lo * 3;
        Vector3 a = _vertices[tris[t]], b = _vertices[tris[t + 1]], c = _vertices[tris[t + 2]];
        var u = (float)random.NextDouble();
        var v = (float)random.NextDouble();
        if (u + v > 1f)
        {
            u = 1f - u;
            v = 1f - v;
        }

        point = a + (b - a) * u + (c - a) * v;
        var n = Vector3.Cross(b - a, c - a);
        normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        return true;
    }

    private float[]? _areaTable;
    private int _areaVersion;

    private float[] AreaTable()
    {
        if (_areaTable is not null && _areaVersion == Version)
        {
            return _areaTable;
        }

        var tris = _triangles;
        var table = new float[tris.Length / 3];
        var sum = 0f;
        for (var i = 0; i < table.Length; i++)
        {
            int a = tris[i * 3], b = tris[i * 3 + 1], c = tris[i * 3 + 2];
            if ((uint)a < (uint)_vertices.Length && (uint)b < (uint)_vertices.Length && (uint)c < (uint)_vertices.Length)
            {
                sum += Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]).Length() * 0.5f;
            }

            table[i] = sum;
        }

        _areaTable = table;
        _areaVersion = Version;
        return table;
    }
}
