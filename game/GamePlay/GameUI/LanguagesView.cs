/*
 * Fills a list with one copy of a template button per language the localization service returns.
 * Build runs from Awake if the service exists by then, otherwise from the framework's start event,
 * and the _built flag keeps the list from being made twice. Each copy is handed its language
 * through Init and from then on handles its own ticking and clicks.
 */
using GameCore.UI;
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
        // Needed when the list is destroyed while still waiting; removing a handler that was not
        // added does nothing.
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

        // Set before the references are checked, so a list with a missing template or content logs
        // its error once and is not tried again.
        _built = true;
        if (origin is null || content is null)
        {
            EngineLog.Error($"LanguagesView \"{Name}\": the button template or the list's content is not set; no language can be chosen here.");
            return;
        }

        // The template only serves as a source and stays hidden, so each copy is switched on by
        // itself below.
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
                // The button ignores language changes until it has a language, so Init also sets
                // its first tick.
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
