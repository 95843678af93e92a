/*
 * Keeps an editable list of points and turns it into the world-space path of a ribbon.
 * CollectWorldPoints does the conversion and closes the loop, and Bounds runs the same step so
 * that the box matches the path.
 */
using System.Numerics;

namespace Loom;

/// <summary>A ribbon through authored points (a path hint, a rope, a slingshot band).</summary>
public sealed class LineRenderer : RibbonRenderer
{
    /// <summary>
    /// Reused by each Bounds read to avoid a new list; its contents mean nothing between reads.
    /// </summary>
    private readonly List<Vector3> _scratch = new();

    /// <summary>The points; world space when <see cref="UseWorldSpace"/>, else in this object's space.</summary>
    public List<Vector3> Positions = new();

    public bool UseWorldSpace = true;
    public bool Loop;

    public int PositionCount
    {
        get => Positions.Count;
        // Shrinking drops points from the end, and growing pads with zero vectors, so set the
        // count before calling SetPosition on new indices.
        set
        {
            value = Math.Max(0, value);
            if (value < Positions.Count)
            {
                Positions.RemoveRange(value, Positions.Count - value);
            }

            while (Positions.Count < value)
            {
                Positions.Add(Vector3.Zero);
            }
        }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    public Vector3 GetPosition(int index) => Positions[index];

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        Positions.Clear();
        Positions.AddRange(positions);
    }

    internal override void CollectWorldPoints(List<Vector3> points)
    {
        points.Clear();
        if (UseWorldSpace)
        {
            points.AddRange(Positions);
        }
        else
        {
            var m = Transform.LocalToWorldMatrix;
            foreach (var p in Positions)
            {
                points.Add(Vector3.Transform(p, m));
            }
        }

        // Repeating the first point draws the closing segment: three points become four. Two
        // points stay open, as closing them would only retrace the line.
        if (Loop && points.Count > 2)
        {
            points.Add(points[0]);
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
