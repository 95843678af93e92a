using System.Globalization;
using Kestrane.Data.Configuration;
using Kestrane.Engine;

namespace Kestrane.Data;

public delegate void DataContainerControllerConflict(string dataContainerKey, Dictionary<string, ConflictingDataContainers> conflictingDataContainers,
    Action useCurrentDataContainer, Action useAlternativeDataContainer, Action conflictResolutionFailed);

/// <summary>Drives one configured container: creation, loading into the registry, saving by mode, deletes.</summary>
public class DataContainerController
{
    private DataContainer? dataContainer;
    private readonly DataContainerConfiguration dataContainerConfiguration;
    private readonly Properties properties;
    private readonly SaveRequestBatcher saveBatcher = new();
    private bool isSettingProperties;
    private bool isDataCorrupted;
    private SavingMode currentSavingMode;
    private Action<bool>? currentSerializationErrorResponse;

    private IComponentHostService? attachedHost;
    private bool saveEventsAttached;
    private readonly HashSet<PropertyData> updateSubscriptions = new(ReferenceEqualityComparer.Instance);

    public event Action<DataContainerController>? InitializationSucceeded;
    public event Action<DataContainerController>? InitializationFailed;
    public event Action<string>? DataFormatError;
    public event DataContainerControllerConflict? DataConflict;
    public event Action? WillCheckDataConflict;
    public event Action? DataConflictChecked;

    public DataContainerController(DataContainerConfiguration dataContainerConfiguration, Properties properties, string? profileIdentifier)
    {
        if (dataContainerConfiguration == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(dataContainerConfiguration)));
        }

        if (properties == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(properties)));
        }

        ProfileIdentifier = profileIdentifier;
        this.dataContainerConfiguration = dataContainerConfiguration!;
        this.properties = properties!;
        currentSavingMode = dataContainerConfiguration?.savingMode ?? SavingMode.Minimal;
    }

    /// <summary>The service's moved-properties save (immediacy, reply); set by the service that owns the controller.</summary>
    internal Action<bool, Action<bool>?>? MovedPropertiesSave { get; set; }

    public string Key => dataContainerConfiguration.key;
    public IDataProvider? DataProvider => dataContainer?.Provider;
    public bool IsDataCorrupted => isDataCorrupted;
    public bool IsInitialized => dataContainer != null && !isDataCorrupted && dataContainer.IsInitialized;
    public string? ProfileIdentifier { get; }
    public bool IsInitializing { get; private set; }

    /// <summary>The last start of this container failed and no other has begun; kept so that a late waiter need not wait.</summary>
    public bool HasInitializationFailed { get; private set; }

    public bool IsFallbackProvider { get; private set; }
    public SaveRequestBatcher SaveBatcher => saveBatcher;
    internal DataContainer? Container => dataContainer;

    public static DataContainer? CreateDataContainer(string uniqueDataIdentifier, string? profileIdentifier, DataContainerDefinition dataContainerDefinition)
    {
        if (string.IsNullOrEmpty(dataContainerDefinition?.formatterTypeName))
        {
            Log.Error("Invalid formatter type. Check Data Config's Data Storing Config and Storing Config History of each provider.");
            return null;
        }

        var container = DataContainerUtility.CreateDataContainer(dataContainerDefinition.formatterTypeName);
        container?.SetupProvider(uniqueDataIdentifier, profileIdentifier, dataContainerDefinition);
        return container;
    }

    public static DataContainer? CreateDefaultDataContainer(string uniqueDataIdentifier, string? profileIdentifier) =>
        CreateDataContainer(uniqueDataIdentifier, profileIdentifier, new DataContainerDefinition
        {
            providerTypeName = typeof(PreferenceStoreDataProvider).FullName!,
            formatterTypeName = typeof(StringContainerToDictionaryProviderFormatter).FullName!,
            serializationFormat = SerializationFormat.Binary,
            enableProfileSupport = true,
        });

    /// <summary>The records this controller saves: those whose current container is this one.</summary>
    public Dictionary<string, PropertyData> GetPropertySet()
    {
        var set = new Dictionary<string, PropertyData>(StringComparer.Ordinal);
        foreach (var (key, record) in properties.PropertyData)
        {
            if (string.Equals(record.CurrentDataContainerKey, Key, StringComparison.Ordinal))
            {
                set[key] = record;
            }
        }

        return set;
    }

    public void Initialize(Action<bool>? callback)
    {
        if (IsInitializing || IsInitialized)
        {
            callback?.Invoke(false);
            return;
        }

        Log.InfoFormat("Initialize Data Container Controller for Data Container '{0}'", Key);
        IsInitializing = true;
        HasInitializationFailed = false;
        if (dataContainer == null)
        {
            saveBatcher.Initialize(this, dataContainerConfiguration.enableSaveBatching, dataContainerConfiguration.saveBatchingDuration);
            CreateContainer();
        }
        else
        {
            saveBatcher.Initialize(this, dataContainerConfiguration.enableSaveBatching, dataContainerConfiguration.saveBatchingDuration);
        }

        // Attached again after a deinitialisation too: a reopened container must keep saving at pause and quit.
        AttachSaveEvents();

        if (dataContainer == null)
        {
            IsInitializing = false;
            HasInitializationFailed = true;
            InitializationFailed?.Invoke(this);
            callback?.Invoke(false);
            return;
        }

        dataContainer.Initialize(ok =>
        {
            IsInitializing = false;
            var result = LoadAtInitialization(ok);
            callback?.Invoke(result);
        });
    }

    private void CreateContainer()
    {
        var definition = dataContainerConfiguration.CurrentDataContainerDefinition;
        DataContainer? container = null;
        try
        {
            container = definition == null ? null : CreateDataContainer(dataContainerConfiguration.uniqueDataIdentifier, ProfileIdentifier, definition);
        }
        catch (Exception e) when (e is TypeLoadException or ArgumentNullException or InvalidOperationException)
        {
            Log.Error(e);
            container = null;
        }

        if (container == null || !container.IsAvailable)
        {
            container = CreateDefaultDataContainer(dataContainerConfiguration.uniqueDataIdentifier, ProfileIdentifier);
            IsFallbackProvider = true;
            Log.ErrorFormat("Data provider '{0}' is unavailable. Data dataContainerKey '{1}' will use default data dataContainerKey",
                definition?.providerTypeName, Key);
        }

        dataContainer = container;
        if (container == null)
        {
            return;
        }

        container.SerializeOnThread = dataContainerConfiguration.serializeOnThread;
        container.DataConflict += OnContainerDataConflict;
        container.WillCheckDataConflict += OnWillCheckDataConflict;
        container.DataConflictChecked += OnDataConflictChecked;
    }

    private void OnContainerDataConflict(Dictionary<string, ConflictingDataContainers> map, Action useCurrent, Action useAlternative, Action failed) =>
        DataConflict?.Invoke(Key, map, useCurrent, useAlternative, failed);

    private void OnWillCheckDataConflict() => WillCheckDataConflict?.Invoke();

    private void OnDataConflictChecked() => DataConflictChecked?.Invoke();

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
        var loaded = dataContainer!.TryLoadAll(out var records, (_, response) => currentSerializationErrorResponse = response);
        if (!loaded || records == null || records.Count == 0)
        {
            var earlier = LoadFromEarlierDefinitions();
            if (earlier is { Count: > 0 })
            {
                currentSerializationErrorResponse = null;
                isDataCorrupted = false;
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
            SetProperties(new Dictionary<string, PropertyData>(StringComparer.Ordinal) { [key] = record });
            return;
        }

        isDataCorrupted = true;
        Log.ErrorFormat("Unable to load data of property '{0}' from container '{1}'. Marking container as corrupted.", key, Key);
        DataFormatError?.Invoke(Key);
    }

    public void UpdateConfigSettings()
    {
        if (dataContainerConfiguration.savingMode == currentSavingMode)
        {
            return;
        }

        currentSavingMode = dataContainerConfiguration.savingMode;
        DetachSaveEvents();
        AttachSaveEvents();
    }

    private void AttachSaveEvents()
    {
        if (saveEventsAttached)
        {
            return;
        }

        saveEventsAttached = true;
        Log.InfoFormat("Attach events for '{0}'. Saving mode is '{1}'", Key, currentSavingMode);
        attachedHost = global::Core.ComponentHost;
        if (attachedHost != null)
        {
            // Whatever the mode, work still waiting at quit (a batch window, a worker-thread serialization) is finished.
            attachedHost.ApplicationQuit += FinishPendingSaves;
        }

        if (currentSavingMode == SavingMode.ManualOnly)
        {
            return;
        }

        if (attachedHost != null)
        {
            attachedHost.ApplicationPause += OnApplicationPause;
            attachedHost.ApplicationQuit += OnApplicationQuit;
        }

        if (currentSavingMode == SavingMode.Aggresive)
        {
            properties.PropertyCreated += OnPropertyCreated;
            properties.PropertyRemoved += OnPropertyRemoved;
            foreach (var record in GetPropertySet().Values)
            {
                SubscribeUpdates(record);
            }
        }
    }

    private void DetachSaveEvents()
    {
        if (attachedHost != null)
        {
            attachedHost.ApplicationQuit -= FinishPendingSaves;
            attachedHost.ApplicationPause -= OnApplicationPause;
            attachedHost.ApplicationQuit -= OnApplicationQuit;
            attachedHost = null;
        }

        properties.PropertyCreated -= OnPropertyCreated;
        properties.PropertyRemoved -= OnPropertyRemoved;
        foreach (var record in updateSubscriptions)
        {
            record.PropertyUpdated -= OnPropertyUpdated;
        }

        updateSubscriptions.Clear();
        saveEventsAttached = false;
    }

    private void SubscribeUpdates(PropertyData record)
    {
        if (updateSubscriptions.Add(record))
        {
            record.PropertyUpdated += OnPropertyUpdated;
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveContainer();
        }
    }

    private void OnApplicationQuit() => SaveContainer();

    /// <summary>Runs everything still waiting synchronously, so the last change before closing is stored.</summary>
    internal void FinishPendingSaves()
    {
        if (saveBatcher.HasRequests)
        {
            saveBatcher.EndBatchAndSave(true);
        }

        dataContainer?.CompletePendingSaves();
    }

    private void SaveContainer()
    {
        if (properties.WasPropertyMovedToOrFromContainer(Key) && MovedPropertiesSave != null)
        {
            MovedPropertiesSave(true, null);
            return;
        }

        FilterAndSaveProperties(true, null);
    }

    private void OnPropertyCreated(PropertyData record)
    {
        if (!string.Equals(record.CurrentDataContainerKey, Key, StringComparison.Ordinal) || dataContainerConfiguration.savingMode != SavingMode.Aggresive)
        {
            return;
        }

        Log.InfoFormat("Saving property '{0}' in container '{1}' because it was just created.", record.Key, Key);
        AggressiveSave(record);
        if (updateSubscriptions.Remove(record))
        {
            record.PropertyUpdated -= OnPropertyUpdated;
        }

        SubscribeUpdates(record);
    }

    private void OnPropertyUpdated(PropertyData record)
    {
        Log.InfoFormat("Saving property '{0}' in container '{1}' because its value changed.", record.Key, Key);
        AggressiveSave(record);
    }

    private void OnPropertyRemoved(PropertyData record)
    {
        if (!string.Equals(record.CurrentDataContainerKey, Key, StringComparison.Ordinal) || dataContainerConfiguration.savingMode != SavingMode.Aggresive)
        {
            return;
        }

        if (updateSubscriptions.Remove(record))
        {
            record.PropertyUpdated -= OnPropertyUpdated;
        }

        dataContainer?.DeleteProperty(record.Key, true, null);
    }

    private void AggressiveSave(PropertyData record)
    {
        if (properties.WasPropertyMovedToOrFromContainer(Key) && MovedPropertiesSave != null)
        {
            MovedPropertiesSave(true, null);
            return;
        }

        SavePropertyInternal(record, true, null);
    }

    public void IsProfileEmpty(string? profileIdentifier, Action<bool, bool>? callback)
    {
        if (dataContainerConfiguration.CurrentDataContainerDefinition?.enableProfileSupport == true && dataContainer != null)
        {
            dataContainer.IsProfileEmpty(profileIdentifier, callback);
            return;
        }

        Log.InfoFormat("Is Profile Empty Profile support disabled for container '{0}'.", Key);
        callback?.Invoke(true, true);
    }

    public void ClearProfileData(string? profileIdentifier, Action<bool>? callback)
    {
        if (dataContainer == null)
        {
            callback?.Invoke(false);
            return;
        }

        dataContainer.ClearProfileData(profileIdentifier, callback);
    }

    public void DeleteProperty(string key, bool forceSynchronousSerialization, Action<bool>? callback)
    {
        if (isSettingProperties)
        {
            Log.WarningFormat("Deleting property '{0}' is not possible while properties are being set up.", key);
            callback?.Invoke(false);
            return;
        }

        if (dataContainer == null)
        {
            callback?.Invoke(false);
            return;
        }

        dataContainer.DeleteProperty(key, forceSynchronousSerialization, callback);
    }

    public void DeleteProperties(List<string> keys, bool forceSynchronousSerialization, Action<bool>? callback)
    {
        if (isSettingProperties)
        {
            Log.WarningFormat("Deleting properties '{0}' is not possible while properties are being set up.", string.Join(", ", keys));
            callback?.Invoke(false);
            return;
        }

        if (dataContainer == null)
        {
            callback?.Invoke(false);
            return;
        }

        dataContainer.DeleteProperties(keys, forceSynchronousSerialization, callback);
    }

    public void DeleteAllProperties(Action<bool>? callback)
    {
        if (isSettingProperties)
        {
            Log.Warning("Deleting properties is not possible while properties are being set up.");
            callback?.Invoke(false);
            return;
        }

        // A batched request still holds its records; flushed after the clear it would write them back.
        saveBatcher.DropRequests("The container's data was cleared before the save completed.");
        foreach (var key in GetPropertySet().Keys.ToList())
        {
            Log.InfoFormat("Remove property '{0}' of container '{1}'.", key, Key);
            properties.RemoveProperty(key);
        }

        if (dataContainer == null)
        {
            callback?.Invoke(false);
            return;
        }

        dataContainer.DeleteAll(callback);
    }

    public void CanSave(Action<bool>? callback)
    {
        if (dataContainer == null)
        {
            callback?.Invoke(false);
            return;
        }

        dataContainer.CanSave(callback);
    }

    public void FilterAndSaveProperties(bool isImmediate, Action<bool, string?>? callback)
    {
        if (!saveBatcher.IsEnabled)
        {
            FilterAndSavePropertiesInternal(isImmediate, callback);
        }
        else if (isImmediate)
        {
            saveBatcher.SaveContainerImmediate(callback);
        }
        else
        {
            saveBatcher.BatchContainerSave(callback);
        }
    }

    public void FilterAndSavePropertiesInternal(bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        Log.InfoFormat("Saving data container '{0}'", Key);
        if (!CanSaveProperties(out var error))
        {
            callback?.Invoke(false, error);
            return;
        }

        dataContainer!.SaveAll(StoredForms(GetPropertySet().Values), forceSynchronousSerialization, callback);
    }

    public void SaveProperties(List<PropertyData> records, bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        if (!CanSaveProperties(out var error))
        {
            callback?.Invoke(false, error);
            return;
        }

        dataContainer!.SaveProperties(StoredForms(records), forceSynchronousSerialization, callback);
    }

    // A record whose stored value did not fit its handle is written as it was stored until the handle is set.
    private static Dictionary<string, PropertyData> StoredForms(IEnumerable<PropertyData> records)
    {
        var map = new Dictionary<string, PropertyData>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            map[record.Key] = record.StoredForm;
        }

        return map;
    }

    public void SaveProperty(PropertyData record, bool isImmediate, Action<PropertyData, bool, string?>? callback)
    {
        if (saveBatcher.IsEnabled)
        {
            if (isImmediate)
            {
                saveBatcher.SavePropertyImmediate(record, callback);
            }
            else
            {
                saveBatcher.BatchPropertySave(record, callback);
            }

            return;
        }

        Log.InfoFormat("Saving property '{0}' from data container '{1}'", record.Key, Key);
        SavePropertyInternal(record, isImmediate, callback);
    }

    public void SavePropertyInternal(PropertyData record, bool forceSynchronousSerialization, Action<PropertyData, bool, string?>? callback)
    {
        if (!CanSaveProperties(out var error))
        {
            callback?.Invoke(record, false, error);
            return;
        }

        dataContainer!.SaveProperty(record.StoredForm, forceSynchronousSerialization,
            callback == null ? null : (_, ok, error) => callback(record, ok, error));
    }

    private bool CanSaveProperties(out string? error)
    {
        if (isDataCorrupted)
        {
            error = string.Format(CultureInfo.InvariantCulture,
                "Trying to save properties of data container '{0}'. Saving is not possible after data has been corrupted.", Key);
            Log.Error(error);
            return false;
        }

        if (dataContainer == null || !dataContainer.IsInitialized)
        {
            error = string.Format(CultureInfo.InvariantCulture, "Trying to save data container '{0}' before it is initialized.", Key);
            Log.Warning(error);
            return false;
        }

        if (isSettingProperties)
        {
            error = string.Format(CultureInfo.InvariantCulture,
                "Trying to save properties of data container '{0}'. Saving is not possible while properties are being set up.", Key);
            Log.Warning(error);
            return false;
        }

        error = null;
        return true;
    }

    public void Deinitialize()
    {
        if (IsInitializing || !IsInitialized)
        {
            return;
        }

        // Saves already asked for are written now: after a framework restart the next service reads the store at
        // once, and a text landing later would be overwritten by that service's older records.
        FinishPendingSaves();
        DetachSaveEvents();
        dataContainer!.DataUpdated -= OnDataUpdated;
        dataContainer.PropertyDataUpdated -= OnPropertyDataUpdated;
        dataContainer.Deinitialize();
        saveBatcher.Deinitialize();
    }
}
