/*
 * Ties the interface service to its configuration key and fallback class, and makes its failed
 * start fatal.
 */
namespace Kestrane.UI
{
    [ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Kestrane.UI.UIService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IUIService : ICoreService
    {
    }
}
