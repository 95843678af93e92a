using System.Runtime.Serialization;
using Kestrane.Serialization.Json;
using Loom;

namespace Kestrane
{
    /// <summary>False keeps configuration patches out of the object.</summary>
    public interface IExternalUpdateController
    {
        bool WantsExternalUpdates { get; }
    }

    /// <summary>Told after a patch changed the object.</summary>
    public interface IExternalUpdateNotifier
    {
        void UpdatedExternally();
    }
}

namespace Kestrane.Config
{
    /// <summary>Told when the configuration it was made from changed.</summary>
    public interface IContainerUpdateWatcher
    {
        void OwnerContainerUpdated();
    }

    /// <summary>Told when the configuration it was made from changed.</summary>
    public interface IPropertyTreeUpdateWatcher
    {
        void OwnerPropertyTreeUpdated();
    }

    /// <summary>A node that carries a format version.</summary>
    public interface IVersionedConfigNode
    {
        void UpgradeVersion();
    }

    /// <summary>Authoring cache of a spreadsheet source.</summary>
    [Serializable]
    public class GoogleSheetsCache
    {
        public string[]? sheetsNames;
        public string[]? sheetsGuids;
        public string? preferredSheet;

        public string PreferredSheetGuid
        {
            get
            {
                if (sheetsNames is null || sheetsGuids is null)
                {
                    return string.Empty;
                }

                var index = Array.IndexOf(sheetsNames, preferredSheet);
                return index >= 0 && index < sheetsGuids.Length ? sheetsGuids[index] ?? string.Empty : string.Empty;
            }
        }
    }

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

    /// <summary>Extends another node class; nothing here derives from it.</summary>
    public abstract class ConfigNodeExtension : DataAsset
    {
        public abstract Type ExtendedType { get; }

        public abstract void MergeTo(ConfigNode node);
    }

    /// <summary>A node that keeps free-form data as JSON text.</summary>
    public class SerializedConfigNode : ConfigNode, IGenericDataProvider
    {
        public string serializedGenericData = string.Empty;

        [NonSerialized]
        private PropertyTree? genericData;

        [NonSerialized]
        private bool isDirty;

        public override string Key => string.Empty;

        public PropertyTree GenericData => genericData ??= string.IsNullOrEmpty(serializedGenericData)
            ? new PropertyTree()
            : Json.GetPropertyTreeFromJson(serializedGenericData);

        public void MarkDirty()
        {
            isDirty = true;
            isUpToDateWithConfig = false;
        }

        public void UpdateIfDirty()
        {
            if (isDirty)
            {
                serializedGenericData = Json.GetJsonFromPropertyTree(genericData ?? new PropertyTree());
                isDirty = false;
            }
        }

        public override void OnWillSerialize() => UpdateIfDirty();

        public PropertyTree? GetGenericData(string path)
        {
            var tree = GenericData;
            foreach (var step in path.Split('/'))
            {
                if (!tree.PropertyTrees.TryGetValue(step, out var next))
                {
                    return null;
                }

                tree = next;
            }

            return tree;
        }

        public PropertyTree GetOrCreateGenericData(string path)
        {
            var tree = GenericData;
            foreach (var step in path.Split('/'))
            {
                if (!tree.PropertyTrees.TryGetValue(step, out var next))
                {
                    next = new PropertyTree();
                    tree.AddPropertyTree(step, next);
                }

                tree = next;
            }

            return tree;
        }
    }
}
