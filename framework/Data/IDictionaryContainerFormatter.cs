/*
 * Passes string entries between a per-record container and its formatter, all together, as a
 * selected subset or by single key.
 */
namespace Kestrane.Data;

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
