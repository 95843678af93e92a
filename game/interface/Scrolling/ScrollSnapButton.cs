using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>
/// A page-selection icon of a <see cref="ScrollSnapRect"/>: clicked, it sends the scroller to its page (its index among
/// its siblings); selected, it blends its animator's "Blend" parameter towards 1, and back to 0 when deselected.
/// </summary>
public class ScrollSnapButton : Component
{
    public const string BlendParameter = "Blend";

    public Animator? animator;

    /// <summary>Blend units per second: at 1 an icon takes one second to blend fully in or out.</summary>
    public float blendSpeed = 1f;

    public ScrollSnapRect? scrollSnapRect;
    public bool isFocused;
    public float blendValue;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(ButtonClicked);
    }

    protected override void OnDestroy() => _button?.onClick.RemoveListener(ButtonClicked);

    public void Init(ScrollSnapRect rect) => scrollSnapRect = rect;

    public virtual void ButtonClicked()
    {
        if (scrollSnapRect != null)
        {
            scrollSnapRect.LerpToPage(Transform.GetSiblingIndex());
        }
    }

    public void Focus() => isFocused = true;

    public void Unfocus() => isFocused = false;

    protected override void Update()
    {
        blendValue = Mathx.Clamp01(blendValue + (isFocused ? 1f : -1f) * Time.DeltaTime * blendSpeed);
        if (animator != null)
        {
            animator.SetFloat(BlendParameter, blendValue);
        }
    }
}
