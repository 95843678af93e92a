/*
 * Moves one container's string data between a store and a formatter, which holds it in memory. The
 * data and profile identifiers must be in place before loading or saving, because
 * KeysStoringDictionaryDataProvider derives store keys from them. Saves and deletes report through
 * optional callbacks; loads return nothing.
 */
namespace Kestrane.Data;

/// <summary>A flat store of string values under string keys, bound to one container and optionally one profile.</summary>
public interface IDataProvider
{
    event Action DataUpdated;
    event Action<string> PropertyDataUpdated;
    event Action WillCheckDataConflict;
    event Action DataConflictChecked;
    event Action<Dictionary<string, IConflictingDataProviders>, Action, Action, Action> DataUpdateConflict;

    bool IsInitialized { get; }
    bool IsAvailable { get; }
    object? FormatterObject { get; set; }
    string DataIdentifier { get; set; }
    string ProfileIdentifier { get; set; }
    SerializationFormat SerializationFormat { get; set; }

    void Initialize(Action<bool>? callback);
    void Deinitialize();
    /// <summary>
    /// In KeysStoringDictionaryDataProvider the first bool is true and the second says whether the
    /// profile is empty.
    /// </summary>
    void IsProfileEmpty(string? profileIdentifier, Action<bool, bool>? callback);
    void DeleteProfileData(string? profileIdentifier, Action<bool>? callback);
    void LoadAll();
    void Load(string key);
    void CanSave(Action<bool>? callback);
    void SaveAll(Action<bool>? callback);
    void SaveProperties(IEnumerable<string> keys, Action<bool>? callback);
    void SaveProperty(string key, Action<bool>? callback);
    void DeleteAll(Action<bool>? callback);
}
