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
    /// <summary>Raised on the thread that logged, for every line (the engine's log-message signal).</summary>
    public static event LogMessageHandler? MessageReceived;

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

/// <summary>Raises engine signals so that one throwing subscriber is logged and the others (and the engine) go on.</summary>
internal static class Signal
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)d)(a, b);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
