/*
 * Checks the way of a logger configuration from a property tree into a config node, and from there
 * through the service into the running logger. Tree and List build the input by hand, in the shape
 * parsed JSON would have. The service test supplies its nodes through NodeSource and reads the
 * effect from the static Log. That state outlives a test, so Dispose resets it.
 */
using Kestrane.FilteredLogger;
using Kestrane.FilteredLogger.Output;
using Kestrane.FilteredLoggerConfigurator;

namespace Kestrane.Tests.Core;

public sealed class LoggerConfiguratorTests : IDisposable
{
    private readonly LogCapture log = new();

    public LoggerConfiguratorTests() => RecordingOutput.Received.Clear();

    public void Dispose()
    {
        LoggerConfiguratorService.NodeSource = null;
        Log.AutogenerateCategories = true;
        RecordingOutput.Received.Clear();
        log.Dispose();
    }

    private static PropertyTree Tree(params (string Key, string Value)[] values)
    {
        var tree = new PropertyTree();
        foreach (var (key, value) in values)
        {
            tree.AddProperty(key, value);
        }

        return tree;
    }

    /// <summary>
    /// The items are stored under their index as text, "0", "1" and so on; HasSequentialLayout
    /// marks the tree as an array, so it is read as a list and not as an object.
    /// </summary>
    private static PropertyTree List(params PropertyTree[] items)
    {
        var tree = new PropertyTree { HasSequentialLayout = true };
        for (var i = 0; i < items.Length; i++)
        {
            tree.AddPropertyTree(i.ToString(), items[i]);
        }

        return tree;
    }

    /// <summary>
    /// The three category sources differ in shape: predefined is one object holding a list, custom
    /// is a bare list, and grouped is a list of objects that each hold a list. The node flattens
    /// them in that order.
    /// </summary>
    [Fact]
    public void The_configuration_reader_takes_settings_and_all_category_lists_in_order()
    {
        var root = new PropertyTree();
        root.AddPropertyTree("releaseBuildFilterSettings",
            Tree(("outputType", typeof(RecordingOutput).FullName!), ("typeFilter", "6"), ("autogenerateCategories", "false")));
        var predefined = Tree(("name", "Predefined Categories"));
        predefined.AddPropertyTree("categories", List(Tree(("category", "A.B.C"))));
        root.AddPropertyTree("predefinedCategories", predefined);
        root.AddPropertyTree("customCategories", List(Tree(("category", "A"), ("logTypeFilter", "Error"), ("minimumPriority", "3"))));
        var group = Tree(("name", "Group"));
        group.AddPropertyTree("categories", List(Tree(("category", "G1")), Tree(("category", "G2"))));
        root.AddPropertyTree("groupedCategories", List(group));

        var node = Kestrane.Serialization.Json.Json.DeserializeFromPropertyTree<LoggerConfiguratorConfigNode>(root)!;

        Assert.Equal(typeof(RecordingOutput), node.OutputProviderType);
        // Severities are flags, with Warning as 2 and Error as 4, so the text "6" stands for both.
        Assert.Equal(Severity.Warning | Severity.Error, node.TypeFilter);
        Assert.False(node.releaseBuildFilterSettings.autogenerateCategories);
        Assert.True(node.DisableBuiltInOutput);
        Assert.Equal(["A.B.C", "A", "G1", "G2"], node.Categories!.Select(c => c.category));
        // Index 1 is the custom category "A", right after the single predefined one.
        Assert.Equal((Severity.Error, 3u), (node.Categories![1].logTypeFilter, node.Categories[1].minimumPriority));
    }

    [Fact]
    public void A_missing_node_gives_defaults_that_pass_everything()
    {
        // The tree is empty, so nothing is found under the key; the caller still gets a usable
        // node, with an empty category list instead of null.
        var node = new Kestrane.Config.Config(new PropertyTree()).GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>(LoggerConfiguratorConfigNode.ConfigKey);

        Assert.Equal(typeof(EngineConsoleOutput), node.OutputProviderType);
        Assert.Equal(CategoryConfig.DefaultFilter, node.TypeFilter);
        Assert.Empty(node.Categories!);
        Assert.Equal("Predefined Categories", node.predefinedCategories.name);
    }

    [Fact]
    public void Validate_repairs_the_short_engine_console_name()
    {
        var node = new LoggerConfiguratorConfigNode();
        // The name lacks the leading part of the type's namespace; Validate replaces it in place
        // with the full name.
        node.devBuildFilterSettings.outputType = "FilteredLogger.Output.EngineConsoleOutput";
        node.Validate();
        Assert.Equal(typeof(EngineConsoleOutput).FullName, node.devBuildFilterSettings.outputType);
    }

    [Fact]
    public void The_service_installs_the_node_follows_its_patches_and_restores_the_console_on_stop()
    {
        var first = new LoggerOutputConfig();
        first.releaseBuildFilterSettings.OutputProviderType = typeof(RecordingOutput);
        first.releaseBuildFilterSettings.typeFilter = Severity.Error;
        first.releaseBuildFilterSettings.autogenerateCategories = false;
        var second = new LoggerOutputConfig();
        second.releaseBuildFilterSettings.OutputProviderType = typeof(RecordingOutput);
        var current = first;
        // The lambda captures the variable, not its value, so assigning current later changes what
        // the service gets the next time it asks.
        LoggerConfiguratorService.NodeSource = () => current;
        ICoreServiceBase service = new LoggerConfiguratorService();
        var succeeded = false;
        ((IAsyncCoreService)service).InitializationSucceeded += () => succeeded = true;

        // The handler is attached before this call and checked right after it without waiting, so
        // the service has to report success before Initialize returns.
        service.Initialize();

        Assert.True(succeeded && service.IsInitialized);
        Assert.False(Log.AutogenerateCategories);
        Assert.DoesNotContain(Log.Logger.BuiltInOutputConfiguration, Log.Logger.OutputConfigurations);
        Assert.False(Log.CanDisplayLog(Severity.Warning));

        // The source must return the new node before the event is raised, because the service
        // answers the event on the old node by asking the source again.
        current = second;
        ((IExternalUpdateNotifier)first).UpdatedExternally();
        Assert.Same(second, ((ILoggerConfiguratorService)service).LoggerOutputConfig);
        // The first node let only errors through; the second keeps the default filter, so a
        // warning passing shows that the swap took effect.
        Assert.True(Log.CanDisplayLog(Severity.Warning));
        Assert.DoesNotContain(Log.Logger.OutputConfigurations, e => ReferenceEquals(e.config, first));

        service.Deinitialize();

        Assert.False(service.IsInitialized);
        Assert.True(Log.AutogenerateCategories);
        Assert.Equal([Log.Logger.BuiltInOutputConfiguration], Log.Logger.OutputConfigurations);
    }
}
