namespace Loom;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws: a built-in shape, a file, or one built by code.</summary>
public sealed class MeshFilter : Component
{
    // Serialised so that copies of the object keep their mesh.
    [SerializeField] private Mesh? _mesh;
    [SerializeField] private PrimitiveType _primitive;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _primitive = PrimitiveType.None;
        }
    }

    /// <summary>Setting it puts the shared built-in mesh of that shape into <see cref="Mesh"/>.</summary>
    public PrimitiveType Primitive
    {
        get => _primitive;
        set
        {
            _mesh = value == PrimitiveType.None ? null : PrimitiveMesh.Get(value);
            _primitive = value;
        }
    }
}
