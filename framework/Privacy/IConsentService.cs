/*
 * Offers consent status per consent type, with change notification, plus two asynchronous requests
 * that each end in a ConsentViewResult once their task completes.
 */
namespace Kestrane.Privacy
{
    [ServiceIdentifyingType]
    public interface IConsentService : ICoreService
    {
        event Action<ConsentType, ConsentStatus> ConsentStatusChanged;

        ConsentStatus GetConsentStatus(ConsentType consentType);

        void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

        Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

        Task<ConsentViewResult> OpenConsentManagementAsync();
    }
}
