namespace Kestrane.Privacy.Data
{
    /// <summary>Where the statuses of every type but the advertising identifier are kept.</summary>
    public interface IConsentStatusData
    {
        Task WaitForInitialization();

        ConsentStatus GetConsentStatus(ConsentType consentType);

        void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

        Task<bool> SaveConsentStatuses();
    }
}
