/*
 * Holds the localization settings of the configuration and turns authored translations into a
 * property tree. The node is mostly plain fields with defaults; the work is done in
 * LanguageTranslationsCollection.Serialize, which walks languages, then their key and value pairs,
 * and builds one sub-tree per language. The way back is left empty, so data flows from the lists
 * to the tree only. The types in the second namespace derive from the current ones and add no
 * members, so they carry the same fields and behave the same way.
 */
using Kestrane.Config;
using Kestrane.Serialization.Json;

namespace Kestrane.Localization.Configuration
{
    /// <summary>The "localization" node: the languages, the translations and the per-font settings.</summary>
    public class LocalizationConfigNode : ConfigNode
    {
        public const string ConfigKey = "localization";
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
        /// The single default entry bears the name that defaultLanguage and activeEditorLanguage
        /// start with, so an untouched node points at a language that is in its own list. Change
        /// the three together.
        /// </summary>
        public List<Language> languages = [new Language("English", "English", "en-US")];
        public LanguageTranslationsCollection languageTranslationsCollection = new();
        public List<FontConfiguration> fontsConfiguration = [new FontConfiguration { fontName = "Arial", lineHeightOffset = 0.94873f }];

        public override string Key => ConfigKey;

        public override bool SupportsGoogleSheets => false;

        // Languages and translations are fixed for the whole run.
        public override bool WantsExternalUpdates => false;
    }

    /// <summary>Settings of one font, matched by the font's name.</summary>
    [Serializable]
    public class FontConfiguration
    {
        public string fontName = string.Empty;
        public float lineHeightOffset = 1.0f;
        public List<string> unsupportedLanguages = [];
    }

    /// <summary>
    /// The writer side of the translation tree. The running game reads the tree itself, so reading the node leaves
    /// this list empty.
    /// </summary>
    [Serializable]
    public class LanguageTranslationsCollection : ICustomJsonSerialization
    {
        public List<LanguageTranslations> languageTranslations = [];

        /// <summary>One sub-tree per named language (under its lower-cased name), one text per non-empty key.</summary>
        public PropertyTree Serialize()
        {
            var tree = new PropertyTree();
            foreach (var language in languageTranslations)
            {
                // A null entry passes through the null-conditional access and is skipped like one
                // without a name, since neither gives a key to file its texts under.
                if (string.IsNullOrEmpty(language?.languageName))
                {
                    continue;
                }

                var languageKey = LocalizationConfigNodeController.ConvertLanguageToConfigString(language.languageName);
                // Entries whose names differ only in case share one sub-tree: "English" and
                // "ENGLISH" both become "english", so the second finds the tree made by the first
                // and adds to it. Adding a new tree without this lookup would meet a key that is
                // already taken.
                var texts = tree.GetPropertyTree(languageKey);
                if (texts is null)
                {
                    texts = new PropertyTree();
                    tree.AddPropertyTree(languageKey, texts);
                }

                foreach (var pair in language.translationKeyValues)
                {
                    // Null pairs and pairs without a key are left out, but an empty value is still
                    // written. When a key comes twice for one language, the later pair replaces
                    // the earlier one.
                    if (!string.IsNullOrEmpty(pair?.key))
                    {
                        texts.AddOrUpdateProperty(pair.key, pair.value);
                    }
                }
            }

            return tree;
        }

        /// <summary>
        /// Ignores the tree and leaves languageTranslations as it is. Serialize on a freshly read
        /// collection therefore gives an empty tree until code fills the list.
        /// </summary>
        public void Deserialize(PropertyTree tree)
        {
        }
    }

    [Serializable]
    public class LanguageTranslations
    {
        public string languageName = string.Empty;
        public List<TranslationKeyValue> translationKeyValues = [];
    }

    [Serializable]
    public class TranslationKeyValue
    {
        public string key = string.Empty;
        public string value = string.Empty;
    }

    /// <summary>Authoring cache of a translation spreadsheet; the running game never reads it.</summary>
    [Serializable]
    public class TranslationsGoogleSheetCache
    {
        public string translationsSheetUrl = string.Empty;
        public string translationsSheetName = string.Empty;
        public List<LanguageTranslations> languages = [];
    }
}

namespace Kestrane.Localization.Config
{
    // Former names: configurations and assets written under them still load.
#pragma warning disable CS0618
    [Obsolete("LocaleConfigNode is obsolete and will be removed in the future. Use LocalizationConfigNode instead.")]
    public class LocaleConfigNode : Configuration.LocalizationConfigNode
    {
    }

    [Serializable]
    [Obsolete("LocaleDoc is obsolete and will be removed in the future. Use TranslationsGoogleSheetCache instead.")]
    public class LocaleDoc : Configuration.TranslationsGoogleSheetCache
    {
    }

    [Serializable]
    [Obsolete("LocaleLanguageData is obsolete and will be removed in the future. Use LanguageTranslations instead.")]
    public class LocaleLanguageData : Configuration.LanguageTranslations
    {
    }

    [Serializable]
    [Obsolete("LocaleRecord is obsolete and will be removed in the future. Use TranslationKeyValue instead.")]
    public class LocaleRecord : Configuration.TranslationKeyValue
    {
    }
#pragma warning restore CS0618
}
