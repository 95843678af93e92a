namespace Kestrane.Initialization
{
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
