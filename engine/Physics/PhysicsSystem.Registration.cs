/*
 * Keeps bodies, colliders, wheels and joints registered as the scene adds and removes them. A
 * collider belongs to the nearest Rigidbody at or above its transform that has a world body;
 * without one it becomes a static if it has shapes. Adding or removing a body therefore hands
 * colliders over by way of RemoveCollider and AddCollider. New and edited colliders are only
 * flagged here, through ShapesDirty or _dirtyStatics, and SyncPending builds them later, while
 * AddBody rebuilds its own body at once.
 */
using Jitter2.Dynamics;

namespace Loom;

internal sealed partial class PhysicsSystem
{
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
            // The collider may have been static or attached to a body higher up. One with a nearer
            // body than rb fails the last test and stays where it is.
            if (c.InWorld && !ReferenceEquals(c.Attached, rb) && ReferenceEquals(NearestBody(c), rb))
            {
                RemoveCollider(c);
                AddCollider(c);
            }
        }

        RebuildBody(rb);
        // Set after RebuildBody has given the body its mass and pose. Stored velocities are handed
        // back only to a dynamic body.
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
        // The shape ids must leave _byShapeId while the colliders still hold their shapes.
        foreach (var c in rb.Colliders)
        {
            UnregisterShapes(c);
        }

        World.Remove(rb.Body);
        // Must be null before the colliders are added again: NearestBody skips a Rigidbody without
        // a world body, so they go to one higher up or become static.
        rb.Body = null;
        _bodies.Remove(rb);
        // Copies are needed because the lists are cleared before the loops below run.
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
                // Wheels do not mark the shapes dirty, since RebuildBody walks only Colliders;
                // WheelSolver handles them in each step.
                rb.Wheels.Add(w);
            }
            else
            {
                rb.Colliders.Add(c);
                rb.ShapesDirty = true;
            }

            return;
        }

        // A collider with neither body nor shapes stays InWorld but on no list, so a later AddBody
        // above it can still claim it.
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
                // Comes before Shapes.Clear, because the ids to remove are read from that list.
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
        // Only bodies are flagged; the next SyncPending rebuilds them with new shapes. One
        // matching collider is enough to flag the whole body.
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
        // Each frozen axis clears its angular bit, so FreezeRotationX with FreezeRotationZ leaves
        // AngularY and the linear axes free. Other constraint flags have no effect here.
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
