using System.Globalization;
using System.Numerics;
using GamePlay.Economy;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace Models.Garage.UI;

/// <summary>The garage's buy button: it comes up for a vehicle that is not owned, and takes only clicks the player can pay for.</summary>
public sealed class VehicleBuyButton : Component
{
    public const float FadeDuration = 0.25f;

    public Text? priceText;

    [NonSerializedField] public Button? button;
    [NonSerializedField] public CanvasGroup? canvasGroup;
    [NonSerializedField] public ShopItemBase? currentItem;
    [NonSerializedField] public Action? onBought;

    private Sequence tween;

    /// <summary>Up (or coming up) for an item.</summary>
    public bool IsShown => currentItem is not null;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnClicked);
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = false;
            canvasGroup.alpha = 0f;
        }

        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnDestroy() => tween.Kill();

    public void Show(ShopItemBase item, Action? bought)
    {
        currentItem = item;
        onBought = bought;
        Fade(1f, Vector3.Zero);
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = true;
        }

        Redraw();
    }

    public void Hide()
    {
        currentItem = null;
        onBought = null;
        Fade(0f, null);
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = false;
        }
    }

    /// <summary>Interactable only while the player can pay; the price shows either way.</summary>
    public void Redraw()
    {
        if (currentItem is null)
        {
            return;
        }

        if (button is not null)
        {
            button.interactable = currentItem.CanAfford;
        }

        if (priceText is not null)
        {
            priceText.text = string.Format(CultureInfo.InvariantCulture, VehicleListItem.PriceFormat, currentItem.Price);
        }
    }

    private void Fade(float to, Vector3? scaleFrom)
    {
        tween.Kill();
        if (scaleFrom is { } from)
        {
            Transform.LocalScale = from;
        }

        tween = Tween.Sequence().SetTarget(this);
        if (canvasGroup is not null)
        {
            tween.Join(canvasGroup.TweenAlpha(to, FadeDuration));
        }

        tween.Join(Transform.TweenScale(new Vector3(to), FadeDuration));
    }

    private void OnClicked()
    {
        var item = currentItem;
        if (item is null)
        {
            return;
        }

        // A purchase that fails (the coins went elsewhere since the button came up) equips nothing and marks nothing bought.
        var callback = onBought;
        if (!item.Buy())
        {
            EngineLog.Info($"VehicleBuyButton: \"{item.DisplayName}\" was not bought ({(item.IsBought ? "owned already" : "too few coins")}).");
            Redraw();
            return;
        }

        ShopItems.GetShop(ShopItemsType.Cars).EquipOnly(item);
        callback?.Invoke();
    }
}
