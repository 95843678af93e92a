using Loom;

namespace Loom.Tests.Rendering;

public class SettingsResetTests
{
    [Fact]
    public void A_new_host_starts_from_the_default_drawing_and_quality_settings()
    {
        using (new TestHost())
        {
            RenderSettings.Fog = true;
            RenderSettings.AmbientLight = Color.Red;
            QualitySettings.Shadows = ShadowQuality.Disable;
            QualitySettings.ShadowDistance = 5f;
            QualitySettings.ShadowResolution = 512;
            QualitySettings.QualityLevel = 2;
        }

        using var next = new TestHost();
        Assert.False(RenderSettings.Fog);
        Assert.NotEqual(Color.Red, RenderSettings.AmbientLight);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.Equal(40f, QualitySettings.ShadowDistance);
        Assert.Equal(2048, QualitySettings.ShadowResolution);
        Assert.Equal(0, QualitySettings.QualityLevel);
    }
}
