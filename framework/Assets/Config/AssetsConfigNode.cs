using Kestrane.Config;

namespace Kestrane.Assets.Config
{
    /// <summary>Configuration node "CoreAssets": the content server, the configured resources and the cache's retention.</summary>
    public class AssetsConfigNode : ConfigNode
    {
        public const string ConfigKey = "CoreAssets";
        public const string DefaultAssetName = "Assets Config Node";
        public const int DefaultMaxTextureSize = 4096;

        /// <summary>Download time-out in milliseconds.</summary>
        public int timeout = 60000;

        /// <summary>Days a temporary file may stay unaccessed before the start-up sweep removes it.</summary>
        public int temporaryResourcesRetention = 7;

        public AssetsServerConfig? serverConfig;
        public List<AssetsResource> resources = new();

        /// <summary>Images wider or taller than this are refused before they are decoded.</summary>
        public int maxTextureWidth = DefaultMaxTextureSize;

        public int maxTextureHeight = DefaultMaxTextureSize;

        /// <summary>The most bytes one download may bring; a larger answer fails and leaves nothing behind.</summary>
        public long maxDownloadBytes = Kestrane.Web.FileDownloadRequest.DefaultMaxDownloadBytes;

        /// <summary>The most bytes one bundle may unpack (its manifest's sizes added up); a larger bundle is refused before unpacking.</summary>
        public long maxBundleUnpackedBytes = Loom.AssetBundle.DefaultMaxUnpackedBytes;

        [NonSerialized]
        public TimeSpan temporaryResourcesRetentionTimeSpan = TimeSpan.MinValue;

        public override string Key => ConfigKey;

        /// <summary>The retention as a time span, worked out from the days on first use and kept.</summary>
        public TimeSpan TemporaryResourcesRetentionTimeSpan
        {
            get
            {
                if (temporaryResourcesRetentionTimeSpan == TimeSpan.MinValue)
                {
                    temporaryResourcesRetentionTimeSpan = TimeSpan.FromDays(temporaryResourcesRetention);
                }

                return temporaryResourcesRetentionTimeSpan;
            }
        }

        public AssetsResource? FindResource(string resourceName)
        {
            foreach (var resource in resources)
            {
                if (string.Equals(resource.identifier, resourceName, StringComparison.Ordinal))
                {
                    return resource;
                }
            }

            // Null only when the throw point is set to log instead of throwing.
            Exceptions.Throw(new ArgumentException($"Could not find resource named \"{resourceName}\" in Assets config."));
            return null;
        }
    }
}
