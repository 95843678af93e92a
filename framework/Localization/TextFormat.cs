using System.Globalization;

namespace Kestrane.Localization;

/// <summary>Composite formatting that reports a misfit of format items and values instead of throwing.</summary>
internal static class TextFormat
{
    /// <summary>The formatted text, or the text itself with the formatting error's message when they do not fit.</summary>
    public static bool TryFormat(string text, string[] values, CultureInfo culture, out string result, out string error)
    {
        try
        {
            result = string.Format(culture, text, values);
            error = string.Empty;
            return true;
        }
        catch (FormatException e)
        {
            result = text;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The culture that formats texts of the active language.</summary>
    public static CultureInfo ActiveCulture(ILocalizationService? service) => service?.ActiveLanguage?.CultureInfo ?? CultureInfo.CurrentCulture;

    public static string LanguageName(ILocalizationService? service) => service?.ActiveLanguage?.Name ?? "none";
}
