using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Loom;

/// <summary>
/// Owns the physics world: keeps bodies and transforms in step, runs joints and wheels, steps the world at the
/// kernel's fixed step and delivers trigger and collision messages on the main thread after each step.
/// </summary>
internal sealed partial class PhysicsSystem : EngineSystem
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly HashSet<Collider> _dirtyStatics = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, IColliderShape> _byShapeId = new();
    private readonly List<IDynamicTreeProxy> _query = new();

    private Dictionary<long, Pair> _triggersNow = new();
    private Dictionary<long, Pair> _triggersPrev = new();
    private Dictionary<long, Pair> _contactsNow = new();
    private Dictionary<long, Pair> _contactsPrev = new();
    private readonly List<(Pair Pair, Message Kind)> _messages = new();

    public PhysicsSystem()
    {
        World = new JWorld
        {
            BroadPhaseFilter = new LayerFilter(),
            NarrowPhaseFilter = new MeshEdgeFilter(),
            Gravity = J.V(Physics.Gravity),
            SubstepCount = 2,
            SolverIterations = (6, 2),
        };
        World.DynamicTree.Filter = PairFilter;
        PhysicsWarmUp.Start();
    }

    public static PhysicsSystem Instance => EngineSystems.Get<PhysicsSystem>();

    public JWorld World { get; }

    /// <summary>Steps on worker threads; off by default, as a level's world is too small to gain from it.</summary>
    public bool MultiThreaded { get; set; }

    public int StepCount { get; private set; }

    internal enum Message
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    internal sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public Vector3 RelativeVelocity;
        public readonly List<(Vector3 Point, Vector3 NormalTowardsA)> Points = new(4);
    }

    public override void Shutdown()
    {
        World.Dispose();
        _bodies.Clear();
        _statics.Clear();
        _joints.Clear();
        _byShapeId.Clear();
    }

    /// <summary>
    /// Decides which shapes the broad phase keeps as pairs. A new static shape is paired with everything it
    /// overlaps, asleep or not, and the tree drops such pairs only slowly, so a level's statics would be tested
    /// against each other (terrain triangles against the boxes standing on them) for its first seconds. Two statics
    /// never touch; triggers are found by overlap queries, not contacts. A trigger switch rebuilds the shapes, so
    /// the pair is made again when it should exist.
    /// </summary>
    private static bool PairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return true;
        }

        if (ReferenceEquals(a.RigidBody, b.RigidBody))
        {
            return false;
        }

        if (a.RigidBody is { MotionType: MotionType.Static } && b.RigidBody is { MotionType: MotionType.Static })
        {
            return false;
        }

        return !(a is IColliderShape ca && ca.Owner.IsTrigger) && !(b is IColliderShape cb && cb.Owner.IsTrigger);
    }

    /// <summary>Refuses contacts for triggers, for colliders of one body and for layers that do not collide.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger || (ca.Attached is not null && ReferenceEquals(ca.Attached, cb.Attached)))
            {
                return false;
            }

            return Physics.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
