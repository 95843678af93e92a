/*
 * Ties the state service to a configuration key and a fallback class, and makes its failed start
 * fatal.
 */
namespace Kestrane.States
{
    [ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Kestrane.States.StateService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IStateService : ICoreService
    {
    }
}
