using System.Numerics;

namespace Loom;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>Anything that draws a surface with a material.</summary>
public abstract class Renderer : Component
{
    private static Material? _default;

    public Material? Material;
    public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;
    public bool ReceiveShadows = true;

    /// <summary>The white lit material used when none is set.</summary>
    public static Material DefaultMaterial => _default ??= new Material { Name = "Default" };

    private Material? _instance;

    /// <summary>The material drawn with (the default one when none is set); changing it changes every renderer sharing it.</summary>
    public Material SharedMaterial => Material ?? DefaultMaterial;

    /// <summary>This renderer's own copy of its material, made on first use; changing it changes only this renderer.</summary>
    public Material InstanceMaterial
    {
        get
        {
            if (_instance is null || !ReferenceEquals(Material, _instance))
            {
                _instance = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
                Material = _instance;
            }

            return _instance;
        }
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => RenderSystem.Instance.Renderers.Add(this);

    protected internal override void OnDisable() => RenderSystem.Instance.Renderers.Remove(this);
}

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
