/*
 * Passes the active language to one callback between Start and Stop, in one of two states:
 * following the localization service, or waiting for the framework to start and then following it.
 * Stop drops whichever subscription is held, so an owner can pair the two calls with being enabled
 * and disabled, repeatedly.
 */
using Kestrane.Localization;

namespace GamePlay.GameUI;

/// <summary>
/// Tells its owner the active language now and after every change, also when the framework (and with it the
/// localization service) starts after the owner did.
/// </summary>
internal sealed class LanguageFollower(Action<ILanguage?> apply)
{
    private ILocalizationService? _service;
    private bool _waiting;

    public void Start()
    {
        // A second Start without a Stop would subscribe twice and call the owner twice per change.
        if (_service is not null || _waiting)
        {
            return;
        }

        if (global::Core.Localization is { } service)
        {
            Follow(service);
        }
        else
        {
            _waiting = true;
            global::Core.InitializationSucceeded += OnCoreStarted;
            // The owner gets null now, so it must accept having no active language; Follow calls
            // it again later.
            apply(null);
        }
    }

    public void Stop()
    {
        if (_waiting)
        {
            global::Core.InitializationSucceeded -= OnCoreStarted;
            _waiting = false;
        }

        if (_service is not null)
        {
            _service.LanguageChanged -= OnLanguageChanged;
            _service = null;
        }
    }

    private void OnCoreStarted()
    {
        global::Core.InitializationSucceeded -= OnCoreStarted;
        _waiting = false;
        if (global::Core.Localization is { } service)
        {
            Follow(service);
        }
    }

    private void Follow(ILocalizationService service)
    {
        _service = service;
        service.LanguageChanged += OnLanguageChanged;
        apply(service.ActiveLanguage);
    }

    private void OnLanguageChanged(ILanguage language) => apply(language);
}
