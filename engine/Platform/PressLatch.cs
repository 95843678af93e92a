namespace Loom;

/// <summary>
/// Turns the button state seen at each frame and a running count of presses into the state the frame reports: a
/// press the state never showed (pressed and released between two samples) is reported as held for one sample, so it
/// becomes a press and, on the next frame, a release. A press counts only when it was meant for the window.
/// </summary>
internal sealed class PressLatch
{
    private long _accounted;
    private bool _reported;

    /// <param name="held">The button is down now.</param>
    /// <param name="presses">Presses counted so far, anywhere on the screen.</param>
    /// <param name="inWindow">The pointer is over the window, so a press seen only in the count was on it.</param>
    public bool Sample(bool held, long presses, bool inWindow) => _reported = Report(held, presses, inWindow);

    private bool Report(bool held, long presses, bool inWindow)
    {
        if (held)
        {
            // This hold accounts for every press so far.
            _accounted = presses;
            return true;
        }

        // A hold ended and a tap came before this frame: the release first, the tap on the next frame.
        if (presses <= _accounted || _reported)
        {
            return false;
        }

        _accounted = presses;
        return inWindow;
    }
}
