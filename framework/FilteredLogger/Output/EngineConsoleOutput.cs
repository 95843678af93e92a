using Loom;

namespace Kestrane.FilteredLogger.Output;

/// <summary>Writes to the engine console, which also feeds the engine's log-message signal.</summary>
public class EngineConsoleOutput : ILoggerOutput
{
    public void Log(object? message, uint priority, Severity severity, EngineObject? context)
    {
        // The engine console has no object pointer; the line is the same with or without a context.
        Log(message, priority, severity);
    }

    public void Log(object? message, uint priority, Severity severity)
    {
        switch (severity)
        {
            case Severity.Info:
                EngineLog.Info(Text(message));
                break;
            case Severity.Warning:
                EngineLog.Warning(Text(message));
                break;
            case Severity.Error:
                EngineLog.Error(Text(message));
                break;
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "null";
}
