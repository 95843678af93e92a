namespace Kestrane.Data;

/// <summary>
/// The in-memory string map between a container and its provider. Dictionary enumeration keeps insertion order as
/// long as nothing is removed, so removals rebuild the map to keep that promise.
/// </summary>
public class DictionaryProviderFormatter : IDictionaryProviderFormatter, IFormatter
{
    protected Dictionary<string, string> cache = new(StringComparer.Ordinal);
    private readonly List<string> keysToRemove = [];

    public virtual List<string> KeysToRemove => keysToRemove;

    public virtual void SetAllData(Dictionary<string, string> data)
    {
        foreach (var key in cache.Keys)
        {
            if (!data.ContainsKey(key))
            {
                keysToRemove.Add(key);
            }
        }

        cache = data;
        KeepCachedKeys();
    }

    public virtual void SetSelectedData(Dictionary<string, string> data)
    {
        foreach (var (key, value) in data)
        {
            cache[key] = value;
        }

        KeepCachedKeys();
    }

    public virtual void SetData(string key, string value)
    {
        cache[key] = value;
        KeepCachedKeys();
    }

    public virtual Dictionary<string, string> GetAllData() => cache;

    public virtual string? GetData(string key) => cache.TryGetValue(key, out var value) ? value : null;

    /// <summary>Forgets everything, pending deletions included: the store has just been emptied.</summary>
    internal void Clear()
    {
        cache = new Dictionary<string, string>(StringComparer.Ordinal);
        keysToRemove.Clear();
    }

    // A key put back after it was dropped must survive the next full save, which deletes what this list holds.
    private void KeepCachedKeys()
    {
        if (keysToRemove.Count > 0)
        {
            keysToRemove.RemoveAll(cache.ContainsKey);
        }
    }

    protected void RemoveFromCache(string key)
    {
        if (!cache.ContainsKey(key))
        {
            return;
        }

        // Rebuilt rather than removed in place, so that enumeration order stays insertion order.
        var rebuilt = new Dictionary<string, string>(cache.Count, StringComparer.Ordinal);
        foreach (var (k, v) in cache)
        {
            if (!string.Equals(k, key, StringComparison.Ordinal))
            {
                rebuilt[k] = v;
            }
        }

        cache = rebuilt;
    }
}
