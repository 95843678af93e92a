/*
 * Reads mouse and keyboard through Raylib and translates its key codes to the engine's Key values.
 * Sample empties the key queue into the flags that WasKeyPressed reads, so it must run first in
 * each frame, while IsKeyDown asks Raylib directly. If the X11 press counter opened, Sample also
 * passes the mouse button through PressLatch.
 */
using Raylib_cs;

namespace Loom;

/// <summary>
/// The window's mouse and keyboard as the engine's input source. On X11 a click that is pressed and released between
/// two frames still counts (see <see cref="X11PressCounter"/>).
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] Map = BuildMap();
    /// <summary>
    /// Must stay below Map: static initialisers run in textual order, and BuildReverse reads Map.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> Reverse = BuildReverse();
    private readonly bool[] _pressed = new bool[Map.Length];

    /// <summary>
    /// Null when the counter could not be opened; Sample then reports the plain button state.
    /// </summary>
    private readonly X11PressCounter? _presses;
    private readonly PressLatch _latch = new();

    public RaylibInput()
    {
        _presses = X11PressCounter.TryOpen(out var reason);
        if (_presses is null)
        {
            EngineLog.Info($"Input: a click shorter than a frame may be missed ({reason}).");
        }
    }

    public InputSnapshot Sample()
    {
        // A key pressed and released within one poll never shows in the key state; the press queue keeps it.
        Array.Clear(_pressed);
        // Zero marks the end of the queue; codes without a Key are dropped.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (Reverse.TryGetValue((KeyboardKey)k, out var key))
            {
                _pressed[(int)key] = true;
            }
        }

        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_presses is not null)
        {
            // Drain comes before Presses is read, so the latch sees an up-to-date count. If the
            // count goes from 4 to 5 with the button up, this sample reports a press and the next
            // a release, provided the window has the cursor and focus.
            _presses.Drain();
            held = _latch.Sample(held, _presses.Presses, Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused());
        }

        return new InputSnapshot
        {
            PointerPosition = Raylib.GetMousePosition(),
            PointerDown = held,
            Scroll = Raylib.GetMouseWheelMoveV(),
        };
    }

    public void Dispose() => _presses?.Dispose();

    public bool IsKeyDown(Key key)
    {
        // Keys without a mapping hold Null and never count as down.
        var k = Map[(int)key];
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var reverse = new Dictionary<KeyboardKey, Key>();
        for (var i = 1; i < Map.Length; i++)
        {
            if (Map[i] != KeyboardKey.Null)
            {
                reverse[Map[i]] = (Key)i;
            }
        }

        return reverse;
    }

    private static KeyboardKey[] BuildMap()
    {
        // Key values serve as indexes, so they must run from 0 without gaps; slots not filled
        // below stay Null.
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        // Relies on consecutive letters in both enums: i = 2 maps C to C.
        for (var i = 0; i < 26; i++)
        {
            map[(int)Key.A + i] = KeyboardKey.A + i;
        }

        for (var i = 0; i < 10; i++)
        {
            map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        }

        for (var i = 0; i < 12; i++)
        {
            map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        }

        return map;
    }
}
