namespace Kestrane.Localization.Configuration
{
    /// <summary>Settings of one font, matched by the font's name.</summary>
    [Serializable]
    public class FontConfiguration
    {
        public string fontName = string.Empty;
        public float lineHeightOffset = 1.0f;
        public List<string> unsupportedLanguages = [];
    }
}
