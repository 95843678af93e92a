namespace Kestrane.Assets
{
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
}
