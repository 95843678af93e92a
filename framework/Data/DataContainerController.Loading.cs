/*
 * Moves stored records from the container into the shared property registry, at start and whenever
 * the container reports a change. LoadAtInitialization runs once the container has finished its
 * own start: it loads the records, subscribes to the update events and raises success or failure.
 * LoadAllRecords turns to earlier container definitions when the current one yields nothing.
 * Records reach the registry through SetProperties, and a load that fails for good marks the
 * container as corrupted, which blocks later saves.
 */
namespace Kestrane.Data;

public partial class DataContainerController
{
    /// <summary>
    /// The ok argument is the container's own start result. Records are loaded before it is looked
    /// at, and the method returns true only when both succeeded.
    /// </summary>
    private bool LoadAtInitialization(bool ok)
    {
        if (!LoadAllRecords())
        {
            HasInitializationFailed = true;
            InitializationFailed?.Invoke(this);
            return false;
        }

        if (ok)
        {
            dataContainer!.DataUpdated += OnDataUpdated;
            dataContainer.PropertyDataUpdated += OnPropertyDataUpdated;
            if (InitializationSucceeded != null)
            {
                Log.InfoFormat("Data container controller '{0}' initialization succeeded", Key);
                InitializationSucceeded(this);
            }

            return true;
        }

        HasInitializationFailed = true;
        if (InitializationFailed != null)
        {
            Log.InfoFormat("Data container controller '{0}' initialization failed", Key);
            InitializationFailed(this);
        }

        return false;
    }

    private bool LoadAllRecords()
    {
        currentSerializationErrorResponse = null;
        // The error response is only captured here, because earlier definitions may still supply
        // the data; it is answered further down if they do not.
        var loaded = dataContainer!.TryLoadAll(out var records, (_, response) => currentSerializationErrorResponse = response);
        if (!loaded || records == null || records.Count == 0)
        {
            var earlier = LoadFromEarlierDefinitions();
            if (earlier is { Count: > 0 })
            {
                currentSerializationErrorResponse = null;
                isDataCorrupted = false;
                // Stores the recovered records in the current container, so that a later start can
                // find them there without searching the history.
                dataContainer.SaveAll(earlier, true, null);
                SetProperties(earlier);
                return true;
            }
        }

        if (!loaded)
        {
            currentSerializationErrorResponse?.Invoke(true);
            currentSerializationErrorResponse = null;
            isDataCorrupted = true;
            Log.ErrorFormat("Unable to load data from container '{0}'. Marking container as corrupted.", Key);
            DataFormatError?.Invoke(Key);
            return false;
        }

        // Also reached with an empty or null record set when the load itself succeeded: having no
        // data does not count as corruption.
        SetProperties(records);
        return true;
    }

    private Dictionary<string, PropertyData>? LoadFromEarlierDefinitions()
    {
        var history = dataContainerConfiguration.dataContainerDefinitionHistory;
        if (history == null || history.Count < 2)
        {
            return null;
        }

        // Skips the last entry and walks backwards: with three definitions it tries index 1, then
        // 0. The first one that yields records wins.
        for (var i = history.Count - 2; i >= 0; i--)
        {
            DataContainer? container;
            try
            {
                container = CreateDataContainer(dataContainerConfiguration.uniqueDataIdentifier, ProfileIdentifier, history[i]);
            }
            catch (Exception e) when (e is TypeLoadException or ArgumentNullException or InvalidOperationException)
            {
                Log.Error(e);
                continue;
            }

            if (container == null)
            {
                continue;
            }

            if (container.TryLoadAll(out var records, (_, response) => response(false)) && records is { Count: > 0 })
            {
                return records;
            }
        }

        return null;
    }

    internal void SetProperties(Dictionary<string, PropertyData>? containerPropertyData)
    {
        if (containerPropertyData == null)
        {
            return;
        }

        // While this is set, CanSaveProperties and the public delete methods refuse their work.
        // The finally block clears it even if SetProperty throws; otherwise they would keep
        // refusing.
        isSettingProperties = true;
        try
        {
            foreach (var (key, record) in containerPropertyData)
            {
                properties.SetProperty(key, record, Key);
            }
        }
        finally
        {
            isSettingProperties = false;
        }
    }

    private void OnDataUpdated()
    {
        if (dataContainer!.TryLoadAll(out var records, null))
        {
            SetProperties(records);
            return;
        }

        isDataCorrupted = true;
        Log.ErrorFormat("Unable to load data from container '{0}' on data update. Marking container as corrupted.", Key);
        DataFormatError?.Invoke(Key);
    }

    private void OnPropertyDataUpdated(string key)
    {
        if (dataContainer!.TryLoad(key, out var record) && record != null)
        {
            // Wrapped in a one-entry dictionary so that a single update runs under the same
            // isSettingProperties guard as a full load.
            SetProperties(new Dictionary<string, PropertyData>(StringComparer.Ordinal) { [key] = record });
            return;
        }

        isDataCorrupted = true;
        Log.ErrorFormat("Unable to load data of property '{0}' from container '{1}'. Marking container as corrupted.", key, Key);
        DataFormatError?.Invoke(Key);
    }
}
