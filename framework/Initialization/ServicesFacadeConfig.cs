/*
 * Holds start-up settings whose node and field names also serve as a path: a service kind names
 * its class setting as "servicesFacade/servicesConfig/inputServiceType", for instance, so renaming
 * ConfigKey or servicesConfig breaks such lookups.
 */
using Kestrane.Config;

namespace Kestrane.Initialization
{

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
}
