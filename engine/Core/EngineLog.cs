using System.Diagnostics;

namespace Loom;

public enum LogSeverity
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogMessageHandler(string message, string stackTrace, LogSeverity severity);

/// <summary>The engine console: every line goes to standard output and to the log-message signal.</summary>
public static class EngineLog
{
    /// <summary>
    /// Raised for every line (the engine's log-message signal), on the main thread: while a host runs, lines logged on
    /// other threads (file reads, the sound device) reach it at the start of the next frame, so handlers never run
    /// beside the frame loop.
    /// </summary>
    public static event LogMessageHandler? MessageReceived;

    private static int _mainThread = -1;
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(string Message, string Stack, LogSeverity Severity)> FromOtherThreads = new();

    /// <summary>The host's thread; -1 when no host runs (then handlers are called on the thread that logged).</summary>
    internal static void SetMainThread(int managedThreadId) => _mainThread = managedThreadId;

    /// <summary>Hands the lines logged on other threads to the handlers; the host calls it on the main thread.</summary>
    internal static void DeliverFromOtherThreads()
    {
        while (FromOtherThreads.TryDequeue(out var line))
        {
            MessageReceived?.Invoke(line.Message, line.Stack, line.Severity);
        }
    }

    /// <summary>Lines below this are not printed (the signal still sees them).</summary>
    public static LogSeverity ConsoleLevel { get; set; } = LogSeverity.Log;

    /// <summary>When false nothing is printed; tests and benchmarks keep the console quiet.</summary>
    public static bool PrintToConsole { get; set; } = true;

    /// <summary>When set, lines are written here instead of standard output.</summary>
    public static TextWriter? Output { get; set; }

    private static readonly object WriteLock = new();

    public static void Info(string message) => Write(LogSeverity.Log, message);
    public static void Warning(string message) => Write(LogSeverity.Warning, message);
    public static void Error(string message) => Write(LogSeverity.Error, message);

    public static void Exception(Exception exception) =>
        Write(LogSeverity.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);

    public static void Write(LogSeverity severity, string message, string? stackTrace = null)
    {
        if (PrintToConsole && Rank(severity) <= Rank(ConsoleLevel))
        {
            var writer = Output ?? Console.Out;
            lock (WriteLock)
            {
                writer.WriteLine(Prefix(severity) + message);
                if (severity == LogSeverity.Exception && !string.IsNullOrEmpty(stackTrace))
                {
                    writer.WriteLine(stackTrace);
                }
            }
        }

        var handlers = MessageReceived;
        if (handlers != null)
        {
            stackTrace ??= severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert
                ? new StackTrace(2, false).ToString()
                : string.Empty;
            var main = _mainThread;
            if (main >= 0 && Environment.CurrentManagedThreadId != main)
            {
                FromOtherThreads.Enqueue((message, stackTrace, severity));
                return;
            }

            handlers(message, stackTrace, severity);
        }
    }

    private static int Rank(LogSeverity severity) => severity switch
    {
        LogSeverity.Exception => 0,
        LogSeverity.Error => 1,
        LogSeverity.Assert => 1,
        LogSeverity.Warning => 2,
        _ => 3,
    };

    private static string Prefix(LogSeverity severity) => severity switch
    {
        LogSeverity.Warning => "warning: ",
        LogSeverity.Error => "error: ",
        LogSeverity.Assert => "assert: ",
        LogSeverity.Exception => "exception: ",
        _ => string.Empty,
    };
}
