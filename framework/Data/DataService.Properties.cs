/*
 * Gives access to single properties and deletes them from their containers. Reads and lookups go
 * to the shared properties store, while deletions go to the controller of the container that
 * currently holds the record. A batch deletion checks all its keys and containers first, then
 * works through the containers one after another.
 */
namespace Kestrane.Data;

public partial class DataService
{
    public SmartProperty<T>? GetProperty<T>(string key) => properties.GetProperty<T>(key, default(T)!, DefaultContainerKey);

    /// <summary>
    /// A null container key is passed on as it is; DefaultContainerKey is used only by the
    /// overloads without that parameter.
    /// </summary>
    public SmartProperty<T>? GetProperty<T>(string key, string? dataContainerKey) => properties.GetProperty<T>(key, default(T)!, dataContainerKey);

    public SmartProperty<T>? GetProperty<T>(string key, T defaultValue) => properties.GetProperty(key, defaultValue, DefaultContainerKey);

    public SmartProperty<T>? GetProperty<T>(string key, T defaultValue, string? dataContainerKey) => properties.GetProperty(key, defaultValue, dataContainerKey);

    public SmartProperty<T>? GetTemporaryProperty<T>(string key) => properties.GetTemporaryProperty<T>(key);

    public SmartProperty<T>? GetTemporaryProperty<T>(string key, T defaultValue) => properties.GetTemporaryProperty(key, defaultValue);

    /// <summary>
    /// Works on the properties store alone; unlike DeleteProperty, it calls no container controller
    /// here.
    /// </summary>
    public bool RemoveProperty(string key) => properties.RemoveProperty(key);

    public void DeleteProperty(string key) => DeleteProperty(key, null);

    public void DeleteProperty(string key, Action<bool>? callback)
    {
        var record = properties.GetPropertyData(key);
        // An unknown property and a record whose container has no controller both answer false,
        // without a log entry.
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
        // Comparing counts rejects the whole batch if a key is unknown, and also if one is
        // repeated: ["a", "a"] finds one record for two keys. An empty list passes and ends in
        // true.
        if (records.Count != keys.Count)
        {
            Log.Warning("Unable to remove all properties. Trying to remove properties that do not exist.");
            callback?.Invoke(false);
            return;
        }

        var groups = records.GroupBy(r => r.CurrentDataContainerKey).ToList();
        // Checked for all groups before the first deletion, so a missing container cannot leave
        // the batch half done.
        if (groups.Any(g => !dataContainerControllers.ContainsKey(g.Key)))
        {
            Log.Warning("Unable to remove all properties. Trying to remove properties from non existing containers.");
            callback?.Invoke(false);
            return;
        }

        DeleteGroup(0);

        // Makes one call per container. Keys a and b in x and c in y need two calls; if the second
        // fails, a and b stay deleted and the callback gets false.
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
        // Without a handle the value is dropped silently, as the method has no result to report
        // it.
        if (handle != null)
        {
            handle.Value = value;
        }
    }
}
