namespace Kestrane.Localization;

/// <summary>The localization service's kind; its operations come with the localization service itself.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Kestrane.Localization.LocalizationService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILocalizationService : ICoreService
{
}
