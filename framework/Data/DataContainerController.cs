/*
 * Runs the life cycle of one configured data container on top of a property registry shared with
 * other containers. Initialize creates the container on first use, attaches the save events and
 * starts it; the start's callback then loads the records and reports the result. Deinitialize
 * finishes waiting saves and detaches, but keeps the container object, so a later Initialize
 * reuses it. The flags for initializing, setting properties and corruption decide which calls are
 * accepted in between. Conflict events from the container are passed on with this controller's
 * key.
 */
using Kestrane.Data.Configuration;
using Kestrane.Engine;

namespace Kestrane.Data;

public delegate void DataContainerControllerConflict(string dataContainerKey, Dictionary<string, ConflictingDataContainers> conflictingDataContainers,
    Action useCurrentDataContainer, Action useAlternativeDataContainer, Action conflictResolutionFailed);

/// <summary>Drives one configured container: creation, loading into the registry, saving by mode, deletes.</summary>
public partial class DataContainerController
{
    /// <summary>
    /// Null until the first Initialize, and kept after Deinitialize, so a non-null value does not
    /// mean the container is ready; IsInitialized tells that.
    /// </summary>
    private DataContainer? dataContainer;
    private readonly DataContainerConfiguration dataContainerConfiguration;
    private readonly Properties properties;
    private readonly SaveRequestBatcher saveBatcher = new();
    private bool isSettingProperties;
    /// <summary>
    /// Set when stored data cannot be read. It makes IsInitialized false and blocks saves, even
    /// though the container object itself may be running.
    /// </summary>
    private bool isDataCorrupted;
    /// <summary>
    /// The mode the attached events were chosen for. It can lag behind the configuration until
    /// UpdateConfigSettings runs.
    /// </summary>
    private SavingMode currentSavingMode;
    /// <summary>
    /// Holds the reply that a failed TryLoadAll asks for, until LoadAllRecords knows whether
    /// earlier definitions can supply the data.
    /// </summary>
    private Action<bool>? currentSerializationErrorResponse;

    private IComponentHostService? attachedHost;
    private bool saveEventsAttached;
    /// <summary>
    /// Compared by reference, so two records that count as equal are still tracked and unsubscribed
    /// separately.
    /// </summary>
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
    /// <summary>
    /// All three conditions are needed: a container that started but holds unreadable data counts
    /// as not initialized, so Initialize accepts another attempt.
    /// </summary>
    public bool IsInitialized => dataContainer != null && !isDataCorrupted && dataContainer.IsInitialized;
    public string? ProfileIdentifier { get; }
    public bool IsInitializing { get; private set; }

    /// <summary>The last start of this container failed and no other has begun; kept so that a late waiter need not wait.</summary>
    public bool HasInitializationFailed { get; private set; }

    /// <summary>
    /// Set when CreateContainer had to use the default container. It stays set, because that
    /// container is kept for later starts.
    /// </summary>
    public bool IsFallbackProvider { get; private set; }
    public SaveRequestBatcher SaveBatcher => saveBatcher;
    internal DataContainer? Container => dataContainer;

    /// <summary>
    /// Returns null, with a logged error, for a missing definition or an empty formatter name.
    /// Creating the container may also throw for unusable types, which CreateContainer and
    /// LoadFromEarlierDefinitions catch.
    /// </summary>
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

    /// <summary>
    /// Builds the fallback from a fixed definition, so it does not depend on the configured
    /// provider or formatter, only on the same data and profile identifiers.
    /// </summary>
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
        // A new dictionary on each call, so callers may change the registry while they walk
        // through the result.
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

    /// <summary>
    /// The callback gets false when a start is refused as well as when it fails, so a caller must
    /// check IsInitializing or IsInitialized to tell these apart. A start that goes ahead raises
    /// InitializationSucceeded or InitializationFailed before the callback runs.
    /// </summary>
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
            // Deinitialize also shuts the batcher down, so a reused container needs it set up
            // again with the present settings.
            saveBatcher.Initialize(this, dataContainerConfiguration.enableSaveBatching, dataContainerConfiguration.saveBatchingDuration);
        }

        // Attached again after a deinitialisation too: a reopened container must keep saving at pause and quit.
        AttachSaveEvents();

        // Reached only when even the default container could not be created; CreateContainer has
        // already tried the fallback.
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
            // Cleared before loading, so handlers of the success and failure events see a finished
            // start and a failure handler may call Initialize again.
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
            // An unusable definition is logged and then treated like an unavailable provider, so
            // the default container below takes over.
            Log.Error(e);
            container = null;
        }

        // A container that was created but reports itself unavailable is replaced too. The
        // replacement is not checked for availability, only for null.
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
        // These handlers are attached once, together with the container's creation. Deinitialize
        // leaves them in place, so subscribing again on a restart would raise each conflict twice.
        container.DataConflict += OnContainerDataConflict;
        container.WillCheckDataConflict += OnWillCheckDataConflict;
        container.DataConflictChecked += OnDataConflictChecked;
    }

    private void OnContainerDataConflict(Dictionary<string, ConflictingDataContainers> map, Action useCurrent, Action useAlternative, Action failed) =>
        DataConflict?.Invoke(Key, map, useCurrent, useAlternative, failed);

    private void OnWillCheckDataConflict() => WillCheckDataConflict?.Invoke();

    private void OnDataConflictChecked() => DataConflictChecked?.Invoke();

    public void UpdateConfigSettings()
    {
        if (dataContainerConfiguration.savingMode == currentSavingMode)
        {
            return;
        }

        // The new mode must be stored first, because AttachSaveEvents reads it, and detaching must
        // come before attaching, which returns early while events are attached. Going from Minimal
        // to Aggresive thus renews the pause and quit handlers and adds the property ones.
        currentSavingMode = dataContainerConfiguration.savingMode;
        DetachSaveEvents();
        AttachSaveEvents();
    }

    /// <summary>
    /// Without profile support, or before a container exists, the container is not asked and the
    /// callback gets true for both values.
    /// </summary>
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

    /// <summary>
    /// Removes the property from the container only; its record stays in the registry, unlike in
    /// DeleteAllProperties. The call is refused while records are being loaded, so a delete cannot
    /// interfere with SetProperties.
    /// </summary>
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

    /// <summary>
    /// The whole list is refused or passed on together, under the same two conditions as
    /// DeleteProperty.
    /// </summary>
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
        // Only records whose current container is this one leave the registry. This happens even
        // when no container exists yet, in which case the callback still reports false.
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

    /// <summary>
    /// Does nothing during a start or when IsInitialized is false, which includes a container
    /// marked as corrupted.
    /// </summary>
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
        // Undoes the subscriptions made in LoadAtInitialization; without this, each restart of the
        // reused container would add another handler and load every update once more.
        dataContainer!.DataUpdated -= OnDataUpdated;
        dataContainer.PropertyDataUpdated -= OnPropertyDataUpdated;
        dataContainer.Deinitialize();
        // Comes last because FinishPendingSaves above still needs a working batcher to flush its
        // requests.
        saveBatcher.Deinitialize();
    }
}
