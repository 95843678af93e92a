/*
 * Builds the shop's stack of turntables and keeps its buttons and vehicle details in step with
 * what is focused. Awake makes one UI page and one turntable per tier and links them through the
 * page's data list. Focusing a page reaches OnFocused, which picks the turntable; a vehicle coming
 * into focus on it reaches ItemFocusChanged. Both end in Redraw, which works out the buttons and
 * texts afresh from focusedCollection and focusedItem. Update moves the whole stack with the
 * scrolled UI content.
 */
using System.Numerics;
using GameCore.UI;
using GameCore.UI.Shop;
using GameCore.Utils;
using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI.MainMenu.StandShop;

/// <summary>
/// The shop page: one turntable per tier, stacked and paged by a vertical scroller (the last tier on the first page),
/// with the equip and buy-random buttons of the focused vehicle. The stack follows the scroller up and down.
/// </summary>
public class ShopCollectionContainer3D : Component
{
    public ShopItemsType itemsType = ShopItemsType.Cars;
    public ShopTierCollection3D? originTemplate;
    public Transform? container;
    public Vector3 posOffset = new(0f, -4f, 0f);
    public ScrollSnapRect? scrollSnapRect;
    public Transform? uiContent;
    public ScrollSnapRectItemBase? carsTierUI;
    public StandRotator? rotator;
    public UiAnimation? select;
    public UiAnimation? buy;
    public ShopNavigation? navigation;
    public CurrencyBuyButton? buyRandomButton;
    public float cameraContainerPosMultiplier = 0.01f;
    /// <summary>What the page tells of the focused vehicle: its name, its bonuses and whether it is the one driven.</summary>
    public Text? focusedName;
    public Text? engineBonus;
    public Text? slingshotBonus;
    public Text? cashBonus;
    public SceneObject? equippedBadge;
    [NonSerializedField] public ShopItems? items;
    [NonSerializedField] public List<ShopTierCollection3D> tiers = new();
    [NonSerializedField] public ShopTierCollection3D? focusedCollection;
    [NonSerializedField] public ShopItem3D? focusedItem;

    public bool CanMoveRightLeft => focusedCollection is not null && focusedCollection.ItemsCount > 0;

    protected override void Awake()
    {
        items = ShopItems.GetShop(itemsType);
        if (originTemplate is null || carsTierUI is null || uiContent is null)
        {
            EngineLog.Error($"ShopCollectionContainer3D \"{Name}\": the turntable or page template or the page content is not set; the shop shows nothing.");
            return;
        }

        // The templates are switched off so that only their copies show; this is why each copy is
        // switched on below.
        originTemplate.SceneObject.SetActive(false);
        carsTierUI.SceneObject.SetActive(false);
        var n = items.Tiers.Count;
        if (n == 0)
        {
            EngineLog.Warning($"ShopCollectionContainer3D \"{Name}\": the {itemsType} shop has no tiers; the page stays empty.");
        }

        // Runs from the last tier down, so pages and the tiers list are in reverse order: with
        // three tiers, tiers[0] holds tier 3.
        for (var t = n - 1; t >= 0; t--)
        {
            var page = Instantiate(carsTierUI, uiContent, false);
            page.SceneObject.Name = $"Tier {t + 1}";
            page.SceneObject.SetActive(true);
            TransformUtils.ResetTransform(page.Transform, Space.Self);
            var table = Instantiate(originTemplate);
            table.SceneObject.Name = $"Turntable {t + 1}";
            // The tier is handed over before the table is switched on and before any page can
            // focus it.
            table.Init(items.Tiers[t]);
            table.SceneObject.SetActive(true);
            table.Transform.SetParent(container ?? Transform, false);
            tiers.Add(table);
            table.focusChanged += ItemFocusChanged;
            // OnFocused expects the turntable as the first entry of the page's data.
            page.data.Add(table);
            page.OnFocused += OnFocused;
            TransformUtils.ResetTransform(table.Transform, Space.Self);
            // The offset grows with the tier: by default t = 0 stays in place and t = 2 is moved
            // by -8 in Y.
            table.Transform.LocalPosition += posOffset * t;
        }

        if (scrollSnapRect is not null)
        {
            // Page n - 1 is the first tier, because the pages run backwards. Max keeps an empty
            // shop at page 0.
            scrollSnapRect.startingPage = Math.Max(0, n - 1);
        }

        if (GameController.Instance is { } game)
        {
            game.OnGameStateChangedEvent += OnGameStateChanged;
        }

        if (container is not null && n > 1)
        {
            // Moves the container back by half the stack's length to centre it. Three tiers at 0,
            // -4 and -8 are raised by 4 and end up at 4, 0 and -4.
            container.LocalPosition -= posOffset * (n - 1) / 2f;
        }
    }

    protected override void OnDestroy()
    {
        // The static flag is tested first, so Instance is not asked for once the game controller
        // has been destroyed.
        if (!GameController.GameWasDestroyed && GameController.Instance is { } game)
        {
            game.OnGameStateChangedEvent -= OnGameStateChanged;
        }

        foreach (var table in tiers)
        {
            if (table)
            {
                table.focusChanged -= ItemFocusChanged;
            }
        }
    }

    protected override void Update()
    {
        if (uiContent is null)
        {
            return;
        }

        var p = Transform.LocalPosition;
        // Only Y follows the content: at the default multiplier, a content Y of 300 puts the stack
        // at 3. X and Z keep their values.
        Transform.LocalPosition = new Vector3(p.X, uiContent.LocalPosition.Y * cameraContainerPosMultiplier, p.Z);
    }

    public void EquipSelection()
    {
        if (focusedItem?.Item is { } item && items is not null)
        {
            items.EquipOnly(item);
        }

        Redraw();
    }

    public void BuyRandom()
    {
        if (focusedCollection is null)
        {
            return;
        }

        // Both buttons are hidden once the draw has been started. Redraw, which BuyRandomCompleted
        // calls, shows whichever one fits the result.
        focusedCollection.BuyRandom(BuyRandomCompleted);
        buy?.Hide();
        select?.Hide();
    }

    public void ShowNextItem() => focusedCollection?.ShowNextItem();

    public void ShowPrevItem() => focusedCollection?.ShowPrevItem();

    public void BuyRandomCompleted()
    {
        RateMePopUpLink.TryAttempt(1, out _);
        Redraw();
    }

    public void ItemFocusChanged(ShopItem3D? item)
    {
        focusedItem = item;
        Redraw();
    }

    public void OnFocused(ScrollSnapRectItemBase page)
    {
        if (page.data.Count == 0 || page.data[0] is not ShopTierCollection3D table)
        {
            EngineLog.Warning($"ShopCollectionContainer3D: the page \"{page.Name}\" carries no turntable.");
            return;
        }

        rotator?.Setup(table);
        // If Focus raises focusChanged, the Redraw it triggers still sees the previous
        // focusedCollection. The Redraw at the end of this method draws with the new one.
        table.Focus();
        focusedCollection = table;
        Redraw();
    }

    public void Redraw()
    {
        var item = focusedItem?.Item;
        // The two buttons exclude each other. An owned vehicle that is not equipped offers select;
        // otherwise buy shows while the tier still has something unbought. An equipped vehicle in
        // a fully bought tier gets neither.
        var canSelect = item is not null && item.IsBought && !item.IsEquipped;
        Toggle(select, canSelect);
        var canBuy = !canSelect && focusedCollection is not null && focusedCollection.ItemsCount > 0 && !focusedCollection.AllBought;
        if (canBuy && buyRandomButton is not null)
        {
            // The price is set before the panel is shown, so it does not appear with the price of
            // another tier.
            buyRandomButton.Price = focusedCollection!.BuyRandomPrice;
        }

        Toggle(buy, canBuy);
        DrawInfo(item);
        navigation?.Redraw();
    }

    // The table spinning onto the drawn vehicle keeps it a secret; its buy animation tells.
    private void OnGameStateChanged(GameState state, object[] args)
    {
        if (state == GameState.SHOP_BUY_ITEM)
        {
            // DrawInfo reads CurrentGameState, not the event's argument, so the details only
            // appear if that property has already left MAIN_MENU_BLOCK when the event is raised.
            DrawInfo(focusedItem?.Item);
        }
    }

    private void DrawInfo(ShopItemBase? item)
    {
        var secret = GameController.Instance?.CurrentGameState == GameState.MAIN_MENU_BLOCK;
        if (focusedName is not null)
        {
            focusedName.text = secret ? "?" : item?.DisplayName ?? string.Empty;
        }

        // Without a focused vehicle the bonuses are all zero, so each label shows a dash.
        var bonus = item?.BonusValues ?? default;
        SetBonus(engineBonus, bonus.enginePercentageBonus, secret);
        SetBonus(slingshotBonus, bonus.slingshotPercentageBonus, secret);
        SetBonus(cashBonus, bonus.cashPercentageBonus, secret);
        equippedBadge?.SetActive(!secret && item is { IsEquipped: true, IsBought: true });
    }

    private static void SetBonus(Text? label, int percent, bool secret)
    {
        if (label is not null)
        {
            // A secret hides the value before it is looked at. Otherwise 15 reads "+15%", and zero
            // or less reads "-".
            label.text = secret ? "?" : percent > 0 ? "+" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%" : "-";
        }
    }

    /// <summary>Redraws every turntable.</summary>
    public void Redraw3D()
    {
        foreach (var table in tiers)
        {
            table.Redraw();
        }
    }

    private static void Toggle(UiAnimation? panel, bool show)
    {
        // Redraw runs on many events, so a panel already in the wanted state is left alone rather
        // than told to show or hide again.
        if (panel is null || panel.IsShowed == show)
        {
            return;
        }

        if (show)
        {
            panel.Show();
        }
        else
        {
            panel.Hide();
        }
    }
}
