namespace Loom;

/// <summary>Runs the loop without a window or any GL call: each frame is a call with a given frame time.</summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions? options = null) : base(options ?? new HostOptions())
    {
        Input.Source = ScriptedInput;
        EngineApp.IsWindowed = false;
    }

    public ScriptedInput ScriptedInput { get; } = new();

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void RunFrames(int count, float delta = 1f / 60f)
    {
        for (var i = 0; i < count && !QuitRequested; i++)
        {
            RunFrame(delta);
        }
    }

    /// <summary>Runs frames until the condition holds or the frame limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float delta = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame(delta);
        }

        return condition();
    }

    /// <summary>Simulates the window being minimised (true) or restored (false).</summary>
    public void SetPaused(bool paused) => RaisePause(paused);

    public void SetFocus(bool focused) => RaiseFocus(focused);
}
