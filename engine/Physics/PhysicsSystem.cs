using System.Numerics;
using Jitter2;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loom;

/// <summary>
/// Owns the physics world: keeps bodies and transforms in step, runs joints and wheels, steps the world at the
/// kernel's fixed step and delivers trigger and collision messages on the main thread after each step.
/// </summary>
internal sealed class PhysicsSystem : EngineSystem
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

    // ---- registration ----

    public void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            return;
        }

        var body = World.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Motion(rb.Constraints);
        rb.Body = body;
        rb.ShapesDirty = true;
        _bodies.Add(rb);

        // Colliders and wheels below that have no nearer body now belong to this one.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.InWorld && !ReferenceEquals(c.Attached, rb) && ReferenceEquals(NearestBody(c), rb))
            {
                RemoveCollider(c);
                AddCollider(c);
            }
        }

        RebuildBody(rb);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            body.Velocity = J.V(rb.StoredVelocity);
            body.AngularVelocity = J.V(rb.StoredAngularVelocity);
        }
    }

    public void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        rb.StoreOutOfWorld();
        foreach (var c in rb.Colliders)
        {
            UnregisterShapes(c);
        }

        World.Remove(rb.Body);
        rb.Body = null;
        _bodies.Remove(rb);
        var colliders = rb.Colliders.ToArray();
        var wheels = rb.Wheels.ToArray();
        rb.Colliders.Clear();
        rb.Wheels.Clear();
        foreach (var c in colliders)
        {
            c.InWorld = false;
            c.Attached = null;
            AddCollider(c);
        }

        foreach (var w in wheels)
        {
            w.InWorld = false;
            w.Attached = null;
            AddCollider(w);
        }
    }

    public void AddCollider(Collider c)
    {
        if (c.InWorld || c.DestroyedFlag)
        {
            return;
        }

        c.InWorld = true;
        var rb = NearestBody(c);
        if (rb is not null)
        {
            c.Attached = rb;
            if (c is WheelCollider w)
            {
                rb.Wheels.Add(w);
            }
            else
            {
                rb.Colliders.Add(c);
                rb.ShapesDirty = true;
            }

            return;
        }

        if (c.HasShapes)
        {
            _statics.Add(c);
            _dirtyStatics.Add(c);
        }
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.InWorld)
        {
            return;
        }

        c.InWorld = false;
        if (c.Attached is { } rb)
        {
            if (c is WheelCollider w)
            {
                rb.Wheels.Remove(w);
            }
            else
            {
                UnregisterShapes(c);
                if (rb.Body is not null)
                {
                    foreach (var s in c.Shapes)
                    {
                        if (s.RigidBody is not null)
                        {
                            rb.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                        }
                    }
                }

                c.Shapes.Clear();
                rb.Colliders.Remove(c);
                rb.ShapesDirty = true;
            }

            c.Attached = null;
            return;
        }

        _statics.Remove(c);
        _dirtyStatics.Remove(c);
        RemoveStaticBody(c);
    }

    public void ColliderChanged(Collider c)
    {
        if (c.Attached is { } rb)
        {
            rb.ShapesDirty = true;
        }
        else if (c.InWorld && c.HasShapes)
        {
            _dirtyStatics.Add(c);
        }
    }

    /// <summary>Contacts already made between the two layers follow the new rule: their shapes are paired again.</summary>
    public void LayerMatrixChanged(int layer1, int layer2)
    {
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.SceneObject.Layer == layer1 || c.SceneObject.Layer == layer2)
                {
                    rb.ShapesDirty = true;
                    break;
                }
            }
        }
    }

    public void AddJoint(Joint j)
    {
        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }
    }

    public void RemoveJoint(Joint j) => _joints.Remove(j);

    private static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null)
            {
                return rb;
            }
        }

        return null;
    }

    internal static MotionAxes Motion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---- shapes ----

    /// <summary>Builds what changed since the last step, so queries see new and edited colliders at once.</summary>
    public void SyncPending()
    {
        if (_dirtyStatics.Count > 0)
        {
            foreach (var c in _dirtyStatics)
            {
                BuildStatic(c);
            }

            _dirtyStatics.Clear();
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].ShapesDirty)
            {
                RebuildBody(_bodies[i]);
            }
        }
    }

    private void BuildStatic(Collider c)
    {
        RemoveStaticBody(c);
        var t = c.Transform;
        var scale = t.LossyScale;
        c.Shapes.Clear();
        c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity, scale);
        c.SyncedWorld = t.LocalToWorldMatrix;
        c.SyncedScale = scale;
        c.BuiltLayer = c.SceneObject.Layer;
        if (c.Shapes.Count == 0)
        {
            return;
        }

        // Static from the start, so the new body never counts as awake.
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = J.V(t.Position);
        body.Orientation = J.Q(t.Rotation);
        body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        body.SetActivationState(false);
        ApplyMaterial(body, c.Material);
        c.StaticBody = body;
        RegisterShapes(c);
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody is null)
        {
            return;
        }

        UnregisterShapes(c);
        World.Remove(c.StaticBody);
        c.StaticBody = null;
        c.Shapes.Clear();
    }

    private void RegisterShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _byShapeId[s.ShapeId] = (IColliderShape)s;
        }
    }

    private void UnregisterShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _byShapeId.Remove(s.ShapeId);
        }
    }

    private static void ApplyMaterial(RigidBody body, PhysicsMaterial? m)
    {
        body.Friction = m?.friction ?? 0.6f;
        body.Restitution = m?.bounciness ?? 0f;
    }

    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        foreach (var c in rb.Colliders)
        {
            UnregisterShapes(c);
        }

        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var inv = Quaternion.Inverse(bodyRot);

        // Build at the transform origin first to find the centre of mass of the solid colliders.
        var comSum = Vector3.Zero;
        var massSum = 0f;
        PhysicsMaterial? material = null;
        foreach (var c in rb.Colliders)
        {
            var ct = c.Transform;
            c.SyncedRelPos = Vector3.Transform(ct.Position - bodyPos, inv);
            c.SyncedRelRot = Mathx.NormalizeSafe(inv * ct.Rotation);
            c.SyncedScale = ct.LossyScale;
            c.BuiltLayer = c.SceneObject.Layer;
            c.Shapes.Clear();
            c.BuildShapes(c.Shapes, c.SyncedRelPos, c.SyncedRelRot, c.SyncedScale);
            material ??= c.IsTrigger ? null : c.Material;
            if (!c.ContributesMass)
            {
                continue;
            }

            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out _, out var com, out var m);
                if (m > 0f && float.IsFinite(m))
                {
                    comSum += J.V(com) * m;
                    massSum += m;
                }
            }
        }

        var centre = rb.CenterOfMassSet ? rb.CenterOfMassRaw : massSum > 0f ? comSum / massSum : Vector3.Zero;
        rb.CenterOfMassRaw = centre;
        var inertia = JSymmetricMatrix.Zero;
        var solidMass = 0f;
        foreach (var c in rb.Colliders)
        {
            if (centre != Vector3.Zero)
            {
                if (c is MeshCollider)
                {
                    c.Shapes.Clear();
                    c.BuildShapes(c.Shapes, c.SyncedRelPos - centre, c.SyncedRelRot, c.SyncedScale);
                }
                else
                {
                    foreach (var s in c.Shapes)
                    {
                        if (s is TransformedShape ts)
                        {
                            ts.Translation = J.V(J.V(ts.Translation) - centre);
                        }
                    }
                }
            }

            if (c.Shapes.Count > 0)
            {
                body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                RegisterShapes(c);
            }

            if (!c.ContributesMass)
            {
                continue;
            }

            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var m);
                if (m > 0f && float.IsFinite(m))
                {
                    inertia = JSymmetricMatrix.Add(inertia, si);
                    solidMass += m;
                }
            }
        }

        var mass = rb.Mass;
        if (solidMass > 0f && inertia.Determinant() > 1e-12f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, mass / solidMass);
        }
        else
        {
            // No solid shape: behave like a small ball so torques still do something sensible.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        }

        body.SetMassInertia(inertia, mass, false);
        rb.SetInertia(inertia);
        ApplyMaterial(body, material);
        body.Position = J.V(bodyPos + Vector3.Transform(centre, bodyRot));
        body.Orientation = J.Q(bodyRot);
        rb.SyncedPos = bodyPos;
        rb.SyncedRot = bodyRot;
        rb.ShapesDirty = false;
    }

    /// <summary>Rebuilds one collider's shapes where it now sits on its body; mass and inertia are kept.</summary>
    private void ReplaceShapes(Rigidbody rb, Collider c, Vector3 relPos, Quaternion relRot)
    {
        var body = rb.Body!;
        UnregisterShapes(c);
        foreach (var s in c.Shapes)
        {
            if (s.RigidBody is not null)
            {
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }

        c.SyncedRelPos = relPos;
        c.SyncedRelRot = relRot;
        c.SyncedScale = c.Transform.LossyScale;
        c.BuiltLayer = c.SceneObject.Layer;
        c.Shapes.Clear();
        c.BuildShapes(c.Shapes, relPos - rb.CenterOfMassRaw, relRot, c.SyncedScale);
        if (c.Shapes.Count > 0)
        {
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            RegisterShapes(c);
        }
    }

    public void ShiftCenterOfMass(Rigidbody rb, Vector3 centre)
    {
        var delta = centre - rb.CenterOfMassRaw;
        if (delta.LengthSquared() < 1e-14f)
        {
            return;
        }

        rb.CenterOfMassRaw = centre;
        var body = rb.Body!;
        foreach (var c in rb.Colliders)
        {
            if (c is MeshCollider)
            {
                rb.ShapesDirty = true;
                continue;
            }

            foreach (var s in c.Shapes)
            {
                if (s is TransformedShape ts)
                {
                    ts.Translation = J.V(J.V(ts.Translation) - delta);
                }
            }
        }

        var v = body.Velocity;
        var w = body.AngularVelocity;
        body.Position = J.V(J.V(body.Position) + Vector3.Transform(delta, J.Q(body.Orientation)));
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    /// <summary>Puts the body where its transform is now (after code moved the transform or the body's pose).</summary>
    public void Teleport(Rigidbody rb)
    {
        if (rb.Body is null || rb.ShapesDirty)
        {
            return;
        }

        var t = rb.Transform;
        PlaceBody(rb, t.Position, t.Rotation);
        rb.SyncedPos = t.Position;
        rb.SyncedRot = t.Rotation;
    }

    private static void PlaceBody(Rigidbody rb, Vector3 origin, Quaternion rot)
    {
        var body = rb.Body!;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        body.Position = J.V(origin + Vector3.Transform(rb.CenterOfMassRaw, rot));
        body.Orientation = J.Q(rot);
        if (!rb.IsKinematic)
        {
            body.Velocity = v;
            body.AngularVelocity = w;
        }
    }

    // ---- the step ----

    public override void FixedStep(float dt)
    {
        World.Gravity = J.V(Physics.Gravity);
        var mode = Physics.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        if (World.SolveMode != mode)
        {
            World.SolveMode = mode;
        }

        SyncPending();
        SyncStatics();
        PrepareBodies(dt);
        for (var i = 0; i < _joints.Count; i++)
        {
            _joints[i].Apply(dt);
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Wheels.Count > 0)
            {
                WheelSolver.Solve(this, _bodies[i], dt);
            }
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].PreStepVelocity = J.V(_bodies[i].Body!.Velocity);
        }

        World.Step(dt, MultiThreaded && !Physics.Deterministic);
        StepCount++;
        WriteBack();
        Harvest();
        Deliver();
    }

    private void SyncStatics()
    {
        for (var i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            var m = t.LocalToWorldMatrix;
            if (c.BuiltLayer != c.SceneObject.Layer && c.StaticBody is not null)
            {
                // New layer: new shapes, so that existing contacts are paired again under the new rules.
                BuildStatic(c);
                continue;
            }

            if (m == c.SyncedWorld)
            {
                continue;
            }

            var scale = t.LossyScale;
            if (Vector3.DistanceSquared(scale, c.SyncedScale) > 1e-10f || c.StaticBody is null)
            {
                BuildStatic(c);
                continue;
            }

            c.StaticBody.Position = J.V(t.Position);
            c.StaticBody.Orientation = J.Q(t.Rotation);
            c.SyncedWorld = m;
        }
    }

    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos != rb.SyncedPos || rot != rb.SyncedRot)
            {
                PlaceBody(rb, pos, rot);
                rb.SyncedPos = pos;
                rb.SyncedRot = rot;
            }

            // Children moved against the body: rebuild its shapes.
            foreach (var c in rb.Colliders)
            {
                var ct = c.Transform;
                if (c.BuiltLayer != c.SceneObject.Layer)
                {
                    var back = Quaternion.Inverse(rot);
                    ReplaceShapes(rb, c, Vector3.Transform(ct.Position - pos, back), Mathx.NormalizeSafe(back * ct.Rotation));
                    continue;
                }

                if (ReferenceEquals(ct, t))
                {
                    continue;
                }

                var inv = Quaternion.Inverse(rot);
                var relPos = Vector3.Transform(ct.Position - pos, inv);
                var relRot = inv * ct.Rotation;
                if (Vector3.DistanceSquared(relPos, c.SyncedRelPos) > 1e-8f || MathF.Abs(Quaternion.Dot(relRot, c.SyncedRelRot)) < 0.999999f)
                {
                    ReplaceShapes(rb, c, relPos, Mathx.NormalizeSafe(relRot));
                }
            }

            if (rb.IsKinematic)
            {
                rb.KinematicMoving = false;
                if (rb.MoveTarget is { } target)
                {
                    var com = body.Position;
                    var wanted = target + Vector3.Transform(rb.CenterOfMassRaw, rb.RotateTarget ?? rot);
                    body.Velocity = J.V((wanted - J.V(com)) / dt);
                    rb.KinematicMoving = true;
                }

                if (rb.RotateTarget is { } targetRot)
                {
                    var delta = Mathx.NormalizeSafe(targetRot * Quaternion.Inverse(rot));
                    if (delta.W < 0)
                    {
                        delta = -delta;
                    }

                    var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    var axis = new Vector3(delta.X, delta.Y, delta.Z);
                    body.AngularVelocity = axis.LengthSquared() > 1e-12f ? J.V(Vector3.Normalize(axis) * (angle / dt)) : JVector.Zero;
                    rb.KinematicMoving = true;
                }

                rb.PendingDv = rb.PendingDw = Vector3.Zero;
                continue;
            }

            if (rb.MoveTarget is not null || rb.RotateTarget is not null)
            {
                var newRot = rb.RotateTarget ?? rot;
                var newPos = rb.MoveTarget ?? pos;
                PlaceBody(rb, newPos, newRot);
                rb.MoveTarget = null;
                rb.RotateTarget = null;
            }

            if (rb.PendingDv != Vector3.Zero || rb.PendingDw != Vector3.Zero)
            {
                body.Velocity = J.V(J.V(body.Velocity) + rb.PendingDv);
                body.AngularVelocity = J.V(J.V(body.AngularVelocity) + rb.PendingDw);
                body.SetActivationState(true);
                rb.PendingDv = rb.PendingDw = Vector3.Zero;
            }

            // Drag through the library's damping, so that writing velocities does not keep the body awake.
            var damping = (rb.Drag * dt / (1f + rb.Drag * dt), rb.AngularDrag * dt / (1f + rb.AngularDrag * dt));
            if (damping != rb.AppliedDamping)
            {
                body.Damping = damping;
                rb.AppliedDamping = damping;
            }
        }
    }

    private readonly List<(int Depth, Rigidbody Body)> _writeOrder = new();

    private void WriteBack()
    {
        // Parents first: writing a parent's pose moves its children, so they write theirs after it.
        _writeOrder.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var depth = 0;
            for (var p = _bodies[i].Transform.Parent; p is not null; p = p.Parent)
            {
                depth++;
            }

            _writeOrder.Add((depth, _bodies[i]));
        }

        for (var i = 1; i < _writeOrder.Count; i++)
        {
            var item = _writeOrder[i];
            var j = i - 1;
            while (j >= 0 && _writeOrder[j].Depth > item.Depth)
            {
                _writeOrder[j + 1] = _writeOrder[j];
                j--;
            }

            _writeOrder[j + 1] = item;
        }

        for (var i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i].Body;
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.KinematicMoving)
                {
                    var rot = rb.RotateTarget ?? t.Rotation;
                    var pos = rb.MoveTarget ?? t.Position;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    body.Position = J.V(pos + Vector3.Transform(rb.CenterOfMassRaw, rot));
                    body.Orientation = J.Q(rot);
                    t.SetPositionAndRotation(pos, rot);
                    rb.SyncedPos = t.Position;
                    rb.SyncedRot = t.Rotation;
                    rb.KinematicMoving = false;
                }

                rb.MoveTarget = null;
                rb.RotateTarget = null;
                continue;
            }

            if (!body.IsActive)
            {
                continue;
            }

            var q = J.Q(body.Orientation);
            var origin = J.V(body.Position) - Vector3.Transform(rb.CenterOfMassRaw, q);
            if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(q))
            {
                // The solver blew up; put the body back where it last was rather than spread NaN.
                EngineLog.Error($"Rigidbody '{rb.Name}': the physics produced a non-finite pose; the body was reset.");
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                PlaceBody(rb, rb.SyncedPos, rb.SyncedRot);
                continue;
            }

            t.SetPositionAndRotation(origin, q);
            rb.SyncedPos = t.Position;
            rb.SyncedRot = t.Rotation;
        }
    }

    // ---- messages ----

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void Harvest()
    {
        (_triggersNow, _triggersPrev) = (_triggersPrev, _triggersNow);
        (_contactsNow, _contactsPrev) = (_contactsPrev, _contactsNow);
        _triggersNow.Clear();
        _contactsNow.Clear();

        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & 0xF) == 0)
                {
                    continue;
                }

                if (!_byShapeId.TryGetValue(cd.Key.Key1, out var s1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var s2))
                {
                    continue;
                }

                var c1 = s1.Owner;
                var c2 = s2.Owner;
                var key = Key(c1, c2);
                if (_contactsNow.ContainsKey(key))
                {
                    continue;
                }

                if (!_contactsPrev.TryGetValue(key, out var pair))
                {
                    pair = new Pair();
                }

                // Keep A as the collider on the arbiter's first body, so the normal points towards A.
                var b1 = arbiter.Body1;
                var c1Body = c1.Attached?.Body ?? c1.StaticBody;
                var flip = !ReferenceEquals(c1Body, b1);
                pair.A = flip ? c2 : c1;
                pair.B = flip ? c1 : c2;
                // Velocities from before the step: the solver has already taken the impact out of the current ones.
                pair.RelativeVelocity = (pair.A.Attached?.PreStepVelocity ?? Vector3.Zero) - (pair.B.Attached?.PreStepVelocity ?? Vector3.Zero);
                pair.Points.Clear();
                AddPoint(pair, cd.Contact0, 1, cd.UsageMask, b1, arbiter.Body2);
                AddPoint(pair, cd.Contact1, 2, cd.UsageMask, b1, arbiter.Body2);
                AddPoint(pair, cd.Contact2, 4, cd.UsageMask, b1, arbiter.Body2);
                AddPoint(pair, cd.Contact3, 8, cd.UsageMask, b1, arbiter.Body2);
                _contactsNow[key] = pair;
            }

            if (body.IsActive || rb.IsKinematic)
            {
                HarvestTriggers(rb);
            }
        }

        // Sleeping bodies keep the overlaps they had; nothing about them can have changed.
        foreach (var (key, pair) in _triggersPrev)
        {
            var rb = pair.A.Attached;
            if (rb?.Body is { IsActive: false } && pair.A.InWorld && pair.B.InWorld && !pair.A.DestroyedFlag && !pair.B.DestroyedFlag)
            {
                _triggersNow.TryAdd(key, pair);
            }
        }

        _messages.Clear();
        QueueChanges(_triggersNow, _triggersPrev, Message.TriggerEnter, Message.TriggerStay, Message.TriggerExit);
        QueueChanges(_contactsNow, _contactsPrev, Message.CollisionEnter, Message.CollisionStay, Message.CollisionExit);
    }

    /// <summary>Queues enter or stay for every pair touching now and exit for every pair that touched only before.</summary>
    private void QueueChanges(Dictionary<long, Pair> now, Dictionary<long, Pair> prev, Message enter, Message stay, Message exit)
    {
        foreach (var (key, pair) in now)
        {
            _messages.Add((pair, prev.ContainsKey(key) ? stay : enter));
        }

        foreach (var (key, pair) in prev)
        {
            if (!now.ContainsKey(key))
            {
                _messages.Add((pair, exit));
            }
        }
    }

    private static void AddPoint(Pair pair, in ContactData.Contact c, int bit, uint mask, RigidBody b1, RigidBody b2)
    {
        if ((mask & bit) == 0)
        {
            return;
        }

        var p1 = J.V(b1.Position) + J.V(c.RelativePosition1);
        var p2 = J.V(b2.Position) + J.V(c.RelativePosition2);
        pair.Points.Add(((p1 + p2) * 0.5f, -J.V(c.Normal)));
    }

    private void HarvestTriggers(Rigidbody rb)
    {
        var body = rb.Body!;
        foreach (var c in rb.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                var box = s.WorldBoundingBox;
                _query.Clear();
                World.DynamicTree.Query(_query, box);
                foreach (var proxy in _query)
                {
                    if (proxy is not IColliderShape o || proxy is not RigidBodyShape other)
                    {
                        continue;
                    }

                    var oc = o.Owner;
                    if (ReferenceEquals(oc.Attached, rb) || (!c.IsTrigger && !oc.IsTrigger) ||
                        !Physics.LayersCollide(c.SceneObject.Layer, oc.SceneObject.Layer))
                    {
                        continue;
                    }

                    var key = Key(c, oc);
                    if (_triggersNow.ContainsKey(key) || other.RigidBody is null)
                    {
                        continue;
                    }

                    var ob = other.RigidBody;
                    if (!NarrowPhase.Overlap(s, other, body.Orientation, ob.Orientation, body.Position, ob.Position))
                    {
                        continue;
                    }

                    if (!_triggersPrev.TryGetValue(key, out var pair))
                    {
                        pair = new Pair { A = c, B = oc };
                    }

                    _triggersNow[key] = pair;
                }
            }
        }
    }

    private void Deliver()
    {
        for (var i = 0; i < _messages.Count; i++)
        {
            var (pair, kind) = _messages[i];
            Send(pair, kind, true);
            Send(pair, kind, false);
        }

        _messages.Clear();
    }

    private static void Send(Pair pair, Message kind, bool toA)
    {
        var self = toA ? pair.A : pair.B;
        var other = toA ? pair.B : pair.A;
        if (self.DestroyedFlag || self.Owner is null || !self.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Collision? collision = null;
        SendTo(self.SceneObject, pair, kind, toA, other, ref collision);
        var bodyObject = self.Attached?.SceneObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, self.SceneObject))
        {
            SendTo(bodyObject, pair, kind, toA, other, ref collision);
        }
    }

    private static void SendTo(SceneObject target, Pair pair, Message kind, bool toA, Collider other, ref Collision? collision)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.DestroyedFlag || !c.Awoken || !Wants(c.Traits, kind))
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Message.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Message.TriggerStay: c.OnTriggerStay(other); break;
                    case Message.TriggerExit: c.OnTriggerExit(other); break;
                    default:
                        collision ??= MakeCollision(pair, toA, other);
                        if (kind == Message.CollisionEnter) c.OnCollisionEnter(collision);
                        else if (kind == Message.CollisionStay) c.OnCollisionStay(collision);
                        else c.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }

            if (!target.ActiveInHierarchy)
            {
                return;
            }
        }
    }

    private static bool Wants(ComponentTraits t, Message kind) => kind switch
    {
        Message.TriggerEnter => t.HasTriggerEnter,
        Message.TriggerStay => t.HasTriggerStay,
        Message.TriggerExit => t.HasTriggerExit,
        Message.CollisionEnter => t.HasCollisionEnter,
        Message.CollisionStay => t.HasCollisionStay,
        _ => t.HasCollisionExit,
    };

    private static Collision MakeCollision(Pair pair, bool toA, Collider other)
    {
        var self = toA ? pair.A : pair.B;
        var points = new ContactPoint[pair.Points.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var (p, n) = pair.Points[i];
            points[i] = new ContactPoint(p, toA ? n : -n, self, other);
        }

        return new Collision(other, toA ? pair.RelativeVelocity : -pair.RelativeVelocity, points);
    }

    // ---- queries ----

    private int _mask;
    private bool _hitTriggers;
    private Rigidbody? _ignoreBody;
    private List<RaycastHit>? _allHits;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.RayCastFilterPost? _rayCollect;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;
    private Vector3 _rayOrigin;
    private Vector3 _rayDir;

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape o)
        {
            return false;
        }

        var c = o.Owner;
        return (_mask & (1 << c.SceneObject.Layer)) != 0 && (_hitTriggers || !c.IsTrigger) &&
               (_ignoreBody is null || !ReferenceEquals(c.Attached, _ignoreBody));
    }

    // A ray that starts inside a shape reports lambda 0 and no normal; such shapes are not hits.
    private static bool StartsOutside(DynamicTree.RayCastResult r) => !(r.Lambda <= 0f && r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f);

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool hitTriggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        SyncPending();
        _mask = mask;
        _hitTriggers = hitTriggers;
        _ignoreBody = ignore;
        _rayPre ??= Accept;
        _rayPost ??= StartsOutside;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!World.DynamicTree.RayCast(J.V(origin), J.V(dir), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda) ||
            proxy is not IColliderShape o)
        {
            return false;
        }

        var n = J.V(normal);
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = Vector3.Dot(n, dir) > 0f ? -n : n,
            Distance = lambda,
            Collider = o.Owner,
        };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool hitTriggers)
    {
        SyncPending();
        _mask = mask;
        _hitTriggers = hitTriggers;
        _ignoreBody = null;
        _rayPre ??= Accept;
        _rayCollect ??= Collect;
        _allHits = new List<RaycastHit>();
        _rayOrigin = origin;
        _rayDir = dir;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        World.DynamicTree.RayCast(J.V(origin), J.V(dir), max, _rayPre, _rayCollect, out _, out _, out _);
        var hits = _allHits;
        _allHits = null;

        // One answer per collider: a mesh reports only its nearest triangle.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var seen = new HashSet<Collider>();
        return hits.Where(h => seen.Add(h.Collider!)).ToArray();
    }

    private bool Collect(DynamicTree.RayCastResult r)
    {
        if (StartsOutside(r) && r.Entity is IColliderShape o)
        {
            var n = J.V(r.Normal);
            _allHits!.Add(new RaycastHit
            {
                Point = _rayOrigin + _rayDir * r.Lambda,
                Normal = Vector3.Dot(n, _rayDir) > 0f ? -n : n,
                Distance = r.Lambda,
                Collider = o.Owner,
            });
        }

        return false;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        SyncPending();
        _mask = mask;
        _hitTriggers = hitTriggers;
        _ignoreBody = null;
        _sweepPre ??= p => Accept(p);
        _sweepPost ??= r => r.Lambda > 0f;
        var o = J.V(origin);
        var sweep = J.V(dir);
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!World.DynamicTree.SweepCastSphere(radius, o, sweep, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda) ||
            proxy is not IColliderShape owner)
        {
            return false;
        }

        var n = J.V(normal);
        hit = new RaycastHit
        {
            Point = J.V(pointB),
            Normal = Vector3.Dot(n, dir) > 0f ? -Vector3.Normalize(n) : Vector3.Normalize(n),
            Distance = lambda,
            Collider = owner.Owner,
        };
        return true;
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
