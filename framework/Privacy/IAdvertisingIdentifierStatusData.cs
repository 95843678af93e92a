/*
 * Lets a caller await initialization, read or set a single consent status, and follow its changes
 * through an event.
 */
namespace Kestrane.Privacy
{
    /// <summary>The platform-bound source of the advertising-identifier status.</summary>
    public interface IAdvertisingIdentifierStatusData
    {
        event Action<ConsentStatus> ConsentStatusChanged;

        Task WaitForInitialization();

        ConsentStatus GetConsentStatus();

        void SetConsentStatus(ConsentStatus consentStatus);
    }
}
