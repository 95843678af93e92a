/*
 * Moves property records between the registry's form and a string map that the provider persists,
 * one serialized text per key. Saving serializes first, pushes the texts into the formatter and
 * then asks the provider to persist; loading runs the other way. The formatter sits between both
 * sides, so SetupProvider must have run before any load or save can succeed. Deleting is done as a
 * full save of a map without the key, because the formatter finds removals by comparing the old
 * map with the new one.
 */
using System.Globalization;

namespace Kestrane.Data;

/// <summary>Stores each record as its own text under the property key.</summary>
public class DictionaryDataContainer : DataContainer
{
    private IDictionaryContainerFormatter? containerFormatter;

    public override void SetupProvider(IDataProvider providerInstance, string formatterTypeName, SerializationFormat serializationFormat)
    {
        base.SetupProvider(providerInstance, formatterTypeName, serializationFormat);
        // Read after the base call, from the provider itself, so container and provider share one
        // formatter and what is pushed here is what the provider writes.
        containerFormatter = providerInstance.FormatterObject as IDictionaryContainerFormatter;
        if (containerFormatter == null)
        {
            Exceptions.Throw(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Invalid Formatter type '{0}'. Formatter is required to implement IDictionaryFormatter interface. Possible invalid remote config manipulation.",
                formatterTypeName)));
        }
    }

    /// <summary>
    /// A text that can't be read doesn't stop the load: with three texts and one unreadable, the
    /// map holds two records and the result is false. Only a missing provider or formatter leaves
    /// the map null.
    /// </summary>
    public override bool TryLoadAll(out Dictionary<string, PropertyData>? propertiesData, Action<Exception, Action<bool>>? deserializationExceptionHandler)
    {
        propertiesData = null;
        if (Provider == null || containerFormatter == null)
        {
            return false;
        }

        Provider.LoadAll();
        var all = true;
        var map = new Dictionary<string, PropertyData>(StringComparer.Ordinal);
        foreach (var (key, text) in containerFormatter.PullAllData())
        {
            if (TryDeserialize<PropertyData>(text, out var record, deserializationExceptionHandler) && record != null)
            {
                // The key comes from the map entry, not from the text, so record and storage key
                // always agree.
                record.Key = key;
                map[key] = record;
            }
            else
            {
                all = false;
            }
        }

        propertiesData = map;
        return all;
    }

    /// <summary>
    /// Loads one key into the formatter and reads it back from there. With a
    /// DictionaryDataProvider, a key the store lacks leaves the formatter unchanged, so an earlier
    /// cached text is still used if there is one.
    /// </summary>
    public override bool TryLoad(string key, out PropertyData? propertyData)
    {
        propertyData = null;
        if (Provider == null || containerFormatter == null)
        {
            return false;
        }

        Provider.Load(key);
        if (TryDeserialize<PropertyData>(containerFormatter.PullData(key), out var record, null) && record != null)
        {
            record.Key = key;
            propertyData = record;
            return true;
        }

        return false;
    }

    // Records are small, so they are serialized on the calling thread: the texts then always reach the store in
    // request order and no older text can overwrite a newer one.
    private bool SerializePropertySequential(Dictionary<string, PropertyData> propertiesData, out Dictionary<string, string> texts, out string? error)
    {
        texts = new Dictionary<string, string>(propertiesData.Count, StringComparer.Ordinal);
        foreach (var (key, record) in propertiesData)
        {
            if (!TrySerializeRecord(key, record, out var text))
            {
                // After a failure this slot holds the error message instead of a serialized text.
                // Stopping at the first failure means nothing has been pushed yet, so the
                // formatter keeps its previous contents.
                error = text;
                return false;
            }

            texts[key] = text!;
        }

        error = null;
        return true;
    }

    // One record serialized on the calling thread; a failure is logged and its message handed back in text.
    private bool TrySerializeRecord(string key, PropertyData record, out string? text)
    {
        var ok = false;
        string? result = null;
        // The captured locals are read right after this call, so the callback has to run before
        // TrySerialize returns; if it didn't, the record would count as failed.
        TrySerialize(record, true, (success, serialized) =>
        {
            ok = success;
            result = serialized;
        });
        text = result;
        if (!ok)
        {
            Log.ErrorFormat("Unable to serialize property '{0}'. Data save will fail.", key);
        }

        return ok;
    }

    /// <summary>
    /// The forceSynchronousSerialization flag changes nothing in this class, since serialization
    /// runs on the calling thread either way.
    /// </summary>
    public override void SaveAll(Dictionary<string, PropertyData> propertiesData, bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        if (IsSaveRefused(containerFormatter, out var refused))
        {
            callback?.Invoke(false, refused);
            return;
        }

        if (!SerializePropertySequential(propertiesData, out var texts, out var error))
        {
            callback?.Invoke(false, error);
            return;
        }

        // Replaces the whole map, so propertiesData must be complete. With {a, b} cached and only
        // {a} pushed, DictionaryProviderFormatter queues b for deletion and the provider's full
        // save removes it from the store.
        containerFormatter.PushAllData(texts);
        Provider.SaveAll(ok => callback?.Invoke(ok, ok ? null : ProviderSaveError));
    }

    public override void SaveProperties(Dictionary<string, PropertyData> propertiesData, bool forceSynchronousSerialization, Action<bool, string?>? callback)
    {
        if (IsSaveRefused(containerFormatter, out var refused))
        {
            callback?.Invoke(false, refused);
            return;
        }

        if (!SerializePropertySequential(propertiesData, out var texts, out var error))
        {
            callback?.Invoke(false, error);
            return;
        }

        // Merges into the map instead of replacing it, so keys not named here stay cached and
        // aren't queued for deletion.
        containerFormatter.PushSelectedData(texts);
        Provider.SaveProperties(propertiesData.Keys.ToList(), ok => callback?.Invoke(ok, ok ? null : ProviderSaveError));
    }

    public override void SaveProperty(PropertyData propertyData, bool forceSynchronousSerialization, Action<PropertyData, bool, string?>? callback)
    {
        if (IsSaveRefused(containerFormatter, out var refused))
        {
            callback?.Invoke(propertyData, false, refused);
            return;
        }

        if (!TrySerializeRecord(propertyData.Key, propertyData, out var text))
        {
            callback?.Invoke(propertyData, false, text);
            return;
        }

        // The text must be in the formatter before the provider is called, because the provider
        // gets only the key and fetches the value from there.
        containerFormatter.PushData(propertyData.Key, text!);
        Provider.SaveProperty(propertyData.Key, saved => callback?.Invoke(propertyData, saved, saved ? null : "Data provider failed to save property."));
    }

    public override void DeleteProperty(string key, bool forceSynchronousSerialization, Action<bool>? callback)
    {
        if (containerFormatter == null || Provider == null)
        {
            callback?.Invoke(false);
            return;
        }

        // The copy is essential: PullAllData returns the live map, and removing the key from that
        // directly would leave the formatter no difference to detect, so the stored value would
        // survive.
        var copy = new Dictionary<string, string>(containerFormatter.PullAllData(), StringComparer.Ordinal);
        if (!copy.Remove(key))
        {
            callback?.Invoke(false);
            return;
        }

        containerFormatter.PushAllData(copy);
        // A full save is needed because queued removals are carried out there and not in the
        // per-key saves.
        Provider.SaveAll(callback);
    }

    public override void DeleteProperties(List<string> keys, bool forceSynchronousSerialization, Action<bool>? callback)
    {
        if (containerFormatter == null || Provider == null)
        {
            callback?.Invoke(false);
            return;
        }

        var copy = new Dictionary<string, string>(containerFormatter.PullAllData(), StringComparer.Ordinal);
        // All or nothing: one unknown key refuses the whole request before anything changes. An
        // empty list passes this check and leads to a plain full save.
        if (keys.Any(k => !copy.ContainsKey(k)))
        {
            callback?.Invoke(false);
            return;
        }

        foreach (var key in keys)
        {
            copy.Remove(key);
        }

        containerFormatter.PushAllData(copy);
        Provider.SaveAll(callback);
    }
}
