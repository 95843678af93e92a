/*
 * Fills a settings panel with one clickable entry per language that the localization service
 * reports. The view tries to build in Awake; if the service is not there yet, Start subscribes to
 * the framework's start event and the list is built from that handler. Entries are clones of a
 * hidden template, each handed its language through Init. A click only changes the active language
 * in the service; the ticks are redrawn through Tick, which each entry gives to a LanguageFollower
 * that it starts and stops with its own enabling.
 */
using GameCore.UI;
using GamePlay.Configs;
using Kestrane.Localization;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>The language list: one button per configured language, each in its own script; drags stop here.</summary>
public sealed class LanguagesView : UiAnimation, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LanguageButton? origin;
    public Transform? content;

    [NonSerializedField] private readonly List<LanguageButton> _buttons = new();
    [NonSerializedField] private bool _built;

    internal IReadOnlyList<LanguageButton> Buttons => _buttons;

    protected override void Awake()
    {
        Build();
        base.Awake();
    }

    protected override void Start()
    {
        // The languages are known only once the framework has started; a list made before that is made then.
        if (!_built)
        {
            global::Core.InitializationSucceeded += OnCoreStarted;
        }

        base.Start();
    }

    protected override void OnDestroy()
    {
        // The event is static and would keep a destroyed view reachable. Removing a handler that
        // was not added, or was already removed, does nothing, so no check is needed.
        global::Core.InitializationSucceeded -= OnCoreStarted;
        base.OnDestroy();
    }

    private void OnCoreStarted()
    {
        global::Core.InitializationSucceeded -= OnCoreStarted;
        Build();
    }

    private void Build()
    {
        if (_built || global::Core.Localization is not { } service)
        {
            return;
        }

        // Set before the references are checked, so a view without a template or content logs its
        // error once and does not try again.
        _built = true;
        if (origin is null || content is null)
        {
            EngineLog.Error($"LanguagesView \"{Name}\": the button template or the list's content is not set; no language can be chosen here.");
            return;
        }

        origin.SceneObject.SetActive(false);
        foreach (var language in service.GetAllLanguages())
        {
            var copy = Instantiate(origin.SceneObject, content);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.SetActive(true);
            if (copy.GetComponent<LanguageButton>() is { } button)
            {
                // The copy is activated before it has a language. A Tick that arrives in between
                // returns early, and Init then sets the tick itself.
                button.Init(language);
                _buttons.Add(button);
            }
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }
}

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
            // Without a configured font for this language the label keeps the font it already has.
            if (FontsConfig.Instance?.GetFont(language) is { } font)
            {
                langName.fontAsset = font;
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

        // No tick is set here, so a click does not mark the entry as active by itself.
        service.SetActiveLanguage(_language);
    }

    private void Tick(ILanguage? active)
    {
        if (_language is null)
        {
            return;
        }

        // The name comparison keeps the tick when the service holds a different object for the
        // same language. With no active language the entry is unticked.
        IsTicked = active is not null && (ReferenceEquals(active, _language) || active.Name == _language.Name);
        if (image is not null)
        {
            image.sprite = IsTicked ? set : notSet;
        }
    }
}
