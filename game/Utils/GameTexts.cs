namespace Utils
{
    /// <summary>The game's texts by localization key; a key without a translation is shown as it stands.</summary>
    public static class GameTexts
    {
        public static string Get(string key) => global::Core.Localization is { } localization && localization.TryGetString(key, out var text) ? text : key;
    }
}
