using Game.Garage;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace Models.Garage.UI;

/// <summary>
/// The menu's garage page: on its page the garage's door opens and the page's background clears to show the garage;
/// on any other page the door closes and the background comes back.
/// </summary>
public sealed class GaragePage : Component
{
    public const int GaragePageIndex = 0;
    public const float FadeDuration = 0.25f;

    public Image? bgImg;

    [NonSerializedField] public ScrollSnapRect? snapRect;

    private Tween tween;

    protected override void Awake()
    {
        snapRect = GetComponentInParent<ScrollSnapRect>(includeInactive: true);
        if (snapRect is null)
        {
            EngineLog.Error($"GaragePage \"{Name}\": no page scroller above it; the garage door never opens.");
            return;
        }

        snapRect.CurrentPageChanged += OnPageChanged;
    }

    protected override void OnDestroy()
    {
        tween.Kill();
        if (snapRect is not null)
        {
            snapRect.CurrentPageChanged -= OnPageChanged;
        }
    }

    public void OnPageChanged(int pageIndex)
    {
        var onGarage = pageIndex == GaragePageIndex;
        if (onGarage)
        {
            GarageFacade.Instance?.Open();
        }
        else
        {
            GarageFacade.Instance?.Close();
        }

        tween.Kill();
        if (bgImg is not null)
        {
            tween = bgImg.TweenAlpha(onGarage ? 0f : 1f, FadeDuration);
        }
    }
}
