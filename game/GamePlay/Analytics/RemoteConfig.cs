using Loom;
using Vantrel.Norva;

namespace GamePlay.Analytics;

/// <summary>
/// The game's view of the remote values: nothing until the first successful fetch, then typed reads that keep the
/// caller's default for an absent, empty or unconvertible value.
/// </summary>
public static class RemoteConfig
{
    public static bool IsReady => FirebaseRemoteConfig.FirebaseConfigReady;

    /// <summary>Raised after every successful fetch, not only the first.</summary>
    public static event Action RemoteConfigReady
    {
        add => FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += value;
        remove => FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= value;
    }

    public static string GetRemoteValue(string key) => IsReady ? FirebaseRemoteConfig.GetValueForKey(key) : string.Empty;

    /// <summary>Writes the converted remote value into <paramref name="value"/>; leaves it as it was otherwise.</summary>
    public static void GetRemoteValue<T>(string key, ref T value)
    {
        var text = GetRemoteValue(key);
        if (text.Length == 0)
        {
            return;
        }

        if (TextValue.TryParse<T>(text, out var converted))
        {
            value = converted;
            return;
        }

        EngineLog.Info(string.Format("Can't parse {0} with value {1}", key, text));
    }
}
