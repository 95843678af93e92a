using System.Numerics;

namespace Loom;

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
    private static InputSnapshot _raw;
    private static InputSnapshot _rawPrevious;
    private static bool _hasPrevious;
    private static bool _sampledOnce;
    private static bool _pointerTaken;
    private static bool _rawBack;
    private static bool _backTaken;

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

    // The pointer as the device reports it, a press on a platform view included: the interface's event system
    // reads these, since those views are drawn with it.
    internal static bool RawPointerHeld => _raw.PointerDown;

    internal static bool RawPointerPressed => _raw.PointerDown && !_rawPrevious.PointerDown;

    internal static bool RawPointerReleased => !_raw.PointerDown && _rawPrevious.PointerDown;

    internal static void Sample()
    {
        _previous = _current;
        _rawPrevious = _raw;
        // The first frame has nothing to compare with: no jump from the origin.
        _hasPrevious = _sampledOnce;
        _sampledOnce = true;
        (_previousKeys, _keys) = (_keys, _previousKeys);
        var source = Source;
        if (source is null)
        {
            _current = _raw = default;
            _pointerTaken = _rawBack = _backTaken = false;
            Array.Clear(_keys);
            return;
        }

        _raw = source.Sample();
        _current = _raw;
        // A press that starts on a platform view is the view's until it is released: the game hears none of it.
        if (_raw.PointerDown && !_rawPrevious.PointerDown)
        {
            _pointerTaken = PlatformViews.TakesPress(_raw.PointerPosition);
        }
        else if (!_raw.PointerDown)
        {
            _pointerTaken = false;
        }

        if (_pointerTaken)
        {
            _current.PointerDown = false;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            // A tap since the last frame reads as down now and up in the next frame.
            _keys[i] = source.IsKeyDown((Key)i) || source.WasKeyPressed((Key)i);
        }

        // So is a press of the back key that a view takes, held down or not.
        var back = _keys[(int)Key.Escape];
        if (back && !_rawBack)
        {
            _backTaken = PlatformViews.TakesBackKey();
        }
        else if (!back)
        {
            _backTaken = false;
        }

        _rawBack = back;
        if (_backTaken)
        {
            _keys[(int)Key.Escape] = false;
        }
    }

    internal static void Reset()
    {
        Array.Clear(_keys);
        Array.Clear(_previousKeys);
        _current = default;
        _previous = default;
        _raw = default;
        _rawPrevious = default;
        _hasPrevious = false;
        _sampledOnce = false;
        _pointerTaken = _rawBack = _backTaken = false;
        PointerOverUI = false;
        PlatformViews.Reset();
    }
}
