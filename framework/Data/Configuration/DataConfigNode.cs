/*
 * Describes the stored data of the game: which containers exist, which are the defaults, and how
 * each is kept. A new node starts with two built-in containers, made by CreateLocal and
 * CreateInternal, and the configured lists come on top of them. UpgradeVersion repairs provider
 * names in a node with an old version number. GetAllDataContainers in DataConfigNodeExtensions
 * joins the internal, configured and generated containers into one list and keeps it on the node.
 */
using Kestrane.Config;
using Kestrane.Utility;

namespace Kestrane.Data.Configuration
{

    /// <summary>The "data" node: containers, defaults, profiles and former type names.</summary>
    [Serializable]
    public class DataConfigNode : ConfigNode, IVersionedConfigNode
    {
        public const string ConfigKey = "data";
        public const string DefaultNodeFileName = "Data Config Node";
        public const int CurrentVersion = 1;

        /// <summary>
        /// A new node starts at the current version, so UpgradeVersion leaves it alone; only a node
        /// whose version is 0 or less is walked.
        /// </summary>
        public int version = CurrentVersion;
        public bool allowClear = true;
        public string? defaultDataContainerKey = "Local";
        public string? defaultLocalDataContainerKey = "Local";
        public string? defaultCloudDataContainerKey;
        public List<DataContainerConfiguration> dataContainers = [CreateLocal()];
        public List<GeneratedDataContainerConfiguration> generatedDataContainers = [];
        public DataContainerConfiguration? internalDataContainer = CreateInternal();
        public bool reinitializeCoreOnProfileSwitch = true;
        public List<ProfileDefinition>? profiles;
        public bool saveAllDataOnDeinitialization;
        public List<FormerTypeNameDefinition>? formerTypeNameDefinitions;

        /// <summary>
        /// Filled by the first GetAllDataContainers call and handed out as it is afterwards, so a
        /// container list changed later on this node is not seen until this is null again.
        /// </summary>
        [NonSerialized]
        internal List<DataContainerConfiguration>? allDataContainers;

        public override string Key => ConfigKey;

        /// <summary>
        /// Builds a new object on each call, so no two nodes share a configuration that one of them
        /// may change.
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
                    providerTypeName = typeof(PreferenceStoreDataProvider).FullName!,
                    formatterTypeName = typeof(StringContainerToDictionaryProviderFormatter).FullName!,
                    serializationFormat = SerializationFormat.Binary,
                    enableProfileSupport = true,
                },
            ],
        };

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
                    // JSON text is produced on the calling thread whatever the setting, which fits
                    // serializeOnThread = false above. Without profile support the container
                    // set-up gives the provider no profile identifier.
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
            if (version > 0)
            {
                return false;
            }

            var changed = false;
            foreach (var container in dataContainers)
            {
                foreach (var definition in container.dataContainerDefinitionHistory)
                {
                    if (ReflectionUtility.GetType(definition.providerTypeName) != null)
                    {
                        continue;
                    }

                    // Reached only when the plain lookup found nothing. A name without a match, or
                    // a type without a full name, stays as it was and does not count as a change.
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

        void IVersionedConfigNode.UpgradeVersion() => UpgradeVersion();
    }
}
