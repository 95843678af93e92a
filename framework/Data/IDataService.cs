/*
 * Gives application code access to stored values through SmartProperty<T> handles, which are
 * requested by key and then read or set directly. Persisting is a separate step, for all
 * containers, one container or one property. Containers are started and stopped individually by
 * key, and outcomes arrive through events or optional callbacks instead of return values. Profiles
 * switch, inspect or clear separate sets of the same data.
 */
namespace Kestrane.Data;

/// <summary>The framework's persistent key-value store: typed handles by key, saved by their containers.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Kestrane.Data.DataService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IDataService : ICoreService
{
    event Action<string> ContainerInitializationSucceeded;
    event Action<string> ContainerInitializationFailed;
    event Action<string> WillSaveContainer;
    event Action<string> SavingContainerSucceeded;
    event Action<string> SavingContainerFailed;
    event Action<string> PropertyCreated;
    event Action<string> PropertyRemoved;
    event Action<string> WillSaveProperty;
    event Action<string> SavingPropertySucceeded;
    event Action<string> SavingPropertyFailed;
    event Action<IDataConflict> DataConflict;
    /// <summary>
    /// Hands over both versions of the data as read-only containers, either of which may be null,
    /// with one action to choose each.
    /// </summary>
    event DataConflictDelegate DataConflictLegacy;
    event Action<string> DataFormatError;
    event Action<string> DataSaveError;

    /// <summary>
    /// This key and the container keys below are nullable, so check them before passing one to a
    /// method that needs a non-null key.
    /// </summary>
    string? CurrentProfileKey { get; }
    string? DefaultContainerKey { get; }
    string? DefaultLocalContainerKey { get; }
    string? DefaultCloudContainerKey { get; }
    string? InternalContainerKey { get; }

    bool IsContainerInitialized(string containerKey);
    bool IsContainerInitializing(string containerKey);

    /// <summary>
    /// True when the container's last start failed (or its data was found corrupted) and no new start is under way: it
    /// will not become ready by itself, so whoever waits for it can go on at once.
    /// </summary>
    bool HasContainerInitializationFailed(string containerKey);

    void InitializeDataContainer(string containerKey);
    /// <summary>
    /// The callback's bool carries the outcome; the overload without a callback leaves the caller
    /// with the two container initialization events.
    /// </summary>
    void InitializeDataContainer(string containerKey, Action<bool>? callback);
    void DeinitializeDataContainer(string containerKey);
    void DeinitializeDataContainer(string containerKey, Action<bool>? callback);

    /// <summary>
    /// Check the result for null: Properties hands out no handle for a new key containing ';' or
    /// for a key already held under another value type.
    /// </summary>
    SmartProperty<T>? GetProperty<T>(string key);

    /// <remarks>
    /// For T = string, <c>GetProperty&lt;string&gt;(key, "text")</c> binds here and "text" is a container name, not a
    /// default: pass the default with a container, <c>GetProperty(key, "text", DefaultContainerKey)</c>. A name that
    /// is no container is logged as an error.
    /// </remarks>
    SmartProperty<T>? GetProperty<T>(string key, string? dataContainerKey);
    /// <summary>
    /// Without a type argument, GetProperty(key, "text") binds here with T = string, because T
    /// cannot be inferred from the container overload. Writing the type argument explicitly changes
    /// which overload is chosen.
    /// </summary>
    SmartProperty<T>? GetProperty<T>(string key, T defaultValue);
    SmartProperty<T>? GetProperty<T>(string key, T defaultValue, string? dataContainerKey);
    /// <summary>
    /// A key that already has a record yields that record's handle in Properties, even if a
    /// container saves it; only a new key gets a record without a container.
    /// </summary>
    SmartProperty<T>? GetTemporaryProperty<T>(string key);
    SmartProperty<T>? GetTemporaryProperty<T>(string key, T defaultValue);
    /// <summary>
    /// Answers at once whether a record was there to remove, while DeleteProperty returns nothing
    /// and reports through its callback.
    /// </summary>
    bool RemoveProperty(string key);
    void DeleteProperty(string key);
    void DeleteProperty(string key, Action<bool>? callback);
    void DeleteProperties(List<string> keys);
    void DeleteProperties(List<string> keys, Action<bool>? callback);
    bool ContainsPropertyKey(string key);
    Type? GetPropertyType(string key);
    /// <summary>
    /// Gives the type inside the handle: for a SmartProperty&lt;int&gt; this is int, where
    /// GetPropertyType gives SmartProperty&lt;int&gt;.
    /// </summary>
    Type? GetPropertyValueType(string key);
    void SetPropertyValue<T>(string key, T value, string? dataContainerKey);

    bool IsPersistanceSupported(string persistence);
    bool IsContainerAvailable(string containerKey);
    bool HasContainer(string containerKey);
    void CanSave(string containerKey, Action<string, bool> callback);
    void SaveAll();
    void SaveAll(Action<bool>? callback);
    void SaveAllImmediately();
    void SaveAllImmediately(Action<bool>? callback);
    void Save(string containerKey);
    /// <summary>
    /// The callback receives a string along with the bool, so one handler can serve several saves;
    /// SaveAll reports a single bool.
    /// </summary>
    void Save(string containerKey, Action<string, bool>? callback);
    void SaveImmediately(string containerKey);
    void SaveImmediately(string containerKey, Action<string, bool>? callback);
    void SaveProperty(string propertyKey);
    void SaveProperty(string propertyKey, Action<string, bool>? callback);
    void SavePropertyImmediately(string propertyKey);
    void SavePropertyImmediately(string propertyKey, Action<string, bool>? callback);

    void SwitchProfile(string profileKey);
    void GetProfileState(string profileKey, Action<bool, IProfileState> callback);
    void GetProfileState(string profileKey, string containerKey, Action<bool, IProfileState> callback);
    void GetProfilesStates(Action<bool, List<IProfileState>> callback);
    void ClearProfileData(string profileKey, Action<bool>? callback);
    /// <summary>
    /// Narrows the clearing to one container, where the overload above takes only the profile.
    /// </summary>
    void ClearProfileData(string profileKey, string containerKey, Action<bool>? callback);
    List<string> GetProfilesKeys();
    IProfile? GetProfile(string profileKey);
    List<IProfile> GetProfiles();

    void ClearAllAndQuit();
    void ClearAndQuit(string containerKey);
    void ClearAllAndReinitialize();
    void ClearAllAndReinitialize(Action<bool>? callback);
    void ClearAndReinitialize(string containerKey);
    void ClearAndReinitialize(string containerKey, Action<bool>? callback);
    void ClearAll();
    void ClearAll(Action<bool>? callback);
    void Clear(string containerKey);
    void Clear(string containerKey, Action<bool>? callback);
    bool IsDataFormatCorrect(string containerKey);
}
