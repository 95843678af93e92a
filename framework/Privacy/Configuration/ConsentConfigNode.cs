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
}
