/*
 * Lets a listener compare both sides of a conflict through read-only containers, then settle it
 * with one of the two data choices or report that resolution failed.
 */
namespace Kestrane.Data;

public interface IDataConflict
{
    bool IsResolved { get; }
    Dictionary<string, IDataContainerConflict> DataContainersConflicts { get; }
    void UseCurrentData();
    void UseAlternativeData();
    void ConflictResolutionFailed();
    /// <summary>
    /// The result can be null, so check it before comparing.
    /// </summary>
    IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string dataContainerKey);
    IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string dataContainerKey, string profileKey);
    IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string dataContainerKey);
    IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string dataContainerKey, string profileKey);
}
