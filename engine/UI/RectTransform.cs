using System.Numerics;

namespace Loom.UI;

/// <summary>
/// The transform of an interface object: a rectangle placed inside its parent's rectangle by anchors (fractions of
/// the parent), a pivot (a fraction of itself), an anchored position (pivot from the anchor point) and a size delta
/// (size beyond the anchors' span). Units are the canvas's, +Y up. The local position follows from these and from the
/// parent's rectangle; writing the local position directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    private Rect _rect = new(-50f, -50f, 100f, 100f);

    /// <summary>Counts changes of <see cref="Rect"/>, for caches of geometry built from it.</summary>
    internal int RectVersion;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value, nameof(anchorMin));
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value, nameof(anchorMax));
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value, nameof(pivot));
    }

    /// <summary>The pivot's position from the anchor point (the pivot's spot between the anchors).</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value, nameof(anchoredPosition));
    }

    /// <summary>The anchored position with the local position's depth.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Refuse(nameof(AnchoredPosition3D), value);
                return;
            }

            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            SetLocalPositionQuiet(new Vector3(lp.X, lp.Y, value.Z));
            Recalculate();
        }
    }

    /// <summary>The size beyond the span between the anchors: the full size when both anchors meet.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value, nameof(sizeDelta));
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Refuse(nameof(offsetMin), value);
                return;
            }

            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Refuse(nameof(offsetMax), value);
                return;
            }

            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recalculate();
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin. Its size may be zero or negative.</summary>
    public Rect Rect => _rect;

    /// <summary>Local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = _rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Makes the rectangle this size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size))
        {
            Refuse(nameof(SetSizeWithCurrentAnchors), size);
            return;
        }

        var a = (int)axis;
        var parentSize = ParentRect.Size;
        var d = _sizeDelta;
        d = With(d, a, size - Get(parentSize, a) * (Get(_anchorMax, a) - Get(_anchorMin, a)));
        sizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> in from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size))
        {
            Refuse(nameof(SetInsetAndSizeFromParentEdge), new Vector2(inset, size));
            return;
        }

        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _sizeDelta = With(_sizeDelta, axis, size);
        var p = Get(_pivot, axis);
        _anchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1f - p) : inset + size * p);
        Recalculate();
    }

    /// <summary>The parent's rectangle, or an empty one at the origin for a root (a canvas sets its own size).</summary>
    internal Rect ParentRect => Parent is RectTransform p ? p._rect : default;

    /// <summary>Copies the placement of another rect transform (object copies).</summary>
    internal void CopyPlacementFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        Recalculate();
    }

    /// <summary>Right after swapping in for a plain transform: the current position becomes the anchored one.</summary>
    internal void TakeOverPose()
    {
        _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference(ParentRect);
        Recalculate();
        foreach (var child in Children)
        {
            if (child is RectTransform r)
            {
                r.Recalculate();
            }
        }
    }

    /// <summary>Places the transform from its anchors and, when its rectangle changed, tells its components and children.</summary>
    internal void Recalculate()
    {
        var parent = ParentRect;
        var size = (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        var local = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var reference = AnchorReference(parent);
        var lp = LocalPosition;
        var want = new Vector3(reference.X + _anchoredPosition.X, reference.Y + _anchoredPosition.Y, lp.Z);
        if (want != lp)
        {
            SetLocalPositionQuiet(want);
        }

        if (local == _rect)
        {
            return;
        }

        _rect = local;
        RectVersion++;
        NotifyDimensions();
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r)
            {
                r.Recalculate();
            }
        }
    }

    private void NotifyDimensions()
    {
        if (Owner is null)
        {
            return;
        }

        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
            {
                b.OnRectTransformDimensionsChange();
            }
        }
    }

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference(Rect parent) =>
        parent.Position + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private protected override void OnLocalPositionSet()
    {
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect);
    }

    private protected override void OnParentSet(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            OnLocalPositionSet();
        }

        Recalculate();
        if (Owner is null)
        {
            return;
        }

        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b)
            {
                b.OnTransformParentChanged();
            }
        }
    }

    private protected override void OnChildrenChanged()
    {
        if (Owner is null)
        {
            return;
        }

        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
            {
                b.OnTransformChildrenChanged();
            }
        }
    }

    private void Set(ref Vector2 field, Vector2 value, string name)
    {
        if (!Mathx.IsFinite(value))
        {
            Refuse(name, value);
            return;
        }

        if (field == value)
        {
            return;
        }

        field = value;
        Recalculate();
    }

    private void Refuse(string what, object value) =>
        EngineLog.Error($"RectTransform '{Name}': refused a non-finite {what} {value}.");

    private static void CheckCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            throw new ArgumentException("Corners need an array of at least four entries.", nameof(corners));
        }
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
