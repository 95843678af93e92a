/*
 * Forwards event-system calls made under the old name to LocalizationCommands, logging a warning
 * each time; parameter checks happen there.
 */
namespace Kestrane.Localization;

/// <summary>Former name of <see cref="LocalizationCommands"/>.</summary>
public static class LocaleCommands
{
    public static void SetActiveLanguage(LanguageParam parameter)
    {
        Log.Warning("LocaleCommands is obsolete and will be removed in the future. Use LocalizationCommands instead.");
        LocalizationCommands.SetActiveLanguage(parameter);
    }
}
