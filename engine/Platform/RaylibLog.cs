/*
 * Hands raylib a native callback, which formats each message, picks the graphics device name out
 * of it and passes it to EngineLog with a mapped severity. Install runs before the window opens,
 * so that the renderer line logged during opening is caught.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Loom;

/// <summary>Routes raylib's own log lines into the engine console.</summary>
internal static unsafe class RaylibLog
{
    private const string RendererMarker = "GL: Renderer:";

    private static bool _installed;

    /// <summary>Drops raylib's lines while set: a caller that reports the outcome in its own words.</summary>
    internal static bool Suppressed { get; set; }

    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>
    /// Native code calls this through a function pointer, so it must stay static and C# cannot call
    /// it directly.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            // Suppressing also skips the device name search below.
            if (Suppressed)
            {
                return;
            }

            var line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var renderer = line.IndexOf(RendererMarker, StringComparison.Ordinal);
            if (renderer >= 0)
            {
                // "GL: Renderer: ABC" gives "ABC".
                EngineApp.GraphicsDeviceName = line[(renderer + RendererMarker.Length)..].Trim();
            }

            var message = "[raylib] " + line;
            var severity = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogSeverity.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogSeverity.Error,
                _ => LogSeverity.Log,
            };
            // Trace and debug lines stop here, after the name search; info lines pass.
            if (severity == LogSeverity.Log && (TraceLogLevel)level < TraceLogLevel.Info)
            {
                return;
            }

            EngineLog.Write(severity, message, string.Empty);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
