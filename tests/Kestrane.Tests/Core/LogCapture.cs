/*
 * Listens to the engine's log event from construction until disposal, storing each message with
 * its severity, and keeps console printing off meanwhile.
 */
using Kestrane.FilteredLogger;
using Loom;

namespace Kestrane.Tests.Core;

/// <summary>Collects what reaches the engine console, and puts the logger and throw point back afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool printed;

    public LogCapture()
    {
        printed = EngineLog.PrintToConsole;
        EngineLog.PrintToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    public List<(LogSeverity Severity, string Message)> Lines { get; } = [];

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the lines received up to then.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Message);

    public IEnumerable<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Message);

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnMessage;
        EngineLog.PrintToConsole = printed;
    }

    private void OnMessage(string message, string stackTrace, LogSeverity severity)
    {
        // Messages can arrive from several threads, and List does not support concurrent adds.
        lock (Lines)
        {
            Lines.Add((severity, message));
        }
    }
}
