using System.Globalization;
using CoreConfig = Kestrane.Config.Config;

namespace Kestrane.Localization.Configuration;

/// <summary>
/// Reads the languages and the translation tree of the "localization" node and answers lookups in them. Owned by the
/// localization service; main thread.
/// </summary>
public class LocalizationConfigNodeController
{
    private LocalizationConfigNode? configNode;
    private List<ILanguage> languagesCache = [];
    private PropertyTree? localizationPropertyTree;

    // Sub-trees by language object, so a lookup never lower-cases a name; the last one is checked first.
    private readonly Dictionary<ILanguage, PropertyTree> languageTrees = new(ReferenceEqualityComparer.Instance);
    private LanguageTree? lastTree;

    public LocalizationConfigNode? ConfigNode => configNode;

    /// <summary>The language's key in the translation tree: its name lower-cased with the invariant culture.</summary>
    public static string ConvertLanguageToConfigString(string language) => language?.ToLowerInvariant() ?? string.Empty;

    [Obsolete("ConverLanguageToConfigString is obsolete. Use ConvertLanguageToConfigString instead.")]
    public static string ConverLanguageToConfigString(string language) => ConvertLanguageToConfigString(language);

    public void Load(CoreConfig? coreConfig, bool useUnsupportedLanguages)
    {
        if (coreConfig is null)
        {
            return;
        }

        lastTree = null;
        languageTrees.Clear();
        var section = coreConfig.PropertyTrees.TryGetValue(LocalizationConfigNode.ConfigKey, out var found) ? found : null;
        localizationPropertyTree = section?.PropertyTrees.GetValueOrDefault(LocalizationConfigNode.TranslationsKey);
        if (section is null && coreConfig.Properties.ContainsKey(LocalizationConfigNode.ConfigKey))
        {
            Log.Error("The \"localization\" configuration is a value, not an object: the game runs in English only, without translations.");
            configNode = new LocalizationConfigNode();
        }
        else
        {
            configNode = coreConfig.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.ConfigKey);
        }

        languagesCache = [];
        foreach (var language in configNode.languages ?? [])
        {
            if (language is null || string.IsNullOrEmpty(language.name))
            {
                Log.Warning("A language without a name in the Localization Config is ignored.");
                continue;
            }

            if (language.isSupported || useUnsupportedLanguages)
            {
                languagesCache.Add(language);
            }
        }

        foreach (var language in languagesCache)
        {
            if (!HasTranslations(language))
            {
                Log.WarningFormat("Language '{0}' has no translations in the Localization Config; its texts show their keys.", language.Name);
            }
        }
    }

    /// <summary>Whether the language has at least one text of its own in the translation tree.</summary>
    public bool HasTranslations(ILanguage? language) => language is not null && GetLanguageTree(language) is { } tree && (tree.Properties.Count > 0 || tree.PropertyTrees.Count > 0);

    public string GetString(string key, ILanguage? language)
    {
        TryGetString(key, language, out var value);
        return value;
    }

    public bool TryGetString(string key, ILanguage? language, out string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            value = DebugInfo ? "key is empty" : string.Empty;
            return false;
        }

        if (language is null)
        {
            Log.Warning("Language passed to 'TryGetString' is null.");
            value = DebugInfo ? "language is null / " + key : key;
            return false;
        }

        if (GetLanguageTree(language)?.GetProperty(key) is { } property)
        {
            value = property.Value;
            return true;
        }

        value = NotFound(key, language);
        return false;
    }

    public string GetStringFormat(string key, ILanguage? language, string[]? values)
    {
        TryGetStringFormat(key, language, out var value, values);
        return value;
    }

    /// <summary>
    /// The translation with its format items filled. A translation whose format items do not fit the values is given
    /// back unformatted, with one error line naming the key and the language.
    /// </summary>
    public bool TryGetStringFormat(string key, ILanguage? language, out string value, string[]? values)
    {
        if (string.IsNullOrEmpty(key))
        {
            value = DebugInfo ? "key is empty" : string.Empty;
            return false;
        }

        if (language is null)
        {
            Log.Warning("Language passed to 'TryGetStringFormat' is null.");
            value = DebugInfo ? "language is null / " + key : key;
            return false;
        }

        if (GetLanguageTree(language)?.GetProperty(key) is not { } property)
        {
            value = NotFound(key, language);
            return false;
        }

        var text = property.Value ?? string.Empty;
        if (TextFormat.TryFormat(text, values ?? [], language.CultureInfo, out value, out var error))
        {
            return true;
        }

        Log.ErrorFormat("Translation of '{0}' in '{1}' does not fit its {2} value(s) and is shown unformatted: {3}",
            key, language.Name, (values?.Length ?? 0).ToString(CultureInfo.InvariantCulture), error);
        return false;
    }

    /// <summary>The languages that may be offered, in configuration order (the list itself, not a copy).</summary>
    public List<ILanguage> GetAllLanguages() => languagesCache;

    public ILanguage? GetLanguage(string? languageName)
    {
        var configured = FindConfigured(languageName);
        if (configured is null)
        {
            Log.ErrorFormat("There's no language with identifier: '{0}' in the Localization Config.", languageName);
            return null;
        }

        if (!configured.isSupported)
        {
            Log.WarningFormat("Language `{0}` is in config, but is unsupported.", configured.name);
            return null;
        }

        return configured;
    }

    /// <summary>The first configured language of that name (ignoring case), supported or not; no log line.</summary>
    public Language? FindConfigured(string? languageName)
    {
        if (languageName is null || configNode?.languages is not { } languages)
        {
            return null;
        }

        foreach (var language in languages)
        {
            if (language is not null && string.Equals(language.name, languageName, StringComparison.OrdinalIgnoreCase))
            {
                return language;
            }
        }

        return null;
    }

    /// <summary>The texts directly under the language's sub-tree, in the tree's order; never none.</summary>
    public string[] GetAllStrings(ILanguage? language)
    {
        if (language is null || GetLanguageTree(language) is not { } tree)
        {
            return [];
        }

        var texts = new string[tree.Properties.Count];
        var i = 0;
        foreach (var property in tree.Properties.Values)
        {
            texts[i++] = property.Value;
        }

        return texts;
    }

    private bool DebugInfo => configNode?.returnDebugInfoInLocalizedStrings == true;

    private string NotFound(string key, ILanguage language)
    {
        Log.WarningFormat("Key '{0}' not found in localization data for '{1}'", key, language.Name);
        return DebugInfo ? "key not found in lang " + language.Name + " / " + key : key;
    }

    private PropertyTree? GetLanguageTree(ILanguage language)
    {
        var last = lastTree;
        if (last is not null && ReferenceEquals(last.Language, language))
        {
            return last.Tree;
        }

        if (!languageTrees.TryGetValue(language, out var tree))
        {
            if (localizationPropertyTree is null || language.Name is null)
            {
                return null;
            }

            // Only found trees are kept: a language without translations costs a lookup, not a stale answer.
            tree = localizationPropertyTree.PropertyTrees.GetValueOrDefault(ConvertLanguageToConfigString(language.Name));
            if (tree is null)
            {
                return null;
            }

            languageTrees[language] = tree;
        }

        lastTree = new LanguageTree(language, tree);
        return tree;
    }

    private sealed record LanguageTree(ILanguage Language, PropertyTree Tree);
}
