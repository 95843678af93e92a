/*
 * Keeps the records in an in-memory map and writes that whole map as one text on each change, even
 * when a single record changed. Reads go through LoadCache, which has the provider load, joins the
 * slices and deserializes them. Saves and single or listed deletes put a new map in the cache and
 * call Store, which serializes it, pushes the text to the formatter and lets the provider save.
 * Because serialization may finish late or out of order, Store numbers each save and lists it in
 * pendingSaves until it is answered.
 */
namespace Kestrane.Data;

/// <summary>Stores the whole map of records as one text, which its formatter cuts into slices.</summary>
public class StringSerializedDataContainer : DataContainer
{
    private sealed class PendingSave(long number, Action<bool, string?> done)
    {
        public readonly long Number = number;
        public readonly Action<bool, string?> Done = done;
        /// <summary>
        /// Set before Done is called, by whichever path answers first. A serialization that
        /// completes afterwards sees it and stops, so the caller is not answered twice.
        /// </summary>
        public bool Answered;
    }

    private IStringContainerFormatter? formatter;
    /// <summary>
    /// Null until a load or save fills it, and again after a failed load or a clear. Record changes
    /// go into a copy that then replaces it, since the earlier map may still be in serialization or
    /// held by a TryLoadAll caller. The copies share the PropertyData objects.
    /// </summary>
    private Dictionary<string, PropertyData>? cache;

    // Saves are numbered; a worker-thread completion older than the text already stored is not written.
    private long issuedSaves;
    /// <summary>
    /// Number of the newest save whose text went to the formatter, or the number used up by the
    /// last clear.
    /// </summary>
    private long lastStoredSave;
    private readonly List<PendingSave> pendingSaves = [];

    public override void SetupProvider(IDataProvider providerInstance, string formatterTypeName, SerializationFormat serializationFormat)
    {
        base.SetupProvider(providerInstance, formatterTypeName, serializationFormat);
        formatter = providerInstance.FormatterObject as IStringContainerFormatter;
        if (formatter == null)
        {
            Exceptions.Throw(new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Invalid Formatter type '{0}'. Possible invalid config manipulation.", formatterTypeName)));
        }
    }

    public override bool TryLoadAll(out Dictionary<string, PropertyData>? propertiesData, Action<Exception, Action<bool>>? deserializationExceptionHandler)
    {
        var ok = LoadCache(deserializationExceptionHandler);
        propertiesData = cache;
        return ok;
    }

    private bool LoadCache(Action<Exception, Action<bool>>? handler)
    {
        if (Provider == null || formatter == null)
        {
            cache = null;
            return false;
        }

        // The provider has to load first, because PullData only joins what the formatter holds at
        // that moment.
        Provider.LoadAll();
        var text = formatter.PullData();
        if (Provider.FormatterObject is IDictionaryProviderFormatter slices && slices.GetAllData().Count > 0)
        {
            foreach (var (key, slice) in slices.GetAllData())
            {
                if (string.IsNullOrEmpty(slice))
                {
                    // Slices are never empty when written: a listed slice without a value means the stored text is cut.
                    cache = null;
                    ReportUndecodable(text, new FormatException($"The stored slice '{key}' is missing."), handler);
                    return false;
                }
            }
        }

        if (string.IsNullOrEmpty(text))
        {
            // No stored text is a valid empty container, not a failure. A map already in memory is
            // kept, because its first save may still be waiting for serialization when TryLoadAll
            // is called.
            cache ??= new Dictionary<string, PropertyData>(StringComparer.Ordinal);
            return true;
        }

        if (TryDeserialize<Dictionary<string, PropertyData>>(text, out var map, handler) && map != null)
        {
            foreach (var (key, record) in map)
            {
                // The map key decides: it overwrites whatever key the record holds after
                // deserialization, so lookup and record agree.
                record.Key = key;
            }

            cache = map;
            return true;
        }

        cache = null;
        return false;
    }

    /// <summary>
    /// A map without records counts as not loaded, so the store is read again. False means that the
    /// load failed, and callers then leave the store untouched rather than replace unreadable text
    /// with a partial map.
    /// </summary>
    private bool EnsureCache() => cache is { Count: > 0 } || LoadCache(null);

    public override bool TryLoad(string key, out PropertyData? propertyData)
    {
        propertyData = null;
        if (cache is not { Count: > 0 } && !LoadCache(null))
        {
            return false;
        }

        return cache!.TryGetValue(key, out propertyData);
    }

    // The given map replaces the stored one whole, so nothing needs loading first. This is also what lets the
    // controller write records migrated from an earlier definition over text that the current one cannot read.
    public override void SaveAll(Dictionary<string, PropertyData> propertiesData, bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        if (IsSaveRefused(formatter, out var refused))
        {
            callback?.Invoke(false, refused);
            return;
        }

        // The caller's map is kept by reference, so later changes the caller makes to it show up
        // here as well.
        cache = propertiesData;
        Store(forceSynchronousSerialization, "Unable to serialize data.", callback);
    }

    public override void SaveProperties(Dictionary<string, PropertyData> propertiesData, bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        if (IsSaveRefused(formatter, out var refused))
        {
            callback?.Invoke(false, refused);
            return;
        }

        if (!EnsureCache())
        {
            callback?.Invoke(false, "Unable to load data before saving.");
            return;
        }

        // Given records overwrite those with the same key and the others stay: A and B stored,
        // then B and C saved, gives A, the new B, and C.
        cache = new Dictionary<string, PropertyData>(cache!, StringComparer.Ordinal);
        foreach (var (key, record) in propertiesData)
        {
            cache[key] = record;
        }

        Store(forceSynchronousSerialization, "Unable to serialize data.", callback);
    }

    public override void SaveProperty(PropertyData propertyData, bool forceSynchronousSerialization, Action<PropertyData, bool, string?>? callback)
    {
        if (IsSaveRefused(formatter, out var refused))
        {
            callback?.Invoke(propertyData, false, refused);
            return;
        }

        if (!EnsureCache())
        {
            callback?.Invoke(propertyData, false, "Unable to load data before saving.");
            return;
        }

        cache = new Dictionary<string, PropertyData>(cache!, StringComparer.Ordinal) { [propertyData.Key] = propertyData };
        Store(forceSynchronousSerialization, "Unable to serialize data.", (ok, error) => callback?.Invoke(propertyData, ok, error));
    }

    public override void DeleteProperty(string key, bool forceSynchronousSerialization, Action<bool>? callback)
    {
        // An unknown key is answered with false and nothing is written.
        if (!EnsureCache() || !cache!.ContainsKey(key))
        {
            callback?.Invoke(false);
            return;
        }

        cache = new Dictionary<string, PropertyData>(cache, StringComparer.Ordinal);
        cache.Remove(key);
        Store(forceSynchronousSerialization, "StringSerializedDataContainer DeleteProperty Unable to serialize data.", (ok, _) => callback?.Invoke(ok));
    }

    public override void DeleteProperties(List<string> keys, bool forceSynchronousSerialization, Action<bool>? callback)
    {
        // All or nothing: one unknown key refuses the whole list before anything is removed. A key
        // listed twice does no harm, as the second Remove finds nothing.
        if (!EnsureCache() || keys.Any(k => !cache!.ContainsKey(k)))
        {
            callback?.Invoke(false);
            return;
        }

        cache = new Dictionary<string, PropertyData>(cache!, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            cache.Remove(key);
        }

        Store(forceSynchronousSerialization, "StringSerializedDataContainer DeleteProperties Unable to serialize data.", (ok, _) => callback?.Invoke(ok));
    }

    public override void DeleteAll(Action<bool>? callback)
    {
        // Answer outstanding saves now and make their late texts stale, so none can write cleared records back.
        DropPendingSaves();
        cache = null;
        base.DeleteAll(callback);
    }

    public override void ClearProfileData(string? profileIdentifier, Action<bool>? callback)
    {
        // Only clearing the provider's current profile affects the map and the waiting saves;
        // another profile's data is not held here. A null identifier is compared as empty text.
        if (Provider != null && string.Equals(profileIdentifier ?? string.Empty, Provider.ProfileIdentifier, StringComparison.Ordinal))
        {
            DropPendingSaves();
            cache = null;
        }

        base.ClearProfileData(profileIdentifier, callback);
    }

    public override void CompletePendingSaves()
    {
        if (pendingSaves.Count == 0 || cache == null)
        {
            return;
        }

        var waiting = pendingSaves.ToArray();
        // Emptied and marked as answered before Store runs, because Store adds an entry of its own
        // and the late completions of these saves must find them answered.
        pendingSaves.Clear();
        foreach (var p in waiting)
        {
            p.Answered = true;
        }

        var result = false;
        string? error = null;
        // One forced write of the current map stands in for the waiting ones, and its result
        // answers them all. Until the callback runs, the result stays false.
        Store(true, "Unable to serialize data.", (ok, e) =>
        {
            result = ok;
            error = e;
        });
        foreach (var p in waiting)
        {
            p.Done(result, error);
        }
    }

    private void DropPendingSaves()
    {
        var waiting = pendingSaves.ToArray();
        pendingSaves.Clear();
        // Uses up a number of its own: after three issued saves this becomes 4, so saves 1 to 3
        // count as older and the next save, 5, is written.
        lastStoredSave = ++issuedSaves;
        foreach (var p in waiting)
        {
            p.Answered = true;
            p.Done(false, "The container's data was cleared before the save completed.");
        }
    }

    private void Store(bool force, string serializationError, Action<bool, string?>? callback)
    {
        var pending = new PendingSave(++issuedSaves, (ok, error) => callback?.Invoke(ok, error));
        // Listed before serialization starts, since the completion may run inside TrySerialize and
        // removes the entry.
        pendingSaves.Add(pending);
        TrySerialize(cache!, force, (ok, text) =>
        {
            if (pending.Answered)
            {
                return;
            }

            pending.Answered = true;
            pendingSaves.Remove(pending);
            if (!ok)
            {
                Log.Error(serializationError);
                // On failure the text argument carries the error message instead of serialized
                // data.
                pending.Done(false, text);
                return;
            }

            // If saves 1 and 2 are issued and 2 finishes first, lastStoredSave is 2. Save 1 then
            // skips its write, which would bring back the older map.
            if (pending.Number < lastStoredSave)
            {
                // A newer text, made from a map that already held these records, is in the store.
                pending.Done(true, null);
                return;
            }

            lastStoredSave = pending.Number;
            formatter!.PushData(text!, Provider!.DataIdentifier);
            Provider.SaveAll(saved => pending.Done(saved, saved ? null : ProviderSaveError));
        });
    }
}
