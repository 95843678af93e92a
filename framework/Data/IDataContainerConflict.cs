/*
 * Covers the conflict of a single container, with the same choices as IDataConflict but no
 * container key.
 */
namespace Kestrane.Data;

public interface IDataContainerConflict
{
    bool IsResolved { get; }
    void UseCurrentData();
    void UseAlternativeData();
    void ConflictResolutionFailed();
    IReadonlyDataContainer? GetCurrentReadOnlyDataContainer();
    IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string profileKey);
    IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer();
    IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string profileKey);
    /// <summary>
    /// Accepts a null key, unlike the lookups above.
    /// </summary>
    bool ProfileConflictExists(string? profileKey);
}
