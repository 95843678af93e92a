/*
 * Answers ray and sphere-cast queries against Jitter's dynamic tree and turns its results into
 * RaycastHit values. Each query first calls SyncPending so that flagged shapes are built, then
 * stores its filter arguments in fields and hands the tree cached delegates that read them. Accept
 * screens proxies before the exact test, and a second filter judges each computed hit. Because the
 * filter arguments live on the instance, two queries must not overlap.
 */
using System.Numerics;
using Jitter2.Collision;

namespace Loom;

internal sealed partial class PhysicsSystem
{
    private int _mask;
    private bool _hitTriggers;
    private Rigidbody? _ignoreBody;
    private List<RaycastHit>? _allHits;
    /// <summary>
    /// The filter delegates are created on first use and kept, so a query need not allocate them
    /// again. They read the fields above when called, so those must be set before the cast starts.
    /// </summary>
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
        // The layer number picks one bit of the mask: layer 3 gives 1 << 3 = 8, so a mask of 8 or
        // 12 accepts it and 4 does not.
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
        // Infinity and NaN both become float.MaxValue, which the tree can compare against.
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!World.DynamicTree.RayCast(J.V(origin), J.V(dir), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda) ||
            proxy is not IColliderShape o)
        {
            return false;
        }

        var n = J.V(normal);
        // Lambda counts lengths of dir, so Distance is in world units only for a unit dir. The
        // normal is flipped where needed to face against the ray.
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
        // Where runs in sorted order, so the first hit kept for a collider is its nearest: mesh 3,
        // box 4, mesh 5 becomes mesh 3, box 4.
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

        // Rejecting the hit keeps the tree from shortening the ray to it, so farther shapes are
        // still visited. The hit itself is already in _allHits.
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
        // Lambda 0 means the sphere already overlaps the shape at its start; such shapes are not
        // hits.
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
}
