/*
 * Starts, stops and answers for the configured data containers, and relays events of their
 * controllers and of the property registry to listeners under plain keys. Initialize reads the
 * config, prepares registry and profiles, then creates the controllers, the internal container's
 * first, because the current profile identifier is kept there and the other controllers are built
 * with it. Calls that name a container look its controller up by key, and a manual start or stop
 * also has to pass a common idle check. Deinitialize can save everything first, and closes the
 * controllers only once that save has reported back.
 */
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
public partial class DataService : AsyncCoreService, IDataService
{
    /// <summary>
    /// The current profile identifier is stored under this key in the internal container, so
    /// changing the text would leave an already saved selection unread.
    /// </summary>
    public const string CurrentProfileIdentifierKey = "dataServiceCurrentProfileId";

    private readonly Properties properties;
    /// <summary>
    /// Keyed by configuration key with ordinal comparison, so "Main" and "main" are two different
    /// containers.
    /// </summary>
    private readonly Dictionary<string, DataContainerController> dataContainerControllers = new(StringComparer.Ordinal);
    private readonly Profiles profiles;
    /// <summary>
    /// Filled on first use by CurrentProfileIdentifierProperty. A null result is not kept, so the
    /// lookup is tried again on the next access.
    /// </summary>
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

    /// <summary>
    /// Null when no profile matches the current identifier.
    /// </summary>
    public string? CurrentProfileKey => profiles.GetProfileByIdentifier(CurrentProfileIdentifier)?.key;

    public string CurrentProfileIdentifier
    {
        get => CurrentProfileIdentifierProperty?.Value ?? string.Empty;
        // Does nothing when the property can't be obtained; otherwise null is stored as an empty
        // string and the one property is saved at once. Controllers that already exist are not
        // touched here: they received their profile identifier when they were built.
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

    /// <summary>
    /// Goes through the globally registered data service when there is one and falls back to this
    /// instance while Core.Data is still null. The empty string passed to GetProperty matches what
    /// the getters return when there is no property.
    /// </summary>
    private SmartProperty<string>? CurrentProfileIdentifierProperty =>
        currentProfileIdentifierProperty ??= (global::Core.Data ?? this).GetProperty(CurrentProfileIdentifierKey, string.Empty, InternalContainerKey);

    public string? DefaultContainerKey => dataConfigNode?.defaultDataContainerKey;
    public string? DefaultLocalContainerKey => dataConfigNode?.defaultLocalDataContainerKey;
    public string? DefaultCloudContainerKey => dataConfigNode?.defaultCloudDataContainerKey;
    public string? InternalContainerKey => dataConfigNode?.internalDataContainer?.key;

    protected override void Initialize(Action<bool> callback)
    {
        // Without a config service or a stored node a default DataConfigNode is used, so the later
        // steps can rely on the field being set.
        dataConfigNode = global::Core.Config?.GetDeserializedPropertyTree<DataConfigNode>(DataConfigNode.ConfigKey) ?? new DataConfigNode();
        // Former type names are registered before the registry and the controllers start, so they
        // are known by the time stored data is read. A definition whose type can't be found is
        // logged and skipped, and the rest still apply.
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

        // Hooked before properties.Initialize, so properties created during that call are reported
        // too.
        properties.PropertyCreated += OnPropertyCreated;
        properties.PropertyRemoved += OnPropertyRemoved;
        properties.Initialize(dataConfigNode);
        profiles.Initialize(dataConfigNode.profiles);
        CreateControllers();
        callback(true);
    }

    private void OnPropertyCreated(PropertyData record) => PropertyCreated?.Invoke(record.Key);

    private void OnPropertyRemoved(PropertyData record) => PropertyRemoved?.Invoke(record.Key);

    /// <summary>
    /// Relies on Initialize having set dataConfigNode and prepared registry and profiles, since the
    /// controllers and the profile lookup use them.
    /// </summary>
    private void CreateControllers()
    {
        dataConfigNode!.UpdatedExternally += OnConfigUpdatedExternally;
        // ToList makes a separate list, so taking the internal container out below leaves the
        // configuration itself unchanged.
        var all = dataConfigNode.GetAllDataContainers().ToList();
        var internalKey = InternalContainerKey;
        var internalConfiguration = all.FirstOrDefault(c => string.Equals(c.key, internalKey, StringComparison.Ordinal));
        if (internalConfiguration != null)
        {
            // Removed from the list so that the loop below doesn't create a second controller for
            // it. It gets no profile identifier because it holds the value that selects the
            // profile.
            all.Remove(internalConfiguration);
            CreateController(internalConfiguration, null);
        }

        // Must come after the internal controller is created, as the identifier is read from that
        // container. When no profile matches, the result is null and the remaining controllers are
        // built without a profile.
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
        // Events are hooked before Initialize is called, so an outcome raised during that call
        // still reaches listeners.
        controller.InitializationSucceeded += OnControllerInitializationSucceeded;
        controller.InitializationFailed += OnControllerInitializationFailed;
        controller.WillCheckDataConflict += OnWillCheckDataConflict;
        controller.DataConflictChecked += OnDataConflictChecked;
        controller.DataConflict += OnControllerDataConflict;
        controller.DataFormatError += OnControllerDataFormatError;
        // A container without this flag gets a controller but stays idle until
        // InitializeDataContainer is called for it.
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

    /// <summary>
    /// The registry events are unhooked first, so property changes during the final save or the
    /// closing are no longer relayed. With saveAllDataOnDeinitialization set, closing waits in the
    /// save callback, because controllers closed earlier could not finish the save.
    /// </summary>
    protected override void Deinitialize(Action callback)
    {
        properties.PropertyCreated -= OnPropertyCreated;
        properties.PropertyRemoved -= OnPropertyRemoved;
        if (dataConfigNode?.saveAllDataOnDeinitialization == true)
        {
            // The save result is ignored: the controllers are closed and the callback runs even
            // when saving failed.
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

    /// <summary>
    /// Controllers stay in the dictionary after closing, so lookups by key still find them.
    /// </summary>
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

    /// <summary>
    /// Null for an unknown key; for a known one, whatever provider the controller currently holds.
    /// </summary>
    public IDataProvider? GetDataProvider(string dataContainerKey) =>
        dataContainerControllers.TryGetValue(dataContainerKey, out var c) ? c.DataProvider : null;

    public bool IsContainerInitialized(string containerKey) => dataContainerControllers.TryGetValue(containerKey, out var c) && c.IsInitialized;

    public bool IsContainerInitializing(string containerKey) => dataContainerControllers.TryGetValue(containerKey, out var c) && c.IsInitializing;

    /// <summary>
    /// True only for a registered controller that is neither starting nor started and has recorded
    /// a failed start or corrupted data. An unknown key or a container that was never started gives
    /// false, so false doesn't mean the container is ready.
    /// </summary>
    public bool HasContainerInitializationFailed(string containerKey) =>
        dataContainerControllers.TryGetValue(containerKey, out var c) && !c.IsInitializing && !c.IsInitialized && (c.HasInitializationFailed || c.IsDataCorrupted);

    public void InitializeDataContainer(string containerKey) => InitializeDataContainer(containerKey, null);

    public void InitializeDataContainer(string containerKey, Action<bool>? callback)
    {
        if (TryGetIdleController("initialize", "not yet initialized", containerKey, callback, out var controller))
        {
            // The callback is handed on to the controller, whereas a refused request has already
            // been answered with false by the idle check.
            controller.Initialize(callback);
        }
    }

    public void DeinitializeDataContainer(string containerKey) => DeinitializeDataContainer(containerKey, null);

    public void DeinitializeDataContainer(string containerKey, Action<bool>? callback)
    {
        if (TryGetIdleController("deinitialize", "not initialized", containerKey, callback, out var controller))
        {
            controller.Deinitialize();
            // Deinitialize on the controller takes no callback, so success is reported as soon as
            // it returns.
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

        // The three refusals above end here. On success the callback is left for the caller to
        // complete, so it isn't answered twice.
        callback?.Invoke(false);
        return false;
    }

    public bool IsPersistanceSupported(string persistence) => IsContainerAvailable(persistence);

    /// <summary>
    /// Tells whether the container runs on its own provider rather than the fallback one. It
    /// doesn't check that the container is initialized.
    /// </summary>
    public bool IsContainerAvailable(string containerKey) =>
        dataContainerControllers.TryGetValue(containerKey, out var c) && !c.IsFallbackProvider;

    /// <summary>
    /// Asks the configuration, not the controllers, so it can be true for a container that hasn't
    /// been started.
    /// </summary>
    public bool HasContainer(string containerKey) =>
        dataConfigNode.GetAllDataContainers().Any(c => string.Equals(c.key, containerKey, StringComparison.Ordinal));

    /// <summary>
    /// An unknown key counts as correct; false is returned only when a registered controller
    /// reports corrupted data.
    /// </summary>
    public bool IsDataFormatCorrect(string containerKey) => !dataContainerControllers.TryGetValue(containerKey, out var c) || !c.IsDataCorrupted;
}
