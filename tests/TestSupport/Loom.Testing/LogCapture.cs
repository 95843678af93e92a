namespace Loom.Testing;

/// <summary>
/// Records every line of the engine log while alive and keeps the console quiet; puts the console back when disposed.
/// Lines logged on other threads arrive with the next frame of a running host, as the engine delivers them.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogSeverity Severity, string Message)> _lines = [];
    private readonly bool _printed;
    private bool _disposed;

    public LogCapture()
    {
        _printed = EngineLog.PrintToConsole;
        EngineLog.PrintToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    /// <summary>Every line so far, oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    /// <summary>Error, exception and assert lines.</summary>
    public IReadOnlyList<string> Errors => Of(LogSeverity.Error, LogSeverity.Exception, LogSeverity.Assert);

    public IReadOnlyList<string> Warnings => Of(LogSeverity.Warning);

    /// <summary>The texts of the lines of these severities; of every line when none is given.</summary>
    public IReadOnlyList<string> Of(params LogSeverity[] severities)
    {
        lock (_lines)
        {
            return _lines.Where(l => severities.Length == 0 || severities.Contains(l.Severity)).Select(l => l.Message).ToList();
        }
    }

    public IReadOnlyList<string> Containing(string text) => Of().Where(m => m.Contains(text, StringComparison.Ordinal)).ToList();

    public bool Logged(string text) => Containing(text).Count > 0;

    public int CountLogged(string text) => Containing(text).Count;

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EngineLog.MessageReceived -= OnMessage;
        EngineLog.PrintToConsole = _printed;
    }

    private void OnMessage(string message, string stackTrace, LogSeverity severity)
    {
        lock (_lines)
        {
            _lines.Add((severity, message));
        }
    }
}
