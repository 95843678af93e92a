namespace Kestrane.Privacy.Data
{
    public static class ConsentStatusDataUtility
    {
        public const string PrefKeyPrefix = "consent_status_";

        public static string GetConsentStatusPrefKey(ConsentType consentType) => PrefKeyPrefix + consentType;

        /// <summary>
        /// A stored number that is no status (a damaged or foreign value) reads as <see cref="ConsentStatus.Unknown"/>, so that
        /// it is asked again and never taken for an answer; the first read of each such key says so once.
        /// </summary>
        internal static ConsentStatus Checked(ConsentType type, int stored, string storeName)
        {
            var status = (ConsentStatus)stored;
            if (ConsentTypes.IsKnown(status))
            {
                return status;
            }

            lock (ReportedDamage)
            {
                if (ReportedDamage.Add($"{storeName}/{type}/{stored}"))
                {
                    Log.WarningFormat("{0}: the stored status {1} of '{2}' is not a known status; it counts as Unknown.", storeName, stored, type);
                }
            }

            return ConsentStatus.Unknown;
        }

        private static readonly HashSet<string> ReportedDamage = new();
    }
}
