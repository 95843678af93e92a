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
