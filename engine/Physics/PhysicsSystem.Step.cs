/*
 * Runs one fixed physics step and carries poses between the scene and Jitter. FixedStep first
 * brings statics and bodies up to date with their transforms, then applies joints and wheels,
 * steps the world, and writes the resulting poses back before Harvest and Deliver run. SyncedPos
 * and SyncedRot hold the pose that both sides last agreed on, so a transform that differs from
 * them was moved by other code. Move and rotate targets of kinematic bodies live from
 * PrepareBodies until WriteBack, which clears them.
 */
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Loom;

internal sealed partial class PhysicsSystem
{
    public override void FixedStep(float dt)
    {
        World.Gravity = J.V(Physics.Gravity);
        var mode = Physics.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        if (World.SolveMode != mode)
        {
            World.SolveMode = mode;
        }

        // Runs first so that new colliders have shapes and a recorded pose before the passes below
        // compare against them.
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
            // Taken after joints and wheels have acted and just before the solver changes
            // velocities, so it holds the speed each body brought into the step.
            _bodies[i].PreStepVelocity = J.V(_bodies[i].Body!.Velocity);
        }

        // Deterministic mode also turns off multithreading.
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
            // A changed scale needs new shapes, whereas a plain move only sets the pose below. A
            // collider without a static body gets another try at building one.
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
            // An exact comparison works because WriteBack stores the values read back from the
            // transform.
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

                // A collider on the body's own transform cannot move relative to it.
                if (ReferenceEquals(ct, t))
                {
                    continue;
                }

                var inv = Quaternion.Inverse(rot);
                var relPos = Vector3.Transform(ct.Position - pos, inv);
                var relRot = inv * ct.Rotation;
                // The limits are about 0.0001 units and 0.16 degrees, which hides rounding noise.
                // Abs is needed because q and -q are the same rotation.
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
                    // The target is for the transform origin, so the centre offset is added under
                    // the rotation the body will end with.
                    var wanted = target + Vector3.Transform(rb.CenterOfMassRaw, rb.RotateTarget ?? rot);
                    // The speed that covers the way in exactly one step: 1 unit at dt 0.02 gives
                    // 50 units per second, so contacts see a moving body rather than a jump.
                    body.Velocity = J.V((wanted - J.V(com)) / dt);
                    rb.KinematicMoving = true;
                }

                if (rb.RotateTarget is { } targetRot)
                {
                    var delta = Mathx.NormalizeSafe(targetRot * Quaternion.Inverse(rot));
                    // Negating the quaternion keeps the rotation but picks the short way round, at
                    // most 180 degrees.
                    if (delta.W < 0)
                    {
                        delta = -delta;
                    }

                    // W is the cosine of half the angle: a quarter turn has W = 0.7071, giving
                    // 1.5708 radians, or about 78.5 per second at dt 0.02. Clamp keeps rounding
                    // from turning Acos into NaN.
                    var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    var axis = new Vector3(delta.X, delta.Y, delta.Z);
                    body.AngularVelocity = axis.LengthSquared() > 1e-12f ? J.V(Vector3.Normalize(axis) * (angle / dt)) : JVector.Zero;
                    rb.KinematicMoving = true;
                }

                // Pending velocity changes are dropped, since a kinematic body is driven by its
                // targets alone.
                rb.PendingDv = rb.PendingDw = Vector3.Zero;
                continue;
            }

            // A dynamic body jumps to its targets at once and keeps its velocities. A missing
            // target falls back to the current position or rotation.
            if (rb.MoveTarget is not null || rb.RotateTarget is not null)
            {
                var newRot = rb.RotateTarget ?? rot;
                var newPos = rb.MoveTarget ?? pos;
                PlaceBody(rb, newPos, newRot);
                rb.MoveTarget = null;
                rb.RotateTarget = null;
            }

            // Changes gathered since the last step are added once and cleared. The body is woken
            // so that a sleeping one reacts.
            if (rb.PendingDv != Vector3.Zero || rb.PendingDw != Vector3.Zero)
            {
                body.Velocity = J.V(J.V(body.Velocity) + rb.PendingDv);
                body.AngularVelocity = J.V(J.V(body.AngularVelocity) + rb.PendingDw);
                body.SetActivationState(true);
                rb.PendingDv = rb.PendingDw = Vector3.Zero;
            }

            // Drag through the library's damping, so that writing velocities does not keep the body awake.
            var damping = (rb.Drag * dt / (1f + rb.Drag * dt), rb.AngularDrag * dt / (1f + rb.AngularDrag * dt));
            // The fraction stays below 1 for any drag that is not negative, so strong drag cannot
            // reverse the motion. Drag 5 at dt 0.02 gives 0.1 / 1.1, about 0.091.
            if (damping != rb.AppliedDamping)
            {
                body.Damping = damping;
                rb.AppliedDamping = damping;
            }
        }
    }

    /// <summary>
    /// Kept between steps so that WriteBack can reuse its storage.
    /// </summary>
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

        // Insertion sort by depth, in place: depths 2, 0, 1 become 0, 1, 2, and bodies of equal
        // depth keep their order.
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
                // The solver's result is replaced by the exact target, so no error builds up, and
                // the velocities are zeroed so that the body does not drift on in the next step.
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

            // A sleeping body has no new pose to write. If a parent moved its transform,
            // PrepareBodies sees the difference in the next step and places the body there.
            if (!body.IsActive)
            {
                continue;
            }

            var q = J.Q(body.Orientation);
            // Undoes the centre offset: the body's position is its centre of mass, and the
            // transform needs the origin.
            var origin = J.V(body.Position) - Vector3.Transform(rb.CenterOfMassRaw, q);
            if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(q))
            {
                // The solver blew up; put the body back where it last was rather than spread NaN.
                EngineLog.Error($"Rigidbody '{rb.Name}': the physics produced a non-finite pose; the body was reset.");
                // Must be zeroed before PlaceBody, which keeps whatever velocity a dynamic body
                // has and would carry NaN into the next step.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                PlaceBody(rb, rb.SyncedPos, rb.SyncedRot);
                continue;
            }

            t.SetPositionAndRotation(origin, q);
            // Read back rather than copied from origin, because a parent's transform can round the
            // value and PrepareBodies would then see a false move.
            rb.SyncedPos = t.Position;
            rb.SyncedRot = t.Rotation;
        }
    }
}
