namespace Loom;

/// <summary>The source the host samples each frame: the window's mouse and keyboard, or a script in tests.</summary>
public interface IInputSource
{
    InputSnapshot Sample();
    bool IsKeyDown(Key key);

    /// <summary>
    /// The key went down since the previous sample, even when it is up again: a tap shorter than a frame (the device
    /// back key on a busy frame, a scripted key) still counts as one press.
    /// </summary>
    bool WasKeyPressed(Key key) => false;
}
