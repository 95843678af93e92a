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

    internal static class ConsentTypes
    {
        public static readonly ConsentType[] Singles =
            [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld];

        public static bool IsSingle(ConsentType type) => Array.IndexOf(Singles, type) >= 0;

        public static bool IsKnown(ConsentStatus status) => status is ConsentStatus.Unknown or ConsentStatus.Granted or ConsentStatus.Denied;
    }
}
