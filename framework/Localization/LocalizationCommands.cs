/*
 * Passes the language name from an event-system parameter to the localization service, which is
 * looked up afresh on each call.
 */
namespace Kestrane.Localization;

/// <summary>Localization commands for the framework's event system.</summary>
public static class LocalizationCommands
{
    public static void SetActiveLanguage(LanguageParam parameter)
    {
        if (parameter is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(parameter)));
            // Needed in case Throw returns, because parameter is dereferenced below.
            return;
        }

        var service = global::Core.GetService<ILocalizationService>();
        if (service is null)
        {
            // The request is dropped, not kept for a service that starts later.
            Log.WarningFormat("No localization service is running; the language '{0}' is not set.", parameter.language);
            return;
        }

        service.SetActiveLanguage(parameter.language);
    }
}
