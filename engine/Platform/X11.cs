using System.Runtime.InteropServices;

namespace Loom;

/// <summary>
/// The few Xlib calls the window host makes on a display connection of its own (the window itself belongs to raylib):
/// raw pointer presses and the desktop's usable area. Every caller is ready for the library not to be there.
/// </summary>
internal static unsafe class X11
{
    private const string Lib = "libX11.so.6";

    /// <summary>Whether an X display is there to talk to (a 64-bit Linux process with DISPLAY set).</summary>
    public static bool Available =>
        OperatingSystem.IsLinux() && Environment.Is64BitProcess && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// The usable part of the current desktop (without panels and docks) as the window manager publishes it, or null
    /// when there is no window manager, no X11 or no such property.
    /// </summary>
    public static ScreenRect? WorkArea()
    {
        if (!Available)
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var root = XDefaultRootWindow(display);
                var areas = Cardinals(display, root, "_NET_WORKAREA");
                if (areas is null || areas.Length < 4)
                {
                    return null;
                }

                // Four numbers per desktop: the current desktop's, or the first.
                var desktop = Cardinals(display, root, "_NET_CURRENT_DESKTOP") is [var d, ..] && (d + 1) * 4 <= areas.Length ? (int)d : 0;
                var rect = new ScreenRect((int)areas[desktop * 4], (int)areas[desktop * 4 + 1], (int)areas[desktop * 4 + 2], (int)areas[desktop * 4 + 3]);
                return rect.Width > 0 && rect.Height > 0 ? rect : null;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // A property of 32-bit items, which Xlib hands over as C longs.
    private static long[]? Cardinals(IntPtr display, nuint window, string name)
    {
        var atom = XInternAtom(display, name, onlyIfExists: 1);
        if (atom == 0)
        {
            return null;
        }

        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1024, 0, cardinal, out _, out var format, out var count, out _, out var data) != 0 || data == null)
        {
            return null;
        }

        try
        {
            if (format != 32)
            {
                return null;
            }

            var values = new long[(int)count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = ((long*)data)[i];
            }

            return values;
        }
        finally
        {
            XFree(data);
        }
    }

    [DllImport(Lib)]
    public static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(Lib)]
    public static extern int XCloseDisplay(IntPtr display);

    [DllImport(Lib)]
    public static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(Lib)]
    public static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(Lib)]
    public static extern int XPending(IntPtr display);

    [DllImport(Lib)]
    public static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport(Lib)]
    public static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport(Lib)]
    public static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(Lib)]
    public static extern int XFlush(IntPtr display);

    [DllImport(Lib)]
    private static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [DllImport(Lib)]
    private static extern int XFree(void* data);
}
