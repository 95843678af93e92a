/*
 * Gives containers push and pull names for the inherited string map, and adds a delete that also
 * queues the key for removal from the store.
 */
namespace Kestrane.Data;

/// <summary>Formatter of the per-record container: one stored text per property key.</summary>
public class DictionaryContainerFormatter : DictionaryProviderFormatter, IDictionaryContainerFormatter
{
    public void PushAllData(Dictionary<string, string> data) => SetAllData(data);

    public void PushSelectedData(Dictionary<string, string> data) => SetSelectedData(data);

    public void PushData(string key, string value) => SetData(key, value);

    /// <summary>
    /// Returns the live map, so callers must copy it before changing it.
    /// </summary>
    public Dictionary<string, string> PullAllData() => cache;

    public string? PullData(string key) => GetData(key);

    public void DeleteKey(string key)
    {
        if (cache.ContainsKey(key))
        {
            RemoveFromCache(key);
            KeysToRemove.Add(key);
        }
    }
}
