using System.Numerics;

namespace Loom;

/// <summary>Keys the game reads; the window host maps them from the keyboard.</summary>
public enum Key
{
    None = 0,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift,
    LeftControl,
}

/// <summary>What an input device reports for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in window pixels, origin at the top left, y down.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public Vector2 Scroll;
}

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

/// <summary>
/// Pointer and key state for the current frame. The mouse stands in for touch (one pointer).
/// "This frame" means since the previous frame's sample.
/// </summary>
public static class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static bool[] _keys = new bool[KeyCount];
    private static bool[] _previousKeys = new bool[KeyCount];
    private static InputSnapshot _current;
    private static InputSnapshot _previous;
    private static bool _hasPrevious;
    private static bool _sampledOnce;

    public static IInputSource? Source { get; internal set; }

    public static Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>How far the pointer moved since the last frame.</summary>
    public static Vector2 PointerDelta => _hasPrevious ? _current.PointerPosition - _previous.PointerPosition : Vector2.Zero;

    public static bool PointerHeld => _current.PointerDown;

    public static bool PointerPressed => _current.PointerDown && !_previous.PointerDown;

    public static bool PointerReleased => !_current.PointerDown && _previous.PointerDown;

    public static Vector2 Scroll => _current.Scroll;

    /// <summary>The device back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>The device back key (Escape on the desktop) came up this frame.</summary>
    public static bool BackReleased => GetKeyUp(Key.Escape);

    public static bool GetKey(Key key) => _keys[(int)key];

    public static bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public static bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    /// <summary>True while no pointer handler should treat the pointer as free (the UI layer sets it over its widgets).</summary>
    public static bool PointerOverUI { get; set; }

    internal static void Sample()
    {
        _previous = _current;
        // The first frame has nothing to compare with: no jump from the origin.
        _hasPrevious = _sampledOnce;
        _sampledOnce = true;
        (_previousKeys, _keys) = (_keys, _previousKeys);
        var source = Source;
        if (source is null)
        {
            _current = default;
            Array.Clear(_keys);
            return;
        }

        _current = source.Sample();
        for (var i = 1; i < _keys.Length; i++)
        {
            // A tap since the last frame reads as down now and up in the next frame.
            _keys[i] = source.IsKeyDown((Key)i) || source.WasKeyPressed((Key)i);
        }
    }

    internal static void Reset()
    {
        Array.Clear(_keys);
        Array.Clear(_previousKeys);
        _current = default;
        _previous = default;
        _hasPrevious = false;
        _sampledOnce = false;
        PointerOverUI = false;
    }
}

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
        _state.Scroll = Vector2.Zero;
        (_tappedSinceSample, _tapped) = (_tapped, _tappedSinceSample);
        _tapped.Clear();
        return s;
    }

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WasKeyPressed(Key key) => _tappedSinceSample.Contains(key);
}
