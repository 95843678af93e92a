namespace Kestrane.Data;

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
