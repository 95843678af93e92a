/*
 * Builds data containers from their configuration and brings lists of them to the initialised
 * state. A container key leads to a config entry, whose formatter type decides the container class
 * before the provider is attached. For conflicting pairs, one method picks the containers that
 * still need opening, and its result can go straight to the sequential initialiser. Creation
 * reports failure as null, initialisation through a bool callback.
 */
using Kestrane.Data.Configuration;
using Kestrane.Utility;

namespace Kestrane.Data;

/// <summary>Creates containers and initialises several of them in turn.</summary>
public static class DataContainerUtility
{
    public static DataContainer? CreateDataContainer(string? formatterTypeName)
    {
        var type = string.IsNullOrEmpty(formatterTypeName) ? null : ReflectionUtility.GetType(formatterTypeName);
        if (type == null)
        {
            Log.Error("Invalid formatter type.");
            return null;
        }

        // The string formatter is tested first, so a type that implements both interfaces gets a
        // StringSerializedDataContainer.
        if (typeof(IStringContainerFormatter).IsAssignableFrom(type))
        {
            return new StringSerializedDataContainer();
        }

        if (typeof(IDictionaryContainerFormatter).IsAssignableFrom(type))
        {
            return new DictionaryDataContainer();
        }

        return null;
    }

    public static IReadonlyDataContainer? CreateAndSetupDataContainer(string dataContainerKey, IDataProvider provider)
    {
        var node = global::Core.Config?.GetDeserializedPropertyTree<DataConfigNode>(DataConfigNode.ConfigKey);
        // Keys match by exact case, and the first entry wins if two share a key.
        var configuration = node.GetAllDataContainers().FirstOrDefault(c => string.Equals(c.key, dataContainerKey, StringComparison.Ordinal));
        if (configuration == null)
        {
            Log.ErrorFormat("Data Container Config with key '{0}' not found.", dataContainerKey);
            return null;
        }

        var definition = configuration.CurrentDataContainerDefinition;
        var container = CreateDataContainer(definition?.formatterTypeName);
        if (container == null || definition == null)
        {
            Log.Error("Could not create data container from provided config.");
            return null;
        }

        container.SetupProvider(provider, definition.formatterTypeName, definition.serializationFormat);
        return container;
    }

    /// <summary>
    /// Order matters, because the initialiser follows the list. Pair A with neither side ready and
    /// pair B lacking only its alternative give A's alternative, A's current, B's alternative.
    /// </summary>
    public static List<DataContainer> SelectUninitializedDataContainers(Dictionary<string, ConflictingDataContainers> conflictingDataContainers)
    {
        var result = new List<DataContainer>();
        foreach (var pair in conflictingDataContainers.Values)
        {
            var current = pair.CurrentDataContainer;
            var alternative = pair.AlternativeDataContainer;
            // A missing container counts as not ready, which is why each branch checks for null
            // before adding.
            var currentReady = current?.IsInitialized ?? false;
            var alternativeReady = alternative?.IsInitialized ?? false;
            if (!currentReady && !alternativeReady)
            {
                if (alternative != null) result.Add(alternative);
                if (current != null) result.Add(current);
            }
            else if (!currentReady)
            {
                if (current != null) result.Add(current);
            }
            else if (!alternativeReady)
            {
                if (alternative != null) result.Add(alternative);
            }
        }

        return result;
    }

    public static void InitializeContainersSequentially(List<DataContainer?> containers, Action<bool>? callback) =>
        InitializeFrom(containers.Cast<IReadonlyDataContainer?>().ToList(), 0, callback);

    public static void InitializeContainersSequentially(List<IReadonlyDataContainer?> containers, Action<bool>? callback) =>
        InitializeFrom(containers, 0, callback);

    /// <summary>
    /// Handles one container per call and goes on from its callback, so the first failure ends the
    /// chain and later containers stay untouched. With [null, A, B], index 0 is skipped, A and B
    /// follow, and index 3 reports true. An empty list reports true at once.
    /// </summary>
    private static void InitializeFrom(List<IReadonlyDataContainer?> containers, int index, Action<bool>? callback)
    {
        while (index < containers.Count && containers[index] == null)
        {
            index++;
        }

        if (index >= containers.Count)
        {
            callback?.Invoke(true);
            return;
        }

        containers[index]!.Initialize(ok =>
        {
            if (!ok)
            {
                callback?.Invoke(false);
                return;
            }

            InitializeFrom(containers, index + 1, callback);
        });
    }
}
