using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loom;

/// <summary>
/// The Linux sound library prints its own errors to the console when no card exists; while the device is being
/// opened those lines are dropped, since the audio system reports the result itself.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static delegate* unmanaged<IntPtr, int> _setHandler;
    private static bool _looked;

    public static bool Quiet()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("libasound.so.2", out var lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            {
                _setHandler = (delegate* unmanaged<IntPtr, int>)fn;
            }
        }

        if (_setHandler == null)
        {
            return false;
        }

        delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> ignore = &Ignore;
        _setHandler((IntPtr)ignore);
        return true;
    }

    public static void Restore(bool quieted)
    {
        if (quieted && _setHandler != null)
        {
            // No handler means the library's default one.
            _setHandler(IntPtr.Zero);
        }
    }

    // The library calls it with a format and variable arguments; only the fixed ones are declared and none is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }
}
