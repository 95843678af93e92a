namespace GamePlay;

/// <summary>
/// Where the economy and progression meet services that have no class in this game yet: the run's result, analytics,
/// the remote values and the cross-promotion square view. Each owner fills its slot when it starts; an empty slot
/// keeps the game working without it.
/// </summary>
public static class GameplayHooks
{
    /// <summary>Tells analytics that a level has started.</summary>
    public static Action? LevelStart;

    /// <summary>Whether the remote values have been fetched. Empty: never.</summary>
    public static Func<bool>? RemoteConfigIsReady;

    /// <summary>The remote text of a key; the empty text while not ready or when absent. Empty: always the empty text.</summary>
    public static Func<string, string>? GetRemoteValue;

    /// <summary>Hides the cross-promotion square view when one exists.</summary>
    public static Action? HideCrossPromoView;

    /// <summary>While false the cross-promotion square view shows no ad; the loading overlay clears it while it covers the screen.</summary>
    public static bool CrossPromoEnabled = true;

    /// <summary>Raised after each successful fetch of the remote values.</summary>
    public static event Action? RemoteConfigReady;

    internal static bool IsRemoteConfigReady => RemoteConfigIsReady?.Invoke() ?? false;

    internal static string RemoteValue(string key) => GetRemoteValue?.Invoke(key) ?? string.Empty;

    internal static void HideCrossPromo() => HideCrossPromoView?.Invoke();

    /// <summary>The remote configuration calls this after each successful fetch.</summary>
    public static void RaiseRemoteConfigReady() => RemoteConfigReady?.Invoke();

    internal static void ResetForTests()
    {
        LevelStart = null;
        RemoteConfigIsReady = null;
        GetRemoteValue = null;
        HideCrossPromoView = null;
        CrossPromoEnabled = true;
        RemoteConfigReady = null;
    }
}
