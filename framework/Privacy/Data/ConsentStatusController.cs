/*
 * Splits consent statuses over two back ends: a store class named by the configuration and a
 * source for the advertising identifier, found by the interface it implements. The constructor
 * creates both, and either may be missing; its reads then give Unknown and its writes do nothing.
 * WaitForInitialization should be awaited before a status is relied on. Changes the source reports
 * are passed on with the advertising identifier's type added.
 */
using Kestrane.Privacy.Configuration;
using Kestrane.Utility;

namespace Kestrane.Privacy.Data
{
    /// <summary>Routes the advertising identifier to the platform-bound source and every other type to the store.</summary>
    public class ConsentStatusController : IConsentStatusData
    {
        private readonly IConsentStatusData? consentStatusData;
        private readonly IAdvertisingIdentifierStatusData? advertisingIdentifierStatusData;

        public ConsentStatusController(string? internalConsentStatusDataTypeName)
        {
            var type = ReflectionUtility.GetTypeIncludingFormerNames(internalConsentStatusDataTypeName);
            // A name that is not found, or a class that is abstract or no IConsentStatusData,
            // leaves the store null; the service then runs on without saving.
            consentStatusData = type is not null && typeof(IConsentStatusData).IsAssignableFrom(type) && !type.IsAbstract
                ? ReflectionUtility.CreateInstance(type) as IConsentStatusData
                : null;
            if (consentStatusData is null)
            {
                Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'", nameof(ConsentStatusController),
                    internalConsentStatusDataTypeName, nameof(ConsentConfigNode));
            }

            // The first implementation with a public parameterless constructor is taken, since it
            // is created without arguments.
            var sourceType = ReflectionUtility.GetInheritingTypes(typeof(IAdvertisingIdentifierStatusData), false, false)
                .FirstOrDefault(t => t.GetConstructor(Type.EmptyTypes) is not null);
            if (sourceType is null)
            {
                Log.WarningFormat("{0} could not find implementation of '{1}' for current platform. Status of AdvertisingIdentifier consent will stay Unknown.",
                    nameof(ConsentStatusController), nameof(IAdvertisingIdentifierStatusData));
                return;
            }

            advertisingIdentifierStatusData = (IAdvertisingIdentifierStatusData?)ReflectionUtility.CreateInstance(sourceType);
            if (advertisingIdentifierStatusData is not null)
            {
                // The lambda reads the event when the change arrives, so handlers added after
                // construction are reached as well.
                advertisingIdentifierStatusData.ConsentStatusChanged += status => ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);
            }
        }

        /// <summary>Raised only for the advertising identifier, when the platform reports a change.</summary>
        public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

        internal IConsentStatusData? Store => consentStatusData;

        /// <summary>
        /// Waits for the source first and for the store after it; a missing one is skipped.
        /// </summary>
        public virtual async Task WaitForInitialization()
        {
            if (advertisingIdentifierStatusData is not null)
            {
                await advertisingIdentifierStatusData.WaitForInitialization().Inline();
            }

            if (consentStatusData is not null)
            {
                await consentStatusData.WaitForInitialization().Inline();
            }
        }

        public virtual ConsentStatus GetConsentStatus(ConsentType consentType) =>
            consentType == ConsentType.AdvertisingIdentifier
                ? advertisingIdentifierStatusData?.GetConsentStatus() ?? ConsentStatus.Unknown
                : consentStatusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;

        public virtual void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
        {
            // The comparison is exact: a mask that joins AdvertisingIdentifier with another type
            // would go to the store. ConsentService therefore splits masks before it calls.
            if (consentType == ConsentType.AdvertisingIdentifier)
            {
                advertisingIdentifierStatusData?.SetConsentStatus(consentStatus);
            }
            else
            {
                consentStatusData?.SetConsentStatus(consentType, consentStatus);
            }
        }

        /// <summary>
        /// Concerns the store alone; without one the answer is false.
        /// </summary>
        public virtual Task<bool> SaveConsentStatuses() => consentStatusData?.SaveConsentStatuses() ?? Task.FromResult(false);
    }
}
