using System.Runtime.InteropServices;

namespace Loom;

/// <summary>GL calls raylib does not wrap.</summary>
internal static unsafe class GlDirect
{
    private static delegate* unmanaged<uint, void> _glClear;
    private static bool _looked;

    /// <summary>Clears only the depth buffer (for overlay cameras); clears nothing when GL cannot be reached.</summary>
    public static void ClearDepth()
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    _glClear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            }
        }

        if (_glClear != null)
        {
            _glClear(0x00000100); // GL_DEPTH_BUFFER_BIT
        }
    }
}
