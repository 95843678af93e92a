using Loom;

namespace Kestrane.FilteredLogger.Output;

/// <summary>Writes each line to the process's standard output, whatever its severity (1, 2 or 4).</summary>
public class ConsoleOutput : ILoggerOutput
{
    private static readonly object WriteLock = new();

    public void Log(object? message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);

    public void Log(object? message, uint priority, Severity severity)
    {
        if (severity is not (Severity.Info or Severity.Warning or Severity.Error))
        {
            return;
        }

        lock (WriteLock)
        {
            Console.Out.WriteLine(message?.ToString() ?? "null");
        }
    }
}
