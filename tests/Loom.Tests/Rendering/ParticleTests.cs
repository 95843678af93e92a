/*
 * Checks particle emission, lifetime, limits, motion and shapes, and the trail renderer, by
 * stepping simulated time. Make builds a seeded system and activates it once configured; tests
 * then run frames of 0.02 seconds, 50 to a second, or call Emit and Simulate directly. Results are
 * read from ParticleCount or copied out with GetParticles. Counts from a rate are given a margin
 * of one, because emission adds up in fractions across frames.
 */
using System.Numerics;

namespace Loom.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive during setup, so values such as PlayOnAwake are in place before
    /// the system first wakes. The fixed seed makes random choices repeatable.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var o = new SceneObject("Particles");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.SetRandomSeed(42);
        setup?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The long lifetime keeps particles from dying during the run, so the live count equals the
    /// number emitted: 30 per second over 100 frames gives 60.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 2f, 60)]
    [InlineData(0f, 1f, 0)]
    public void Rate_over_time_emits_that_many_per_second(float rate, float seconds, int expected)
    {
        var ps = Make(p =>
        {
            p.RateOverTime = rate;
            p.StartLifetime = 100f;
        });
        _host.Frames((int)MathF.Round(seconds * 50), 0.02f);
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void At_time_scale_0_only_a_system_on_real_time_emits(bool unscaled, int expected)
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 10f;
            p.StartLifetime = 100f;
            p.UseUnscaledTime = unscaled;
        });
        // Scaled time stands still while the 50 frames still pass one real second, enough for 10
        // particles at 10 per second.
        Time.TimeScale = 0f;
        _host.Frames(50, 0.02f);
        Assert.InRange(ps.ParticleCount, Math.Max(0, expected - 1), expected + 1);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 20f;
            p.StartLifetime = 0.5f;
        });
        // Two seconds are four lifetimes, long enough for births and deaths to balance at 20 x 0.5
        // = 10.
        _host.Frames(100, 0.02f);
        // Steady state: rate x lifetime alive.
        Assert.InRange(ps.ParticleCount, 9, 11);
        var buffer = new Particle[64];
        var n = ps.GetParticles(buffer);
        // Only the first n entries were filled; the rest of the buffer holds default values that
        // would fail the range.
        Assert.All(buffer[..n], p => Assert.InRange(p.RemainingLifetime, 0.0001f, 0.5f));

        ps.Stop();
        Assert.True(ps.IsPlaying, "still playing while particles live");
        // 26 frames are 0.52 seconds, just past the 0.5 second lifetime of the youngest particle.
        _host.Frames(26, 0.02f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Maximum_count_caps_rate_and_bursts()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 1000f;
            p.MaxParticles = 25;
            p.StartLifetime = 10f;
        });
        // 0.6 seconds at 1000 per second asks for 600 particles, far above the limit of 25.
        _host.Frames(30, 0.02f);
        Assert.Equal(25, ps.ParticleCount);
        ps.Clear();
        ps.Emit(100);
        Assert.Equal(25, ps.ParticleCount);
        ps.MaxParticles = 10;
        // A lowered limit is checked only after a frame has run, which must trim the 25 live
        // particles to 10.
        _host.Frames(1, 0.02f);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Rate_over_distance_follows_movement()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.RateOverDistance = 2f;
            p.StartLifetime = 100f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.StartSpeed = 0f;
        });
        // Standing still must emit nothing. The ten steps of one unit that follow give 10 x 2 = 20
        // particles.
        _host.Frames(5, 0.02f);
        Assert.Equal(0, ps.ParticleCount);
        for (var i = 1; i <= 10; i++)
        {
            ps.Transform.Position = new Vector3(0, 0, i);
            _host.Frames(1, 0.02f);
        }

        Assert.InRange(ps.ParticleCount, 19, 21);
        // Spread along the path, not heaped at the end.
        var buffer = new Particle[64];
        var n = ps.GetParticles(buffer);
        // World space and zero speed leave particles where they were born, so a low Z shows that
        // the first step emitted near its own stretch of the path.
        Assert.True(buffer[..n].Min(p => p.Position.Z) < 1f);
    }

    [Fact]
    public void Gravity_and_speed_move_particles()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.PlayOnAwake = false;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.Shape = ParticleShape.Point;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        ps.Emit(1);
        ps.Simulate(1f);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        Assert.Equal(-9.81f, buffer[0].Velocity.Y, 1e-3f);
        // One step of a full second updates velocity first and then moves by the new velocity,
        // giving -9.81 and not the exact -4.905. Splitting Simulate into smaller steps would
        // change this value.
        Assert.Equal(-9.81f, buffer[0].Position.Y, 1e-3f);
    }

    [Fact]
    public void Gravity_pulls_down_in_the_world_also_for_a_tilted_system_that_simulates_locally()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.PlayOnAwake = false;
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.Shape = ParticleShape.Point;
            p.SimulationSpace = ParticleSimulationSpace.Local;
        });
        // Lying on its side, as an effect on a leaning motorcycle does.
        ps.Transform.Rotation = Mathx.Euler(0f, 0f, 90f);
        ps.Emit(1);
        ps.Simulate(1f);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        var world = ps.Transform.TransformPoint(buffer[0].Position);
        Assert.Equal(-9.81f, world.Y, 1e-3f);
        Assert.Equal(0f, world.X, 1e-3f);
    }

    [Fact]
    public void Live_particles_can_be_rewritten()
    {
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.StartLifetime = 5f;
            p.StartColor = Color.Red;
        });
        ps.Emit(4);
        var buffer = new Particle[8];
        var n = ps.GetParticles(buffer);
        Assert.Equal(4, n);
        Assert.All(buffer[..n], p => Assert.Equal(Color.Red, p.StartColor));
        // A particle written back with no lifetime left is dropped by SetParticles at once,
        // without a frame, so the count goes from 4 to 3.
        buffer[0].RemainingLifetime = 0f;
        buffer[1].Position = new Vector3(7, 7, 7);
        ps.SetParticles(buffer, n);
        Assert.Equal(3, ps.ParticleCount);
        ps.GetParticles(buffer);
        // Searches the three survivors because removing one may change their order.
        Assert.Contains(buffer[..3], p => p.Position == new Vector3(7, 7, 7));
    }

    [Fact]
    public void One_shot_system_stops_after_its_duration()
    {
        var ps = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.RateOverTime = 20f;
            p.StartLifetime = 0.2f;
        });
        // Emission ends at 0.5 seconds and the last particle dies by about 0.7, so after one
        // second the system is idle. Play must then start it afresh.
        _host.Frames(50, 0.02f);
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        _host.Frames(10, 0.02f);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Mesh_shape_emits_from_the_mesh_surface()
    {
        var strip = new Mesh { Vertices = [new(0, 2, 0), new(0, 2, 3), new(5, 2, 3), new(5, 2, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Mesh;
            p.ShapeMesh = strip;
            p.StartSpeed = 1f;
        });
        // No frame runs between Emit and the read, so the positions are still the birth points on
        // the surface at Y = 2.
        ps.Emit(200);
        var buffer = new Particle[200];
        var n = ps.GetParticles(buffer);
        Assert.Equal(200, n);
        foreach (var p in buffer)
        {
            Assert.Equal(2f, p.Position.Y, 1e-4f);
            Assert.InRange(p.Position.X, 0f, 5f);
            Assert.InRange(p.Position.Z, 0f, 3f);
            // Clockwise from above: the normal points up.
            Assert.Equal(1f, p.Velocity.Y, 1e-4f);
        }

        // Area-weighted: both triangles get a share.
        Assert.Contains(buffer, p => p.Position.X > 3.5f && p.Position.Z < 1f);
        // The two corners lie on opposite sides of the shared diagonal Z = 0.6 X. Each region is
        // 1.5 of the 15 units of area, so about 20 of the 200 particles are expected in it.
        Assert.Contains(buffer, p => p.Position.X < 1.5f && p.Position.Z > 2f);
    }

    [Fact]
    public void Trail_keeps_points_for_its_time()
    {
        var o = new SceneObject("Trail");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (var i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(0, 0, i);
            _host.Frames(1, 0.02f);
        }

        // The ten steps are longer than the minimum distance and take 0.2 seconds, less than the
        // trail time, so no point has expired yet. The newest point comes last.
        Assert.InRange(trail.PositionCount, 10, 11);
        Assert.Equal(new Vector3(0, 0, 9), trail.GetPosition(trail.PositionCount - 1));
        // 0.8 seconds without movement exceeds the 0.5 second trail time, so the old points must
        // go.
        _host.Frames(40, 0.02f);
        Assert.True(trail.PositionCount <= 2, $"{trail.PositionCount} points outlived the trail time");
    }
}
