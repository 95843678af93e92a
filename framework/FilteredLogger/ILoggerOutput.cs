using Loom;

namespace Kestrane.FilteredLogger;

/// <summary>A destination of log lines. Must be callable from any thread.</summary>
public interface ILoggerOutput
{
    void Log(object? message, uint priority, Severity severity, EngineObject? context);

    void Log(object? message, uint priority, Severity severity);
}
