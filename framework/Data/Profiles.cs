/*
 * Looks up profiles by key or by unique identifier in the list handed to Initialize. Until that
 * call, lookups give null and list queries give empty lists.
 */
using Kestrane.Data.Configuration;

namespace Kestrane.Data;

/// <summary>The configured profiles; without any, the single default profile with no key prefix.</summary>
public class Profiles
{
    public const string DefaultProfileKey = "DefaultProfile";

    private List<ProfileDefinition>? profilesDefinitions;

    /// <summary>
    /// A null or empty list both lead to the default profile, so at least one definition exists
    /// afterwards.
    /// </summary>
    public void Initialize(List<ProfileDefinition>? configuredProfiles) =>
        profilesDefinitions = configuredProfiles is { Count: > 0 }
            ? configuredProfiles
            : [new ProfileDefinition { key = DefaultProfileKey, uniqueIdentifier = string.Empty }];

    public ProfileDefinition? GetProfile(string? profileKey) =>
        profilesDefinitions?.FirstOrDefault(p => string.Equals(p.key, profileKey, StringComparison.Ordinal));

    /// <summary>
    /// Null and empty identifiers are equal here, so null finds the default profile; among
    /// duplicates the first wins.
    /// </summary>
    public ProfileDefinition? GetProfileByIdentifier(string? profileIdentifier) =>
        profilesDefinitions?.FirstOrDefault(p => string.Equals(p.uniqueIdentifier ?? string.Empty, profileIdentifier ?? string.Empty, StringComparison.Ordinal));

    public bool ProfileExists(string? profileKey) => GetProfile(profileKey) != null;

    public List<string> GetProfilesKeys() => profilesDefinitions?.Select(p => p.key).ToList() ?? [];

    /// <summary>
    /// The list is new, but its elements are the definitions themselves.
    /// </summary>
    public List<IProfile> GetProfiles() => profilesDefinitions?.Cast<IProfile>().ToList() ?? [];
}

public delegate void DataConflictDelegate(string dataContainerKey, IReadonlyDataContainer? currentContainer, IReadonlyDataContainer? alternativeContainer,
    Action useCurrentContainer, Action useAlternativeContainer);
