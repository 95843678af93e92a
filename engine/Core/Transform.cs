/*
 * Keeps the pose of a scene object relative to its parent, together with the parent and child
 * links that form the hierarchy. The local position, rotation and scale are the stored truth;
 * world values are worked out from them by UpdateWorld when read and then cached. A pose change
 * calls MarkDirty, which flags this transform and its descendants, and the next read climbs the
 * parents as far as needed. World setters convert into the parent's space and end in the local
 * setters. SetParent and HandOverTo rewire the links and must keep both sides, the parent's list
 * and the child's parent field, in agreement.
 */
using System.Numerics;

namespace Loom;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// Axes: +X right, +Y up, +Z forward. World values are cached and recomputed when something above changes.
/// Interface objects carry the <see cref="UI.RectTransform"/> form of it.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Null for a root, whose place among its siblings is kept by the scene. Otherwise this
    /// transform is also listed in the parent's _children.
    /// </summary>
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// While true, the two cached world values below are out of date. A dirty transform must not
    /// have clean descendants, which is why MarkDirty walks down the whole branch.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform() { }

    /// <summary>Counts pose changes here or above, so caches of world-space data can tell when they are stale.</summary>
    internal int Version;

    /// <summary>Counts changes to the list of children (added, removed, reordered, switched on or off).</summary>
    internal int ChildrenVersion;

    /// <summary>Set whenever the pose changes (here or above); readers such as physics clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in order; do not change the hierarchy while iterating it.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Roots ask their scene for the index; a root without a scene reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.SetRootIndex(SceneObject, index);
            return;
        }

        // The removal comes before the clamp, so the limit is the count without this child. With
        // three children, int.MaxValue becomes 2, the last place once it is back in.
        _parent._children.Remove(this);
        index = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
        _parent.ChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // A NaN or infinity would spread through the world matrix to the descendants, so the
            // write is logged and dropped and the old value stays.
            if (!Mathx.IsFinite(value))
            {
                EngineLog.Error($"Transform '{Name}': refused a non-finite local position {value}.");
                return;
            }

            _localPosition = value;
            MarkDirty();
            // Called after the value is stored and marked, so an override sees the new position.
            // SetLocalPositionQuiet is the way to write without it.
            OnLocalPositionSet();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                EngineLog.Error($"Transform '{Name}': refused a non-finite local rotation {value}.");
                return;
            }

            // Normalising on each write keeps rounding errors from building up over many small
            // turns.
            _localRotation = Mathx.NormalizeSafe(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                EngineLog.Error($"Transform '{Name}': refused a non-finite local scale {value}.");
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted afresh on each read, unlike the cached forward matrix, so keep the result
            // when converting many points.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            if (!Mathx.IsFinite(value))
            {
                EngineLog.Error($"Transform '{Name}': refused a non-finite position {value}.");
                return;
            }

            // With a parent at (10, 0, 0) and scale 2, the world position (14, 0, 0) is stored as
            // (2, 0, 0).
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            if (!Mathx.IsFinite(value))
            {
                EngineLog.Error($"Transform '{Name}': refused a non-finite rotation {value}.");
                return;
            }

            // Undoes the parent's rotation from the left, mirroring UpdateWorld, which multiplies
            // parent by local.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * Mathx.NormalizeSafe(value);
        }
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies the scales axis by axis up the chain without regard to rotations between
            // them: a local (1, 2, 1) under a parent of (2, 2, 2) gives (2, 4, 2).
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // The new rotation is built from the given direction alone, so any earlier twist about
        // that axis is lost; the Right setter works the same way.
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>
    /// Points take part in translation, rotation and scale; the direction methods use rotation
    /// only, and the vector methods use rotation and scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>
    /// In Self space the delta is turned by the world rotation but not scaled, so a delta of length
    /// 1 moves the object one world unit whatever its scale.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            // Multiplying on the right turns about the object's own axes; the world branch
            // multiplies on the left and so turns about the world axes.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object by the same angle so that it
        // keeps facing the point as before. Half a turn about Y around the origin takes (2, 0, 0)
        // to (-2, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // The limit is on the squared length, so a target closer than about 0.000001 units gives
        // no usable direction and the rotation is left alone.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Empty parts are dropped, so "/a//b" equals "a/b" and an empty path returns this
        // transform. The first child with a matching name is taken without going back: if it lacks
        // the next part, a later sibling of the same name is not tried.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself; SetParent relies
        // on that to refuse a transform as its own parent.
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under a parent (null: to the scene root). With worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent is not null && parent.DestroyedFlag)
        {
            parent = null;
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        // Accepting this would close a loop, and the walks up and down the hierarchy would not
        // end.
        if (parent is not null && parent.IsChildOf(this))
        {
            EngineLog.Error($"Transform '{Name}': cannot be parented under its own descendant '{parent.Name}'.");
            return;
        }

        // The world pose is read before the links change, because afterwards a recomputation would
        // go through the new parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var oldParent = _parent;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            var parentScene = parent.SceneObject.Scene;
            // The whole branch takes the new parent's scene. When moving to the root instead, the
            // object keeps its scene and joins that scene's roots.
            if (!ReferenceEquals(parentScene, SceneObject.Scene))
            {
                SceneObject.SetSceneRecursive(parentScene);
            }
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            _worldDirty = true;
            if (parent is null)
            {
                // The fields are written directly, not through the setters, so OnLocalPositionSet
                // does not run; OnParentSet below tells the rect form once about the whole move.
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Mathx.NormalizeSafe(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // A world scale of 6 under a parent scale of 2 becomes 3 locally. On an axis where
                // the parent's scale is 0 the world value is kept, which avoids dividing by zero.
                _localScale = new Vector3(
                    ps.X != 0 ? worldScale.X / ps.X : worldScale.X,
                    ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y,
                    ps.Z != 0 ? worldScale.Z / ps.Z : worldScale.Z);
            }
        }

        // Needed in both modes: even if the local pose stays the same, the new parent changes the
        // world values of the branch. The notifications follow only when links and pose are final.
        MarkDirty();
        OnParentSet(worldPositionStays);
        oldParent?.ChildrenChanged();
        parent?.ChildrenChanged();
        SceneObject.OnParentChanged();
    }

    internal void DetachChildForDestroy(Transform child)
    {
        // Changes the parent's side only; the child's own link is cleared by
        // ClearParentForDestroy.
        _children.Remove(child);
        ChildrenChanged();
    }

    internal void ChildrenChanged()
    {
        ChildrenVersion++;
        OnChildrenChanged();
    }

    /// <summary>The local position was written from outside (the rect form keeps its anchored position in step).</summary>
    private protected virtual void OnLocalPositionSet() { }

    /// <summary>The parent changed; the pose was kept in world or in local terms.</summary>
    private protected virtual void OnParentSet(bool worldPositionStays) { }

    private protected virtual void OnChildrenChanged() { }

    /// <summary>Moves without the write hook: for the rect form placing itself from its anchors.</summary>
    private protected void SetLocalPositionQuiet(Vector3 value)
    {
        // The rect form can place itself here without triggering its own reaction to outside
        // writes. There is no finite check as in LocalPosition, so the caller must pass a finite
        // value.
        _localPosition = value;
        MarkDirty();
    }

    /// <summary>Gives this transform's pose, parent and children to <paramref name="next"/>, which takes its place.</summary>
    internal void HandOverTo(Transform next)
    {
        next._localPosition = _localPosition;
        next._localRotation = _localRotation;
        next._localScale = _localScale;
        next._parent = _parent;
        if (_parent is not null)
        {
            // Replacing the entry at the same index keeps the sibling order. A root needs no such
            // step, as the scene's root list holds scene objects, not transforms.
            var index = _parent._children.IndexOf(this);
            _parent._children[index] = next;
        }

        next._children.AddRange(_children);
        foreach (var child in _children)
        {
            child._parent = next;
        }

        // Emptied once the children point to the new transform, so the old one no longer reaches
        // them through MarkDirty.
        _children.Clear();
        _parent = null;
        next.MarkDirty();
    }

    internal void ClearParentForDestroy() => _parent = null;

    private void MarkDirty()
    {
        HasChanged = true;
        _worldDirty = true;
        Version++;
        // Goes down even where a child is already dirty, because Version has to move and
        // HasChanged has to be set for each change, not just the first since the last read.
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        // System.Numerics treats vectors as rows, so the product applies from left to right:
        // scale, rotation, translation and then the parent's matrix. A local (1, 0, 0) under an
        // unrotated parent at (10, 0, 0) with scale 2 lands at (12, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // The rotation is tracked on its own instead of being taken from the matrix, where
            // scale and skew are mixed in.
            _worldRotation = Mathx.NormalizeSafe(_parent.Rotation * _localRotation);
        }

        _worldDirty = false;
    }
}

/// <summary>
/// Selects whether Translate and Rotate read their input along the world axes or the object's own;
/// both default to Self.
/// </summary>
public enum Space
{
    World,
    Self,
}
