/*
 * Turns a .NET culture into one value of a fixed list of device languages. FromCulture takes the
 * culture's language code, sends Chinese to IsTraditionalChinese to choose between two scripts,
 * and looks up the rest in a table of language codes. Anything the table lacks becomes Unknown.
 */
using System.Globalization;

namespace Loom;

/// <summary>The device languages a platform reports.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// The numbers are written out so that adding or moving a member does not shift the others
    /// wherever a value is kept as a number. Zero is Afrikaans, so an unset field of this type does
    /// not read as Unknown.
    /// </summary>
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    /// <summary>
    /// FromCulture does not return this general value; it answers with one of the two
    /// script-specific ones, 40 or 41.
    /// </summary>
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>Maps a culture to the device language a phone would report for it.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Several codes may lead to one language: "iw" and "in" are older codes for Hebrew and
    /// Indonesian, and "no", "nb" and "nn" all give Norwegian. "zh" is absent because FromCulture
    /// handles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// The device language of a culture; Chinese is split by script (Traditional for Hant, or Taiwan, Hong Kong and
    /// Macao without a script, Simplified otherwise), and the invariant or an unlisted culture gives <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo? culture)
    {
        // The invariant culture has an empty name, so it stops here together with null.
        if (culture is null || string.IsNullOrEmpty(culture.Name))
        {
            return SystemLanguage.Unknown;
        }

        // The region is dropped, so "pt-BR" and "pt-PT" both look up "pt". Languages without a
        // two-letter code yield a longer one, which the table does not hold.
        var language = culture.TwoLetterISOLanguageName;
        if (string.Equals(language, "zh", StringComparison.OrdinalIgnoreCase))
        {
            return IsTraditionalChinese(culture.Name) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }

        return ByIsoCode.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }

    // A script subtag decides; without one, the regions that write Traditional Chinese do.
    private static bool IsTraditionalChinese(string name)
    {
        var parts = name.Split('-', '_');
        // Hans is tested first so that the script outranks the region: "zh-Hans-HK" is Simplified,
        // although HK alone would give Traditional. "zh-TW" reaches the second test and matches;
        // "zh-SG" matches neither and counts as Simplified.
        if (parts.Any(p => p.Equals("Hans", StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }

        return parts.Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase) ||
                              p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase));
    }
}
