namespace Kestrane.Data;

/// <summary>How a container turns its records into stored text.</summary>
public enum SerializationFormat
{
    Binary = 0,
    Json = 1,
}

/// <summary>Marks a formatter class.</summary>
public interface IFormatter
{
}

/// <summary>The provider's side of a formatter: the map it copies to and from the store.</summary>
public interface IDictionaryProviderFormatter
{
    List<string> KeysToRemove { get; }
    void SetAllData(Dictionary<string, string> data);
    void SetSelectedData(Dictionary<string, string> data);
    void SetData(string key, string value);
    Dictionary<string, string> GetAllData();
    string? GetData(string key);
}

/// <summary>The per-record container's side of a formatter.</summary>
public interface IDictionaryContainerFormatter
{
    void PushAllData(Dictionary<string, string> data);
    void PushSelectedData(Dictionary<string, string> data);
    void PushData(string key, string value);
    Dictionary<string, string> PullAllData();
    string? PullData(string key);
    void DeleteKey(string key);
}

/// <summary>The whole-text container's side of a formatter.</summary>
public interface IStringContainerFormatter
{
    void PushData(string data, string dataIdentifier);
    string PullData();
}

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

/// <summary>Formatter of the per-record container: one stored text per property key.</summary>
public class DictionaryContainerFormatter : DictionaryProviderFormatter, IDictionaryContainerFormatter
{
    public void PushAllData(Dictionary<string, string> data) => SetAllData(data);

    public void PushSelectedData(Dictionary<string, string> data) => SetSelectedData(data);

    public void PushData(string key, string value) => SetData(key, value);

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

/// <summary>Formatter of the whole-text container: the text is cut into slices that each fit one stored value.</summary>
public class StringContainerToDictionaryProviderFormatter : DictionaryProviderFormatter, IStringContainerFormatter
{
    public const int MaxStringLength = 262139;
    public const string DataKeyFormat = "chunk_{0}_{1}";

    public virtual void PushData(string data, string dataIdentifier)
    {
        if (data == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(data)));
            return;
        }

        var slices = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int start = 0, index = 0; start < data.Length; start += MaxStringLength, index++)
        {
            var length = Math.Min(MaxStringLength, data.Length - start);
            slices[string.Format(System.Globalization.CultureInfo.InvariantCulture, DataKeyFormat, dataIdentifier, index)] =
                data.Substring(start, length);
        }

        SetAllData(slices);
    }

    public virtual string PullData()
    {
        if (cache.Count == 1)
        {
            foreach (var value in cache.Values)
            {
                return value ?? string.Empty;
            }
        }

        var builder = new System.Text.StringBuilder();
        foreach (var value in cache.Values)
        {
            builder.Append(value);
        }

        return builder.ToString();
    }
}
