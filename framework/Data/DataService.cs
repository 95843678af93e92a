using System.Diagnostics.CodeAnalysis;
using Kestrane.Data.Configuration;
using Kestrane.Engine;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Utility;

namespace Kestrane.Data;

/// <summary>The persistent data service: one controller per configured container over one shared registry.</summary>
[FormerlyKnownAs("Kestrane.Data.Data")]
[RequiredServices(typeof(IComponentHostService))]
[InitializeAfterServices(typeof(ILoggerConfiguratorService))]
public class DataService : AsyncCoreService, IDataService
{
    public const string CurrentProfileIdentifierKey = "dataServiceCurrentProfileId";

    private readonly Properties properties;
    private readonly Dictionary<string, DataContainerController> dataContainerControllers = new(StringComparer.Ordinal);
    private readonly Profiles profiles;
    private SmartProperty<string>? currentProfileIdentifierProperty;
    private DataConfigNode? dataConfigNode;
    private DataConflict? pendingDataConflict;
    private readonly Semaphore dataConflictCheck;

    public event Action<string>? ContainerInitializationSucceeded;
    public event Action<string>? ContainerInitializationFailed;
    public event Action<string>? WillSaveContainer;
    public event Action<string>? SavingContainerSucceeded;
    public event Action<string>? SavingContainerFailed;
    public event Action<string>? PropertyCreated;
    public event Action<string>? PropertyRemoved;
    public event Action<string>? WillSaveProperty;
    public event Action<string>? SavingPropertySucceeded;
    public event Action<string>? SavingPropertyFailed;
    public event Action<IDataConflict>? DataConflict;
    public event DataConflictDelegate? DataConflictLegacy;
    public event Action<string>? DataFormatError;
    public event Action<string>? DataSaveError;

    public DataService()
    {
        properties = new Properties();
        profiles = new Profiles();
        dataConflictCheck = new Semaphore();
    }

    internal Properties Registry => properties;
    internal IReadOnlyDictionary<string, DataContainerController> Controllers => dataContainerControllers;

    public string? CurrentProfileKey => profiles.GetProfileByIdentifier(CurrentProfileIdentifier)?.key;

    public string CurrentProfileIdentifier
    {
        get => CurrentProfileIdentifierProperty?.Value ?? string.Empty;
        set
        {
            var handle = CurrentProfileIdentifierProperty;
            if (handle == null)
            {
                return;
            }

            handle.Value = value ?? string.Empty;
            SaveProperty(CurrentProfileIdentifierKey);
        }
    }

    private SmartProperty<string>? CurrentProfileIdentifierProperty =>
        currentProfileIdentifierProperty ??= (global::Core.Data ?? this).GetProperty(CurrentProfileIdentifierKey, string.Empty, InternalContainerKey);

    public string? DefaultContainerKey => dataConfigNode?.defaultDataContainerKey;
    public string? DefaultLocalContainerKey => dataConfigNode?.defaultLocalDataContainerKey;
    public string? DefaultCloudContainerKey => dataConfigNode?.defaultCloudDataContainerKey;
    public string? InternalContainerKey => dataConfigNode?.internalDataContainer?.key;

    protected override void Initialize(Action<bool> callback)
    {
        dataConfigNode = global::Core.Config?.GetDeserializedPropertyTree<DataConfigNode>(DataConfigNode.ConfigKey) ?? new DataConfigNode();
        foreach (var definition in dataConfigNode.formerTypeNameDefinitions ?? [])
        {
            var type = ReflectionUtility.GetTypeIncludingFormerNames(definition.typeName);
            if (type == null)
            {
                Log.WarningFormat("Data Service unable to load type '{0}' from former type name definition. Check 'Data Config Node'.", definition.typeName);
                continue;
            }

            ReflectionUtility.AddFormerTypeName(type, definition.formerTypeName);
        }

        properties.PropertyCreated += OnPropertyCreated;
        properties.PropertyRemoved += OnPropertyRemoved;
        properties.Initialize(dataConfigNode);
        profiles.Initialize(dataConfigNode.profiles);
        CreateControllers();
        callback(true);
    }

    private void OnPropertyCreated(PropertyData record) => PropertyCreated?.Invoke(record.Key);

    private void OnPropertyRemoved(PropertyData record) => PropertyRemoved?.Invoke(record.Key);

    private void CreateControllers()
    {
        dataConfigNode!.UpdatedExternally += OnConfigUpdatedExternally;
        var all = dataConfigNode.GetAllDataContainers().ToList();
        var internalKey = InternalContainerKey;
        var internalConfiguration = all.FirstOrDefault(c => string.Equals(c.key, internalKey, StringComparison.Ordinal));
        if (internalConfiguration != null)
        {
            all.Remove(internalConfiguration);
            CreateController(internalConfiguration, null);
        }

        var identifier = profiles.GetProfileByIdentifier(ReadStoredProfileIdentifier())?.uniqueIdentifier;
        foreach (var configuration in all)
        {
            CreateController(configuration, identifier);
        }
    }

    private string ReadStoredProfileIdentifier() => CurrentProfileIdentifierProperty?.Value ?? string.Empty;

    private void CreateController(DataContainerConfiguration configuration, string? profileIdentifier)
    {
        var controller = new DataContainerController(configuration, properties, profileIdentifier)
        {
            MovedPropertiesSave = PerformMovedPropertiesSave,
        };
        dataContainerControllers[configuration.key] = controller;
        controller.InitializationSucceeded += OnControllerInitializationSucceeded;
        controller.InitializationFailed += OnControllerInitializationFailed;
        controller.WillCheckDataConflict += OnWillCheckDataConflict;
        controller.DataConflictChecked += OnDataConflictChecked;
        controller.DataConflict += OnControllerDataConflict;
        controller.DataFormatError += OnControllerDataFormatError;
        if (configuration.initializeAutomatically)
        {
            controller.Initialize(null);
        }
    }

    private void OnControllerInitializationSucceeded(DataContainerController c) => ContainerInitializationSucceeded?.Invoke(c.Key);

    private void OnControllerInitializationFailed(DataContainerController c) => ContainerInitializationFailed?.Invoke(c.Key);

    private void OnControllerDataFormatError(string key) => DataFormatError?.Invoke(key);

    private void OnConfigUpdatedExternally()
    {
        foreach (var controller in dataContainerControllers.Values)
        {
            controller.UpdateConfigSettings();
        }
    }

    protected override void Deinitialize(Action callback)
    {
        properties.PropertyCreated -= OnPropertyCreated;
        properties.PropertyRemoved -= OnPropertyRemoved;
        if (dataConfigNode?.saveAllDataOnDeinitialization == true)
        {
            SaveAll(_ =>
            {
                CloseControllers();
                callback();
            });
            return;
        }

        CloseControllers();
        callback();
    }

    private void CloseControllers()
    {
        foreach (var controller in dataContainerControllers.Values)
        {
            controller.InitializationSucceeded -= OnControllerInitializationSucceeded;
            controller.InitializationFailed -= OnControllerInitializationFailed;
            controller.DataConflict -= OnControllerDataConflict;
            controller.DataFormatError -= OnControllerDataFormatError;
            controller.Deinitialize();
        }

        if (dataConfigNode != null)
        {
            dataConfigNode.UpdatedExternally -= OnConfigUpdatedExternally;
        }
    }

    public IDataProvider? GetDataProvider(string dataContainerKey) =>
        dataContainerControllers.TryGetValue(dataContainerKey, out var c) ? c.DataProvider : null;

    public bool IsContainerInitialized(string containerKey) => dataContainerControllers.TryGetValue(containerKey, out var c) && c.IsInitialized;

    public bool IsContainerInitializing(string containerKey) => dataContainerControllers.TryGetValue(containerKey, out var c) && c.IsInitializing;

    public bool HasContainerInitializationFailed(string containerKey) =>
        dataContainerControllers.TryGetValue(containerKey, out var c) && !c.IsInitializing && !c.IsInitialized && (c.HasInitializationFailed || c.IsDataCorrupted);

    public void InitializeDataContainer(string containerKey) => InitializeDataContainer(containerKey, null);

    public void InitializeDataContainer(string containerKey, Action<bool>? callback)
    {
        if (TryGetIdleController("initialize", "not yet initialized", containerKey, callback, out var controller))
        {
            controller.Initialize(callback);
        }
    }

    public void DeinitializeDataContainer(string containerKey) => DeinitializeDataContainer(containerKey, null);

    public void DeinitializeDataContainer(string containerKey, Action<bool>? callback)
    {
        if (TryGetIdleController("deinitialize", "not initialized", containerKey, callback, out var controller))
        {
            controller.Deinitialize();
            callback?.Invoke(true);
        }
    }

    // A container can start or stop only with the module up and no start of its own under way; otherwise the
    // caller hears false and the log says why.
    private bool TryGetIdleController(string action, string moduleState, string containerKey, Action<bool>? callback,
        [NotNullWhen(true)] out DataContainerController? controller)
    {
        controller = null;
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot {0} data container '{1}'. Data module is {2}.", action, containerKey, moduleState);
        }
        else if (!dataContainerControllers.TryGetValue(containerKey, out controller))
        {
            Log.WarningFormat("Cannot {0} data container '{1}'. Container with this key not found.", action, containerKey);
        }
        else if (controller.IsInitializing)
        {
            Log.WarningFormat("Cannot {0} data container '{1}' while it's being initialized.", action, containerKey);
        }
        else
        {
            return true;
        }

        callback?.Invoke(false);
        return false;
    }

    public SmartProperty<T>? GetProperty<T>(string key) => properties.GetProperty<T>(key, default(T)!, DefaultContainerKey);

    public SmartProperty<T>? GetProperty<T>(string key, string? dataContainerKey) => properties.GetProperty<T>(key, default(T)!, dataContainerKey);

    public SmartProperty<T>? GetProperty<T>(string key, T defaultValue) => properties.GetProperty(key, defaultValue, DefaultContainerKey);

    public SmartProperty<T>? GetProperty<T>(string key, T defaultValue, string? dataContainerKey) => properties.GetProperty(key, defaultValue, dataContainerKey);

    public SmartProperty<T>? GetTemporaryProperty<T>(string key) => properties.GetTemporaryProperty<T>(key);

    public SmartProperty<T>? GetTemporaryProperty<T>(string key, T defaultValue) => properties.GetTemporaryProperty(key, defaultValue);

    public bool RemoveProperty(string key) => properties.RemoveProperty(key);

    public void DeleteProperty(string key) => DeleteProperty(key, null);

    public void DeleteProperty(string key, Action<bool>? callback)
    {
        var record = properties.GetPropertyData(key);
        if (record == null || !dataContainerControllers.TryGetValue(record.CurrentDataContainerKey, out var controller))
        {
            callback?.Invoke(false);
            return;
        }

        controller.DeleteProperty(key, false, callback);
    }

    public void DeleteProperties(List<string> keys) => DeleteProperties(keys, null);

    public void DeleteProperties(List<string> keys, Action<bool>? callback)
    {
        var records = properties.PropertyData.Values.Where(r => keys.Contains(r.Key)).ToList();
        if (records.Count != keys.Count)
        {
            Log.Warning("Unable to remove all properties. Trying to remove properties that do not exist.");
            callback?.Invoke(false);
            return;
        }

        var groups = records.GroupBy(r => r.CurrentDataContainerKey).ToList();
        if (groups.Any(g => !dataContainerControllers.ContainsKey(g.Key)))
        {
            Log.Warning("Unable to remove all properties. Trying to remove properties from non existing containers.");
            callback?.Invoke(false);
            return;
        }

        DeleteGroup(0);

        void DeleteGroup(int index)
        {
            if (index >= groups.Count)
            {
                callback?.Invoke(true);
                return;
            }

            var group = groups[index];
            dataContainerControllers[group.Key].DeleteProperties(group.Select(r => r.Key).ToList(), false, ok =>
            {
                if (!ok)
                {
                    callback?.Invoke(false);
                    return;
                }

                DeleteGroup(index + 1);
            });
        }
    }

    public bool ContainsPropertyKey(string key) => properties.ContainsPropertyKey(key);

    public Type? GetPropertyType(string key) => properties.GetPropertyType(key);

    public Type? GetPropertyValueType(string key) => properties.GetPropertyValueType(key);

    public void SetPropertyValue<T>(string key, T value, string? dataContainerKey)
    {
        var handle = GetProperty<T>(key, dataContainerKey);
        if (handle != null)
        {
            handle.Value = value;
        }
    }

    public bool IsPersistanceSupported(string persistence) => IsContainerAvailable(persistence);

    public bool IsContainerAvailable(string containerKey) =>
        dataContainerControllers.TryGetValue(containerKey, out var c) && !c.IsFallbackProvider;

    public bool HasContainer(string containerKey) =>
        dataConfigNode.GetAllDataContainers().Any(c => string.Equals(c.key, containerKey, StringComparison.Ordinal));

    public bool IsDataFormatCorrect(string containerKey) => !dataContainerControllers.TryGetValue(containerKey, out var c) || !c.IsDataCorrupted;

    public void CanSave(string containerKey, Action<string, bool> callback)
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot save data of data container '{0}' until all data containers are initialized", containerKey);
            callback?.Invoke(containerKey, false);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            callback?.Invoke(containerKey, false);
            return;
        }

        controller.CanSave(ok => callback?.Invoke(containerKey, ok));
    }

    public void SaveAll() => SaveAll(null);

    public void SaveAll(Action<bool>? callback) => SaveAllInternal(false, callback);

    public void SaveAllImmediately() => SaveAllImmediately(null);

    public void SaveAllImmediately(Action<bool>? callback) => SaveAllInternal(true, callback);

    private void SaveAllInternal(bool isImmediate, Action<bool>? callback)
    {
        if (!IsInitialized)
        {
            Log.Warning("Cannot save data until all containers are initialized");
            callback?.Invoke(false);
            return;
        }

        var controllers = dataContainerControllers.Values.ToList();
        if (controllers.Any(c => properties.WasPropertyMovedToOrFromContainer(c.Key)))
        {
            // The move saves the containers it involves; every other container is saved as well before answering.
            PerformMovedPropertiesSave(isImmediate, moved =>
            {
                var rest = controllers.Where(c => !moved.involved.Contains(c.Key)).ToList();
                SaveControllers(rest, isImmediate, ok => callback?.Invoke(moved.ok && ok));
            });
            return;
        }

        Log.Info("Save all properties");
        SaveControllers(controllers, isImmediate, callback);
    }

    private void SaveControllers(List<DataContainerController> controllers, bool isImmediate, Action<bool>? callback)
    {
        if (controllers.Count == 0)
        {
            callback?.Invoke(true);
            return;
        }

        var overall = true;
        var count = 0;
        foreach (var controller in controllers)
        {
            var key = controller.Key;
            controller.FilterAndSaveProperties(isImmediate, (ok, error) =>
            {
                overall &= ok;
                count++;
                if (!ok)
                {
                    DataSaveError?.Invoke("DataService failed to save data container '" + key + "' with error:\n" + error + ".");
                }

                if (count == controllers.Count)
                {
                    callback?.Invoke(overall);
                }
            });
        }
    }

    public void Save(string containerKey) => Save(containerKey, null);

    public void Save(string containerKey, Action<string, bool>? callback) => SaveContainer(containerKey, false, callback);

    public void SaveImmediately(string containerKey) => SaveImmediately(containerKey, null);

    public void SaveImmediately(string containerKey, Action<string, bool>? callback) => SaveContainer(containerKey, true, callback);

    private void SaveContainer(string containerKey, bool isImmediate, Action<string, bool>? callback)
    {
        WillSaveContainer?.Invoke(containerKey);
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot save data of data container '{0}' until data service is initialized", containerKey);
            callback?.Invoke(containerKey, false);
            SavingContainerFailed?.Invoke(containerKey);
            return;
        }

        Log.InfoFormat("Save Data Container '{0}'", containerKey);
        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.ErrorFormat("Unknown Data Container '{0}'", containerKey);
            callback?.Invoke(containerKey, false);
            SavingContainerFailed?.Invoke(containerKey);
            return;
        }

        if (properties.WasPropertyMovedToOrFromContainer(containerKey))
        {
            PerformMovedPropertiesSave(isImmediate, ok => callback?.Invoke(containerKey, ok));
            return;
        }

        controller.FilterAndSaveProperties(isImmediate, (ok, error) =>
        {
            callback?.Invoke(containerKey, ok);
            if (ok)
            {
                SavingContainerSucceeded?.Invoke(containerKey);
            }
            else
            {
                SavingContainerFailed?.Invoke(containerKey);
                DataSaveError?.Invoke("DataService failed to save data container '" + containerKey + "' with error:\n" + error + ".");
            }
        });
    }

    public void SaveProperty(string propertyKey) => SaveProperty(propertyKey, null);

    public void SaveProperty(string propertyKey, Action<string, bool>? callback) => SavePropertyInternal(propertyKey, false, callback);

    public void SavePropertyImmediately(string propertyKey) => SavePropertyImmediately(propertyKey, null);

    public void SavePropertyImmediately(string propertyKey, Action<string, bool>? callback) => SavePropertyInternal(propertyKey, true, callback);

    private void SavePropertyInternal(string propertyKey, bool isImmediate, Action<string, bool>? callback)
    {
        WillSaveProperty?.Invoke(propertyKey);
        var record = properties.GetPropertyData(propertyKey);
        if (record == null)
        {
            Log.WarningFormat("Property '{0}' not found.", propertyKey);
            RefuseProperty(propertyKey, callback);
            return;
        }

        var containerKey = record.CurrentDataContainerKey;
        if (string.IsNullOrEmpty(containerKey))
        {
            Log.WarningFormat("Property '{0}' is a temporary property and as such cannot be saved.", propertyKey);
            RefuseProperty(propertyKey, callback);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.ErrorFormat("Cannot save property '{0}' because data container '{1}' does not exist.", propertyKey, containerKey);
            RefuseProperty(propertyKey, callback);
            return;
        }

        if (properties.WasPropertyMovedToOrFromContainer(containerKey))
        {
            PerformMovedPropertiesSave(isImmediate, ok => callback?.Invoke(propertyKey, ok));
            return;
        }

        controller.SaveProperty(record, isImmediate, (_, ok, error) =>
        {
            callback?.Invoke(propertyKey, ok);
            if (ok)
            {
                SavingPropertySucceeded?.Invoke(propertyKey);
            }
            else
            {
                SavingPropertyFailed?.Invoke(propertyKey);
                DataSaveError?.Invoke("DataService failed to save property '" + propertyKey + "' with error:\n" + error + ".");
            }
        });
    }

    private void RefuseProperty(string propertyKey, Action<string, bool>? callback)
    {
        callback?.Invoke(propertyKey, false);
        SavingPropertyFailed?.Invoke(propertyKey);
    }

    internal void PerformMovedPropertiesSave(bool isImmediate, Action<bool>? callback) =>
        PerformMovedPropertiesSave(isImmediate, result => callback?.Invoke(result.ok));

    /// <summary>Saves the containers that moved records involve, the new home of a record before its old one.</summary>
    private void PerformMovedPropertiesSave(bool isImmediate, Action<(bool ok, HashSet<string> involved)> callback)
    {
        var moved = properties.MovedProperties.ToList();
        var involved = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in moved)
        {
            if (!string.IsNullOrEmpty(record.LoadingDataContainerKey)) involved.Add(record.LoadingDataContainerKey);
            if (!string.IsNullOrEmpty(record.RequestDataContainerKey)) involved.Add(record.RequestDataContainerKey);
        }

        var concerned = dataContainerControllers.Keys.Where(involved.Contains).ToList();
        var order = concerned.TopologicalSort(key => moved
            .Where(r => string.Equals(r.LoadingDataContainerKey, key, StringComparison.Ordinal) && !string.IsNullOrEmpty(r.RequestDataContainerKey)
                        && !string.Equals(r.RequestDataContainerKey, key, StringComparison.Ordinal))
            .Select(r => r.RequestDataContainerKey)
            .Where(dataContainerControllers.ContainsKey)
            .Distinct(), false);

        SaveNext(0);

        void SaveNext(int index)
        {
            if (index >= order.Count)
            {
                foreach (var record in moved)
                {
                    properties.MovedProperties.Remove(record);
                }

                callback((true, involved));
                return;
            }

            if (!dataContainerControllers.TryGetValue(order[index], out var controller))
            {
                SaveNext(index + 1);
                return;
            }

            controller.CanSave(can =>
            {
                if (!can)
                {
                    callback((false, involved));
                    return;
                }

                controller.FilterAndSavePropertiesInternal(isImmediate, (ok, error) =>
                {
                    if (!ok)
                    {
                        DataSaveError?.Invoke("DataService failed to save data container '" + controller.Key + "' with error:\n" + error + ".");
                        callback((false, involved));
                        return;
                    }

                    SaveNext(index + 1);
                });
            });
        }
    }

    // ----- clearing

    private bool CanClear()
    {
        if (dataConfigNode != null && !dataConfigNode.allowClear)
        {
            Log.WarningFormat("'{0}' clearing properties is disabled in '{1}'. Check remote config to change this.", "DataService", "DataConfigNode");
            return false;
        }

        return true;
    }

    public void ClearAll() => ClearAll(null);

    public void ClearAll(Action<bool>? callback)
    {
        if (!CanClear())
        {
            callback?.Invoke(false);
            return;
        }

        var controllers = dataContainerControllers.Values.ToList();
        if (controllers.Count == 0)
        {
            callback?.Invoke(false);
            return;
        }

        var overall = true;
        var count = 0;
        foreach (var controller in controllers)
        {
            var key = controller.Key;
            controller.DeleteAllProperties(ok =>
            {
                overall &= ok;
                count++;
                if (!ok)
                {
                    Log.ErrorFormat("Failed to delete properties in '{0}'", key);
                }

                if (count == controllers.Count)
                {
                    callback?.Invoke(overall);
                }
            });
        }
    }

    public void Clear(string containerKey) => Clear(containerKey, null);

    public void Clear(string containerKey, Action<bool>? callback)
    {
        if (!CanClear())
        {
            callback?.Invoke(false);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.WarningFormat("'{0}' clear failed. Data Container '{1}' not found.", "DataService", containerKey);
            callback?.Invoke(false);
            return;
        }

        controller.DeleteAllProperties(callback);
    }

    public void ClearAllAndQuit() => ClearAllAndReinitialize(null);

    public void ClearAndQuit(string containerKey) => ClearAndReinitialize(containerKey, null);

    public void ClearAllAndReinitialize() => ClearAllAndReinitialize(null);

    public void ClearAllAndReinitialize(Action<bool>? callback) => ClearAll(ok => RestartCore(() => callback?.Invoke(ok)));

    public void ClearAndReinitialize(string containerKey) => ClearAndReinitialize(containerKey, null);

    public void ClearAndReinitialize(string containerKey, Action<bool>? callback) => Clear(containerKey, ok => RestartCore(() => callback?.Invoke(ok)));

    private static void RestartCore(Action done) => global::Core.Deinitialize(() => global::Core.Initialize(_ => done()));

    // ----- profiles

    public void SwitchProfile(string profileKey)
    {
        if (string.Equals(CurrentProfileKey, profileKey, StringComparison.Ordinal))
        {
            Log.WarningFormat("Profile already set to '{0}'", profileKey);
            return;
        }

        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            return;
        }

        CurrentProfileIdentifier = profile.uniqueIdentifier ?? string.Empty;
        if (dataConfigNode?.reinitializeCoreOnProfileSwitch ?? true)
        {
            RestartCore(() => { });
        }
    }

    public void GetProfileState(string profileKey, Action<bool, IProfileState> callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false, new ProfileState(profileKey, false));
            return;
        }

        CheckProfileEmpty(profile, (ok, empty) => callback?.Invoke(ok, new ProfileState(profileKey, empty)));
    }

    private void CheckProfileEmpty(ProfileDefinition profile, Action<bool, bool> callback)
    {
        var controllers = dataContainerControllers.Values.ToList();
        Next(0);

        void Next(int index)
        {
            if (index >= controllers.Count)
            {
                callback(true, true);
                return;
            }

            controllers[index].IsProfileEmpty(profile.uniqueIdentifier, (ok, empty) =>
            {
                if (!empty)
                {
                    callback(ok, false);
                    return;
                }

                Next(index + 1);
            });
        }
    }

    public void GetProfileState(string profileKey, string containerKey, Action<bool, IProfileState> callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false, new ProfileState(profileKey, true));
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.WarningFormat("Data Container '{0}' does not exist.", containerKey);
            callback?.Invoke(false, new ProfileState(profileKey, true));
            return;
        }

        controller.IsProfileEmpty(profile.uniqueIdentifier, (ok, empty) => callback?.Invoke(ok, new ProfileState(profileKey, empty)));
    }

    public void GetProfilesStates(Action<bool, List<IProfileState>> callback)
    {
        if (callback == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(callback)));
            return;
        }

        var all = profiles.GetProfiles().OfType<ProfileDefinition>().ToList();
        var states = new List<IProfileState>();
        Next(0);

        void Next(int index)
        {
            if (index >= all.Count)
            {
                callback(true, states);
                return;
            }

            CheckProfileEmpty(all[index], (ok, empty) =>
            {
                if (!ok)
                {
                    callback(false, []);
                    return;
                }

                states.Add(new ProfileState(all[index].key, empty));
                Next(index + 1);
            });
        }
    }

    public void ClearProfileData(string profileKey, Action<bool>? callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false);
            return;
        }

        var controllers = dataContainerControllers.Values.ToList();
        Next(0);

        void Next(int index)
        {
            if (index >= controllers.Count)
            {
                callback?.Invoke(true);
                return;
            }

            controllers[index].ClearProfileData(profile.uniqueIdentifier, ok =>
            {
                if (!ok)
                {
                    callback?.Invoke(false);
                    return;
                }

                Next(index + 1);
            });
        }
    }

    public void ClearProfileData(string profileKey, string containerKey, Action<bool>? callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.WarningFormat("Data Container '{0}' does not exist.", containerKey);
            callback?.Invoke(false);
            return;
        }

        controller.ClearProfileData(profile.uniqueIdentifier, callback);
    }

    public List<string> GetProfilesKeys() => profiles.GetProfilesKeys();

    public IProfile? GetProfile(string profileKey) => profiles.GetProfile(profileKey);

    public List<IProfile> GetProfiles() => profiles.GetProfiles();

    // ----- conflicts

    private void OnWillCheckDataConflict() => dataConflictCheck.Raise();

    private void OnDataConflictChecked()
    {
        dataConflictCheck.Release();
        if (dataConflictCheck.IsUnlocked && pendingDataConflict != null)
        {
            SignalPendingConflict();
        }
    }

    private void OnControllerDataConflict(string containerKey, Dictionary<string, ConflictingDataContainers> map, Action useCurrent, Action useAlternative,
        Action failed)
    {
        pendingDataConflict ??= new DataConflict();
        pendingDataConflict.DataContainersConflicts[containerKey] = new DataContainerConflict(profiles, useCurrent, useAlternative, failed, map);
    }

    private void SignalPendingConflict()
    {
        var conflict = pendingDataConflict!;
        var toOpen = new List<DataContainer?>();
        foreach (var configuration in dataConfigNode.GetAllDataContainers())
        {
            if (configuration.initializeConflictingContainers
                && conflict.DataContainersConflicts.TryGetValue(configuration.key, out var c) && c is DataContainerConflict containerConflict)
            {
                toOpen.AddRange(DataContainerUtility.SelectUninitializedDataContainers(containerConflict.ConflictingDataContainerses));
            }
        }

        DataContainerUtility.InitializeContainersSequentially(toOpen, ok =>
        {
            if (!ok)
            {
                Log.Error("Failed to initialize container during conflict resolution.");
                conflict.ConflictResolutionFailed();
            }
        });

        SignalDataConflictLegacy(conflict);
        pendingDataConflict = null;
        DataConflict?.Invoke(conflict);
    }

    private void SignalDataConflictLegacy(DataConflict conflict)
    {
        if (DataConflictLegacy == null)
        {
            return;
        }

        Log.Info("SignalDataConflictLegacy");
        var currentProfileKey = CurrentProfileKey;
        if (conflict.DataContainersConflicts.Values.Any(c => !c.ProfileConflictExists(currentProfileKey)))
        {
            Log.Error("Unable to resolve conflict. DataConflictLegacy does not support projects with multiple profiles. Use DataConflict instead.");
            return;
        }

        var toOpen = new List<DataContainer?>();
        foreach (var c in conflict.DataContainersConflicts.Values.OfType<DataContainerConflict>())
        {
            toOpen.AddRange(DataContainerUtility.SelectUninitializedDataContainers(c.ConflictingDataContainerses));
        }

        Log.InfoFormat("SignalDataConflictLegacy initialize '{0}' before signaling DataConflictLegacy.", toOpen.Count);
        DataContainerUtility.InitializeContainersSequentially(toOpen, ok =>
        {
            Log.InfoFormat("SignalDataConflictLegacy initialize result is '{0}'.", ok);
            if (!ok)
            {
                conflict.ConflictResolutionFailed();
            }

            foreach (var (key, c) in conflict.DataContainersConflicts)
            {
                DataConflictLegacy?.Invoke(key, c.GetCurrentReadOnlyDataContainer(currentProfileKey!), c.GetAlternativeReadOnlyDataContainer(currentProfileKey!),
                    c.UseCurrentData, c.UseAlternativeData);
            }
        });
    }
}
