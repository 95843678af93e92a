using System.Numerics;

namespace Loom;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with the lit shader.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal Mesh? CurrentMesh
    {
        get
        {
            if (_filter == null)
            {
                _filter = GetComponent<MeshFilter>();
            }

            return _filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh;
            var m = Transform.LocalToWorldMatrix;
            return mesh is null ? new Bounds(Vector3.Transform(Vector3.Zero, m), Vector3.Zero) : mesh.Bounds.Transformed(m);
        }
    }
}
