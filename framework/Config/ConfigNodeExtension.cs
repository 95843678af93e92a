using Loom;

namespace Kestrane.Config
{
    /// <summary>Extends another node class; nothing here derives from it.</summary>
    public abstract class ConfigNodeExtension : DataAsset
    {
        public abstract Type ExtendedType { get; }

        public abstract void MergeTo(ConfigNode node);
    }
}
