/*
 * Looks up the configured profiles and models conflicts between two versions of stored data.
 * Profiles maps a profile key to its definition and finds nothing until Initialize has run.
 * DataConflict groups conflicts by container key and passes a decision on to each unresolved
 * DataContainerConflict, which runs the matching callback once. Inside a container conflict the
 * data pairs are filed under the profile's unique identifier, not its key, so lookups by profile
 * go through Profiles first.
 */
using Kestrane.Data.Configuration;

namespace Kestrane.Data;

public interface IProfile
{
    string Key { get; }
    string UniqueIdentifier { get; }
}

public interface IProfileState
{
    string Key { get; }
    bool IsEmpty { get; }
}

public class ProfileState : IProfileState
{
    public ProfileState(string key, bool isEmpty)
    {
        Key = key;
        IsEmpty = isEmpty;
    }

    public string Key { get; }
    public bool IsEmpty { get; }
}

/// <summary>The configured profiles; without any, the single default profile with no key prefix.</summary>
public class Profiles
{
    public const string DefaultProfileKey = "DefaultProfile";

    /// <summary>
    /// Null until Initialize runs; until then the lookups return null and the list methods return
    /// empty lists.
    /// </summary>
    private List<ProfileDefinition>? profilesDefinitions;

    /// <summary>
    /// Keeps the given list itself, not a copy, so later edits to it show in the lookups. Null and
    /// empty both lead to the default profile, so at least one profile exists after this call.
    /// </summary>
    public void Initialize(List<ProfileDefinition>? configuredProfiles) =>
        profilesDefinitions = configuredProfiles is { Count: > 0 }
            ? configuredProfiles
            : [new ProfileDefinition { key = DefaultProfileKey, uniqueIdentifier = string.Empty }];

    /// <summary>
    /// Matching is case-sensitive, and the first of several definitions with the same key wins. An
    /// unknown key gives null.
    /// </summary>
    public ProfileDefinition? GetProfile(string? profileKey) =>
        profilesDefinitions?.FirstOrDefault(p => string.Equals(p.key, profileKey, StringComparison.Ordinal));

    /// <summary>
    /// Null and empty identifiers are treated as equal, so passing null finds the default profile,
    /// whose identifier is empty.
    /// </summary>
    public ProfileDefinition? GetProfileByIdentifier(string? profileIdentifier) =>
        profilesDefinitions?.FirstOrDefault(p => string.Equals(p.uniqueIdentifier ?? string.Empty, profileIdentifier ?? string.Empty, StringComparison.Ordinal));

    public bool ProfileExists(string? profileKey) => GetProfile(profileKey) != null;

    public List<string> GetProfilesKeys() => profilesDefinitions?.Select(p => p.key).ToList() ?? [];

    /// <summary>
    /// The list is new, but its elements are the live definitions. The cast is needed because a
    /// List of ProfileDefinition is not a List of IProfile.
    /// </summary>
    public List<IProfile> GetProfiles() => profilesDefinitions?.Cast<IProfile>().ToList() ?? [];
}

public delegate void DataConflictDelegate(string dataContainerKey, IReadonlyDataContainer? currentContainer, IReadonlyDataContainer? alternativeContainer,
    Action useCurrentContainer, Action useAlternativeContainer);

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
    bool ProfileConflictExists(string? profileKey);
}

public interface IDataConflict
{
    bool IsResolved { get; }
    Dictionary<string, IDataContainerConflict> DataContainersConflicts { get; }
    void UseCurrentData();
    void UseAlternativeData();
    void ConflictResolutionFailed();
    IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string dataContainerKey);
    IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string dataContainerKey, string profileKey);
    IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string dataContainerKey);
    IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string dataContainerKey, string profileKey);
}

/// <summary>The conflict of one container over all profiles; the first decision wins.</summary>
public class DataContainerConflict : IDataContainerConflict
{
    private readonly Profiles profiles;
    /// <summary>
    /// The three callbacks may be null; the decision then only marks the conflict as resolved.
    /// </summary>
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
    /// Keyed by profile identifier. The empty string stands for data stored without a profile
    /// prefix, which the getters without a profile key read.
    /// </summary>
    public Dictionary<string, ConflictingDataContainers> ConflictingDataContainerses { get; }
    public bool IsResolved { get; private set; }

    public void UseCurrentData() => Resolve(useCurrentContainer);
    public void UseAlternativeData() => Resolve(useAlternativeContainer);
    /// <summary>
    /// A failed resolution also counts as resolved, so neither data set can be chosen afterwards.
    /// </summary>
    public void ConflictResolutionFailed() => Resolve(conflictResolutionFailed);

    private void Resolve(Action? action)
    {
        if (IsResolved)
        {
            return;
        }

        // Set before the callback runs, so a callback that comes back to this conflict does not
        // start a second decision. After UseCurrentData, for example, UseAlternativeData does
        // nothing. If the callback throws, the conflict still stays resolved.
        IsResolved = true;
        action?.Invoke();
    }

    /// <summary>
    /// Null when the unprefixed data is not part of the conflict; no error is logged for that.
    /// </summary>
    public IReadonlyDataContainer? GetCurrentReadOnlyDataContainer() =>
        ConflictingDataContainerses.TryGetValue(string.Empty, out var pair) ? pair.CurrentDataContainer : null;

    public IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer() =>
        ConflictingDataContainerses.TryGetValue(string.Empty, out var pair) ? pair.AlternativeDataContainer : null;

    public IReadonlyDataContainer? GetCurrentReadOnlyDataContainer(string profileKey) => Find(profileKey)?.CurrentDataContainer;

    public IReadonlyDataContainer? GetAlternativeReadOnlyDataContainer(string profileKey) => Find(profileKey)?.AlternativeDataContainer;

    public bool ProfileConflictExists(string? profileKey)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.ErrorFormat("Profile with id '{0}' not found. Unable to get container.", profileKey);
            return false;
        }

        // Translates key to identifier: a profile with key "Second" and identifier "p2" is looked
        // up as "p2". A null identifier is looked up as the empty string.
        return ConflictingDataContainerses.ContainsKey(profile.uniqueIdentifier ?? string.Empty);
    }

    /// <summary>
    /// Null has two causes: an unknown profile, which is logged as an error, or a known profile
    /// without a conflict in this container, which is silent.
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

/// <summary>All container conflicts reported in one cycle of checks.</summary>
public class DataConflict : IDataConflict
{
    /// <summary>
    /// Keyed by container key with case-sensitive comparison.
    /// </summary>
    public Dictionary<string, IDataContainerConflict> DataContainersConflicts { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Worked out anew on each read, and true when there are no conflicts at all.
    /// </summary>
    public bool IsResolved => DataContainersConflicts.Values.All(c => c.IsResolved);

    public void UseCurrentData() => ForUnresolved(c => c.UseCurrentData());
    public void UseAlternativeData() => ForUnresolved(c => c.UseAlternativeData());
    public void ConflictResolutionFailed() => ForUnresolved(c => c.ConflictResolutionFailed());

    private void ForUnresolved(Action<IDataContainerConflict> action)
    {
        // Loops over a copy, because a decision runs callbacks that may add or remove entries. The
        // resolved check happens just before each call, so a conflict settled by an earlier
        // callback is skipped.
        foreach (var conflict in DataContainersConflicts.Values.ToList())
        {
            if (!conflict.IsResolved)
            {
                action(conflict);
            }
        }
    }

    /// <summary>
    /// An unknown container key gives null without logging, just like a container that has no
    /// conflict for the requested data.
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
