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

    /// <summary>The node's former class name.</summary>
    [Obsolete("Use AssetsConfigNode.")]
    public class AssetsConfig : AssetsConfigNode
    {
    }
}

namespace Kestrane.Assets
{
    /// <summary>A content server.</summary>
    [Serializable]
    public class AssetsServerConfig
    {
        public string url = string.Empty;
    }

    /// <summary>A configured resource: one file, or one of several variants of it.</summary>
    [Serializable]
    public class AssetsResource
    {
        public string identifier = string.Empty;
        public AssetsResourceVariant defaultVariant = new();
        public List<AssetsResourceVariant> variants = new();

        public bool HasVariants => variants is { Count: > 0 };

        public List<AssetsResourceVariant> GetVariants() => HasVariants ? variants : [defaultVariant];

        /// <summary>The default variant, or the first variant whose identifier the running service lists as a default.</summary>
        public AssetsResourceVariant? GetVariant()
        {
            if (!HasVariants)
            {
                return defaultVariant;
            }

            var defaults = Core.Assets?.GetDefaultVariants();
            if (defaults is not null)
            {
                foreach (var variant in variants)
                {
                    if (defaults.Contains(variant.identifier))
                    {
                        return variant;
                    }
                }
            }

            var message = $"Resource with identifier \"{identifier}\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.";
            Exceptions.Throw(new ArgumentException(message));
            return null;
        }

        public AssetsResourceVariant? GetVariant(string variantIdentifier)
        {
            foreach (var variant in GetVariants())
            {
                if (string.Equals(variant.identifier, variantIdentifier, StringComparison.Ordinal))
                {
                    return variant;
                }
            }

            var message = $"Variant with identifier \"{variantIdentifier}\" does not exist in \"{identifier}\" resource.";
            Exceptions.Throw(new ArgumentException(message));
            return null;
        }
    }

    /// <summary>One variant of a resource: where it lives on the server and in the shipped files, and its version.</summary>
    [Serializable]
    public class AssetsResourceVariant
    {
        public string identifier = string.Empty;

        /// <summary>Name of an asset bundle that may already be loaded in memory.</summary>
        public string resourceName = string.Empty;

        public uint requiredVersion = 1;
        public string serverRelativePath = string.Empty;
        public AssetsServerConfig? customServerConfig;
        public string streamingAssetsPath = string.Empty;
        public uint versionInStreamingAssets = 1;

        /// <summary>The request now downloading this variant.</summary>
        [NonSerialized]
        public IAssetRequest? DownloadRequest;
    }

    /// <summary>Marks a text field of a configuration asset as a pick among the configured resources (for the editor).</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class AssetsResourceSelectorAttribute : Attribute
    {
        public const string ConfigPath = "CoreAssets/resources";
        public const string FieldName = "identifier";
    }

    /// <summary>Marks a text field as a pick among a resource's variants (for the editor).</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class AssetsResourceVariantSelectorAttribute : Attribute
    {
        public string[] Choices { get; } = [];
    }
}
