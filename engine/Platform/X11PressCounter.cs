using System.Runtime.InteropServices;

namespace Loom;

/// <summary>
/// Counts left-button presses from the X server's raw input events, on a display connection of its own. raylib keeps
/// only a button's state at the end of each event poll, so a click whose press and release both arrive between two
/// frames (a touchpad tap, a quick click on a slow frame) leaves no trace there; this count does. Raw events are
/// reported for the whole screen, so the caller decides whether a press was meant for its window.
/// </summary>
internal sealed unsafe class X11PressCounter : IDisposable
{
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie (extension, evtype, data) and XIRawEvent (detail).
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;
    private const int XEventSize = 192;

    private IntPtr _display;
    private readonly int _opcode;

    private X11PressCounter(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Left-button presses counted so far (after <see cref="Drain"/>).</summary>
    public long Presses { get; private set; }

    /// <summary>A counter on the display the window uses, or null (with the reason) when X11 or its input extension is not there.</summary>
    public static X11PressCounter? TryOpen(out string? reason)
    {
        reason = null;
        if (!X11.Available)
        {
            reason = "no X11 display";
            return null;
        }

        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = "the X display could not be opened";
                return null;
            }

            int major = 2, minor = 0;
            if (X11.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                X11.XCloseDisplay(display);
                reason = "the X server has no input extension 2";
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1);
            X11.XFlush(display);
            return new X11PressCounter(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Reads every raw event that has arrived; never waits.</summary>
    public void Drain()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        var ev = stackalloc byte[XEventSize];
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode || X11.XGetEventData(_display, ev) == 0)
            {
                continue;
            }

            var data = *(byte**)(ev + CookieData);
            if (*(int*)(ev + CookieEventType) == XiRawButtonPress && data is not null && *(int*)(data + RawDetail) == LeftButton)
            {
                Presses++;
            }

            X11.XFreeEventData(_display, ev);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            X11.XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
