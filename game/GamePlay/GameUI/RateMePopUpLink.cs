using GameCore.UI;
using Loom;

namespace GamePlay.GameUI;

/// <summary>
/// The rate-the-game popup as the result panel reaches it: the popup of the open scenes (<c>RateMePopUp.Instance</c>),
/// its <c>Attemp(int)</c> and whether it is showing. A scene without it still ends its levels: the attempt is then
/// skipped.
/// </summary>
internal static class RateMePopUpLink
{
    private static Func<UiAnimation?>? testPopup;
    private static Action<int>? testAttempt;

    /// <summary>Reports <paramref name="count"/> attempts to the popup; false when there is none in the open scenes.</summary>
    public static bool TryAttempt(int count, out bool showing)
    {
        showing = false;
        var popup = Find(out var attempt);
        if (popup is null || attempt is null)
        {
            return false;
        }

        attempt(popup, count);
        showing = popup.IsShowed;
        return true;
    }

    private static UiAnimation? Find(out Action<UiAnimation, int>? attempt)
    {
        if (testPopup is not null)
        {
            attempt = (_, count) => testAttempt?.Invoke(count);
            return testPopup();
        }

        var popup = RateMePopUp.Instance;
        attempt = popup ? (p, count) => ((RateMePopUp)p).Attemp(count) : null;
        return popup ? popup : null;
    }

    /// <summary>Tests stand a popup of their own in for the game's.</summary>
    internal static void UseForTests(Func<UiAnimation?>? popup, Action<int>? attempt)
    {
        testPopup = popup;
        testAttempt = attempt;
    }
}
