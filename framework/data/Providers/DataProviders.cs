/*
 * Moves string values between a formatter's in-memory map and a flat key-value store.
 * DictionaryDataProvider defines the load, save and delete steps,
 * KeysStoringDictionaryDataProvider adds a stored list of the keys so they can be enumerated, and
 * PreferenceStoreDataProvider supplies the raw operations through Prefs. Loading reads the key
 * list, then each value, and hands the map to the formatter; saving writes values, then the key
 * list, then persists. The formatter works with plain keys, and the profile prefix is added only
 * on the way to the store. DataIdentifier and ProfileIdentifier must therefore be set before the
 * first load or save.
 */
using System.Globalization;
using Loom;

namespace Kestrane.Data;

/// <summary>The two stores of one profile's data in a conflict.</summary>
public interface IConflictingDataProviders
{
    IDataProvider CurrentDataProvider { get; }
    IDataProvider AlternativeDataProvider { get; }
}

public class ConflictingDataProviders : IConflictingDataProviders
{
    /// <summary>
    /// Starts as null despite its type, so both providers have to be assigned before the pair is
    /// handed out.
    /// </summary>
    public IDataProvider CurrentDataProvider { get; set; } = null!;
    public IDataProvider AlternativeDataProvider { get; set; } = null!;
}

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
    /// <summary>
    /// Untyped way to the formatter, for callers that do not know the type argument of
    /// IDataProvider&lt;T&gt;.
    /// </summary>
    object? FormatterObject { get; set; }
    string DataIdentifier { get; set; }
    string ProfileIdentifier { get; set; }
    SerializationFormat SerializationFormat { get; set; }

    void Initialize(Action<bool>? callback);
    void Deinitialize();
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

public interface IDataProvider<T> : IDataProvider
{
    T? Formatter { get; set; }
}

/// <summary>A provider whose formatter is a string map; concrete stores supply the raw key operations.</summary>
public abstract class DictionaryDataProvider : IDataProvider, IDataProvider<IDictionaryProviderFormatter>
{
    /// <summary>
    /// StripProfileString relies on this being exactly one character long.
    /// </summary>
    public const string ProfileStringSeparator = "#";

    private string profileIdentifier = string.Empty;

    // The plain store never reports updates or conflicts.
    public virtual event Action DataUpdated { add { } remove { } }
    /// <summary>
    /// The empty accessors keep no handler, so subscribing has no effect. A store that does report
    /// updates has to override these events.
    /// </summary>
    public virtual event Action<string> PropertyDataUpdated { add { } remove { } }
    public virtual event Action WillCheckDataConflict { add { } remove { } }
    public virtual event Action DataConflictChecked { add { } remove { } }
    public virtual event Action<Dictionary<string, IConflictingDataProviders>, Action, Action, Action> DataUpdateConflict { add { } remove { } }

    public virtual bool IsInitialized { get; protected set; }
    public abstract bool IsAvailable { get; }
    public virtual IDictionaryProviderFormatter? Formatter { get; set; }
    public virtual string DataIdentifier { get; set; } = string.Empty;
    public virtual string ProfileIdentifier { get => profileIdentifier; set => profileIdentifier = value ?? string.Empty; }
    public virtual SerializationFormat SerializationFormat { get; set; }

    public virtual object? FormatterObject
    {
        get => Formatter;
        set
        {
            // Null and objects of another type fail this test. The formatter is then cleared
            // before the error is raised, so the earlier one is not used by mistake.
            if (value is IDictionaryProviderFormatter formatter)
            {
                Formatter = formatter;
                return;
            }

            Formatter = null;
            Exceptions.Throw(new InvalidOperationException("Invalid formatter type. Formatter has to implement IDictionaryProviderFormatter interface"));
        }
    }

    /// <summary>
    /// Only sets the flag and reports success before returning; no data is read until LoadAll or
    /// Load is called.
    /// </summary>
    public virtual void Initialize(Action<bool>? callback)
    {
        Log.InfoFormat("Initialize Dictionary Data Provider with identifier '{0}' and profile '{1}'", DataIdentifier, ProfileIdentifier);
        IsInitialized = true;
        callback?.Invoke(true);
    }

    /// <summary>
    /// The formatter and its cached values are left as they are.
    /// </summary>
    public virtual void Deinitialize() => IsInitialized = false;

    public abstract void IsProfileEmpty(string? profileIdentifier, Action<bool, bool>? callback);

    public abstract void DeleteProfileData(string? profileIdentifier, Action<bool>? callback);

    public abstract void CanSave(Action<bool>? callback);

    public virtual void LoadAll()
    {
        var keys = GetAllDataKeys();
        var map = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            // The store is read with the prefix but the map is filled without it: with profile
            // "p1", the value of "p1#coins" ends up under "coins".
            map[key] = GetString(CreateProfileString(key));
        }

        Formatter?.SetAllData(map);
    }

    // A key without stored value is a miss: caching it would list it at the next save and drop it at the next load.
    public virtual void Load(string key)
    {
        var value = GetString(CreateProfileString(key));
        if (!string.IsNullOrEmpty(value))
        {
            Formatter?.SetData(key, value);
        }
    }

    public virtual void SaveAll(Action<bool>? callback)
    {
        WriteCache();
        PersistAll(callback);
    }

    public virtual void SaveProperties(IEnumerable<string> keys, Action<bool>? callback)
    {
        // Copied because the keys are walked twice, once to write the values and once to build the
        // prefixed names.
        var list = keys.ToList();
        WriteSelected(list);
        PersistSelectedKeys(list.Select(k => CreateProfileString(k)).ToList(), callback);
    }

    public virtual void SaveProperty(string key, Action<bool>? callback)
    {
        // Without a formatter or a value for the key, an empty string is stored, which Load later
        // treats as a miss.
        SetProfileString(key, Formatter?.GetData(key) ?? string.Empty);
        PersistKey(CreateProfileString(key), callback);
    }

    public virtual void DeleteAll(Action<bool>? callback)
    {
        // GetAllDataKeys must return a list that DeleteProfileKey does not touch, since changing a
        // list while looping over it throws.
        foreach (var key in GetAllDataKeys())
        {
            DeleteProfileKey(key);
        }

        // A later save must not write the deleted values back from memory.
        (Formatter as DictionaryProviderFormatter)?.Clear();
        Formatter?.KeysToRemove.Clear();
        PersistAll(callback);
    }

    public abstract List<string> GetAllDataKeys();
    public abstract string GetString(string key);
    public abstract void SetString(string key, string value);

    public virtual void SetProfileString(string key, string value) => SetString(CreateProfileString(key), value);

    public abstract void DeleteKey(string key);

    public virtual void DeleteProfileKey(string key) => DeleteKey(CreateProfileString(key));

    public abstract void PersistAll(Action<bool>? callback);
    public abstract void PersistSelectedKeys(List<string> keys, Action<bool>? callback);
    public abstract void PersistKey(string key, Action<bool>? callback);

    public string CreateProfileString(string baseString) => CreateProfileString(baseString, ProfileIdentifier);

    /// <summary>
    /// Profile "p1" and key "coins" give "p1#coins"; a null or empty profile gives "coins". Being
    /// static with its own profile argument, it can also address a profile other than the current
    /// one.
    /// </summary>
    public static string CreateProfileString(string baseString, string? profileIdentifier) =>
        string.IsNullOrEmpty(profileIdentifier) ? baseString : profileIdentifier + ProfileStringSeparator + baseString;

    /// <summary>
    /// Expects a key that carries the current prefix and does not check it. For "p1#coins" it skips
    /// two characters for "p1" and one for the separator, leaving "coins".
    /// </summary>
    public string StripProfileString(string key) =>
        string.IsNullOrEmpty(ProfileIdentifier) ? key : key.Substring(ProfileIdentifier.Length + 1);

    /// <summary>
    /// Calls SetString directly instead of the virtual SetProfileString, so a subclass that keeps a
    /// key list does not record the key.
    /// </summary>
    public void SetStringWithProfileKey(string key, string value) => SetString(CreateProfileString(key), value);

    public void DeleteStringWithProfileKey(string key) => DeleteKey(CreateProfileString(key));

    /// <summary>Writes every cached entry, then deletes the keys dropped since the last full save.</summary>
    protected void WriteCache()
    {
        var formatter = Formatter;
        if (formatter == null)
        {
            return;
        }

        // Goes through the virtual SetProfileString, which lets the key-storing subclass add new
        // keys to its list during the write.
        foreach (var (key, value) in formatter.GetAllData())
        {
            SetProfileString(key, value);
        }

        var remove = formatter.KeysToRemove;
        // Deletes come after the writes, so a key named here ends up absent from the store.
        foreach (var key in remove)
        {
            DeleteProfileKey(key);
        }

        remove.Clear();
    }

    protected void WriteSelected(IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            SetProfileString(key, Formatter?.GetData(key) ?? string.Empty);
        }
    }
}

/// <summary>A dictionary provider that keeps the list of its keys in the store itself, under one key-list entry.</summary>
public abstract class KeysStoringDictionaryDataProvider : DictionaryDataProvider
{
    public const string MetadataKeyFormat = "dict_formatter_meta_{0}";
    private const char Separator = ';';

    protected readonly string[] metaSeparators = [";"];
    /// <summary>
    /// True while the key list in memory may differ from the stored one; SetAllKeys writes the list
    /// only then.
    /// </summary>
    protected bool isAllKeysDirty;

    // Ordered set: a list for order plus a set for lookups; removals are rare (a key dropped from the container).
    private List<string>? allKeysOrder;
    /// <summary>
    /// Holds the same keys as allKeysOrder, so each change must be made to both. Both are null
    /// until the list is loaded.
    /// </summary>
    private HashSet<string>? allKeysSet;

    public override string ProfileIdentifier
    {
        get => base.ProfileIdentifier;
        set
        {
            // Each profile has its own key list, so a real change drops the loaded one and the
            // next use reads the new profile's. Null counts as empty, so setting null over an
            // empty identifier changes nothing.
            if (!string.Equals(base.ProfileIdentifier, value ?? string.Empty, StringComparison.Ordinal))
            {
                allKeysOrder = null;
                allKeysSet = null;
            }

            base.ProfileIdentifier = value ?? string.Empty;
        }
    }

    /// <summary>
    /// The identifier keeps the key lists of different containers apart: "0" gives
    /// "dict_formatter_meta_0", and with profile "p1" the stored entry is
    /// "p1#dict_formatter_meta_0".
    /// </summary>
    public virtual string GetMetadataKey() => string.Format(CultureInfo.InvariantCulture, MetadataKeyFormat, DataIdentifier);

    public string GetProfileMetadataKey() => CreateProfileString(GetMetadataKey());

    public string GetProfileMetadataKey(string? profileIdentifier) => CreateProfileString(GetMetadataKey(), profileIdentifier);

    /// <summary>
    /// Replaces the list in memory with the stored one; key changes that were not yet written are
    /// dropped.
    /// </summary>
    public void LoadAllKeys()
    {
        isAllKeysDirty = false;
        var keys = LoadProfileKeys(ProfileIdentifier);
        allKeysOrder = keys;
        allKeysSet = new HashSet<string>(keys, StringComparer.Ordinal);
    }

    /// <summary>The key list of a profile as stored; empty pieces are kept, as a split key would be.</summary>
    public List<string> LoadProfileKeys(string? profileIdentifier)
    {
        var text = GetString(GetProfileMetadataKey(profileIdentifier));
        var keys = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return keys;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in text.Split(Separator))
        {
            // Keeps the first of several equal keys and the stored order: "a;b;a" gives a, b.
            if (seen.Add(key))
            {
                keys.Add(key);
            }
        }

        return keys;
    }

    private void EnsureKeys()
    {
        if (allKeysOrder == null)
        {
            LoadAllKeys();
        }
    }

    public override List<string> GetAllDataKeys()
    {
        EnsureKeys();
        // A copy, so DeleteAll can loop over it while DeleteProfileKey shortens the real list.
        return new List<string>(allKeysOrder!);
    }

    public override void SetProfileString(string key, string value)
    {
        EnsureKeys();
        // Only a key that is new to the list makes it dirty; overwriting a known key leaves the
        // stored list untouched.
        if (allKeysSet!.Add(key))
        {
            allKeysOrder!.Add(key);
            isAllKeysDirty = true;
        }

        base.SetProfileString(key, value);
    }

    public override void DeleteProfileKey(string key)
    {
        EnsureKeys();
        if (allKeysSet!.Remove(key))
        {
            allKeysOrder!.Remove(key);
            isAllKeysDirty = true;
        }

        // DeleteAll does not call SetAllKeys, so the stored list has to be removed here once the
        // last key is gone. Otherwise IsProfileEmpty would still report data.
        if (allKeysOrder!.Count == 0)
        {
            DeleteKey(GetProfileMetadataKey());
        }

        base.DeleteProfileKey(key);
    }

    protected void SetAllKeys()
    {
        if (!isAllKeysDirty)
        {
            return;
        }

        EnsureKeys();
        if (allKeysOrder!.Count > 0)
        {
            // The keys a and b are stored as "a;b", the form that LoadProfileKeys splits again. An
            // empty list is stored as no entry at all.
            SetString(GetProfileMetadataKey(), string.Join(Separator, allKeysOrder));
        }
        else
        {
            DeleteKey(GetProfileMetadataKey());
        }

        isAllKeysDirty = false;
    }

    /// <summary>
    /// Takes dropped keys off the list but deletes no values and leaves KeysToRemove filled;
    /// WriteCache deletes the values at the next full save.
    /// </summary>
    protected void RemoveUnusedKeys()
    {
        var remove = Formatter?.KeysToRemove;
        if (remove == null || remove.Count == 0)
        {
            return;
        }

        EnsureKeys();
        foreach (var key in remove)
        {
            if (allKeysSet!.Remove(key))
            {
                allKeysOrder!.Remove(key);
            }
        }

        isAllKeysDirty = true;
    }

    public override void SaveAll(Action<bool>? callback)
    {
        // The order matters: this step reads KeysToRemove, which WriteCache empties, and
        // SetAllKeys must follow WriteCache because writing can add keys to the list.
        RemoveUnusedKeys();
        WriteCache();
        SetAllKeys();
        PersistAll(callback);
    }

    public override void SaveProperties(IEnumerable<string> keys, Action<bool>? callback)
    {
        var list = keys.ToList();
        RemoveUnusedKeys();
        WriteSelected(list);
        // Written after the values, so that keys saved for the first time are in the list before
        // it is persisted.
        SetAllKeys();
        PersistSelectedKeys(list.Select(k => CreateProfileString(k)).ToList(), callback);
    }

    public override void SaveProperty(string key, Action<bool>? callback)
    {
        RemoveUnusedKeys();
        SetProfileString(key, Formatter?.GetData(key) ?? string.Empty);
        SetAllKeys();
        PersistKey(CreateProfileString(key), callback);
    }

    /// <summary>
    /// Looks only at the stored key list, not at the values, so it works for any profile without
    /// switching to it. The first flag passed to the callback is always true, and the second is the
    /// answer.
    /// </summary>
    public override void IsProfileEmpty(string? profileIdentifier, Action<bool, bool>? callback) =>
        callback?.Invoke(true, string.IsNullOrEmpty(GetString(GetProfileMetadataKey(profileIdentifier))));

    public override void DeleteProfileData(string? profileIdentifier, Action<bool>? callback)
    {
        // Uses the key list from the store rather than the one in memory, so a profile other than
        // the current one can be deleted too.
        foreach (var key in LoadProfileKeys(profileIdentifier))
        {
            DeleteKey(CreateProfileString(key, profileIdentifier));
        }

        // Removed after the values: if a delete throws midway, the list still names the keys for
        // another attempt.
        DeleteKey(GetProfileMetadataKey(profileIdentifier));
        if (string.Equals(profileIdentifier ?? string.Empty, ProfileIdentifier, StringComparison.Ordinal))
        {
            // The own profile is now empty in the store; memory must agree, or the next save would keep stale keys
            // in the list and the next start would read them as empty values.
            allKeysOrder = [];
            // Empty rather than null, so EnsureKeys takes the list as loaded and does not read the
            // store again.
            allKeysSet = new HashSet<string>(StringComparer.Ordinal);
            isAllKeysDirty = false;
            (Formatter as DictionaryProviderFormatter)?.Clear();
            Formatter?.KeysToRemove.Clear();
        }

        callback?.Invoke(true);
    }
}

/// <summary>The provider over the engine's preference store.</summary>
public class PreferenceStoreDataProvider : KeysStoringDictionaryDataProvider
{
    public override bool IsAvailable => true;

    public override void CanSave(Action<bool>? callback) => callback?.Invoke(true);

    /// <summary>
    /// A missing key gives an empty string, which Load takes as a miss and LoadProfileKeys as an
    /// empty list.
    /// </summary>
    public override string GetString(string key) => Prefs.GetString(key, string.Empty);

    public override void SetString(string key, string value) => Prefs.SetString(key, value);

    public override void DeleteKey(string key) => Prefs.DeleteKey(key);

    // The store writes a temporary file and renames it, so a crash leaves the old or the new state, never a mix.
    public override void PersistAll(Action<bool>? callback)
    {
        // The result of the save goes to the callback unchanged, so a caller learns of a failed
        // write only there.
        var saved = Prefs.Save();
        callback?.Invoke(saved);
    }

    /// <summary>
    /// Prefs.Save takes no keys, so saving a selection also persists other pending changes in the
    /// store, including the key list, which is not among the given keys.
    /// </summary>
    public override void PersistSelectedKeys(List<string> keys, Action<bool>? callback) => PersistAll(callback);

    public override void PersistKey(string key, Action<bool>? callback) => PersistAll(callback);
}
