using System.Globalization;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>The multiplied reward a watched video earned, fading in over the collect button that asked for it.</summary>
public sealed class RewardView : Component
{
    public const float FadeDuration = 0.5f;

    public Text? rewardText;

    [NonSerializedField] private CanvasGroup? canvasGroup;
    [NonSerializedField] private bool looked;
    [NonSerializedField] private Tween fade;

    // The clock may hide the view before the view's own creation has run.
    private CanvasGroup? Group
    {
        get
        {
            if (!looked)
            {
                looked = true;
                canvasGroup = GetComponent<CanvasGroup>();
            }

            return canvasGroup;
        }
    }

    protected override void Awake() => _ = Group;

    protected override void OnDestroy() => fade.Kill();

    public void Show(float reward)
    {
        if (rewardText is not null)
        {
            rewardText.text = string.Format(CultureInfo.InvariantCulture, "{0}<sprite=0>", reward);
        }

        if (Group is { } group)
        {
            fade.Kill();
            fade = group.TweenAlpha(1f, FadeDuration).SetTarget(this);
        }
    }

    public void Hide()
    {
        fade.Kill();
        if (Group is { } group)
        {
            group.alpha = 0f;
        }
    }
}
