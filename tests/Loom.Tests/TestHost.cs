using Loom;

namespace Loom.Tests;

/// <summary>
/// A headless host over a fresh data folder and a fresh content folder, shut down and cleaned up when disposed.
/// It records every engine log line and keeps the console quiet.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly List<(LogSeverity Severity, string Message)> _logs = new();
    private readonly LogMessageHandler _onLog;

    public TestHost(string? firstScene = null, ManualClock? clock = null, bool start = true, Action<TestHost>? beforeStart = null,
        bool runStartHooks = false, bool repositoryContent = false, string? contentPath = null)
    {
        RootPath = Path.Combine(Path.GetTempPath(), "loom-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(RootPath, "data");
        // The game's own content (copied beside the test binary) for tests of what is committed; a scratch folder otherwise.
        ContentPath = contentPath ?? (repositoryContent ? Path.Combine(AppContext.BaseDirectory, "content") : Path.Combine(RootPath, "content"));
        Directory.CreateDirectory(DataPath);
        if (!repositoryContent && contentPath is null)
        {
            Directory.CreateDirectory(Path.Combine(ContentPath, SceneManager.SceneFolder));
        }
        Journal.Clear();
        EngineLog.PrintToConsole = false;
        _onLog = (message, _, severity) =>
        {
            lock (_logs)
            {
                _logs.Add((severity, message));
            }
        };
        EngineLog.MessageReceived += _onLog;
        Clock = clock ?? new ManualClock();
        Host = new HeadlessHost(new HostOptions
        {
            FirstScene = firstScene,
            PersistentDataPath = DataPath,
            ContentPath = ContentPath,
            Clock = Clock,
            RunStartHooks = runStartHooks,
            HookAssemblies = [typeof(TestHost).Assembly],
        });
        beforeStart?.Invoke(this);
        if (start)
        {
            Host.Start();
        }
    }

    public HeadlessHost Host { get; }
    public ManualClock Clock { get; }
    public string RootPath { get; }
    public string DataPath { get; }
    public string ContentPath { get; }
    public ScriptedInput Input => Host.ScriptedInput;

    /// <summary>Error and exception lines logged so far.</summary>
    public IReadOnlyList<string> Errors => LogLines(LogSeverity.Error, LogSeverity.Exception, LogSeverity.Assert);

    public IReadOnlyList<string> Warnings => LogLines(LogSeverity.Warning);

    public IReadOnlyList<string> LogLines(params LogSeverity[] severities)
    {
        lock (_logs)
        {
            return _logs.Where(l => severities.Contains(l.Severity)).Select(l => l.Message).ToList();
        }
    }

    public void ClearLogs()
    {
        lock (_logs)
        {
            _logs.Clear();
        }
    }

    /// <summary>Runs frames and moves the real-time clock with them.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Host.RunFrame(dt);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds; fails the test when it has not within the time limit. Headless frames
    /// take microseconds, so work on other threads (file reads of async loads) is given real time between them.
    /// </summary>
    public int FramesUntil(Func<bool> condition, double timeoutSeconds = 10, float dt = 1f / 60f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                Assert.Fail($"The condition did not hold within {timeoutSeconds} s ({frames} frames).");
            }

            Frames(1, dt);
            if (frames > 10)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Writes content/Scenes/NAME.scene.json.</summary>
    public string WriteScene(string name, string json) =>
        WriteContent(Path.Combine(SceneManager.SceneFolder, name + SceneManager.SceneExtension), json);

    /// <summary>Writes content/PATH.template.json.</summary>
    public string WriteTemplate(string resourcePath, string json) => WriteContent(resourcePath + Resources.TemplateExtension, json);

    public string WriteContent(string relativePath, string text)
    {
        var full = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        Host.Shutdown();
        EngineLog.MessageReceived -= _onLog;
        try
        {
            Directory.Delete(RootPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An ordered record of callbacks, shared by the test components; each test host starts it empty.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    /// <summary>The lines that start with one of the prefixes, in order.</summary>
    public static List<string> Of(params string[] prefixes) =>
        Lines.Where(l => prefixes.Any(p => l.StartsWith(p + ".", StringComparison.Ordinal) || l == p)).ToList();
}
