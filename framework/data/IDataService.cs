namespace Kestrane.Data;

/// <summary>The persistent data service's kind; its operations come with the data service itself.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Kestrane.Data.DataService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IDataService : ICoreService
{
}
