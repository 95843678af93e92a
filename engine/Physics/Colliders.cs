using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Loom;

/// <summary>
/// A solid or trigger volume. It belongs to the nearest rigid body among its object and the object's parents
/// (compound bodies), or stands alone as static geometry.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    [SerializeField] private bool isTrigger;
    [SerializeField] private PhysicsMaterial? material;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<RigidBodyShape> Shapes = new();
    internal Rigidbody? Attached;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal Matrix4x4 SyncedWorld;
    internal Vector3 SyncedRelPos;
    internal Quaternion SyncedRelRot = Quaternion.Identity;
    internal Vector3 SyncedScale = Vector3.One;
    internal bool InWorld;
    internal int BuiltLayer;

    /// <summary>Overlaps without response and reports trigger messages instead of collisions.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            ShapeChanged();
        }
    }

    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>Wheels have no shapes of their own; they only cast rays.</summary>
    internal virtual bool HasShapes => true;

    /// <summary>Builds this collider's shapes in a frame where the collider's object sits at (pos, rot) with the given world scale.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale);

    /// <summary>Rough mass share of a solid collider (its volume), used for the automatic centre of mass.</summary>
    internal virtual bool ContributesMass => !isTrigger;

    protected void ShapeChanged()
    {
        if (InWorld)
        {
            PhysicsSystem.Instance.ColliderChanged(this);
        }
    }

    protected internal override void OnEnable() => PhysicsSystem.Instance.AddCollider(this);

    protected internal override void OnDisable() => PhysicsSystem.Instance.RemoveCollider(this);

    internal static bool Check(Vector3 v, string what, Component owner)
    {
        if (Mathx.IsFinite(v))
        {
            return true;
        }

        EngineLog.Error($"{owner.GetType().Name} '{owner.Name}': refused a non-finite {what} {v}.");
        return false;
    }

    internal static bool Check(float v, string what, Component owner)
    {
        if (float.IsFinite(v))
        {
            return true;
        }

        EngineLog.Error($"{owner.GetType().Name} '{owner.Name}': refused a non-finite {what} {v}.");
        return false;
    }

    /// <summary>Takes a finite value; a non-finite one is logged and refused, leaving the field as it was.</summary>
    internal static bool TrySet(ref Vector3 field, Vector3 value, string what, Component owner)
    {
        if (!Check(value, what, owner))
        {
            return false;
        }

        field = value;
        return true;
    }

    /// <summary>Takes a finite value, raised to <paramref name="min"/> when below it; a non-finite one is logged and refused.</summary>
    internal static bool TrySet(ref float field, float value, string what, Component owner, float min = float.NegativeInfinity)
    {
        if (!Check(value, what, owner))
        {
            return false;
        }

        field = Math.Max(min, value);
        return true;
    }

    /// <summary>Takes a finite shape value and rebuilds the shapes; an extent keeps its size whatever its sign.</summary>
    private protected void SetShape(ref Vector3 field, Vector3 value, string what, bool extent = false)
    {
        if (Check(value, what, this))
        {
            field = extent ? Vector3.Abs(value) : value;
            ShapeChanged();
        }
    }

    /// <summary>Takes a finite length (its size whatever its sign) and rebuilds the shapes.</summary>
    private protected void SetShape(ref float field, float value, string what)
    {
        if (Check(value, what, this))
        {
            field = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal static RigidBodyShape Place(RigidBodyShape shape, Collider owner, Vector3 pos, Quaternion rot) =>
        new ColliderShape(owner, shape, J.V(pos), JMatrix.CreateFromQuaternion(J.Q(rot)));
}

/// <summary>The owner of a shape in the world.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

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
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        into.Add(Place(new BoxShape(J.V(s)), this, pos + Vector3.Transform(center * scale, rot), rot));
    }
}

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
        var r = Math.Max(1e-3f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(Place(new SphereShape(r), this, pos + Vector3.Transform(center * scale, rot), rot));
    }
}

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
            direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var axisScale = direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        var radialScale = direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        var r = Math.Max(1e-3f, radius * radialScale);
        var length = Math.Max(0f, height * axisScale - 2f * r);
        var axis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(Place(shape, this, pos + Vector3.Transform(center * scale, rot), rot * axis));
    }
}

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

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
