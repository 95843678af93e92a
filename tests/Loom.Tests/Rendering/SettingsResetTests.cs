/*
 * Checks that the static render and quality settings fall back to their defaults when a new
 * TestHost starts, and that assigning a quality level applies a matching shadow mode and particle
 * budget.
 */
using Loom;

namespace Loom.Tests.Rendering;

public class SettingsResetTests
{
    /// <summary>
    /// Each value set under the first host differs from the default expected below, so a setting
    /// that leaked into the second host would fail its assertion. The inner using disposes the
    /// first host before the second is built.
    /// </summary>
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
            QualitySettings.ParticleBudget = 0.25f;
        }

        using var next = new TestHost();
        Assert.False(RenderSettings.Fog);
        Assert.NotEqual(Color.Red, RenderSettings.AmbientLight);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.Equal(40f, QualitySettings.ShadowDistance);
        Assert.Equal(2048, QualitySettings.ShadowResolution);
        Assert.Equal(0, QualitySettings.QualityLevel);
        Assert.Equal(1f, QualitySettings.ParticleBudget);
    }

    /// <summary>
    /// The expected levels run from 0 to 1, so -3 becomes 0 and 5 becomes 1. A new host already
    /// reports level 0 but with full shadows and budget 1, so the row asking for 0 shows that
    /// assigning the current level still applies it.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, ShadowQuality.Disable, 0.5f)]
    [InlineData(0, 0, ShadowQuality.Disable, 0.5f)]
    [InlineData(1, 1, ShadowQuality.All, 1f)]
    [InlineData(5, 1, ShadowQuality.All, 1f)]
    public void A_quality_level_sets_shadows_and_the_particle_budget_and_is_clamped_into_the_list(int asked, int level, ShadowQuality shadows, float budget)
    {
        using var host = new TestHost();
        QualitySettings.QualityLevel = asked;
        Assert.Equal(level, QualitySettings.QualityLevel);
        Assert.Equal(shadows, QualitySettings.Shadows);
        Assert.Equal(budget, QualitySettings.ParticleBudget);

        var particles = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        particles.MaxParticles = 40;
        particles.Emit(100);
        // The budget scales the particle cap: at 0.5 a cap of 40 lets 20 of the 100 emitted live,
        // and at 1 it lets 40.
        Assert.Equal((int)(40 * budget), particles.ParticleCount);
    }
}
