using System.Runtime.Serialization;
using Loom;

namespace Kestrane.Config
{

    /// <summary>
    /// Base of every typed configuration node: its public fields are the settings of one top-level key, and a patch
    /// that reaches the configuration later is written into it (<see cref="UpdatedExternally"/> tells holders).
    /// </summary>
    public abstract class ConfigNode : DataAsset, IDeserializationCallback, IExternalUpdateController, IExternalUpdateNotifier
    {
        public bool useThisConfig = true;
        public bool isUpToDateWithConfig = true;
        public string cachedValue = string.Empty;
        public GoogleSheetsCache googleSheetsCache = new();

        /// <summary>Raised after a patch changed the node.</summary>
        public event Action? UpdatedExternally;

        public event Action? ContainerUpdated
        {
            add { }
            remove { }
        }

        public abstract string Key { get; }
        public virtual bool SupportsCache => true;
        public virtual bool SupportsGoogleSheets => false;
        public virtual bool WantsExternalUpdates => true;

        public virtual void OnWillSerialize()
        {
        }

        /// <summary>Called after the JSON reader filled the node.</summary>
        public virtual void OnDeserialization(object? sender)
        {
        }

        public virtual bool IsValid() => true;

        public virtual bool Validate() => false;

        public virtual void OnOwnerContainerUpdated()
        {
        }

        /// <summary>Called before <see cref="UpdatedExternally"/> is raised.</summary>
        protected virtual void OnContentExternallyUpdated()
        {
        }

        void IExternalUpdateNotifier.UpdatedExternally()
        {
            OnContentExternallyUpdated();
            UpdatedExternally?.Invoke();
        }
    }
}
