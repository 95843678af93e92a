/*
 * Sets out what callers such as the label controller can ask of localization: text by key, display
 * order, language switching and font checks. Lookups come in variants with no language, a language
 * name or an ILanguage. A label registers as an observer and, on a language change, looks its key
 * up again.
 */
using Loom;
using Font = Loom.UI.Font;

namespace Kestrane.Localization
{
    /// <summary>
    /// The localization service's kind: the active language, text lookups, language changes, display order of
    /// right-to-left text and the font checks against the glyphs of the UI layer's fonts.
    /// </summary>
    [ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Kestrane.Localization.LocalizationService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface ILocalizationService : ICoreService
    {
        /// <summary>
        /// May be null; the label controller then uses the current culture and checks its font
        /// against the text's own characters.
        /// </summary>
        ILanguage? ActiveLanguage { get; }

        ILanguage? GetLanguage(string languageName);

        string GetString(string key);

        string GetString(string key, string languageName);

        string GetString(string key, ILanguage? language);

        string GetStringFormat(string key, string[] values);

        /// <summary>
        /// Labels show value even when the result is false, counting on it to hold the key itself.
        /// </summary>
        bool TryGetString(string key, out string value);

        bool TryGetString(string key, string languageName, out string value);

        bool TryGetString(string key, ILanguage? language, out string value);

        bool TryGetStringFormat(string key, out string value, string[] values);

        string ApplyBiDi(string text);

        string ApplyBiDi(string text, ILanguage? language);

        void SetActiveLanguage(SystemLanguage language);

        void SetActiveLanguage(string languageName);

        void SetActiveLanguage(ILanguage? language);

        List<string> GetAllLanguageNames();

        List<ILanguage> GetAllLanguages();

        string[] GetAllLocales(string languageName);

        string[] GetAllLocales();

        string[] GetAllStrings(ILanguage? language);

        string[] GetAllStrings();

        bool ValidateFont(Font font, string languageName);

        bool FontSupportsLanguage(Font font, ILanguage? language);

        Font ValidateFontForCurrentLanguage(Font font);

        /// <summary>
        /// Must lead to OnRegisteredToLanguageChanges on the observer, the only place where the
        /// label controller sets its registered flag.
        /// </summary>
        void RegisterILanguageChangeObserver(ILanguageChangeObserver observer);

        void UnregisterILanguageChangeObserver(ILanguageChangeObserver observer);

        event Action<ILanguage> LanguageChanged;
    }
#pragma warning restore CS0618
}
