using Kestrane.Config;

namespace Kestrane.Initialization
{
    /// <summary>The class-name settings of the service kinds; the host reads them by path from the raw tree.</summary>
    [Serializable]
    public class ServicesConfig
    {
        public string assetsServiceType = string.Empty;
        public string advertsServiceType = string.Empty;
        public string audioServiceType = string.Empty;
        public string dataServiceType = string.Empty;
        public string localizationServiceType = string.Empty;
        public string loggerConfiguratorServiceType = string.Empty;
        public string pluginsServiceType = string.Empty;
        public string stateServiceType = string.Empty;
        public string dateTimeServiceType = string.Empty;
    }

    /// <summary>Configuration node "servicesFacade".</summary>
    public class ServicesFacadeConfig : ConfigNode
    {
        public const string ConfigKey = "servicesFacade";

        public bool initializeCoreAutomatically = true;
        public string remoteConfigHandlerTypeName = "Kestrane.Initialization.PluginsRemoteConfigHandler";
        public bool waitForRemoteConfig;
        public string? coreInitScenePath;
        public ServicesConfig servicesConfig = new();
        public List<string> ignoredInitializationFailureTypes = new();

        public override string Key => ConfigKey;
    }

    /// <summary>Configuration node "PluginsRemoteHandlerConfig".</summary>
    public class PluginsRemoteHandlerConfig : ConfigNode
    {
        public const string ConfigKey = "PluginsRemoteHandlerConfig";

        public string coreDiffKey = "CORE_CONFIG_DIFF";

        public override string Key => ConfigKey;
    }

    /// <summary>Supplies remote configuration to the host; each callback is called exactly once.</summary>
    public interface IRemoteConfigHandler
    {
        void Initialize(Action? configDownloadedCallback);
        void Deinitialize(Action? callback);
    }

    /// <summary>
    /// Takes a configuration patch from a plug-ins service's remote parameters. This game has no plug-ins service, so
    /// it only answers the host, at once.
    /// </summary>
    public class PluginsRemoteConfigHandler : IRemoteConfigHandler
    {
        public string coreDiffKey = string.Empty;

        private bool _subscribed;

        public void Initialize(Action? configDownloadedCallback)
        {
            var node = global::Core.Config?.GetDeserializedPropertyTree<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.ConfigKey);
            coreDiffKey = node?.coreDiffKey ?? string.Empty;
            if (!string.IsNullOrEmpty(coreDiffKey) && !_subscribed)
            {
                global::Core.InitializationSucceeded += OnCoreInitialized;
                _subscribed = true;
            }

            configDownloadedCallback?.Invoke();
        }

        public void Deinitialize(Action? callback)
        {
            if (_subscribed)
            {
                global::Core.InitializationSucceeded -= OnCoreInitialized;
                _subscribed = false;
            }

            callback?.Invoke();
        }

        // With a plug-ins service this would fetch its parameter and apply the patch; there is none here.
        private void OnCoreInitialized()
        {
            global::Core.InitializationSucceeded -= OnCoreInitialized;
            _subscribed = false;
        }
    }
}
