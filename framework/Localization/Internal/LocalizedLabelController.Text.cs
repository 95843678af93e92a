/*
 * Produces the string a label lays out, before letter case and reordering. TranslatedText takes
 * the raw text or looks up the key, and passes it through Format only when parameters exist.
 * Problems are logged and answered with usable text, so a layout is not stopped by them.
 */
using System.Globalization;

namespace Kestrane.Localization.Internal;

public partial class LocalizedLabelController
{
    private string TranslatedText(ILocalizationService? service)
    {
        // Without parameters the text is not formatted at all, so a literal "{0}" stays visible.
        var values = parameters.Count == 0 ? null : parameters.ToArray();
        if (useNonLocalizedTextInput)
        {
            // Raw text is handled before the service check, so it works without a service.
            var raw = nonLocalizedText ?? string.Empty;
            return values is null ? raw : Format(raw, values, TextFormat.ActiveCulture(service), service);
        }

        var key = localizedStringKey ?? string.Empty;
        if (service is null)
        {
            return key;
        }

        if (values is null)
        {
            return service.GetString(key);
        }

        // A missing key comes back as the key, unformatted.
        return service.TryGetString(key, out var translation) ? Format(translation, values, TextFormat.ActiveCulture(service), service) : translation;
    }

    private string Format(string text, string[] values, CultureInfo culture, ILocalizationService? service)
    {
        if (TextFormat.TryFormat(text, values, culture, out var result, out var error))
        {
            return result;
        }

        Log.ErrorFormat(label?.Context, "Incorrect parameters count ({0}) in label using translated string key \"{1}\". FormatException message: {2} (language: {3})",
            values.Length.ToString(CultureInfo.InvariantCulture), localizedStringKey, error, TextFormat.LanguageName(service));
        // A failed format shows the text with its placeholders.
        return text;
    }

    /// <summary>
    /// Logs the warning and stores an empty string in place of null.
    /// </summary>
    private string NotNull(string? text, string warning)
    {
        if (text is not null)
        {
            return text;
        }

        Log.Warning(warning, label?.Context);
        return string.Empty;
    }
}
