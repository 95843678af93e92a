/*
 * A service that supplies a state key; its failed start fails the core start unless configuration
 * ignores its class.
 */
namespace Kestrane
{
    [ServiceTypeKey("servicesFacade/servicesConfig/activityModuleType", "Kestrane.ActivityService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IActivityService : ICoreService
    {
        string ActivityStateKey { get; }
    }
}
