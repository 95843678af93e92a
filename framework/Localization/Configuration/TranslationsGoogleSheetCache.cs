namespace Kestrane.Localization.Configuration
{
    /// <summary>Authoring cache of a translation spreadsheet; the running game never reads it.</summary>
    [Serializable]
    public class TranslationsGoogleSheetCache
    {
        public string translationsSheetUrl = string.Empty;
        public string translationsSheetName = string.Empty;
        public List<LanguageTranslations> languages = [];
    }
}
