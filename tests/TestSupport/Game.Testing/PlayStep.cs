namespace Game.Testing;

/// <summary>What the playthrough asks of the host before its next step: one frame, or one frame after a short real pause (for work on other threads).</summary>
public enum PlayStep
{
    Frame,
    Pause,
}
