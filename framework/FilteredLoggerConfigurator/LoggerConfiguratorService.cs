using Kestrane.FilteredLogger;

namespace Kestrane.FilteredLoggerConfigurator;

/// <summary>Installs the "logger" configuration node as the logger's output configuration, and follows its patches.</summary>
[RequiredServices]
public class LoggerConfiguratorService : AsyncCoreService, ILoggerConfiguratorService
{
    private LoggerConfiguratorConfigNode? node;
    private LoggerConfiguratorConfigNode? subscribedNode;

    /// <summary>
    /// Where the "logger" node comes from; the core configuration sets it. Unset, or answering none, gives a node of
    /// defaults (engine console, every severity, categories generated, none configured).
    /// </summary>
    public static Func<LoggerConfiguratorConfigNode?>? NodeSource { get; set; }

    public ILoggerOutputConfig? LoggerOutputConfig => node;

    protected override void Initialize(Action<bool> callback)
    {
        node = FetchNode();
        subscribedNode = node;
        subscribedNode.UpdatedExternally += OnNodeUpdatedExternally;
        Apply(node);
        callback(true);
    }

    protected override void Deinitialize(Action callback)
    {
        if (subscribedNode != null)
        {
            subscribedNode.UpdatedExternally -= OnNodeUpdatedExternally;
            subscribedNode = null;
        }

        if (node != null)
        {
            Log.RemoveConfig(node);
            node = null;
        }

        Log.AutogenerateCategories = true;
        callback();
    }

    private void OnNodeUpdatedExternally()
    {
        if (node != null)
        {
            Log.RemoveConfig(node);
        }

        node = FetchNode();
        Apply(node);
    }

    private static LoggerConfiguratorConfigNode FetchNode() => NodeSource?.Invoke() ?? new LoggerOutputConfig();

    private static void Apply(LoggerConfiguratorConfigNode config)
    {
        Log.AutogenerateCategories = config.releaseBuildFilterSettings.autogenerateCategories;
        Log.AddConfig(config);
    }
}
