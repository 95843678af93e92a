using System.Globalization;
using Kestrane.Data;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Localization.BiDi;
using Kestrane.Localization.Configuration;
using Kestrane.Utility;
using Loom;
using Font = Loom.UI.Font;

namespace Kestrane.Localization;

/// <summary>
/// The framework's localization service: picks the language at start and keeps it in the player's data ("localeLang"),
/// answers text lookups, tells observers and subscribers about language changes, puts right-to-left text into display
/// order and checks whether a font can show a language. Main thread.
/// </summary>
[FormerlyKnownAs("Kestrane.Localization.Locale")]
[FormerlyKnownAs("Kestrane.Localization.LocaleService")]
[InitializeAfterServices(typeof(ILoggerConfiguratorService), typeof(IDataService))]
#pragma warning disable CS0618
public class LocalizationService : AsyncCoreService, ILocalizationService, Locale, LocaleService, ILocaleService, ILocaleModule
#pragma warning restore CS0618
{
    public const string ActiveLanguageKey = "localeLang";

    private const string MissingLanguageMessage =
        "Language to set is null, or the used language identifier is incorrect and the language is not defined in Config";

    private readonly Dictionary<Font, FontValidationData> fontSupport = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ILanguageChangeObserver> languageChangeObservers = new(ReferenceEqualityComparer.Instance);
    private readonly LocalizationConfigNodeController localizationConfigNodeController = new();
    private SmartProperty<string>? activeLanguageProperty;
    private string? dataContainerKey;
    private readonly object observersLock = new();
    private IcuLineReorderer? installedReorderer;
    private Func<string, string?>? installedLookup;

    public event Action<ILanguage>? LanguageChanged;

    /// <summary>The node read at start.</summary>
    public LocalizationConfigNode? ConfigNode { get; private set; }

    public ILanguage? ActiveLanguage { get; private set; }

    /// <summary>The data container that keeps the chosen language; none without a data service.</summary>
    public string? DataContainerKey => dataContainerKey;

    /// <summary>Loads the right-to-left text library ahead, off the main thread; the service's start reports its failure.</summary>
    public static void PrepareAhead() => BiDiText.LoadAhead();

    protected override void Initialize(Action<bool> callback)
    {
        if (BiDiText.WarmUp())
        {
            // Plain interface text is then reordered by the same algorithm as the labels.
            installedReorderer = new IcuLineReorderer();
            Loom.UI.TextDirection.Reorderer = installedReorderer;
        }

        var config = global::Core.Config;
        localizationConfigNodeController.Load(config, useUnsupportedLanguages: false);
        ConfigNode = localizationConfigNodeController.ConfigNode ?? new LocalizationConfigNode();
        if (ConfigNode.languages is { Count: > 0 })
        {
            ResolveStartingLanguage();
        }

        // The desktop's stand-ins (the privacy popup's notice) speak the game's language too.
        installedLookup = key => TryGetString(key, out var text) ? text : null;
        Loom.PlatformTexts.Lookup = installedLookup;
        callback(true);
    }

    protected override void Deinitialize(Action callback)
    {
        if (installedReorderer is not null && ReferenceEquals(Loom.UI.TextDirection.Reorderer, installedReorderer))
        {
            Loom.UI.TextDirection.Reorderer = null;
        }

        installedReorderer = null;
        if (installedLookup is not null && ReferenceEquals(Loom.PlatformTexts.Lookup, installedLookup))
        {
            Loom.PlatformTexts.Lookup = null;
        }

        installedLookup = null;
        ILanguageChangeObserver[] observers;
        lock (observersLock)
        {
            observers = [.. languageChangeObservers];
        }

        foreach (var observer in observers)
        {
            UnregisterILanguageChangeObserver(observer);
        }

        callback();
    }

    private void ResolveStartingLanguage()
    {
        var node = ConfigNode!;
        var initial = node.forceDefaultLanguage ? node.defaultLanguage : EngineApp.SystemLanguage.ToString();
        Log.InfoFormat("Resolved initial language identifier: '{0}'.", initial);

        var data = global::Core.GetService<IDataService>();
        if (data is not null)
        {
            dataContainerKey = data.DefaultLocalContainerKey;
            activeLanguageProperty = data.GetProperty(ActiveLanguageKey, initial, dataContainerKey);
        }

        activeLanguageProperty ??= new SmartProperty<string>(initial);
        Log.InfoFormat("Language identifier after save: '{0}'.", activeLanguageProperty.Value);

        // A device language the game was not translated into is an ordinary start, not an error: only a stored name
        // that is no longer configured is reported as one.
        var current = activeLanguageProperty.Value;
        var candidate = !node.forceDefaultLanguage && current == initial && localizationConfigNodeController.FindConfigured(current) is null
            ? DeviceLanguageNotConfigured(current)
            : localizationConfigNodeController.GetLanguage(current);
        if (!IsUsableStart(candidate))
        {
            activeLanguageProperty.Value = FallbackLanguageName(node) ?? string.Empty;
            Log.InfoFormat("Language identifier after fallback: '{0}'.", activeLanguageProperty.Value);
        }

        var starting = activeLanguageProperty.Value;
        Log.InfoFormat("Starting localization with language identifier '{0}'.", starting);
        var language = string.IsNullOrEmpty(starting) ? null : localizationConfigNodeController.FindConfigured(starting) is { isSupported: true } found ? found : null;
        if (language is not null)
        {
            SetActiveLanguage(language);
        }
        else
        {
            Log.Error(MissingLanguageMessage);
        }
    }

    private static ILanguage? DeviceLanguageNotConfigured(string name)
    {
        Log.InfoFormat("The device language '{0}' is not configured; the start falls back.", name);
        return null;
    }

    // A start must not land in a language that only shows keys while another one has texts.
    private bool IsUsableStart(ILanguage? language) =>
        language is not null && (localizationConfigNodeController.HasTranslations(language) || !AnyLanguageHasTranslations());

    private bool AnyLanguageHasTranslations() => localizationConfigNodeController.GetAllLanguages().Any(localizationConfigNodeController.HasTranslations);

    private string? FallbackLanguageName(LocalizationConfigNode node)
    {
        var supported = localizationConfigNodeController.GetAllLanguages();
        var candidates = AnyLanguageHasTranslations() ? supported.Where(localizationConfigNodeController.HasTranslations).ToList() : supported;
        var byDefault = candidates.FirstOrDefault(l => string.Equals(l.Name, node.defaultLanguage, StringComparison.OrdinalIgnoreCase));
        var english = candidates.FirstOrDefault(l => l.Name.ToLowerInvariant().Contains("english", StringComparison.Ordinal));
        return (byDefault ?? english ?? candidates.FirstOrDefault())?.Name;
    }

    public ILanguage? GetLanguage(string languageName) => localizationConfigNodeController.GetLanguage(languageName);

    public string GetString(string key) => localizationConfigNodeController.GetString(key, ActiveLanguage);

    public string GetString(string key, string languageName) => localizationConfigNodeController.GetString(key, GetLanguage(languageName));

    public string GetString(string key, ILanguage? language) => localizationConfigNodeController.GetString(key, language);

    public string GetStringFormat(string key, string[] values) => localizationConfigNodeController.GetStringFormat(key, ActiveLanguage, values);

    public bool TryGetString(string key, out string value) => localizationConfigNodeController.TryGetString(key, ActiveLanguage, out value);

    public bool TryGetString(string key, string languageName, out string value) =>
        localizationConfigNodeController.TryGetString(key, GetLanguage(languageName), out value);

    public bool TryGetString(string key, ILanguage? language, out string value) => localizationConfigNodeController.TryGetString(key, language, out value);

    public bool TryGetStringFormat(string key, out string value, string[] values) =>
        localizationConfigNodeController.TryGetStringFormat(key, ActiveLanguage, out value, values);

    /// <summary>
    /// The text in display order: a text that starts with a right-to-left letter is a right-to-left paragraph (others
    /// take the direction of their first strong letter), Arabic letters take their joined forms, paired characters
    /// are mirrored where they run right to left, and the directional marks are dropped.
    /// </summary>
    public string ApplyBiDi(string text) => BiDiText.ToDisplayOrder(text);

    public string ApplyBiDi(string text, ILanguage? language) => BiDiText.ToDisplayOrder(text);

    public void SetActiveLanguage(SystemLanguage language) => SetActiveLanguage(GetLanguage(language.ToString()));

    public void SetActiveLanguage(string languageName) => SetActiveLanguage(GetLanguage(languageName));

    public void SetActiveLanguage(ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(language), MissingLanguageMessage));
            return;
        }

        if (ReferenceEquals(language, ActiveLanguage))
        {
            return;
        }

        var cached = localizationConfigNodeController.GetAllLanguages();
        if (!cached.Any(l => ReferenceEquals(l, language)) || localizationConfigNodeController.FindConfigured(language.Name) is null)
        {
            Log.ErrorFormat("Attempting to set language '{0}' but it is not defined in Config", language.Name);
            return;
        }

        ActiveLanguage = language;
        if (activeLanguageProperty is not null)
        {
            activeLanguageProperty.Value = language.Name;
        }

        NotifyObservers(language);
        LanguageChanged?.Invoke(language);
    }

    // Observers are told from a copy, so one may register or unregister others (or itself) while being told; a
    // failing observer is reported and the rest are still told.
    private void NotifyObservers(ILanguage language)
    {
        ILanguageChangeObserver[] observers;
        lock (observersLock)
        {
            if (languageChangeObservers.Count == 0)
            {
                return;
            }

            observers = [.. languageChangeObservers];
        }

        foreach (var observer in observers)
        {
            try
            {
                observer.OnLanguageChanged(language);
            }
            catch (Exception e)
            {
                Log.ErrorFormat("A language change observer ({0}) failed on the change to '{1}': {2}", observer.GetType().FullName, language.Name, e);
            }
        }
    }

    public List<string> GetAllLanguageNames() => GetAllLanguages().Select(l => l.Name).ToList();

    public List<ILanguage> GetAllLanguages() => localizationConfigNodeController.GetAllLanguages();

    public string[] GetAllLocales(string languageName) => GetAllStrings(GetLanguage(languageName));

    public string[] GetAllLocales() => GetAllStrings();

    public string[] GetAllStrings(ILanguage? language) => localizationConfigNodeController.GetAllStrings(language);

    public string[] GetAllStrings() =>
        ActiveLanguage is null ? [] : localizationConfigNodeController.GetAllStrings(localizationConfigNodeController.FindConfigured(ActiveLanguage.Name));

    public bool ValidateFont(Font font, string languageName) => FontSupportsLanguage(font, GetLanguage(languageName));

    public Font ValidateFontForCurrentLanguage(Font font) => FontSupportsLanguage(font, ActiveLanguage) ? font : FontUtility.DefaultFont;

    /// <summary>
    /// Whether the font can show every translation of the language (format items aside). A font the configuration
    /// declares unable to show the language answers false at once; otherwise the answer is worked out once per font
    /// and language.
    /// </summary>
    public bool FontSupportsLanguage(Font font, ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(language), "Language cannot be null"));
            return false;
        }

        if (font is null)
        {
            Exceptions.Throw(new ArgumentNullException("font", "Font to validate cannot be null"));
            return false;
        }

        var declared = ConfigNode?.fontsConfiguration?.FirstOrDefault(f => f is not null && string.Equals(f.fontName, font.Name, StringComparison.Ordinal));
        if (declared?.unsupportedLanguages?.Contains(language.Name, StringComparer.Ordinal) == true)
        {
            return false;
        }

        if (!fontSupport.TryGetValue(font, out var validation))
        {
            fontSupport[font] = validation = new FontValidationData();
        }

        if (validation.checkedLanguages.Contains(language.Name, StringComparer.Ordinal))
        {
            return validation.supportedLanguage.Contains(language.Name, StringComparer.Ordinal);
        }

        validation.checkedLanguages.Add(language.Name);
        foreach (var text in GetAllStrings(language))
        {
            if (!TextIsShown(text, font))
            {
                return false;
            }
        }

        validation.supportedLanguage.Add(language.Name);
        return true;
    }

    // Format items ("{0}", "{1:N0}") are not shown, so they are not checked; doubled brackets are literal brackets.
    private static bool TextIsShown(string? text, Font font)
    {
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        var insideItem = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var hasNext = i + 1 < text.Length;
            var next = hasNext ? text[i + 1] : '\0';
            if (c == '}')
            {
                if (hasNext && next == '}' && !insideItem)
                {
                    if (!Check('}'))
                    {
                        return false;
                    }

                    i++;
                    continue;
                }

                if (!insideItem || (hasNext && next == '}'))
                {
                    WarnBrackets(text);
                }

                // A doubled bracket inside an item keeps it open; the second one then closes it.
                insideItem = insideItem && hasNext && next == '}';
                continue;
            }

            if (c == '{')
            {
                if (insideItem)
                {
                    WarnBrackets(text);
                }
                else if (hasNext && next == '{')
                {
                    if (!Check('{'))
                    {
                        return false;
                    }

                    i++;
                }
                else
                {
                    insideItem = true;
                }

                continue;
            }

            if (insideItem)
            {
                continue;
            }

            int codePoint = c;
            if (char.IsHighSurrogate(c) && hasNext && char.IsLowSurrogate(next))
            {
                codePoint = char.ConvertToUtf32(c, next);
                i++;
            }

            if (!FontUtility.FontHasCharacter(font, codePoint))
            {
                Log.WarningFormat("Unsupported character '{0}' ({1}) in text \"{2}\"", char.ConvertFromUtf32(SafeCodePoint(codePoint)), codePoint.ToString(CultureInfo.InvariantCulture), text);
                return false;
            }
        }

        return true;

        bool Check(char bracket)
        {
            if (FontUtility.FontHasCharacter(font, bracket))
            {
                return true;
            }

            Log.WarningFormat("Unsupported character '{0}' ({1}) in text \"{2}\"", bracket, ((int)bracket).ToString(CultureInfo.InvariantCulture), text);
            return false;
        }
    }

    // A lone surrogate cannot be turned into text on its own.
    private static int SafeCodePoint(int codePoint) => codePoint is >= 0xD800 and <= 0xDFFF ? 0xFFFD : codePoint;

    private static void WarnBrackets(string text) => Log.WarningFormat("Incorrect curly brackets sequence in phrase '{0}'", text);

    public void RegisterILanguageChangeObserver(ILanguageChangeObserver observer)
    {
        if (observer is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(observer)));
            return;
        }

        try
        {
            lock (observersLock)
            {
                languageChangeObservers.Add(observer);
            }
        }
        catch (IndexOutOfRangeException e)
        {
            Exceptions.Throw(e);
            return;
        }

        observer.OnRegisteredToLanguageChanges();
    }

    public void UnregisterILanguageChangeObserver(ILanguageChangeObserver observer)
    {
        if (observer is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(observer)));
            return;
        }

        lock (observersLock)
        {
            languageChangeObservers.Remove(observer);
        }

        observer.OnUnregisteredFromLanguageChanges();
    }

    /// <summary>Which languages a font was checked for, and which of them it can show.</summary>
    private sealed class FontValidationData
    {
        public readonly List<string> supportedLanguage = [];
        public readonly List<string> checkedLanguages = [];
    }
}
