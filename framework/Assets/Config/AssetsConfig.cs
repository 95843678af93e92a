namespace Kestrane.Assets.Config
{
    /// <summary>The node's former class name.</summary>
    [Obsolete("Use AssetsConfigNode.")]
    public class AssetsConfig : AssetsConfigNode
    {
    }
}
