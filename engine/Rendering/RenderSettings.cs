using System.Numerics;

namespace Loom;

/// <summary>Linear distance fog: full visibility before <see cref="Start"/>, the fog colour from <see cref="End"/> on.</summary>
[Serializable]
public sealed class FogSettings
{
    public bool Enabled = true;
    public Color Color = new(0.78f, 0.88f, 0.97f);
    public float Start = 40f;
    public float End = 160f;

    public FogSettings() { }

    public FogSettings(bool enabled, Color color, float start, float end)
    {
        Enabled = enabled;
        Color = color;
        Start = start;
        End = end;
    }

    public FogSettings Clone() => new(Enabled, Color, Start, End);

    /// <summary>How much of the surface colour survives at a distance from the camera: 1 clear, 0 all fog.</summary>
    public float Visibility(float distance)
    {
        if (!Enabled)
        {
            return 1f;
        }

        if (End <= Start)
        {
            // A fog wall: everything from the start on is fogged.
            return distance < Start ? 1f : 0f;
        }

        return Mathx.Clamp01((End - distance) / (End - Start));
    }

    /// <summary>The colour seen through the fog at a distance.</summary>
    public Color Apply(Color surface, float distance)
    {
        var k = Visibility(distance);
        return new Color(
            Color.R + (surface.R - Color.R) * k,
            Color.G + (surface.G - Color.G) * k,
            Color.B + (surface.B - Color.B) * k,
            surface.A);
    }
}

/// <summary>The scene-wide look: ambient light, fog and the sky gradient cameras clear to.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.42f, 0.47f, 0.56f);

    public static bool Fog
    {
        get => GlobalFog.Enabled;
        set => GlobalFog.Enabled = value;
    }

    public static Color FogColor
    {
        get => GlobalFog.Color;
        set => GlobalFog.Color = value;
    }

    public static float FogStartDistance
    {
        get => GlobalFog.Start;
        set => GlobalFog.Start = value;
    }

    public static float FogEndDistance
    {
        get => GlobalFog.End;
        set => GlobalFog.End = value;
    }

    /// <summary>The fog every camera uses unless it overrides it.</summary>
    public static FogSettings GlobalFog { get; private set; } = new() { Enabled = false };

    public static Color SkyTopColor { get; set; } = new(0.45f, 0.68f, 0.93f);
    public static Color SkyHorizonColor { get; set; } = new(0.93f, 0.96f, 1f);

    /// <summary>Below the horizon (seen from high up, past the ground).</summary>
    public static Color SkyGroundColor { get; set; } = new(0.82f, 0.88f, 0.9f);

    /// <summary>Back to the defaults (fog off).</summary>
    public static void Reset()
    {
        AmbientLight = new Color(0.42f, 0.47f, 0.56f);
        GlobalFog = new FogSettings { Enabled = false };
        SkyTopColor = new Color(0.45f, 0.68f, 0.93f);
        SkyHorizonColor = new Color(0.93f, 0.96f, 1f);
        SkyGroundColor = new Color(0.82f, 0.88f, 0.9f);
    }
}

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>What one quality level sets.</summary>
public sealed record QualityLevelSettings(string Name, ShadowQuality Shadows, int ShadowResolution, float ShadowDistance, float ParticleBudget);

/// <summary>Switches that trade looks for speed.</summary>
public static class QualitySettings
{
    private static int _shadowResolution = 2048;
    private static float _particleBudget = 1f;
    private static int _qualityLevel;

    /// <summary>
    /// The levels in order, cheapest first: the low level draws no shadows and half the particles; the high level draws
    /// soft shadows from a large map and every particle.
    /// </summary>
    public static IReadOnlyList<QualityLevelSettings> Levels { get; } =
    [
        new("LOW", ShadowQuality.Disable, 1024, 30f, 0.5f),
        new("ULTRA", ShadowQuality.All, 2048, 40f, 1f),
    ];

    /// <summary>The current quality level (an index of <see cref="Levels"/>); setting it applies that level.</summary>
    public static int QualityLevel
    {
        get => _qualityLevel;
        set => SetQualityLevel(value);
    }

    /// <summary>Applies a level's settings; a level outside the list is clamped into it.</summary>
    public static void SetQualityLevel(int level)
    {
        level = Math.Clamp(level, 0, Levels.Count - 1);
        var settings = Levels[level];
        _qualityLevel = level;
        Shadows = settings.Shadows;
        ShadowResolution = settings.ShadowResolution;
        ShadowDistance = settings.ShadowDistance;
        ParticleBudget = settings.ParticleBudget;
    }

    /// <summary>Share (0 to 1) of each particle system's own maximum that may be alive.</summary>
    public static float ParticleBudget
    {
        get => _particleBudget;
        set => _particleBudget = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Disable turns the shadow map off entirely; HardOnly skips the soft filtering.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>How far from the camera shadows are drawn.</summary>
    public static float ShadowDistance { get; set; } = 40f;

    /// <summary>Back to the defaults; a new host starts from them.</summary>
    public static void Reset()
    {
        _qualityLevel = 0;
        _particleBudget = 1f;
        Shadows = ShadowQuality.All;
        ShadowDistance = 40f;
        _shadowResolution = 2048;
    }

    /// <summary>Side of the square shadow map in pixels (256 to 8192).</summary>
    public static int ShadowResolution
    {
        get => _shadowResolution;
        set => _shadowResolution = Math.Clamp(value, 256, 8192);
    }
}

/// <summary>Put one in a scene to set its ambient light, fog and sky when it is enabled.</summary>
public sealed class SceneRenderSettings : Component
{
    public Color AmbientLight = new(0.42f, 0.47f, 0.56f);
    public bool Fog = true;
    public Color FogColor = new(0.86f, 0.92f, 0.98f);
    public float FogStart = 40f;
    public float FogEnd = 160f;
    public Color SkyTopColor = new(0.45f, 0.68f, 0.93f);
    public Color SkyHorizonColor = new(0.93f, 0.96f, 1f);
    public Color SkyGroundColor = new(0.82f, 0.88f, 0.9f);

    protected internal override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings.AmbientLight = AmbientLight;
        RenderSettings.Fog = Fog;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        RenderSettings.SkyTopColor = SkyTopColor;
        RenderSettings.SkyHorizonColor = SkyHorizonColor;
        RenderSettings.SkyGroundColor = SkyGroundColor;
    }
}

public enum LightType
{
    Directional,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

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
