namespace Loom;

/// <summary>
/// An engine-wide service that runs at fixed points of the frame (physics, audio, drawing). Systems are created on
/// first use and live until the host shuts down.
/// </summary>
internal abstract class EngineSystem
{
    /// <summary>Lower runs first at each point.</summary>
    public virtual int Order => 0;

    /// <summary>One physics step of <see cref="Time.FixedDeltaTime"/>, after the components' physics-step callbacks.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>Before the components' frame updates, after the physics steps (interface input runs here).</summary>
    public virtual void EarlyFrame() { }

    /// <summary>After the components' frame updates and routines.</summary>
    public virtual void FrameUpdate() { }

    /// <summary>After the components' late updates.</summary>
    public virtual void LateFrame() { }

    /// <summary>Draws the frame; only the window host calls it.</summary>
    public virtual void Render() { }

    /// <summary>The host is going away.</summary>
    public virtual void Shutdown() { }
}
