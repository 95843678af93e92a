using System.Globalization;

namespace Kestrane.Localization;

/// <summary>One configured language: its identifier, display name, direction and culture.</summary>
[Serializable]
public class Language : ILanguage
{
    /// <summary>Culture codes by device-language name, for languages configured without a code.</summary>
    public static readonly IReadOnlyDictionary<string, string> CultureInfos = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "en-US",
        ["Arabic"] = "ar-SA",
        ["ChineseSimplified"] = "zh-CN",
        ["ChineseTraditional"] = "zh-HK",
        ["Danish"] = "da-DK",
        ["Dutch"] = "nl-NL",
        ["Finnish"] = "fi-FI",
        ["French"] = "fr-FR",
        ["German"] = "de-DE",
        ["Hindi"] = "hi-IN",
        ["Indonesian"] = "id-ID",
        ["Italian"] = "it-IT",
        ["Japanese"] = "ja-JP",
        ["Korean"] = "ko-KR",
        ["Malay"] = "ms-MY",
        ["Norwegian"] = "nb-NO",
        ["Polish"] = "pl-PL",
        ["Portuguese"] = "pt-PT",
        ["Russian"] = "ru-RU",
        ["Spanish"] = "es-ES",
        ["Swedish"] = "sv-SE",
        ["Thai"] = "th-TH",
        ["Turkish"] = "tr-TR",
        ["Vietnamese"] = "vi-VN",
    };

    public string name = string.Empty;
    public bool isSupported = true;
    public string translatedName = string.Empty;
    public bool rightToLeft;
    public string? cultureInfoName;

    private CultureInfo? cultureInfo;

    public Language()
    {
    }

    public Language(string name, string translatedName, string? cultureInfoName, bool rightToLeft = false)
    {
        this.name = name;
        this.translatedName = translatedName;
        this.cultureInfoName = cultureInfoName;
        this.rightToLeft = rightToLeft;
    }

    public string Name => name;

    public string TranslatedName => translatedName;

    public bool RightToLeft => rightToLeft;

    /// <summary>
    /// The configured code's culture, else the current culture's, else the table's for the name; an unknown or
    /// missing code gives the invariant culture. Worked out once.
    /// </summary>
    public CultureInfo CultureInfo => cultureInfo ??= ResolveCulture();

    public override string ToString() => name;

    private CultureInfo ResolveCulture()
    {
        var code = !string.IsNullOrEmpty(cultureInfoName) ? cultureInfoName : CultureInfo.CurrentCulture.Name;
        if (string.IsNullOrEmpty(code) && name is not null)
        {
            CultureInfos.TryGetValue(name, out code);
        }

        if (string.IsNullOrEmpty(code))
        {
            return CultureInfo.InvariantCulture;
        }

        try
        {
            // Only cultures the platform knows: ICU would otherwise make up one for any well-formed tag.
            return CultureInfo.GetCultureInfo(code, predefinedOnly: true);
        }
        catch (ArgumentException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
