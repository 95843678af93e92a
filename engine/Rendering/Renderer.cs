namespace Loom;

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
