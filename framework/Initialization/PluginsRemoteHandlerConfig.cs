/*
 * Gives PluginsRemoteConfigHandler the name of the remote parameter; an empty coreDiffKey keeps
 * that handler from subscribing to the core's event.
 */
using Kestrane.Config;

namespace Kestrane.Initialization
{
    /// <summary>Configuration node "PluginsRemoteHandlerConfig".</summary>
    public class PluginsRemoteHandlerConfig : ConfigNode
    {
        public const string ConfigKey = "PluginsRemoteHandlerConfig";

        public string coreDiffKey = "CORE_CONFIG_DIFF";

        public override string Key => ConfigKey;
    }
}
