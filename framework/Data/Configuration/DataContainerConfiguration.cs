/*
 * Holds the settings of one container: its identity, when and how it saves, its properties, and
 * the history of the ways it was stored.
 */
namespace Kestrane.Data.Configuration
{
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
        /// Order matters: a new way of storing is appended at the end. With three entries the
        /// current one is index 2; an empty or null list gives no current definition.
        /// </summary>
        public List<DataContainerDefinition> dataContainerDefinitionHistory = [];

        /// <summary>The last entry of the history; earlier ones only serve to read old data.</summary>
        public DataContainerDefinition? CurrentDataContainerDefinition =>
            dataContainerDefinitionHistory is { Count: > 0 } ? dataContainerDefinitionHistory[^1] : null;
    }
}
