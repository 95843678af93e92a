using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Loom;

/// <summary>
/// A triangle mesh: level geometry, roads and ramps. Meant for static or kinematic bodies; on a dynamic body it
/// adds no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? sharedMesh;
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    /// <summary>The mesh whose triangles this collider uses, read when assigned (assign again after editing it).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (value is null)
            {
                _vertices = [];
                _indices = [];
                ShapeChanged();
                return;
            }

            SetMesh(value.Vertices, value.Triangles);
        }
    }

    protected internal override void Awake()
    {
        if (sharedMesh is not null && _indices.Length == 0)
        {
            SharedMesh = sharedMesh;
        }
    }

    /// <summary>Uses a triangle list: three indices per triangle into the vertex array, in local space.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        foreach (var v in vertices)
        {
            if (!Check(v, "mesh vertex", this))
            {
                return;
            }
        }

        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= vertices.Length))
        {
            EngineLog.Error($"MeshCollider '{Name}': refused a mesh whose indices are not triangles into its {vertices.Length} vertices.");
            return;
        }

        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        ShapeChanged();
    }

    public int TriangleCount => _indices.Length / 3;

    internal override bool ContributesMass => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (_indices.Length == 0)
        {
            return;
        }

        var verts = new JVector[_vertices.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            verts[i] = J.V(pos + Vector3.Transform(_vertices[i] * scale, rot));
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(verts, _indices, true);
        }
        catch (Exception e)
        {
            EngineLog.Error($"MeshCollider '{Name}': the mesh could not be used ({e.Message}).");
            return;
        }

        var count = mesh.Indices.Length;
        for (var i = 0; i < count; i++)
        {
            into.Add(new MeshTriangleShape(this, mesh, i));
        }
    }
}
