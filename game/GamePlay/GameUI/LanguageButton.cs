using GameCore.UI;
using GamePlay.Configs;
using Kestrane.Localization;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>One language of the list: its name in its own script, ticked while it is the active language.</summary>
public sealed class LanguageButton : UIButton
{
    public Image? image;
    public Sprite? set;
    public Sprite? notSet;
    public Text? langName;

    [NonSerializedField] private ILanguage? _language;
    [NonSerializedField] private LanguageFollower? _follower;

    public ILanguage? Language => _language;

    /// <summary>Whether the button shows its language as the active one.</summary>
    public bool IsTicked { get; private set; }

    public void Init(ILanguage language)
    {
        _language = language;
        if (langName is not null)
        {
            if (FontsConfig.Instance?.GetFont(language) is { } font)
            {
                langName.FontAsset = font;
            }

            langName.text = language.TranslatedName;
        }

        Tick(global::Core.Localization?.ActiveLanguage);
    }

    protected override void OnEnable() => (_follower ??= new LanguageFollower(Tick)).Start();

    protected override void OnDisable() => _follower?.Stop();

    public override void ButtonClicked()
    {
        base.ButtonClicked();
        if (_language is null || global::Core.Localization is not { } service)
        {
            return;
        }

        // A language taken out of the configuration since the list was made cannot be chosen any more.
        if (service.GetLanguage(_language.Name) is null)
        {
            EngineLog.Warning($"LanguageButton: the language \"{_language.Name}\" is no longer configured; the language stays {service.ActiveLanguage?.Name}.");
            return;
        }

        service.SetActiveLanguage(_language);
    }

    private void Tick(ILanguage? active)
    {
        if (_language is null)
        {
            return;
        }

        IsTicked = active is not null && (ReferenceEquals(active, _language) || active.Name == _language.Name);
        if (image is not null)
        {
            image.sprite = IsTicked ? set : notSet;
        }
    }
}
