using System.Numerics;

namespace Loom;

/// <summary>
/// Links the body on its own object to another body (or to a point in the world). Joints act only on dynamic
/// sides: a kinematic or static side is an immovable anchor that feels nothing.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] private Vector3 anchor;
    [SerializeField] private Vector3 connectedAnchor;
    [SerializeField] private Rigidbody? connectedBody;

    private Rigidbody? _body;
    private bool _warned;

    /// <summary>Attachment point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set => Collider.TrySet(ref anchor, value, "anchor", this);
    }

    /// <summary>Attachment point in the connected body's local space, or in world space when there is none.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set => Collider.TrySet(ref connectedAnchor, value, "connected anchor", this);
    }

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set => connectedBody = value;
    }

    /// <summary>The body on this joint's own object.</summary>
    public Rigidbody? Body => _body is not null && _body != null ? _body : _body = GetComponent<Rigidbody>();

    /// <summary>World position of <see cref="Anchor"/>.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>World position of <see cref="ConnectedAnchor"/>.</summary>
    public Vector3 WorldConnectedAnchor
    {
        get
        {
            var other = connectedBody;
            return other is not null && other != null ? other.Transform.TransformPoint(connectedAnchor) : connectedAnchor;
        }
    }

    protected internal override void OnEnable() => PhysicsSystem.Instance.AddJoint(this);

    protected internal override void OnDisable() => PhysicsSystem.Instance.RemoveJoint(this);

    internal void Apply(float dt)
    {
        var a = Body;
        if (a is null || a.Body is null)
        {
            if (!_warned)
            {
                _warned = true;
                EngineLog.Warning($"{GetType().Name} '{Name}' has no rigid body on its object and does nothing.");
            }

            return;
        }

        var b = connectedBody is not null && connectedBody != null && connectedBody.Body is not null ? connectedBody : null;
        if (Moves(a) || Moves(b))
        {
            Solve(a, b, dt);
        }
    }

    /// <summary>One step of the joint; called only when at least one side can move.</summary>
    internal abstract void Solve(Rigidbody a, Rigidbody? b, float dt);

    internal static bool Moves(Rigidbody? rb) => rb is not null && rb.Body is not null && !rb.IsKinematic;

    /// <summary>Inverse mass felt by an impulse along a direction at an offset from the centre of mass.</summary>
    internal static float InverseMassAlong(Rigidbody? rb, Vector3 r, Vector3 dir)
    {
        if (!Moves(rb))
        {
            return 0f;
        }

        var rn = Vector3.Cross(r, dir);
        return 1f / rb!.Mass + Vector3.Dot(rn, rb.ApplyInverseInertia(rn));
    }

    /// <summary>Inverse mass of the pair felt by equal and opposite impulses along a direction at the anchors' offsets.</summary>
    internal static float InverseMassAlong(Rigidbody a, Vector3 ra, Rigidbody? b, Vector3 rb, Vector3 dir) =>
        InverseMassAlong(a, ra, dir) + InverseMassAlong(b, rb, dir);

    /// <summary>How fast the anchor on b moves away from the anchor on a, along a direction.</summary>
    internal static float SeparationSpeed(Rigidbody a, Vector3 ra, Rigidbody? b, Vector3 rb, Vector3 dir) =>
        Vector3.Dot(PointVelocity(b, rb) - PointVelocity(a, ra), dir);

    /// <summary>Applies an impulse to a at its anchor and the opposite one to b at its anchor.</summary>
    internal static void PushPair(Rigidbody a, Vector3 ra, Rigidbody? b, Vector3 rb, Vector3 impulse)
    {
        Push(a, impulse, ra);
        Push(b, -impulse, rb);
    }

    internal static void Push(Rigidbody? rb, Vector3 impulse, Vector3 r)
    {
        if (!Moves(rb))
        {
            return;
        }

        var body = rb!.Body!;
        body.Velocity = J.V(J.V(body.Velocity) + impulse / rb.Mass);
        body.AngularVelocity = J.V(J.V(body.AngularVelocity) + rb.ApplyInverseInertia(Vector3.Cross(r, impulse)));
        body.SetActivationState(true);
    }

    internal static Vector3 PointVelocity(Rigidbody? rb, Vector3 r) =>
        rb?.Body is null ? Vector3.Zero : J.V(rb.Body.Velocity) + Vector3.Cross(J.V(rb.Body.AngularVelocity), r);

    internal static Vector3 Com(Rigidbody? rb, Vector3 fallback) => rb?.Body is null ? fallback : J.V(rb.Body.Position);
}
