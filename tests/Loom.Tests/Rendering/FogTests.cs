/*
 * Checks linear fog: the visibility formula, the colour blend, the choice between global and
 * camera fog, and the component that writes fog into RenderSettings. The first two tests need only
 * a FogSettings value. The others change static RenderSettings, so they start a host and reset the
 * settings before and after.
 */
namespace Loom.Tests.Rendering;

public sealed class FogTests
{
    /// <summary>
    /// Visibility is (end - distance) / (end - start), kept within 0 and 1: at 30 it is (50 - 30) /
    /// 40 = 0.5. Equal distances make a hard step rather than a division by zero. With start 40 and
    /// end 10, the plain formula would give 1 at 45, but 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 50f, 0f, 1f)]
    [InlineData(true, 10f, 50f, 10f, 1f)]
    [InlineData(true, 10f, 50f, 30f, 0.5f)]
    [InlineData(true, 10f, 50f, 50f, 0f)]
    [InlineData(true, 10f, 50f, 500f, 0f)]
    [InlineData(false, 10f, 50f, 500f, 1f)]
    [InlineData(true, 20f, 20f, 19f, 1f)]
    [InlineData(true, 20f, 20f, 21f, 0f)]
    [InlineData(true, 40f, 10f, 45f, 0f)]
    public void Linear_fog_visibility(bool enabled, float start, float end, float distance, float expected)
    {
        var fog = new FogSettings(enabled, Color.White, start, end);
        Assert.Equal(expected, fog.Visibility(distance), 1e-5f);
    }

    [Fact]
    public void Fog_blends_towards_its_colour_and_keeps_alpha()
    {
        var fog = new FogSettings(true, new Color(1, 1, 1), 0f, 10f);
        var c = fog.Apply(new Color(0, 0, 0, 0.5f), 5f);
        Assert.Equal(0.5f, c.R, 1e-5f);
        // Blended towards 1 like the colour, alpha would have become 0.75.
        Assert.Equal(0.5f, c.A, 1e-5f);
    }

    [Fact]
    public void Camera_uses_its_own_fog_only_when_overriding()
    {
        using var host = new TestHost();
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 15f;
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Fog = new FogSettings(false, Color.Black, 1f, 2f);
        Assert.Same(RenderSettings.GlobalFog, cam.EffectiveFog);
        Assert.Equal(0.5f, cam.EffectiveFog.Visibility(10f), 1e-5f);
        cam.OverrideFog = true;
        // The camera's own fog is disabled, so visibility is 1 where the global 5 to 15 range gave
        // 0.5.
        Assert.Equal(1f, cam.EffectiveFog.Visibility(10f), 1e-5f);
        RenderSettings.Reset();
    }

    [Fact]
    public void Scene_settings_component_applies_when_enabled()
    {
        using var host = new TestHost();
        RenderSettings.Reset();
        var o = new SceneObject("Settings");
        // Inactive while the component is added and filled, so the values are in place when
        // activation applies them.
        o.SetActive(false);
        var s = o.AddComponent<SceneRenderSettings>();
        s.FogStart = 7f;
        s.FogEnd = 70f;
        Assert.False(RenderSettings.Fog);
        o.SetActive(true);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(7f, RenderSettings.FogStartDistance);
        Assert.Equal(70f, RenderSettings.FogEndDistance);
        RenderSettings.Reset();
    }
}
