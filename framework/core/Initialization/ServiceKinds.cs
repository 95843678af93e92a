// Kinds the facade names that have no implementation in this game; the host finds no class for them.

namespace Kestrane.States
{
    /// <summary>
    /// The key is a slash-separated path into the configuration: node "servicesFacade", its
    /// servicesConfig member, then the setting that holds the class name. The second argument is
    /// the class to use otherwise.
    /// </summary>
    [ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Kestrane.States.StateService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IStateService : ICoreService
    {
    }
}

namespace Kestrane.UI
{
    /// <summary>
    /// The key's last segment ends in uiModuleType, unlike the ServiceType ending of the other
    /// kinds here; configuration must use that exact spelling.
    /// </summary>
    [ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Kestrane.UI.UIService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IUIService : ICoreService
    {
    }
}

namespace Kestrane.Audio
{
    [ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Kestrane.Audio.AudioService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IAudioService : ICoreService
    {
    }
}

namespace Kestrane.Advertisements
{
    [ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Kestrane.Advertisements.AdvertsService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IAdvertsService : ICoreService
    {
    }
}

namespace Kestrane.Plugins
{
    /// <summary>
    /// Carries no failure attribute, so unlike the kinds above it does not ask for a failed start
    /// to fail the framework start.
    /// </summary>
    [ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Kestrane.TestPlugins.TestPluginsService")]
    public interface IPluginsService : ICoreService
    {
    }
}

namespace Kestrane
{
    /// <summary>
    /// No default class is given, so DefaultType is null and only configuration can name one.
    /// </summary>
    [ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType")]
    public interface IDateTimeProviderService : ICoreService
    {
    }
}
