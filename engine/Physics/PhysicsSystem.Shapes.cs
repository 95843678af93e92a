/*
 * Builds Jitter shapes from colliders and keeps them placed on static bodies or on Rigidbody
 * bodies. SyncPending is the entry point: it builds the flagged statics, then rebuilds each body
 * marked ShapesDirty. A Jitter body sits at its centre of mass while the transform sits at the
 * Rigidbody's origin, so CenterOfMassRaw is the offset used to convert between the two, and shapes
 * are stored relative to that centre. The Synced fields record what was last built, so that the
 * step can detect changes. _byShapeId must follow each change of shapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loom;

internal sealed partial class PhysicsSystem
{
    /// <summary>Builds what changed since the last step, so queries see new and edited colliders at once.</summary>
    public void SyncPending()
    {
        if (_dirtyStatics.Count > 0)
        {
            // BuildStatic must not touch _dirtyStatics, as this loop is still walking it; the set
            // is emptied afterwards.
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
        // Also takes the old shape ids out of the map, which has to happen before the shapes are
        // replaced.
        RemoveStaticBody(c);
        var t = c.Transform;
        var scale = t.LossyScale;
        c.Shapes.Clear();
        c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity, scale);
        // SyncStatics compares against these values, so they are recorded even if no shapes come
        // out; otherwise the collider would be built again in every step.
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
            // Maps the id back to its collider shape. The cast requires BuildShapes to produce
            // only shapes that implement IColliderShape.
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
        // Without a material the body gets friction 0.6 and no bounce.
        body.Friction = m?.friction ?? 0.6f;
        body.Restitution = m?.bounciness ?? 0f;
    }

    /// <summary>
    /// Builds all shapes of a body anew in two passes: the first finds the centre of mass, the
    /// second moves the shapes to it and sums their inertia. Needs a world body, and ends with the
    /// pose taken from the transform.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        foreach (var c in rb.Colliders)
        {
            UnregisterShapes(c);
        }

        // Preserve skips Jitter's own mass update on each shape change, since SetMassInertia sets
        // the final values below.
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
            // The collider's pose in the body's own frame, without the centre offset;
            // PrepareBodies compares later poses with it.
            c.SyncedRelPos = Vector3.Transform(ct.Position - bodyPos, inv);
            c.SyncedRelRot = Mathx.NormalizeSafe(inv * ct.Rotation);
            c.SyncedScale = ct.LossyScale;
            c.BuiltLayer = c.SceneObject.Layer;
            c.Shapes.Clear();
            c.BuildShapes(c.Shapes, c.SyncedRelPos, c.SyncedRelRot, c.SyncedScale);
            // Jitter keeps friction and bounce per body here, so the first solid collider that has
            // a material decides for all of them.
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
                    // Weighted by mass: a mass of 1 at x = 0 and a mass of 3 at x = 4 give 12 / 4
                    // = 3.
                    comSum += J.V(com) * m;
                    massSum += m;
                }
            }
        }

        // A centre set by hand wins. Otherwise the computed one is used, or the origin when no
        // collider contributes mass.
        var centre = rb.CenterOfMassSet ? rb.CenterOfMassRaw : massSum > 0f ? comSum / massSum : Vector3.Zero;
        rb.CenterOfMassRaw = centre;
        var inertia = JSymmetricMatrix.Zero;
        var solidMass = 0f;
        foreach (var c in rb.Colliders)
        {
            // Shapes were built around the transform origin and must now be relative to the
            // centre. A mesh is built again with the offset, while other shapes only need their
            // translation moved.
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
                // Measured again after the move, so the inertia is taken about the centre of mass
                // rather than the transform origin.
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
            // The shapes supply only the distribution; the total comes from rb.Mass. With shapes
            // totalling 4 and a mass of 10 the tensor is scaled by 2.5.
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
        // With the transform at (2, 0, 0), no rotation and the centre at (0, 0.5, 0), the body
        // goes to (2, 0.5, 0).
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
            // A shape may not be on a body yet, and only attached ones can be removed.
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
        // SyncedRelPos keeps the plain offset from the transform, while the shapes get it minus
        // the centre of mass, as in RebuildBody.
        c.BuildShapes(c.Shapes, relPos - rb.CenterOfMassRaw, relRot, c.SyncedScale);
        if (c.Shapes.Count > 0)
        {
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            RegisterShapes(c);
        }
    }

    /// <summary>
    /// Moves the body's reference point without moving its colliders in the world. Going from (0,
    /// 0.5, 0) to (0, 0.2, 0), the shapes shift by +0.3 and the body by -0.3, which cancel out. The
    /// Rigidbody must have a world body.
    /// </summary>
    public void ShiftCenterOfMass(Rigidbody rb, Vector3 centre)
    {
        var delta = centre - rb.CenterOfMassRaw;
        // The limit is squared, so shifts shorter than 1e-7 units are ignored.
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
                // Mesh shapes cannot be shifted in place; the next SyncPending rebuilds the whole
                // body around the new centre.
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
        // Dirty shapes lead to RebuildBody, which places the body from its transform anyway.
        if (rb.Body is null || rb.ShapesDirty)
        {
            return;
        }

        var t = rb.Transform;
        PlaceBody(rb, t.Position, t.Rotation);
        // Recorded so that PrepareBodies does not take the same move for a new one.
        rb.SyncedPos = t.Position;
        rb.SyncedRot = t.Rotation;
    }

    /// <summary>
    /// Sets the pose from a transform origin, adding the rotated centre offset. A dynamic body
    /// keeps its velocities; for a kinematic one they are not written back.
    /// </summary>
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
}
