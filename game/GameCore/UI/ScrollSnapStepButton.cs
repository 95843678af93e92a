using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>
/// A step button of a <see cref="ScrollSnapRect"/> (its previous or next button) that fades out to
/// <see cref="disabledAlpha"/> and takes no clicks while the scroller cannot step its way. Which way that is comes from
/// the scroller's own wiring, so the two never disagree. It works through a canvas group on its object.
/// </summary>
public sealed class ScrollSnapStepButton : Component
{
    public ScrollSnapRect? scrollSnapRect;

    /// <summary>Opacity of the button while it cannot step.</summary>
    public float disabledAlpha = 0.35f;

    /// <summary>Unscaled seconds of the fade either way.</summary>
    public float fadeDuration = 0.15f;

    private CanvasGroup? _group;
    private bool _placed;

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void Start()
    {
        if (scrollSnapRect is null)
        {
            EngineLog.Error($"ScrollSnapStepButton on \"{Name}\" has no scroller; it stays as it is.");
        }
    }

    protected override void Update()
    {
        if (scrollSnapRect is null || _group is null)
        {
            return;
        }

        bool can;
        if (ReferenceEquals(scrollSnapRect.nextButton, SceneObject))
        {
            can = scrollSnapRect.CanGoNextScreen();
        }
        else if (ReferenceEquals(scrollSnapRect.prevButton, SceneObject))
        {
            can = scrollSnapRect.CanGoPrevScreen();
        }
        else
        {
            return;
        }

        _group.Interactable = can;
        var target = can ? 1f : Mathx.Clamp01(disabledAlpha);
        // The first look is taken at once: the menu does not open with its arrows fading.
        _group.alpha = _placed && fadeDuration > 0f
            ? Mathx.MoveTowards(_group.alpha, target, (1f - disabledAlpha) * Time.UnscaledDeltaTime / fadeDuration)
            : target;
        _placed = true;
    }
}
