/*
 * Holds the base address to which a variant's server-relative path is appended.
 */
namespace Kestrane.Assets
{
    /// <summary>A content server.</summary>
    [Serializable]
    public class AssetsServerConfig
    {
        public string url = string.Empty;
    }
}
