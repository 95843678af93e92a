/*
 * Passes a language name from an event parameter to the running localization service. The former
 * class logs a warning and forwards to the current one, so both end in the same call.
 */
namespace Kestrane.Localization;

/// <summary>The language an event-system command switches to.</summary>
public class LanguageParam : EventParameterComponent
{
    public string language = string.Empty;
}

/// <summary>Localization commands for the framework's event system.</summary>
public static class LocalizationCommands
{
    public static void SetActiveLanguage(LanguageParam parameter)
    {
        if (parameter is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(parameter)));
            return;
        }

        // Looked up on each call, because a command can fire before the service runs. Such a
        // command is dropped with a warning and is not repeated once the service has started.
        var service = global::Core.GetService<ILocalizationService>();
        if (service is null)
        {
            Log.WarningFormat("No localization service is running; the language '{0}' is not set.", parameter.language);
            return;
        }

        service.SetActiveLanguage(parameter.language);
    }
}

/// <summary>Former name of <see cref="LocalizationCommands"/>.</summary>
public static class LocaleCommands
{
    public static void SetActiveLanguage(LanguageParam parameter)
    {
        Log.Warning("LocaleCommands is obsolete and will be removed in the future. Use LocalizationCommands instead.");
        LocalizationCommands.SetActiveLanguage(parameter);
    }
}
