/*
 * Makes a plain key-value store enumerable by saving, for each profile, a ';'-joined list of its
 * data keys under a metadata key. The list is read on first use and held in memory as a list and a
 * set that must change together. Writing or deleting a profile key updates both and marks them
 * dirty; a save then writes values first, the key list next, and finally persists. Switching
 * profile drops the lists, so the next use reads those of the new profile.
 */
using System.Globalization;

namespace Kestrane.Data;

/// <summary>A dictionary provider that keeps the list of its keys in the store itself, under one key-list entry.</summary>
public abstract class KeysStoringDictionaryDataProvider : DictionaryDataProvider
{
    /// <summary>
    /// With the data identifier "main" this gives "dict_formatter_meta_main", to which
    /// CreateProfileString then applies the profile.
    /// </summary>
    public const string MetadataKeyFormat = "dict_formatter_meta_{0}";
    private const char Separator = ';';

    protected readonly string[] metaSeparators = [";"];
    /// <summary>
    /// True while the list in memory may differ from the stored one; SetAllKeys writes nothing when
    /// it is false.
    /// </summary>
    protected bool isAllKeysDirty;

    // Ordered set: a list for order plus a set for lookups; removals are rare (a key dropped from the container).
    private List<string>? allKeysOrder;
    /// <summary>
    /// Null together with allKeysOrder until the first use, which is why EnsureKeys tests only one
    /// of them.
    /// </summary>
    private HashSet<string>? allKeysSet;

    public override string ProfileIdentifier
    {
        get => base.ProfileIdentifier;
        set
        {
            // Setting the same profile again keeps the lists, and with them key changes that are
            // not saved yet; null counts as the empty identifier.
            if (!string.Equals(base.ProfileIdentifier, value ?? string.Empty, StringComparison.Ordinal))
            {
                allKeysOrder = null;
                allKeysSet = null;
            }

            base.ProfileIdentifier = value ?? string.Empty;
        }
    }

    public virtual string GetMetadataKey() => string.Format(CultureInfo.InvariantCulture, MetadataKeyFormat, DataIdentifier);

    public string GetProfileMetadataKey() => CreateProfileString(GetMetadataKey());

    public string GetProfileMetadataKey(string? profileIdentifier) => CreateProfileString(GetMetadataKey(), profileIdentifier);

    /// <summary>
    /// Replaces the lists with what the store holds, so key changes not yet written by SetAllKeys
    /// are lost.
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
            // The first occurrence fixes the position: "a;;b;a" gives "a", "" and "b".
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
        // A copy, so callers can delete keys while looping over the result.
        return new List<string>(allKeysOrder!);
    }

    public override void SetProfileString(string key, string value)
    {
        EnsureKeys();
        // Only a key new to the set changes the list; overwriting a known key's value leaves the
        // list clean.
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

        // Once the last key is gone the metadata entry goes too, so IsProfileEmpty reports true
        // without waiting for a save.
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
        // An empty list is stored as no entry at all, which is the state that IsProfileEmpty and
        // LoadProfileKeys read as no keys.
        if (allKeysOrder!.Count > 0)
        {
            SetString(GetProfileMetadataKey(), string.Join(Separator, allKeysOrder));
        }
        else
        {
            DeleteKey(GetProfileMetadataKey());
        }

        isAllKeysDirty = false;
    }

    /// <summary>
    /// Takes the keys the formatter has marked for removal out of the list only; it does not touch
    /// their stored values.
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
        RemoveUnusedKeys();
        WriteCache();
        // Has to follow the value writes, since SetProfileString may add keys to the list, and
        // precede PersistAll so that values and list are persisted together.
        SetAllKeys();
        PersistAll(callback);
    }

    public override void SaveProperties(IEnumerable<string> keys, Action<bool>? callback)
    {
        // The sequence is used twice below, so it is enumerated once into a list.
        var list = keys.ToList();
        RemoveUnusedKeys();
        WriteSelected(list);
        SetAllKeys();
        PersistSelectedKeys(list.Select(k => CreateProfileString(k)).ToList(), callback);
    }

    public override void SaveProperty(string key, Action<bool>? callback)
    {
        RemoveUnusedKeys();
        // A key the formatter has no value for is written as an empty string and still joins the
        // key list.
        SetProfileString(key, Formatter?.GetData(key) ?? string.Empty);
        SetAllKeys();
        PersistKey(CreateProfileString(key), callback);
    }

    /// <summary>
    /// Judged by the key list alone; no values are read.
    /// </summary>
    public override void IsProfileEmpty(string? profileIdentifier, Action<bool, bool>? callback) =>
        callback?.Invoke(true, string.IsNullOrEmpty(GetString(GetProfileMetadataKey(profileIdentifier))));

    public override void DeleteProfileData(string? profileIdentifier, Action<bool>? callback)
    {
        // Reads the list from the store, not from memory, so this works for any profile and leaves
        // the loaded lists alone. The metadata entry is deleted after the loop because it names
        // the keys to delete.
        foreach (var key in LoadProfileKeys(profileIdentifier))
        {
            DeleteKey(CreateProfileString(key, profileIdentifier));
        }

        DeleteKey(GetProfileMetadataKey(profileIdentifier));
        if (string.Equals(profileIdentifier ?? string.Empty, ProfileIdentifier, StringComparison.Ordinal))
        {
            // The own profile is now empty in the store; memory must agree, or the next save would keep stale keys
            // in the list and the next start would read them as empty values.
            allKeysOrder = [];
            allKeysSet = new HashSet<string>(StringComparer.Ordinal);
            isAllKeysDirty = false;
            (Formatter as DictionaryProviderFormatter)?.Clear();
            Formatter?.KeysToRemove.Clear();
        }

        callback?.Invoke(true);
    }
}
