/*
 * Turns the state of the physics world after a step into enter, stay and exit messages for
 * triggers and collisions. Harvest collects the collider pairs touching now, compares them with
 * the pairs of the previous harvest and queues the differences; Deliver then calls the handlers on
 * both sides of each pair. The two steps share the message list, and the now and previous
 * dictionaries swap roles at each harvest. Contacts are read from the solver's arbiters, while
 * trigger overlaps are found by separate queries of the world's tree.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Loom;

internal sealed partial class PhysicsSystem
{
    /// <summary>
    /// The smaller id goes in the high half, so both orders give one key: ids 3 and 7 give (3
    /// &lt;&lt; 32) | 7 either way. The uint cast stops sign extension from overwriting the high
    /// half.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void Harvest()
    {
        (_triggersNow, _triggersPrev) = (_triggersPrev, _triggersNow);
        (_contactsNow, _contactsPrev) = (_contactsPrev, _contactsNow);
        // After the swap these hold the pairs from two harvests ago; clearing them reuses their
        // storage.
        _triggersNow.Clear();
        _contactsNow.Clear();

        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // The low four bits mark which contact slots are in use; with none set the shapes
                // are not touching.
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
                // Several arbiters can lead to one collider pair, for instance one per mesh
                // triangle. The first one found supplies the points, so a pair holds at most four.
                if (_contactsNow.ContainsKey(key))
                {
                    continue;
                }

                // A continuing pair reuses its object and is refreshed below. A pair that ended is
                // not refreshed, so its exit message carries the last known points and velocity.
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

            // Sleeping dynamic bodies skip the tree query and rely on the carry-over below.
            if (body.IsActive || rb.IsKinematic)
            {
                HarvestTriggers(rb);
            }
        }

        // Sleeping bodies keep the overlaps they had; nothing about them can have changed.
        foreach (var (key, pair) in _triggersPrev)
        {
            // A is the collider whose body ran the query when the pair was made, so its body
            // decides whether the overlap is carried over.
            var rb = pair.A.Attached;
            if (rb?.Body is { IsActive: false } && pair.A.InWorld && pair.B.InWorld && !pair.A.DestroyedFlag && !pair.B.DestroyedFlag)
            {
                _triggersNow.TryAdd(key, pair);
            }
        }

        // Triggers are queued before collisions, and within each group enters and stays come
        // before exits.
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

        // The offsets are added without rotation, as they are already in world axes. The stored
        // point is midway between the two surfaces' points, and the normal is negated to point
        // towards A.
        var p1 = J.V(b1.Position) + J.V(c.RelativePosition1);
        var p2 = J.V(b2.Position) + J.V(c.RelativePosition2);
        pair.Points.Add(((p1 + p2) * 0.5f, -J.V(c.Normal)));
    }

    /// <summary>
    /// Finds the trigger overlaps of one body: the tree gives candidates by bounding box, cheap
    /// tests on owner, trigger flag and layer thin them out, and the exact shape test runs last.
    /// </summary>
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
                    // Colliders of the same body never trigger each other, and at least one side
                    // must be a trigger.
                    if (ReferenceEquals(oc.Attached, rb) || (!c.IsTrigger && !oc.IsTrigger) ||
                        !Physics.LayersCollide(c.SceneObject.Layer, oc.SceneObject.Layer))
                    {
                        continue;
                    }

                    var key = Key(c, oc);
                    // One overlapping shape is enough for a pair, so further shapes of the same
                    // two colliders skip the exact test.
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

    /// <summary>
    /// Runs the handlers, A's side before B's, from the list Harvest filled, so the pair
    /// dictionaries are not being enumerated while handlers run.
    /// </summary>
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
        // Only the receiver is tested, so each side gets or misses its message independently of
        // the other.
        if (self.DestroyedFlag || self.Owner is null || !self.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Collision? collision = null;
        SendTo(self.SceneObject, pair, kind, toA, other, ref collision);
        var bodyObject = self.Attached?.SceneObject;
        // A collider on a child object also reports to its body's object; when both are the same
        // object, it is told once.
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
            // Checking the traits first avoids building a Collision that no component would read.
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
                        // Built for the first component that wants it, then shared by the
                        // remaining receivers on this side.
                        collision ??= MakeCollision(pair, toA, other);
                        if (kind == Message.CollisionEnter) c.OnCollisionEnter(collision);
                        else if (kind == Message.CollisionStay) c.OnCollisionStay(collision);
                        else c.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception e)
            {
                // A throwing handler is logged and the remaining components still get the message.
                EngineLog.Exception(e);
            }

            // A handler may have switched the object off; its later components then hear nothing.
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
        // The points are copied because the pair's own list is cleared and refilled while the
        // touch lasts.
        var points = new ContactPoint[pair.Points.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var (p, n) = pair.Points[i];
            // Each side sees the normal pointing towards itself, and the velocity is mirrored
            // likewise: if A fell at (0, -5, 0) onto a static B, A reads (0, -5, 0) and B reads
            // (0, 5, 0).
            points[i] = new ContactPoint(p, toA ? n : -n, self, other);
        }

        return new Collision(other, toA ? pair.RelativeVelocity : -pair.RelativeVelocity, points);
    }
}
