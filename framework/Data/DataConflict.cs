/*
 * Gathers container conflicts under their container keys, so that a holder can settle them with
 * one call or look into a single one. The three decisions go through ForUnresolved, and the
 * getters pass on to the conflict found.
 */
namespace Kestrane.Data;

/// <summary>All container conflicts reported in one cycle of checks.</summary>
public class DataConflict : IDataConflict
{
    public Dictionary<string, IDataContainerConflict> DataContainersConflicts { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// With no conflicts at all this is true, as All holds for an empty sequence.
    /// </summary>
    public bool IsResolved => DataContainersConflicts.Values.All(c => c.IsResolved);

    public void UseCurrentData() => ForUnresolved(c => c.UseCurrentData());
    public void UseAlternativeData() => ForUnresolved(c => c.UseAlternativeData());
    public void ConflictResolutionFailed() => ForUnresolved(c => c.ConflictResolutionFailed());

    private void ForUnresolved(Action<IDataContainerConflict> action)
    {
        // Walks a copy, because an action may lead to a change of the dictionary. The test inside
        // the loop is made just before each action, so a conflict settled by an earlier one is
        // skipped.
        foreach (var conflict in DataContainersConflicts.Values.ToList())
        {
            if (!conflict.IsResolved)
            {
                action(conflict);
            }
        }
    }

    /// <summary>
    /// An unknown container key gives null, as in the three getters below.
    /// </summary>
    public IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string dataContainerKey) =>
        DataContainersConflicts.TryGetValue(dataContainerKey, out var c) ? c.GetCurrentReadOnlyDataContainer() : null;

    public IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string dataContainerKey, string profileKey) =>
        DataContainersConflicts.TryGetValue(dataContainerKey, out var c) ? c.GetCurrentReadOnlyDataContainer(profileKey) : null;

    public IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string dataContainerKey) =>
        DataContainersConflicts.TryGetValue(dataContainerKey, out var c) ? c.GetAlternativeReadOnlyDataContainer() : null;

    public IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string dataContainerKey, string profileKey) =>
        DataContainersConflicts.TryGetValue(dataContainerKey, out var c) ? c.GetAlternativeReadOnlyDataContainer(profileKey) : null;
}
