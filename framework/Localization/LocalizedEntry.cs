namespace Kestrane.Localization;

/// <summary>One piece of a localized text: a translation key or a raw text.</summary>
[Serializable]
public class LocalizedEntry
{
    public bool isValueLocalizedStringKey = true;
    public string localizedStringKey = string.Empty;
    public string rawString = string.Empty;

    public LocalizedEntry()
    {
    }

    public LocalizedEntry(string key)
    {
        localizedStringKey = key;
    }

    public LocalizedEntry(string text, bool isKey)
    {
        isValueLocalizedStringKey = isKey;
        if (isKey)
        {
            localizedStringKey = text;
        }
        else
        {
            rawString = text;
        }
    }

    /// <summary>Former name of <see cref="isValueLocalizedStringKey"/>.</summary>
    public bool isLocaleKey
    {
        get => isValueLocalizedStringKey;
        set => isValueLocalizedStringKey = value;
    }

    /// <summary>Former name of <see cref="localizedStringKey"/>.</summary>
    public string localeKey
    {
        get => localizedStringKey;
        set => localizedStringKey = value;
    }

    public string Value => GetTranslatedString();

    /// <summary>The translation of the key (or the raw text); the key itself while no localization service runs.</summary>
    public string GetTranslatedString()
    {
        if (!isValueLocalizedStringKey)
        {
            return rawString ?? string.Empty;
        }

        var service = global::Core.GetService<ILocalizationService>();
        if (service is null)
        {
            return localizedStringKey ?? string.Empty;
        }

        service.TryGetString(localizedStringKey ?? string.Empty, out var text);
        return text;
    }
}
