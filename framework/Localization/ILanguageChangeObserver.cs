namespace Kestrane.Localization;

/// <summary>Told about language changes once registered with the localization service.</summary>
public interface ILanguageChangeObserver
{
    void OnRegisteredToLanguageChanges();

    void OnUnregisteredFromLanguageChanges();

    void OnLanguageChanged(ILanguage newLanguage);

    void OnLanguageChanged(string newLanguage);
}
