/*
 * Gives plugins a service type of their own, adding no members to ICoreService.
 */
namespace Kestrane.Plugins
{
    [ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Kestrane.TestPlugins.TestPluginsService")]
    public interface IPluginsService : ICoreService
    {
    }
}
