/*
 * Fills the UI text on the same object with the translation of a key and draws it anew each time
 * the LanguageFollower calls Apply. Awake finds the text, OnEnable creates the follower on first
 * use and starts it, and OnDisable stops it, so one follower serves every later enable. Translate
 * is static because LocalizedWorldLabel and MainMenuWorld use it too.
 */
using GamePlay.Configs;
using Kestrane.Localization;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>A UI text showing the translation of a key, in the language's font, following language changes.</summary>
public sealed class LocalizedUiLabel : Component
{
    public string key = string.Empty;
    public bool useFormat;
    public string format = "{0}";

    [NonSerializedField] private Text? text;
    [NonSerializedField] private LanguageFollower? follower;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text is null)
        {
            EngineLog.Warning($"LocalizedUiLabel \"{Name}\": there is no UI text on its object; \"{key}\" is shown nowhere.");
        }
    }

    protected override void OnEnable() => (follower ??= new LanguageFollower(Apply)).Start();

    protected override void OnDisable() => follower?.Stop();

    private void Apply(ILanguage? language)
    {
        if (text is null)
        {
            return;
        }

        // Without a language or a font for it, the text keeps the font it already has.
        if (language is not null && FontsConfig.Instance?.GetFont(language) is { } font)
        {
            text.FontAsset = font;
        }

        var translated = Translate(key, language);
        text.text = useFormat ? SafeFormat(format, translated) : translated;
    }

    /// <summary>
    /// Falls back to the key itself when there is no localization service or no language, so a
    /// label then shows its raw key rather than nothing.
    /// </summary>
    internal static string Translate(string key, ILanguage? language) =>
        global::Core.Localization is { } service && language is not null ? service.GetString(key, language) : key;

    // An authored format with a stray brace shows the translation alone rather than throwing every frame.
    private string SafeFormat(string pattern, string value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, value);
        }
        catch (FormatException)
        {
            EngineLog.Warning($"LocalizedUiLabel \"{Name}\": the format \"{pattern}\" is not valid; the translation is shown alone.");
            return value;
        }
    }
}
