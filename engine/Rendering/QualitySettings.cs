namespace Loom;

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
