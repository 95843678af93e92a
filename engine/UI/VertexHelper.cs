using System.Numerics;

namespace Loom.UI;

/// <summary>
/// The geometry a graphic builds: a reusable list of quads (four corners each, counter-clockwise from the
/// bottom-left; a triangle repeats its last corner). It keeps its storage, so rebuilding allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int _count;

    public int CurrentVertCount => _count;

    public int CurrentQuadCount => _count / 4;

    internal ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _count);

    public void Clear() => _count = 0;

    public void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        Reserve(_count + 4);
        _vertices[_count++] = a;
        _vertices[_count++] = b;
        _vertices[_count++] = c;
        _vertices[_count++] = d;
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/>, textured from <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        AddQuad(
            new UIVertex(new Vector3(min.X, min.Y, 0f), color, uvMin),
            new UIVertex(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y)),
            new UIVertex(new Vector3(max.X, max.Y, 0f), color, uvMax),
            new UIVertex(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y)));
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c) => AddQuad(a, b, c, c);

    public void PopulateUIVertex(ref UIVertex vertex, int index)
    {
        CheckIndex(index);
        vertex = _vertices[index];
    }

    public void SetUIVertex(UIVertex vertex, int index)
    {
        CheckIndex(index);
        _vertices[index] = vertex;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The helper holds {_count} vertices.");
        }
    }

    private void Reserve(int count)
    {
        if (_vertices.Length < count)
        {
            Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
        }
    }
}
