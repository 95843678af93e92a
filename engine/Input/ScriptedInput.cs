/*
 * Pointer position, button and held keys stay as the script last set them, while scroll and taps
 * last for one sample. Input.Sample calls Sample first and then queries the keys, so the taps must
 * already be swapped over by that time.
 */
using System.Numerics;

namespace Loom;

/// <summary>Input for the headless host: tests set the pointer and keys before each frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _down = new();
    private HashSet<Key> _tapped = new();
    private HashSet<Key> _tappedSinceSample = new();
    private InputSnapshot _state;

    public Vector2 PointerPosition
    {
        get => _state.PointerPosition;
        set => _state.PointerPosition = value;
    }

    public bool PointerDown
    {
        get => _state.PointerDown;
        set => _state.PointerDown = value;
    }

    public void Press(Vector2 position)
    {
        _state.PointerPosition = position;
        _state.PointerDown = true;
    }

    public void MoveTo(Vector2 position) => _state.PointerPosition = position;

    public void Release() => _state.PointerDown = false;

    public void SetScroll(Vector2 scroll) => _state.Scroll = scroll;

    public void KeyDown(Key key) => _down.Add(key);

    public void KeyUp(Key key) => _down.Remove(key);

    /// <summary>Presses and releases the key before the next frame.</summary>
    public void Tap(Key key) => _tapped.Add(key);

    public InputSnapshot Sample()
    {
        var s = _state;
        // Cleared only after the copy is taken, so one SetScroll reaches exactly one sample.
        _state.Scroll = Vector2.Zero;
        (_tappedSinceSample, _tapped) = (_tapped, _tappedSinceSample);
        // After the swap this is the previous sample's set; emptied, it collects taps for the next
        // one. A key tapped before frame 1 therefore reads pressed in frame 1 and not in frame 2.
        _tapped.Clear();
        return s;
    }

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WasKeyPressed(Key key) => _tappedSinceSample.Contains(key);
}
