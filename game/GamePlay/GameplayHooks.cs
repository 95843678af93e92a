namespace GamePlay;

/// <summary>
/// Where the loading overlay meets the cross-promotion square view, which has no class in this game yet: its owner
/// fills the slot when it starts; an empty slot keeps the game working without it.
/// </summary>
public static class GameplayHooks
{
    /// <summary>Hides the cross-promotion square view when one exists.</summary>
    public static Action? HideCrossPromoView;

    /// <summary>While false the cross-promotion square view shows no ad; the loading overlay clears it while it covers the screen.</summary>
    public static bool CrossPromoEnabled = true;

    internal static void HideCrossPromo() => HideCrossPromoView?.Invoke();

    internal static void ResetForTests()
    {
        HideCrossPromoView = null;
        CrossPromoEnabled = true;
    }
}
