using Loom;

namespace GameCore.UI;

/// <summary>
/// A page-selection icon of a <see cref="ScrollSnapRect"/>: clicked, it sends the scroller to its page (its index among
/// its siblings); selected, it gives the click feedback and blends its animator's "Blend" parameter towards 1, and
/// back to 0 when deselected.
/// </summary>
public class ScrollSnapButton : UIButton
{
    public const string BlendParameter = "Blend";

    public Animator? animator;

    /// <summary>Blend units per second: at 1 an icon takes one second to blend fully in or out.</summary>
    public float blendSpeed = 1f;

    public ScrollSnapRect? scrollSnapRect;
    public bool isFocused;
    public float blendValue;

    public void Init(ScrollSnapRect rect) => scrollSnapRect = rect;

    public override void ButtonClicked()
    {
        if (scrollSnapRect != null)
        {
            scrollSnapRect.LerpToPage(Transform.GetSiblingIndex());
        }

        ButtonClickedEvent(buttonSound);
    }

    /// <summary>Selected: the click is heard each time the selection moves onto this icon, by a click, a drag or a glide.</summary>
    public void Focus()
    {
        isFocused = true;
        ButtonClickedEvent(buttonSound);
    }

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
