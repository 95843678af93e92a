/*
 * Lets the receiver of a container conflict inspect both versions of the data and pick one
 * outcome. The lookups read a dictionary holding one pair of containers per profile, while the
 * three decision methods go through Resolve, which runs the matching delegate given to the
 * constructor. Lookups keep working after a decision, because Resolve itself leaves the dictionary
 * alone.
 */
namespace Kestrane.Data;

/// <summary>The conflict of one container over all profiles; the first decision wins.</summary>
public class DataContainerConflict : IDataContainerConflict
{
    private readonly Profiles profiles;
    private readonly Action? useCurrentContainer;
    private readonly Action? useAlternativeContainer;
    private readonly Action? conflictResolutionFailed;

    public DataContainerConflict(Profiles profiles, Action? useCurrentContainer, Action? useAlternativeContainer, Action? conflictResolutionFailed,
        Dictionary<string, ConflictingDataContainers> conflictingDataContainers)
    {
        this.profiles = profiles;
        this.useCurrentContainer = useCurrentContainer;
        this.useAlternativeContainer = useAlternativeContainer;
        this.conflictResolutionFailed = conflictResolutionFailed;
        ConflictingDataContainerses = conflictingDataContainers;
    }

    /// <summary>
    /// Keyed by a profile's uniqueIdentifier, not by the profileKey that callers pass; a profile
    /// whose identifier is null uses the string.Empty entry.
    /// </summary>
    public Dictionary<string, ConflictingDataContainers> ConflictingDataContainerses { get; }
    public bool IsResolved { get; private set; }

    public void UseCurrentData() => Resolve(useCurrentContainer);
    public void UseAlternativeData() => Resolve(useAlternativeContainer);
    public void ConflictResolutionFailed() => Resolve(conflictResolutionFailed);

    private void Resolve(Action? action)
    {
        if (IsResolved)
        {
            return;
        }

        // Set before the delegate runs, so a decision made from inside it returns early. After
        // UseCurrentData, a later ConflictResolutionFailed does nothing, even if
        // useCurrentContainer was null.
        IsResolved = true;
        action?.Invoke();
    }

    public IReadonlyDataContainer? GetCurrentReadOnlyDataContainer() =>
        ConflictingDataContainerses.TryGetValue(string.Empty, out var pair) ? pair.CurrentDataContainer : null;

    public IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer() =>
        ConflictingDataContainerses.TryGetValue(string.Empty, out var pair) ? pair.AlternativeDataContainer : null;

    public IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string profileKey) => Find(profileKey)?.CurrentDataContainer;

    public IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string profileKey) => Find(profileKey)?.AlternativeDataContainer;

    /// <summary>
    /// False covers both a known profile without a conflict and an unknown profile; only the latter
    /// logs an error.
    /// </summary>
    public bool ProfileConflictExists(string? profileKey)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.ErrorFormat("Profile with id '{0}' not found. Unable to get container.", profileKey);
            return false;
        }

        return ConflictingDataContainerses.ContainsKey(profile.uniqueIdentifier ?? string.Empty);
    }

    /// <summary>
    /// Translates the key through profiles first; null means either an unknown profile or one
    /// without a conflicting pair.
    /// </summary>
    private ConflictingDataContainers? Find(string profileKey)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.ErrorFormat("Profile with id '{0}' not found. Unable to get container.", profileKey);
            return null;
        }

        return ConflictingDataContainerses.TryGetValue(profile.uniqueIdentifier ?? string.Empty, out var pair) ? pair : null;
    }
}
