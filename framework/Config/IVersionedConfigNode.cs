namespace Kestrane.Config
{
    /// <summary>A node that carries a format version.</summary>
    public interface IVersionedConfigNode
    {
        void UpgradeVersion();
    }
}
