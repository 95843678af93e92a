namespace Loom;

/// <summary>The engine clock. Frame values are set by the host at the start of each frame.</summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static IClock _clock = new StopwatchClock();
    private static double _clockStart;

    /// <summary>Scaled seconds since the previous frame (inside a physics step: the step length).</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    internal static float FrameDeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the start (inside a physics step: the time of that step).</summary>
    public static float TimeSinceStart => InFixedStep ? FixedTime : ScaledTime;

    internal static float ScaledTime { get; private set; }

    public static float UnscaledTime { get; private set; }

    /// <summary>Real seconds since the start, read from the clock now (not frozen for the frame).</summary>
    public static float RealtimeSinceStartup => (float)(_clock.Now - _clockStart);

    /// <summary>The physics step length in seconds; steps run on scaled time, so none run at time scale 0.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                EngineLog.Error($"Time: refused a physics step of {value} s.");
                return;
            }

            _fixedDeltaTime = value;
        }
    }

    public static float FixedTime { get; private set; }

    public static float FixedUnscaledDeltaTime => _fixedDeltaTime;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                EngineLog.Error($"Time: refused a time scale of {value}.");
                return;
            }

            _timeScale = value;
        }
    }

    /// <summary>The largest scaled frame time the physics catches up on; longer frames are cut short.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static int FrameCount { get; private set; }

    /// <summary>Frames begun so far: during a frame, one more than <see cref="FrameCount"/>; what "a later frame" is counted by.</summary>
    public static int FramesBegun { get; private set; }

    public static float SmoothDeltaTime { get; private set; } = 1f / 60f;

    public static bool InFixedStep { get; internal set; }

    internal static float Accumulator;

    internal static void UseClock(IClock clock)
    {
        _clock = clock;
        _clockStart = clock.Now;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        FramesBegun++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        var scaled = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        FrameDeltaTime = scaled;
        ScaledTime += scaled;
        SmoothDeltaTime += (unscaledDelta - SmoothDeltaTime) * 0.2f;
        Accumulator += scaled;
    }

    internal static void AdvanceFixed() => FixedTime += _fixedDeltaTime;

    internal static void EndFrame() => FrameCount++;

    internal static void Reset(IClock clock)
    {
        UseClock(clock);
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        ScaledTime = 0f;
        UnscaledTime = 0f;
        FixedTime = 0f;
        FrameCount = 0;
        FramesBegun = 0;
        SmoothDeltaTime = 1f / 60f;
        Accumulator = 0f;
        InFixedStep = false;
        MaximumDeltaTime = 1f / 3f;
    }
}
