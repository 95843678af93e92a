/*
 * Switches the active profile, reports whether profiles hold data, and clears their data. Callers
 * name a profile by key; it is resolved to a ProfileDefinition, and controllers receive its
 * uniqueIdentifier. Work that spans several containers or profiles runs one step at a time through
 * a local Next function, each step starting from the callback of the one before. Results therefore
 * arrive through callbacks, while unknown keys are logged and end the call early.
 */
using Kestrane.Data.Configuration;

namespace Kestrane.Data;

public partial class DataService
{
    public void SwitchProfile(string profileKey)
    {
        if (string.Equals(CurrentProfileKey, profileKey, StringComparison.Ordinal))
        {
            Log.WarningFormat("Profile already set to '{0}'", profileKey);
            return;
        }

        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            return;
        }

        // Set before the restart so that the new Core start finds the chosen profile in place. A
        // missing identifier is stored as an empty string.
        CurrentProfileIdentifier = profile.uniqueIdentifier ?? string.Empty;
        // Without a config the restart happens. When the config turns it off, only the identifier
        // changes.
        if (dataConfigNode?.reinitializeCoreOnProfileSwitch ?? true)
        {
            RestartCore(() => { });
        }
    }

    public void GetProfileState(string profileKey, Action<bool, IProfileState> callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false, new ProfileState(profileKey, false));
            return;
        }

        CheckProfileEmpty(profile, (ok, empty) => callback?.Invoke(ok, new ProfileState(profileKey, empty)));
    }

    /// <summary>
    /// A profile counts as empty only if no controller reports data for it. If the second of three
    /// says it is not empty, the callback gets false for empty and the third is never asked. With
    /// no controllers the answer is (true, true).
    /// </summary>
    private void CheckProfileEmpty(ProfileDefinition profile, Action<bool, bool> callback)
    {
        var controllers = dataContainerControllers.Values.ToList();
        Next(0);

        void Next(int index)
        {
            if (index >= controllers.Count)
            {
                callback(true, true);
                return;
            }

            controllers[index].IsProfileEmpty(profile.uniqueIdentifier, (ok, empty) =>
            {
                if (!empty)
                {
                    callback(ok, false);
                    return;
                }

                Next(index + 1);
            });
        }
    }

    /// <summary>
    /// Asks a single controller, so data the profile has in other containers does not affect the
    /// answer.
    /// </summary>
    public void GetProfileState(string profileKey, string containerKey, Action<bool, IProfileState> callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false, new ProfileState(profileKey, true));
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.WarningFormat("Data Container '{0}' does not exist.", containerKey);
            callback?.Invoke(false, new ProfileState(profileKey, true));
            return;
        }

        controller.IsProfileEmpty(profile.uniqueIdentifier, (ok, empty) => callback?.Invoke(ok, new ProfileState(profileKey, empty)));
    }

    public void GetProfilesStates(Action<bool, List<IProfileState>> callback)
    {
        // The callback is the only way to return the list, so null is treated as an error here
        // rather than tolerated.
        if (callback == null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(callback)));
            return;
        }

        // Profiles that are not ProfileDefinition instances are left out, because the emptiness
        // check needs that type. The states keep the order of this list.
        var all = profiles.GetProfiles().OfType<ProfileDefinition>().ToList();
        var states = new List<IProfileState>();
        Next(0);

        void Next(int index)
        {
            if (index >= all.Count)
            {
                callback(true, states);
                return;
            }

            CheckProfileEmpty(all[index], (ok, empty) =>
            {
                if (!ok)
                {
                    // One failure discards the states gathered so far; the caller gets an empty
                    // list, not a partial one.
                    callback(false, []);
                    return;
                }

                states.Add(new ProfileState(all[index].key, empty));
                Next(index + 1);
            });
        }
    }

    /// <summary>
    /// Clears container by container and stops at the first failure, without rollback. If the
    /// second of three fails, the first stays cleared, the third is untouched and the callback gets
    /// false. With no controllers the result is true. Neither the profile definition nor the active
    /// profile is changed here.
    /// </summary>
    public void ClearProfileData(string profileKey, Action<bool>? callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false);
            return;
        }

        // A copy, so indexes stay valid if controllers are added or removed between callbacks.
        var controllers = dataContainerControllers.Values.ToList();
        Next(0);

        void Next(int index)
        {
            if (index >= controllers.Count)
            {
                callback?.Invoke(true);
                return;
            }

            controllers[index].ClearProfileData(profile.uniqueIdentifier, ok =>
            {
                if (!ok)
                {
                    callback?.Invoke(false);
                    return;
                }

                Next(index + 1);
            });
        }
    }

    public void ClearProfileData(string profileKey, string containerKey, Action<bool>? callback)
    {
        var profile = profiles.GetProfile(profileKey);
        if (profile == null)
        {
            Log.WarningFormat("Profile does not exist '{0}'", profileKey);
            callback?.Invoke(false);
            return;
        }

        if (!dataContainerControllers.TryGetValue(containerKey, out var controller))
        {
            Log.WarningFormat("Data Container '{0}' does not exist.", containerKey);
            callback?.Invoke(false);
            return;
        }

        // The controller answers the caller directly, so its result is passed on unchanged.
        controller.ClearProfileData(profile.uniqueIdentifier, callback);
    }

    public List<string> GetProfilesKeys() => profiles.GetProfilesKeys();

    public IProfile? GetProfile(string profileKey) => profiles.GetProfile(profileKey);

    public List<IProfile> GetProfiles() => profiles.GetProfiles();
}
