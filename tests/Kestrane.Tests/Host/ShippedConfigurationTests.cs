/*
 * Starts the framework on the configuration that ships with the app and lists all framework
 * service kinds, to check that it comes up without errors and that later patches reach the logger.
 * The fixture is built in a field initializer, but Core starts only when a test calls Initialize.
 * The patch tests take the logger node first and then check that same object, because a patch is
 * expected to change it in place.
 */
using Kestrane.Assets;
using Kestrane.Config;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.FilteredLogger;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Input;
using Kestrane.Localization;
using Loom;

namespace Kestrane.Tests.Host;

public sealed class ShippedConfigurationTests : IDisposable
{
    private static readonly Type[] FrameworkKinds =
    [
        typeof(ILoggerConfiguratorService), typeof(IComponentHostService), typeof(IDataService), typeof(ILocalizationService),
        typeof(IInputService), typeof(IAssetsService), typeof(IActivityService), typeof(States.IStateService), typeof(UI.IUIService),
        typeof(Audio.IAudioService), typeof(Advertisements.IAdvertsService), typeof(Plugins.IPluginsService), typeof(IDateTimeProviderService),
    ];

    private readonly FrameworkFixture _fixture = new(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json")), FrameworkKinds);

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_shipped_configuration_starts_the_framework_without_its_absent_services()
    {
        bool? result = null;
        global::Core.Initialize(r => result = r);

        Assert.True(result);
        Assert.True(ConfigTools.IsConfigFileUnchanged);
        Assert.False(global::Core.CoreInitializer.ServicesFacadeConfig!.initializeCoreAutomatically);
        Assert.NotNull(global::Core.ComponentHost);
        Assert.NotNull(global::Core.Input);
        Assert.NotNull(global::Core.Activity);
        Assert.IsType<Initialization.PluginsRemoteConfigHandler>(global::Core.RemoteConfigHandler);
        Assert.IsType<Kestrane.Data.DataService>(global::Core.Data);
        Assert.IsType<LocalizationService>(global::Core.Localization);
        Assert.NotNull(SceneObject.Find(InputService.EventSystemObjectName));
        Assert.Equal(Severity.All, global::Core.LoggerConfigurator!.LoggerOutputConfig!.TypeFilter);
        // Kinds whose services are absent must be passed over quietly: a single logged error fails
        // the test.
        Assert.Empty(_fixture.Log.Of(LogSeverity.Error));
        Assert.True(global::Core.Config!.ContainsPropertyTreeKey("data"));
    }

    [Fact]
    public void A_patch_of_the_logger_node_reaches_the_logger_configurator()
    {
        global::Core.Initialize();
        var node = (LoggerConfiguratorConfigNode)global::Core.LoggerConfigurator!.LoggerOutputConfig!;
        var told = 0;
        // Subscribing after the start leaves the start itself out of the count, so exactly one
        // call must come from the patch.
        node.UpdatedExternally += () => told++;

        // The filter is given as the string "4" and must be converted to the enum, where it reads
        // as Severity.Error.
        ConfigTools.ApplyPatch("""{"logger":{"releaseBuildFilterSettings":{"typeFilter":"4"}}}""", permanent: false);

        Assert.Equal(1, told);
        Assert.Equal(Severity.Error, node.TypeFilter);
    }

    [Fact]
    public void A_patch_that_adds_a_logger_category_reaches_the_installed_categories()
    {
        global::Core.Initialize();
        var node = (LoggerConfiguratorConfigNode)global::Core.LoggerConfigurator!.LoggerOutputConfig!;
        // The list starts empty, so the one category found later must come from the patch.
        Assert.Empty(node.Categories!);

        ConfigTools.ApplyPatch("""{"logger":{"customCategories":{"0":{"category":"Kestrane.Tests","logTypeFilter":"4"}}}}""", permanent: false);

        Assert.Equal(["Kestrane.Tests"], node.Categories!.Select(c => c.category));
        // Looks at what the logger has installed: the entry for this very node must have rebuilt
        // its sorted categories and hold one.
        Assert.Contains(Log.Logger.OutputConfigurations, e => ReferenceEquals(e.config, node) && e.sortedCategories.Count == 1);
    }
}
