namespace Loom;

/// <summary>
/// The words the desktop's stand-ins show of their own (a popup's notice), looked up by key in the game's translations
/// while the localization offers a lookup; the English text stands in otherwise.
/// </summary>
public static class PlatformTexts
{
    /// <summary>The translation of a key in the language in use, or null when there is none.</summary>
    public static Func<string, string?>? Lookup { get; set; }

    public static string Get(string key, string english) => Lookup?.Invoke(key) is { Length: > 0 } translated ? translated : english;
}
