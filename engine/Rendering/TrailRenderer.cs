using System.Numerics;

namespace Loom;

/// <summary>A ribbon left behind a moving object; each point fades out after <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : RibbonRenderer
{
    private readonly List<(Vector3 Position, float Born)> _points = new();
    private readonly List<Vector3> _scratch = new();

    /// <summary>Seconds a point lives.</summary>
    public float Time = 5f;

    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float MinVertexDistance = 0.1f;

    public bool Emitting = true;

    public TrailRenderer()
    {
        EndWidth = 0f;
    }

    /// <summary>Number of points, the object's current position included while emitting.</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    public void Clear() => _points.Clear();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _points.Clear();
    }

    protected internal override void LateUpdate()
    {
        var now = Loom.Time.TimeSinceStart;
        var keep = MathF.Max(0f, Time);
        var drop = 0;
        while (drop < _points.Count && now - _points[drop].Born > keep)
        {
            drop++;
        }

        if (drop > 0)
        {
            _points.RemoveRange(0, drop);
        }

        if (!Emitting)
        {
            return;
        }

        var here = Transform.Position;
        if (_points.Count < 2)
        {
            _points.Add((here, now));
            return;
        }

        // The last point follows the object until it is far enough from the one before to be kept.
        var last = _points.Count - 1;
        if (Vector3.Distance(_points[last - 1].Position, here) >= MathF.Max(1e-4f, MinVertexDistance))
        {
            _points[last] = (_points[last].Position, now);
            _points.Add((here, now));
        }
        else
        {
            _points[last] = (here, now);
        }
    }

    /// <summary>Oldest first; the ribbon narrows towards the tail.</summary>
    internal override void CollectWorldPoints(List<Vector3> points)
    {
        points.Clear();
        for (var i = _points.Count - 1; i >= 0; i--)
        {
            points.Add(_points[i].Position);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            CollectWorldPoints(_scratch);
            return BoundsOf(_scratch, MathF.Max(StartWidth, EndWidth) * 0.5f);
        }
    }
}
