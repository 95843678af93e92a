using System.Reflection;
using GameCore.UI;
using Loom;

namespace GamePlay.GameUI;

/// <summary>
/// The rate-the-game popup as the result panel reaches it: the popup of the open scenes (<c>RateMePopUp.Instance</c>),
/// its <c>Attemp(int)</c> and whether it is showing. The popup is looked up by its type's name, so that a build or a
/// scene without it still ends its levels: the attempt is then skipped.
/// </summary>
internal static class RateMePopUpLink
{
    public const string PopupTypeName = "GamePlay.GameUI.RateMePopUp";

    private static bool resolved;
    private static PropertyInfo? instanceProperty;
    private static MethodInfo? attemptMethod;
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

        attempt = null;
        if (!resolved)
        {
            resolved = true;
            var type = typeof(RateMePopUpLink).Assembly.GetType(PopupTypeName);
            instanceProperty = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static);
            attemptMethod = type?.GetMethod("Attemp", BindingFlags.Public | BindingFlags.Instance, [typeof(int)]);
        }

        if (instanceProperty?.GetValue(null) is not UiAnimation popup || !popup || attemptMethod is null)
        {
            return null;
        }

        var method = attemptMethod;
        attempt = (p, count) => method.Invoke(p, [count]);
        return popup;
    }

    /// <summary>Tests stand a popup of their own in for the game's.</summary>
    internal static void UseForTests(Func<UiAnimation?>? popup, Action<int>? attempt)
    {
        testPopup = popup;
        testAttempt = attempt;
    }
}
