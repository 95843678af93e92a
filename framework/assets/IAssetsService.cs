namespace Kestrane.Assets;

/// <summary>The downloadable-assets service's kind; its operations come with the assets service itself.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Kestrane.Assets.AssetsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAssetsService : ICoreService
{
}
