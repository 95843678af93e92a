/*
 * Copies a scene's ambient light, fog and sky values into the static RenderSettings when the
 * component is enabled, so the last one applied wins, and nothing here puts earlier values back on
 * disable.
 */
namespace Loom;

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

    /// <summary>
    /// Editing a field after enabling does not reach RenderSettings until this is called again.
    /// </summary>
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
