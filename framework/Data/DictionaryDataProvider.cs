/*
 * Implements the provider side of a string-map store, leaving the raw key operations to
 * subclasses. Loads read from the store into the formatter, and saves write the formatter's texts
 * back before asking the subclass to persist them. Cached keys are plain, while keys in the store
 * carry the profile identifier as a prefix, so each crossing goes through CreateProfileString.
 * Removed keys wait in the formatter's KeysToRemove until the next full save deletes them.
 */
namespace Kestrane.Data;

/// <summary>A provider whose formatter is a string map; concrete stores supply the raw key operations.</summary>
public abstract class DictionaryDataProvider : IDataProvider, IDataProvider<IDictionaryProviderFormatter>
{
    /// <summary>
    /// Part of each stored key that has a profile. StripProfileString counts on it being one
    /// character long, and changing it would make existing entries unreachable.
    /// </summary>
    public const string ProfileStringSeparator = "#";

    private string profileIdentifier = string.Empty;

    // The plain store never reports updates or conflicts.
    public virtual event Action DataUpdated { add { } remove { } }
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
            if (value is IDictionaryProviderFormatter formatter)
            {
                Formatter = formatter;
                return;
            }

            // Cleared before the exception, so a rejected value, null included, doesn't leave the
            // previous formatter in use.
            Formatter = null;
            Exceptions.Throw(new InvalidOperationException("Invalid formatter type. Formatter has to implement IDictionaryProviderFormatter interface"));
        }
    }

    public virtual void Initialize(Action<bool>? callback)
    {
        Log.InfoFormat("Initialize Dictionary Data Provider with identifier '{0}' and profile '{1}'", DataIdentifier, ProfileIdentifier);
        IsInitialized = true;
        callback?.Invoke(true);
    }

    public virtual void Deinitialize() => IsInitialized = false;

    public abstract void IsProfileEmpty(string? profileIdentifier, Action<bool, bool>? callback);

    public abstract void DeleteProfileData(string? profileIdentifier, Action<bool>? callback);

    public abstract void CanSave(Action<bool>? callback);

    /// <summary>
    /// Replaces the cached map with what the store holds for the current profile. Without a
    /// formatter the loaded texts are dropped.
    /// </summary>
    public virtual void LoadAll()
    {
        var keys = GetAllDataKeys();
        var map = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        foreach (var key in keys)
        {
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
        // Turned into a list because the keys are walked twice, once to write the values and once
        // to build the stored keys.
        var list = keys.ToList();
        WriteSelected(list);
        PersistSelectedKeys(list.Select(k => CreateProfileString(k)).ToList(), callback);
    }

    public virtual void SaveProperty(string key, Action<bool>? callback)
    {
        // A key missing from the formatter is written as an empty string, which Load later treats
        // as no value.
        SetProfileString(key, Formatter?.GetData(key) ?? string.Empty);
        PersistKey(CreateProfileString(key), callback);
    }

    public virtual void DeleteAll(Action<bool>? callback)
    {
        // The returned list must not be the subclass's live collection, because deleting keys
        // while it is enumerated would throw.
        foreach (var key in GetAllDataKeys())
        {
            DeleteProfileKey(key);
        }

        // A later save must not write the deleted values back from memory.
        (Formatter as DictionaryProviderFormatter)?.Clear();
        Formatter?.KeysToRemove.Clear();
        PersistAll(callback);
    }

    /// <summary>
    /// Has to return keys without the profile prefix, since LoadAll and DeleteAll add it
    /// themselves. GetString, SetString and DeleteKey receive the full stored key.
    /// </summary>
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
    /// With profile "p1", "gold" becomes "p1#gold"; with a null or empty profile it stays "gold",
    /// so such data shares the unprefixed key space.
    /// </summary>
    public static string CreateProfileString(string baseString, string? profileIdentifier) =>
        string.IsNullOrEmpty(profileIdentifier) ? baseString : profileIdentifier + ProfileStringSeparator + baseString;

    /// <summary>
    /// Cuts by length without comparing the prefix: for profile "p1" it drops 3 characters, turning
    /// "p1#gold" into "gold". Pass only keys that carry the current profile's prefix; a shorter key
    /// makes Substring throw.
    /// </summary>
    public string StripProfileString(string key) =>
        string.IsNullOrEmpty(ProfileIdentifier) ? key : key.Substring(ProfileIdentifier.Length + 1);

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

        // Writing before deleting is harmless to current values, because
        // DictionaryProviderFormatter keeps cached keys out of the removal list.
        foreach (var (key, value) in formatter.GetAllData())
        {
            SetProfileString(key, value);
        }

        var remove = formatter.KeysToRemove;
        foreach (var key in remove)
        {
            DeleteProfileKey(key);
        }

        // Empties the formatter's own list, so the same deletions aren't repeated at the next full
        // save.
        remove.Clear();
    }

    /// <summary>
    /// Leaves pending removals queued; only WriteCache carries them out.
    /// </summary>
    protected void WriteSelected(IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            SetProfileString(key, Formatter?.GetData(key) ?? string.Empty);
        }
    }
}
