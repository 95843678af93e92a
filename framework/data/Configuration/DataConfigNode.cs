/*
 * Holds the settings for stored data as a tree of serializable objects under the "data" key, and
 * offers one merged view of its containers. A new DataConfigNode starts with a "Local" and an
 * "Internal" container, each with a history of provider, formatter and format whose last entry is
 * the one in force. UpgradeVersion rewrites outdated provider names in place, so it has to run
 * before those names are used to find types. GetAllDataContainers joins the container lists once
 * and keeps the result on the node, so the lists must be complete before its first call.
 */
using Kestrane.Config;
using Kestrane.Serialization.Json;
using Kestrane.Utility;

namespace Kestrane.Data.Configuration
{
    /// <summary>One way a container was stored: provider, formatter, format and profile support.</summary>
    [Serializable]
    public class DataContainerDefinition
    {
        /// <summary>
        /// Full type name without an assembly part, as CreateLocal and CreateInternal fill it.
        /// UpgradeVersion resolves it by reflection and may replace it.
        /// </summary>
        public string providerTypeName = string.Empty;
        public string formatterTypeName = string.Empty;
        public SerializationFormat serializationFormat = SerializationFormat.Binary;
        public bool enableProfileSupport = true;
    }

    [Serializable]
    public class PropertyDefinition
    {
        public string key = string.Empty;
        public List<string>? converters;
    }

    [Serializable]
    public class GeneratedPropertyDefinition : PropertyDefinition
    {
    }

    [Serializable]
    public class GeneratedPropertiesDefinition
    {
        [DontSerializeToJson]
        public string generatorId = string.Empty;

        public List<GeneratedPropertyDefinition> propertiesDefinitions = [];
    }

    /// <summary>One configured data container.</summary>
    [Serializable]
    public class DataContainerConfiguration
    {
        public string key = string.Empty;
        public bool initializeAutomatically = true;
        public string uniqueDataIdentifier = string.Empty;
        public SavingMode savingMode = SavingMode.Minimal;
        public bool enableSaveBatching;
        public float saveBatchingDuration = 0.0333f;
        public bool serializeOnThread = true;
        public bool initializeConflictingContainers;
        public List<PropertyDefinition> propertiesDefinitions = [];
        public List<GeneratedPropertiesDefinition> generatedPropertiesDefinitions = [];
        /// <summary>
        /// Order matters: CurrentDataContainerDefinition takes the last entry, so a new way of
        /// storing has to be appended. With an empty or null list that property is null.
        /// </summary>
        public List<DataContainerDefinition> dataContainerDefinitionHistory = [];

        /// <summary>The last entry of the history; earlier ones only serve to read old data.</summary>
        public DataContainerDefinition? CurrentDataContainerDefinition =>
            dataContainerDefinitionHistory is { Count: > 0 } ? dataContainerDefinitionHistory[^1] : null;
    }

    [Serializable]
    public class GeneratedDataContainerConfiguration : DataContainerConfiguration
    {
        [DontSerializeToJson]
        public string generatorId = string.Empty;
    }

    /// <summary>A profile: the key callers use and the identifier the stores prefix their keys with.</summary>
    [Serializable]
    public class ProfileDefinition : IProfile
    {
        public string key = string.Empty;
        /// <summary>
        /// Changing this for an existing profile changes the prefix of its stored keys, so values
        /// saved under the old prefix are no longer found. An empty identifier means no prefix.
        /// </summary>
        public string uniqueIdentifier = string.Empty;

        public string Key => key;
        public string UniqueIdentifier => uniqueIdentifier;
    }

    [Serializable]
    public class FormerTypeNameDefinition
    {
        public string typeName = string.Empty;
        public string formerTypeName = string.Empty;
    }

    /// <summary>The "data" node: containers, defaults, profiles and former type names.</summary>
    [Serializable]
    public class DataConfigNode : ConfigNode, IVersionedConfigNode
    {
        public const string ConfigKey = "data";
        public const string DefaultNodeFileName = "Data Config Node";
        public const int CurrentVersion = 1;

        /// <summary>
        /// A new node starts at 1 and UpgradeVersion acts only on 0 or below, so a node built in
        /// code is left alone.
        /// </summary>
        public int version = CurrentVersion;
        public bool allowClear = true;
        /// <summary>
        /// Has to match the key of a container; "Local" is the key that CreateLocal gives to the
        /// initial entry of dataContainers.
        /// </summary>
        public string? defaultDataContainerKey = "Local";
        public string? defaultLocalDataContainerKey = "Local";
        public string? defaultCloudDataContainerKey;
        public List<DataContainerConfiguration> dataContainers = [CreateLocal()];
        public List<GeneratedDataContainerConfiguration> generatedDataContainers = [];
        /// <summary>
        /// May be null, in which case GetAllDataContainers leaves it out of the merged list.
        /// </summary>
        public DataContainerConfiguration? internalDataContainer = CreateInternal();
        public bool reinitializeCoreOnProfileSwitch = true;
        public List<ProfileDefinition>? profiles;
        public bool saveAllDataOnDeinitialization;
        public List<FormerTypeNameDefinition>? formerTypeNameDefinitions;

        /// <summary>
        /// Filled by the first GetAllDataContainers call and derived from the other fields, so it
        /// is kept out of the serialized node.
        /// </summary>
        [NonSerialized]
        internal List<DataContainerConfiguration>? allDataContainers;

        public override string Key => ConfigKey;

        /// <summary>
        /// Builds a new object on each call, so two nodes do not share a default container that one
        /// of them could change.
        /// </summary>
        public static DataContainerConfiguration CreateLocal() => new()
        {
            key = "Local",
            uniqueDataIdentifier = "0",
            savingMode = SavingMode.Minimal,
            serializeOnThread = true,
            dataContainerDefinitionHistory =
            [
                new DataContainerDefinition
                {
                    // Taken from the type itself, so renaming the class also changes this default.
                    // Names already stored do not follow a rename; UpgradeVersion handles those.
                    providerTypeName = typeof(PreferenceStoreDataProvider).FullName!,
                    formatterTypeName = typeof(StringContainerToDictionaryProviderFormatter).FullName!,
                    serializationFormat = SerializationFormat.Binary,
                    enableProfileSupport = true,
                },
            ],
        };

        /// <summary>
        /// Shares the provider type with the local container but saves only manually, off the
        /// worker thread setting, as JSON and without profile support.
        /// </summary>
        public static DataContainerConfiguration CreateInternal() => new()
        {
            key = "Internal",
            uniqueDataIdentifier = "-1",
            savingMode = SavingMode.ManualOnly,
            serializeOnThread = false,
            dataContainerDefinitionHistory =
            [
                new DataContainerDefinition
                {
                    providerTypeName = typeof(PreferenceStoreDataProvider).FullName!,
                    formatterTypeName = typeof(DictionaryContainerFormatter).FullName!,
                    serializationFormat = SerializationFormat.Json,
                    enableProfileSupport = false,
                },
            ],
        };

        /// <summary>Replaces provider names that no longer resolve with the current name of the class they were.</summary>
        public bool UpgradeVersion()
        {
            // Only nodes at version 0 or below are examined; false tells the caller that nothing
            // was changed.
            if (version > 0)
            {
                return false;
            }

            var changed = false;
            foreach (var container in dataContainers)
            {
                foreach (var definition in container.dataContainerDefinitionHistory)
                {
                    // A name that still resolves is kept, so a second run over the same node
                    // changes nothing and returns false.
                    if (ReflectionUtility.GetType(definition.providerTypeName) != null)
                    {
                        continue;
                    }

                    // The lookup also covers former names. If it finds no type, or one without a
                    // full name, the stored name stays as it was and does not count as a change.
                    var type = ReflectionUtility.GetTypeIncludingFormerNames(definition.providerTypeName);
                    if (type?.FullName != null)
                    {
                        definition.providerTypeName = type.FullName;
                        changed = true;
                    }
                }
            }

            return changed;
        }

        /// <summary>
        /// The interface method returns nothing while the public one returns a bool, so it needs
        /// this explicit implementation, which drops the result.
        /// </summary>
        void IVersionedConfigNode.UpgradeVersion() => UpgradeVersion();
    }

    public static class DataConfigNodeExtensions
    {
        /// <summary>Internal container first, then the configured ones, then the generated ones.</summary>
        public static List<DataContainerConfiguration> GetAllDataContainers(this DataConfigNode? dataConfigNode)
        {
            if (dataConfigNode == null)
            {
                // A missing node gives a new empty list, so callers can loop over the result
                // without a null check.
                return [];
            }

            // Kept per node object: a framework restart reads a new node, which may differ (a test, a patch).
            if (dataConfigNode.allDataContainers != null)
            {
                return dataConfigNode.allDataContainers;
            }

            var list = new List<DataContainerConfiguration>();
            if (dataConfigNode.internalDataContainer != null)
            {
                list.Add(dataConfigNode.internalDataContainer);
            }

            // A null list counts as empty here, although both are declared as non-null.
            list.AddRange(dataConfigNode.dataContainers ?? []);
            list.AddRange(dataConfigNode.generatedDataContainers ?? []);
            // Later calls return this same list object: a change a caller makes to it is seen by
            // the others, while an entry added to dataContainers afterwards is not picked up.
            dataConfigNode.allDataContainers = list;
            return list;
        }
    }
}

namespace Kestrane.Data.Config
{
    /// <summary>
    /// Lets code that uses this namespace compile with a warning; all behaviour is inherited. The
    /// base needs its full name, because the short one would mean this class itself.
    /// </summary>
    [Obsolete("Use Kestrane.Data.Configuration.DataConfigNode.")]
    [Serializable]
    public class DataConfigNode : Kestrane.Data.Configuration.DataConfigNode
    {
    }
}
