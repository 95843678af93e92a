/*
 * Adds no members to the core service contract; the attributes carry its type key and start-up
 * settings.
 */
namespace Kestrane.Audio
{
    [ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Kestrane.Audio.AudioService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IAudioService : ICoreService
    {
    }
}
