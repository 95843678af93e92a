/*
 * Reads and writes each consent status directly in the engine's preferences under a key of its
 * own, so there is nothing to wait for.
 */
using Loom;

namespace Kestrane.Privacy.Data
{
    /// <summary>Each status is an integer in the engine's preference store.</summary>
    public sealed class PreferenceStoreConsentStatusData : IConsentStatusData
    {
        public Task WaitForInitialization() => Task.CompletedTask;

        /// <summary>
        /// A missing key reads as 0, which is Unknown, so the question counts as not yet answered.
        /// </summary>
        public ConsentStatus GetConsentStatus(ConsentType consentType) =>
            ConsentStatusDataUtility.Checked(consentType, Prefs.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), 0), nameof(PreferenceStoreConsentStatusData));

        public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
            Prefs.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)consentStatus);

        public Task<bool> SaveConsentStatuses() => Task.FromResult(true);
    }
}
