/*
 * Checks how frame times become scaled time, unscaled time and physics steps, and how odd input is
 * handled. A TimeProbe placed in the scene copies the static Time values as its callbacks see
 * them, and the tests compare those lists with the frames they fed through the TestHost. The
 * number of entries matters as much as the values, since it shows how often each callback ran.
 */
using Loom;

namespace Loom.Tests.Kernel;

/// <summary>Records what the clock says inside its callbacks.</summary>
public sealed class TimeProbe : Component
{
    public readonly List<float> UpdateDeltas = new();
    public readonly List<float> FixedDeltas = new();
    public readonly List<bool> FixedFlags = new();

    protected internal override void Update() => UpdateDeltas.Add(Time.DeltaTime);

    protected internal override void FixedUpdate()
    {
        // Reads the same property as Update does, but within a physics step it reports the fixed
        // step length instead of the frame's delta.
        FixedDeltas.Add(Time.DeltaTime);
        FixedFlags.Add(Time.InFixedStep);
    }
}

public class TimeTests
{
    /// <summary>
    /// Steps are total scaled time divided by 1/32. In the first row, 8 frames of 1/64 make 1/8
    /// second, so 4 steps: each frame covers half a step, and the remainder must carry over. At
    /// scale 0.5, 4 frames of 1/32 make 1/16, so 2 steps. Powers of two keep the sums and the
    /// equality checks exact.
    /// </summary>
    [Theory]
    [InlineData(1f / 64, 8, 1f, 4)]
    [InlineData(1f / 16, 4, 1f, 8)]
    [InlineData(1f / 32, 4, 1f, 4)]
    [InlineData(1f / 32, 4, 0.5f, 2)]
    [InlineData(1f / 32, 4, 2f, 8)]
    [InlineData(1f / 32, 10, 0f, 0)]
    public void Physics_steps_come_from_an_accumulator_of_scaled_time(float frameTime, int frames, float timeScale, int steps)
    {
        using var t = new TestHost();
        Time.FixedDeltaTime = 1f / 32;
        Time.TimeScale = timeScale;
        var probe = new SceneObject("P").AddComponent<TimeProbe>();
        t.Frames(frames, frameTime);

        Assert.Equal(steps, probe.FixedDeltas.Count);
        Assert.All(probe.FixedDeltas, d => Assert.Equal(1f / 32, d));
        Assert.All(probe.FixedFlags, Assert.True);
        // Update runs once per frame whatever the number of physics steps, even at scale zero.
        Assert.Equal(frames, probe.UpdateDeltas.Count);
        Assert.All(probe.UpdateDeltas, d => Assert.Equal(frameTime * timeScale, d));
    }

    [Fact]
    public void The_default_step_is_two_hundredths_and_a_second_of_such_frames_runs_fifty_steps()
    {
        using var t = new TestHost();
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        var probe = new SceneObject("P").AddComponent<TimeProbe>();
        t.Frames(50, 0.02f);
        Assert.Equal(50, probe.FixedDeltas.Count);
    }

    [Fact]
    public void At_time_scale_zero_frames_still_run_with_unscaled_time_moving_and_scaled_time_frozen()
    {
        using var t = new TestHost();
        t.Frames(2, 0.25f);
        var scaledBefore = Time.TimeSinceStart;
        var framesBefore = Time.FrameCount;
        Time.TimeScale = 0f;
        // Created after the scale is set to zero, so the probe sees only frozen frames.
        var probe = new SceneObject("P").AddComponent<TimeProbe>();

        t.Frames(4, 0.25f);
        Assert.Equal(4, probe.UpdateDeltas.Count);
        Assert.All(probe.UpdateDeltas, d => Assert.Equal(0f, d));
        Assert.Empty(probe.FixedDeltas);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime);
        // Two frames before the freeze and four during it, 0.25 seconds each, add up to 1.5.
        // Unscaled time ignores the scale throughout.
        Assert.Equal(1.5f, Time.UnscaledTime);
        Assert.Equal(scaledBefore, Time.TimeSinceStart);
        Assert.Equal(framesBefore + 4, Time.FrameCount);
        Assert.Equal(1.5f, Time.RealtimeSinceStartup);
    }

    [Fact]
    public void A_long_frame_is_cut_to_the_maximum_delta_and_the_physics_catches_up_only_that_far()
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<TimeProbe>();
        t.Frames(1, 2f);
        // The cut applies to the delta that Update sees, while the unscaled delta still reports
        // the full 2 seconds.
        Assert.Equal(2f, Time.UnscaledDeltaTime);
        Assert.Equal(Time.MaximumDeltaTime, probe.UpdateDeltas.Single());
        // The cast drops a partial step, as only whole steps are run. Both limits are read from
        // Time, so the check holds if the defaults change.
        Assert.Equal((int)(Time.MaximumDeltaTime / Time.FixedDeltaTime), probe.FixedDeltas.Count);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_or_step_is_refused_with_a_log_line(float bad)
    {
        using var t = new TestHost();
        // Sets a value other than the usual one first, to show that a refused write keeps the
        // previous value instead of resetting it. Each setter logs its own line, hence two errors.
        Time.TimeScale = 0.5f;
        Time.TimeScale = bad;
        Time.FixedDeltaTime = bad;
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(2, t.Errors.Count);
    }

    [Fact]
    public void A_bad_frame_time_counts_as_zero_and_the_smoothed_frame_time_follows_steady_frames()
    {
        using var t = new TestHost();
        t.Host.RunFrame(float.NaN);
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        t.Host.RunFrame(-1f);
        Assert.Equal(0f, Time.UnscaledTime);

        // The smoothed value approaches the steady frame time gradually, so it gets 100 frames to
        // settle and is compared with a tolerance. The two bad frames added no time but still
        // count as frames, giving 102.
        t.Frames(100, 0.05f);
        Assert.Equal(0.05f, Time.SmoothDeltaTime, 0.001f);
        Assert.Equal(102, Time.FrameCount);
    }
}
