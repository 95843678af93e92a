/*
 * Describes the node that LocalizationConfigNodeController loads. The controller takes the
 * languages from this object but looks texts up in the raw tree, because
 * languageTranslationsCollection is left empty on reading.
 */
using Kestrane.Config;

namespace Kestrane.Localization.Configuration
{
    /// <summary>The "localization" node: the languages, the translations and the per-font settings.</summary>
    public class LocalizationConfigNode : ConfigNode
    {
        public const string ConfigKey = "localization";
        /// <summary>
        /// Has to stay equal to the name of the languageTranslationsCollection field, as the
        /// controller finds the translation sub-tree by this key.
        /// </summary>
        public const string TranslationsKey = "languageTranslationsCollection";

        public bool useSystemLanguageDetectionInEditor;
        public string languagesSheetUrl = string.Empty;
        public string languagesDocSheetName = "languages";
        public List<TranslationsGoogleSheetCache> translationsGoogleSheetCache = [];
        public bool forceEditorLanguage;
        public string activeEditorLanguage = "English";
        public bool forceDefaultLanguage;
        public string defaultLanguage = "English";
        public bool returnDebugInfoInLocalizedStrings;
        /// <summary>
        /// The controller falls back to a new node when "localization" is a plain value, and this
        /// entry then leaves English as the one language.
        /// </summary>
        public List<Language> languages = [new Language("English", "English", "en-US")];
        public LanguageTranslationsCollection languageTranslationsCollection = new();
        public List<FontConfiguration> fontsConfiguration = [new FontConfiguration { fontName = "Arial", lineHeightOffset = 0.94873f }];

        public override string Key => ConfigKey;

        public override bool SupportsGoogleSheets => false;

        // Languages and translations are fixed for the whole run.
        public override bool WantsExternalUpdates => false;
    }
}
