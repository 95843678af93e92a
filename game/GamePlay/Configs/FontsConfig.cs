using Kestrane.Localization;
using Loom;
using Font = Loom.UI.Font;

namespace GamePlay.Configs;

/// <summary>The game's font per language, by culture code ("Configs/FontsConfig").</summary>
public class FontsConfig : DataAsset
{
    public const string ResourcePathName = "Configs/FontsConfig";

    private static FontsConfig? instance;

    public Font? defaultFont;
    public List<LanguageFontSetting> specificLanguages = new();

    /// <summary>The loaded asset; tried again on the next access while there is none.</summary>
    public static FontsConfig? Instance => instance ??= LoadFromResouces();

    public static FontsConfig? LoadFromResouces() => Resources.Load<FontsConfig>(ResourcePathName);

    public Font? GetCurrentFont() => GetFont(global::Core.Localization?.ActiveLanguage);

    /// <summary>The font of the first setting that lists the language's culture, else the default font.</summary>
    public Font? GetFont(ILanguage? language)
    {
        if (language is null)
        {
            return defaultFont;
        }

        var culture = language.CultureInfo.Name;
        foreach (var setting in specificLanguages)
        {
            if (setting?.CultureInfo is { } cultures && cultures.Contains(culture, StringComparer.Ordinal))
            {
                return setting.font;
            }
        }

        return defaultFont;
    }
}
