/*
 * Stores a long text as numbered slices in the dictionary kept by its base class, and joins the
 * values again on reading.
 */
namespace Kestrane.Data;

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
        // With 300000 characters, index 0 gets 262139 of them and index 1 the remaining 37861. An
        // empty text gives no slices, so SetAllData receives an empty map.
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
        // A single value is returned without a copy through the builder; a null one becomes empty
        // text.
        if (cache.Count == 1)
        {
            foreach (var value in cache.Values)
            {
                return value ?? string.Empty;
            }
        }

        var builder = new System.Text.StringBuilder();
        // Values are joined in the cache's enumeration order; the index inside the keys is not
        // consulted.
        foreach (var value in cache.Values)
        {
            builder.Append(value);
        }

        return builder.ToString();
    }
}
