using Kestrane.Serialization.Json;

namespace Kestrane.Localization.Configuration
{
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
                if (string.IsNullOrEmpty(language?.languageName))
                {
                    continue;
                }

                var languageKey = LocalizationConfigNodeController.ConvertLanguageToConfigString(language.languageName);
                var texts = tree.GetPropertyTree(languageKey);
                if (texts is null)
                {
                    texts = new PropertyTree();
                    tree.AddPropertyTree(languageKey, texts);
                }

                foreach (var pair in language.translationKeyValues)
                {
                    if (!string.IsNullOrEmpty(pair?.key))
                    {
                        texts.AddOrUpdateProperty(pair.key, pair.value);
                    }
                }
            }

            return tree;
        }

        public void Deserialize(PropertyTree tree)
        {
        }
    }
}
