namespace Loom;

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
