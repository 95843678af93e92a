using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Loom;

namespace Game.Tests;

/// <summary>
/// A headless game over a temporary content folder (a minimal framework configuration, optionally the game's sounds)
/// and a data folder that a later host may reuse, as a second launch of the app would. The game controller's start
/// hook runs; the framework (component host and data service) starts unless told not to. The local clock is fake.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string MinimalConfig = """{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true}}""";

    private readonly List<(LogSeverity Severity, string Message)> _logs = new();
    private readonly LogMessageHandler _onLog;
    private readonly bool _ownsRoot;
    private bool _disposed;

    public GameHost(string? rootPath = null, bool startCore = true, bool sounds = false, DateTime? now = null, string? firstScene = null,
        Action<GameHost>? beforeStart = null)
    {
        _ownsRoot = rootPath is null;
        RootPath = rootPath ?? Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(RootPath, "data");
        ContentPath = Path.Combine(RootPath, "content");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(Path.Combine(ContentPath, SceneManager.SceneFolder));
        WriteContent("Core/config.json", MinimalConfig);
        if (sounds)
        {
            var shipped = Path.Combine(AppContext.BaseDirectory, "content", "Sounds");
            Directory.CreateDirectory(Path.Combine(ContentPath, "Sounds"));
            foreach (var file in Directory.GetFiles(shipped))
            {
                File.Copy(file, Path.Combine(ContentPath, "Sounds", Path.GetFileName(file)), overwrite: true);
            }
        }

        Now = now ?? new DateTime(2024, 5, 10, 12, 0, 0);
        GameController.ResetForTests();
        ServerTime.Now = () => Now;
        EngineLog.PrintToConsole = false;
        _onLog = (message, _, severity) =>
        {
            lock (_logs)
            {
                _logs.Add((severity, message));
            }
        };
        EngineLog.MessageReceived += _onLog;
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService)];
        Clock = new ManualClock();
        Host = new HeadlessHost(new HostOptions
        {
            FirstScene = firstScene,
            PersistentDataPath = DataPath,
            ContentPath = ContentPath,
            Clock = Clock,
            RunStartHooks = true,
            HookAssemblies = [typeof(GameController).Assembly, typeof(Application).Assembly],
        });
        beforeStart?.Invoke(this);
        Host.Start();
        if (startCore)
        {
            StartCore();
        }
    }

    public HeadlessHost Host { get; }
    public ManualClock Clock { get; }
    public string RootPath { get; }
    public string DataPath { get; }
    public string ContentPath { get; }

    /// <summary>The device's local time as the game sees it.</summary>
    public DateTime Now { get; set; }

    public GameController Controller => GameController.Instance ?? throw new InvalidOperationException("no game controller");

    public void StartCore()
    {
        var result = false;
        global::Core.Initialize(ok => result = ok);
        Assert.True(result, "the framework did not start: " + string.Join(" | ", Errors));
    }

    public IReadOnlyList<string> Errors => LogLines(LogSeverity.Error, LogSeverity.Exception, LogSeverity.Assert);

    public IReadOnlyList<string> Warnings => LogLines(LogSeverity.Warning);

    public IReadOnlyList<string> LogLines(params LogSeverity[] severities)
    {
        lock (_logs)
        {
            return _logs.Where(l => severities.Length == 0 || severities.Contains(l.Severity)).Select(l => l.Message).ToList();
        }
    }

    public bool Logged(string text) => LogLines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs frames and moves the real-time clock with them.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Host.RunFrame(dt);
        }
    }

    public void WriteContent(string relativePath, string text)
    {
        var full = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void WriteScene(string name, string json) => WriteContent(Path.Combine(SceneManager.SceneFolder, name + SceneManager.SceneExtension), json);

    /// <summary>Ends the app as a quit does: the game ends, the framework stops, the store is written. The data folder stays.</summary>
    public void Quit()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Host.Shutdown();
        if (global::Core.IsInitialized)
        {
            global::Core.Deinitialize();
        }

        // A quit ends the process, and with it whatever the framework read in this launch: the start hook reads the
        // configuration even when the framework is never started, and a later launch must read its own.
        global::Core.ResetState();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        EngineLog.MessageReceived -= _onLog;
        GameController.ResetForTests();
    }

    public void Dispose()
    {
        Quit();
        if (_ownsRoot)
        {
            try
            {
                Directory.Delete(RootPath, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
