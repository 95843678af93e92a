namespace Kestrane.Data;

/// <summary>Read access to one version of a container's data.</summary>
public interface IReadonlyDataContainer
{
    bool IsInitialized { get; }
    void Initialize(Action<bool>? callback);
    T? GetPropertyValue<T>(string key);
    T? GetPropertyValue<T>(string key, T? defaultValue);
}
