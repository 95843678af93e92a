/*
 * Pairs a language with its texts; LanguageTranslationsCollection.Serialize skips entries without
 * a languageName.
 */
namespace Kestrane.Localization.Configuration
{
    [Serializable]
    public class LanguageTranslations
    {
        public string languageName = string.Empty;
        public List<TranslationKeyValue> translationKeyValues = [];
    }
}
