using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Initialization;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Host;

/// <summary>
/// A headless engine over a temporary content folder (holding the given core configuration) and data folder, with
/// <see cref="global::Core"/> discovering only the chosen service types. Everything is put back when disposed.
/// </summary>
public sealed class FrameworkFixture : TestHost
{
    public const string MinimalConfig = """{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true}}""";

    // Read before the host moves the engine to this fixture's folders.
    private readonly string _previousContent = EngineApp.DataPath;

    /// <param name="dataPath">A data folder that outlives the fixture, so a second fixture can be the next run of the app.</param>
    public FrameworkFixture(string? configText = MinimalConfig, IEnumerable<Type>? services = null, bool mainThread = true, string? dataPath = null)
        : base(dataPath: dataPath, start: false, scratchFolder: "kestrane-tests", prepare: host => Prepare(host, configText, services ?? []))
    {
        // The start hook that copies the engine's folders for file access is not run here.
        Kestrane.Engine.Application.CacheRuntimeValues();
        Host.Start();
        if (mainThread)
        {
            ThreadUtility.SetMainThreadId();
        }
    }

    public void SetServices(IEnumerable<Type> services) => ChooseServices(services);

    public void WriteConfig(string text) => File.WriteAllText(Path.Combine(ContentPath, "Core", "config.json"), text);

    protected override void ShutDown()
    {
        if (global::Core.IsInitialized)
        {
            // Services that installed process-wide state (the logger's output configuration) take it back.
            global::Core.Deinitialize();
        }

        global::Core.ResetState();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        LoggerConfiguratorService.NodeSource = null;
        base.ShutDown();
        ThreadUtility.ResetState();
        Exceptions.ResetState();
        EngineApp.SetContentPath(_previousContent);
        Kestrane.Engine.Application.CacheRuntimeValues();
    }

    private static void Prepare(TestHost host, string? configText, IEnumerable<Type> services)
    {
        Directory.CreateDirectory(Path.Combine(host.ContentPath, "Core"));
        if (configText is not null)
        {
            File.WriteAllText(Path.Combine(host.ContentPath, "Core", "config.json"), configText);
        }

        global::Core.ResetState();
        ThreadUtility.ResetState();
        Exceptions.ResetState();
        LoggerConfiguratorService.NodeSource = null;
        ChooseServices(services);
    }

    private static void ChooseServices(IEnumerable<Type> services)
    {
        var chosen = services.ToList();
        CoreInitializer.ServiceTypesProvider = () => chosen;
    }
}
