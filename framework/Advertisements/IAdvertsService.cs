/*
 * Declares a service kind that adds no members to ICoreService, only attributes that configure it.
 */
namespace Kestrane.Advertisements
{
    [ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Kestrane.Advertisements.AdvertsService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IAdvertsService : ICoreService
    {
    }
}
