using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Initialization;
using Kestrane.Tests.Core;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Host;

/// <summary>
/// A headless engine over a temporary content folder (holding the given core configuration) and data folder, with
/// <see cref="global::Core"/> discovering only the chosen service types. Everything is put back when disposed.
/// </summary>
public sealed class FrameworkFixture : IDisposable
{
    public const string MinimalConfig = """{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true}}""";

    private readonly string _previousContent;

    /// <param name="dataPath">A data folder that outlives the fixture, so a second fixture can be the next run of the app.</param>
    public FrameworkFixture(string? configText = MinimalConfig, IEnumerable<Type>? services = null, bool mainThread = true, string? dataPath = null)
    {
        _previousContent = EngineApp.DataPath;
        Root = Path.Combine(Path.GetTempPath(), "kestrane-tests", Guid.NewGuid().ToString("N"));
        ContentPath = Path.Combine(Root, "content");
        DataPath = dataPath ?? Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(ContentPath, SceneManager.SceneFolder));
        Directory.CreateDirectory(Path.Combine(ContentPath, "Core"));
        Directory.CreateDirectory(DataPath);
        if (configText is not null)
        {
            File.WriteAllText(Path.Combine(ContentPath, "Core", "config.json"), configText);
        }

        Log = new LogCapture();
        global::Core.ResetState();
        ThreadUtility.ResetState();
        Exceptions.ResetState();
        LoggerConfiguratorService.NodeSource = null;
        SetServices(services ?? []);
        Clock = new ManualClock();
        Host = new HeadlessHost(new HostOptions
        {
            ContentPath = ContentPath,
            PersistentDataPath = DataPath,
            Clock = Clock,
            RunStartHooks = false,
        });
        // The start hook that copies the engine's folders for file access is not run here.
        Kestrane.Engine.Application.CacheRuntimeValues();
        Host.Start();
        if (mainThread)
        {
            ThreadUtility.SetMainThreadId();
        }
    }

    public string Root { get; }
    public string ContentPath { get; }
    public string DataPath { get; }
    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public LogCapture Log { get; }

    public void SetServices(IEnumerable<Type> services)
    {
        var chosen = services.ToList();
        CoreInitializer.ServiceTypesProvider = () => chosen;
    }

    public void WriteConfig(string text) => File.WriteAllText(Path.Combine(ContentPath, "Core", "config.json"), text);

    /// <summary>Runs frames and moves the real-time clock with them.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Host.RunFrame(dt);
        }
    }

    public bool Logged(string text) => Log.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        if (global::Core.IsInitialized)
        {
            // Services that installed process-wide state (the logger's output configuration) take it back.
            global::Core.Deinitialize();
        }

        global::Core.ResetState();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        LoggerConfiguratorService.NodeSource = null;
        Host.Shutdown();
        ThreadUtility.ResetState();
        Exceptions.ResetState();
        EngineApp.SetContentPath(_previousContent);
        Kestrane.Engine.Application.CacheRuntimeValues();
        Log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
