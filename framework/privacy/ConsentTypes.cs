namespace Kestrane.Privacy
{
    /// <summary>The consent questions; a mask may combine several, storage and events always use single types.</summary>
    [Flags]
    public enum ConsentType
    {
        None = 0,
        PrivacyPolicy = 1,
        Analytics = 2,
        Profiling = 4,
        AdvertisingIdentifier = 8,
        Over16YearsOld = 16,
        All = 31,
    }

    public enum ConsentStatus
    {
        Unknown = 0,
        Granted = 1,
        Denied = 2,
    }

    /// <summary>One single consent type and its status.</summary>
    public readonly record struct ConsentPair(ConsentType ConsentType, ConsentStatus ConsentStatus);

    /// <summary>The answer of a view or of an ask: the statuses, or an error text.</summary>
    public readonly struct ConsentViewResult
    {
        public ConsentViewResult(IReadOnlyList<ConsentPair> consentsStatuses)
        {
            Error = null;
            ConsentsStatuses = consentsStatuses;
        }

        public ConsentViewResult(string error)
        {
            Error = error;
            ConsentsStatuses = null;
        }

        public string? Error { get; }

        public IReadOnlyList<ConsentPair>? ConsentsStatuses { get; }

        public bool IsSuccess => string.IsNullOrEmpty(Error);
    }

    /// <summary>Asks the player for the types it supports; created by class name for every show.</summary>
    public interface IConsentView
    {
        ConsentType SupportedConsentTypes { get; }

        Task<ConsentViewResult> Show(IReadOnlyList<ConsentPair> consentsStatuses);
    }

    [ServiceIdentifyingType]
    public interface IConsentService : ICoreService
    {
        event Action<ConsentType, ConsentStatus> ConsentStatusChanged;

        ConsentStatus GetConsentStatus(ConsentType consentType);

        void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

        Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);

        Task<ConsentViewResult> OpenConsentManagementAsync();
    }

    internal static class ConsentTypes
    {
        public static readonly ConsentType[] Singles =
            [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld];

        public static bool IsSingle(ConsentType type) => Array.IndexOf(Singles, type) >= 0;

        public static bool IsKnown(ConsentStatus status) => status is ConsentStatus.Unknown or ConsentStatus.Granted or ConsentStatus.Denied;
    }
}

namespace Kestrane.Privacy.Configuration
{
    /// <summary>The "consent" node: which views answer which types, the management view and the status store.</summary>
    [Serializable]
    public class ConsentConfigNode : Kestrane.Config.ConfigNode
    {
        public const string ConfigKey = "consent";
        public const string DefaultAssetName = "Consent Config Node";

        /// <summary>Seconds a wait for the status store lasts at most before it goes on with what is stored.</summary>
        public const float DefaultStoreWaitTimeout = 10f;

        public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;
        public string? consentManagementViewTypeName;
        public string? consentStatusDataTypeName;

        /// <summary>
        /// The desktop has no advertising identifier: the platform's tracking answer is this status's name
        /// ("Granted" or "Denied"); anything else counts as "Denied".
        /// </summary>
        public string? advertisingIdentifierStatus;

        /// <summary>Seconds; 0 or less (or absent) means <see cref="DefaultStoreWaitTimeout"/>.</summary>
        public float storeWaitTimeout;

        public override string Key => ConfigKey;

        public float StoreWaitTimeout => storeWaitTimeout > 0f && float.IsFinite(storeWaitTimeout) ? storeWaitTimeout : DefaultStoreWaitTimeout;
    }

    [Serializable]
    public class ConsentTypeViewConfiguration
    {
        public ConsentType consentType;
        public string? consentViewTypeName;
        public bool askForConsentAutomatically;
    }
}
