using System.Numerics;

namespace Loom;

/// <summary>The sun: a directional light shining along its transform's forward. The first enabled one lights the scene.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.95f, 0.85f);
    public float Intensity = 1f;
    public LightShadows Shadows = LightShadows.Soft;

    /// <summary>How dark shadows are: 0 none, 1 only ambient light remains.</summary>
    public float ShadowStrength = 0.8f;

    /// <summary>Depth offset against shadow acne, in shadow-map units.</summary>
    public float ShadowBias = 0.0015f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderSystem.Instance.Lights.Add(this);

    protected internal override void OnDisable() => RenderSystem.Instance.Lights.Remove(this);
}
