/*
 * Wires four arrow buttons to a vertical page scroller and an item container, and fades each arrow
 * in or out by whether its step is possible. Awake adds the click and page listeners, and
 * OnDestroy removes the same ones. A click only asks the scroller or the container to move; the
 * scroller's page change comes back through OnPageChanged to Redraw, which sets all four arrows.
 */
using GamePlay.GameUI.MainMenu.StandShop;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GameCore.UI.Shop;

/// <summary>The shop's arrows: up and down page through the tiers, left and right turn the focused turntable.</summary>
public class ShopNavigation : Component
{
    public const float FadeSeconds = 0.25f;

    public CanvasGroup? up;
    public CanvasGroup? down;
    public CanvasGroup? left;
    public CanvasGroup? right;
    public ScrollSnapRect? verticalScroll;
    public ShopCollectionContainer3D? collectionContainer3D;

    protected override void Awake()
    {
        Bind(up, MoveUp);
        Bind(down, MoveDown);
        Bind(left, MoveLeft);
        Bind(right, MoveRight);
        if (verticalScroll is not null)
        {
            verticalScroll.CurrentPageChanged += OnPageChanged;
        }
    }

    protected override void OnDestroy()
    {
        Unbind(up, MoveUp);
        Unbind(down, MoveDown);
        Unbind(left, MoveLeft);
        Unbind(right, MoveRight);
        if (verticalScroll is not null)
        {
            verticalScroll.CurrentPageChanged -= OnPageChanged;
        }
    }

    public void MoveUp() => verticalScroll?.PreviousScreen();

    public void MoveDown() => verticalScroll?.NextScreen();

    public void MoveLeft() => collectionContainer3D?.ShowNextItem();

    public void MoveRight() => collectionContainer3D?.ShowPrevItem();

    public void Redraw()
    {
        ToggleCanvasGroup(up, verticalScroll is not null && verticalScroll.CanGoPrevScreen());
        ToggleCanvasGroup(down, verticalScroll is not null && verticalScroll.CanGoNextScreen());
        // Both side arrows share one answer, read only when Redraw runs, so a change in
        // CanMoveRightLeft alone does not reach them.
        var sideways = collectionContainer3D is not null && collectionContainer3D.CanMoveRightLeft;
        ToggleCanvasGroup(left, sideways);
        ToggleCanvasGroup(right, sideways);
    }

    public void ToggleCanvasGroup(CanvasGroup? group, bool on)
    {
        if (group is null)
        {
            return;
        }

        // Input switches at once, while the alpha takes FadeSeconds to follow.
        group.Interactable = on;
        group.BlocksRaycasts = on;
        // Ends a fade still running on this group, found through the SetTarget below, so two
        // tweens do not write its alpha together.
        Tween.Kill(group);
        Tween.To(() => group.alpha, a => group.alpha = a, on ? 1f : 0f, FadeSeconds).SetTarget(group);
    }

    // The arrows follow the page as soon as it changes, not only when a tier is focused.
    private void OnPageChanged(int page) => Redraw();

    private static void Bind(CanvasGroup? group, Action action) => group?.GetComponent<Button>()?.onClick.AddListener(action);

    /// <summary>
    /// Removal works with a newly made Action because delegates with the same target and method
    /// compare equal.
    /// </summary>
    private static void Unbind(CanvasGroup? group, Action action) => group?.GetComponent<Button>()?.onClick.RemoveListener(action);
}
