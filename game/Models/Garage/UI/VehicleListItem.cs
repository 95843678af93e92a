/*
 * Draws one row of the vehicle list from a shop item and hands clicks on its button to the list.
 * Set stores the item and callback, fills in the icon and price, then derives the marks from the
 * item's state. After that the row does not follow the item by itself: VehicleList moves the marks
 * through the Toggle methods.
 */
using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace Models.Garage.UI;

/// <summary>One entry of the garage's vehicle list: the vehicle's icon, its price or its owned mark, and the selection and equipped marks.</summary>
public sealed class VehicleListItem : Component
{
    /// <summary>
    /// VehicleBuyButton.Redraw formats with the same string, so the row and the buy button write a
    /// price alike.
    /// </summary>
    public const string PriceFormat = "{0}<sprite=0>";

    public Sprite? selectedSprite;
    public Sprite? notSelectedSprite;
    public Sprite? equippedSprite;
    public Sprite? notEquippedSprite;
    public Image? selectionImage;
    public Image? equippedImage;
    public SceneObject? priceObject;
    public SceneObject? equippedObject;
    public Text? priceText;
    public Image? iconImage;

    [NonSerializedField] public Action<VehicleListItem>? clicked;
    [NonSerializedField] public ShopItemBase? currentItem;
    [NonSerializedField] public Button? button;

    /// <summary>
    /// Selection has no field of its own but is read back from the sprite on display. The two
    /// selection sprites must therefore be different objects, and without an image or a selected
    /// sprite this stays false, so VehicleList.OnClicked does not skip a repeated click.
    /// </summary>
    public bool IsSelected => selectionImage is not null && selectedSprite is not null && ReferenceEquals(selectionImage.sprite, selectedSprite);

    protected override void Awake()
    {
        button = GetComponentInChildren<Button>(includeInactive: true);
        button?.onClick.AddListener(OnButtonClicked);
    }

    public void Set(ShopItemBase item, Action<VehicleListItem>? onClicked)
    {
        currentItem = item;
        clicked = onClicked;
        if (iconImage is not null)
        {
            // A vehicle without an icon keeps the entry's own picture.
            if (item.Icon is { } icon)
            {
                iconImage.sprite = icon;
            }
            else
            {
                EngineLog.Warning($"VehicleListItem: \"{item.DisplayName}\" has no icon; its entry keeps the stand-in picture.");
            }
        }

        if (priceText is not null)
        {
            priceText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, PriceFormat, item.Price);
        }

        SetDefaultMarkings();
    }

    /// <summary>
    /// The equipped vehicle starts out selected as well, matching VehicleList.SetupItems, which
    /// records that entry as both selected and equipped. With no item the marks are off and the
    /// price object shows.
    /// </summary>
    public void SetDefaultMarkings()
    {
        var equipped = currentItem?.IsEquipped == true;
        ToggleSelect(equipped);
        ToggleEquipped(equipped);
        ToggleBought(currentItem?.IsBought == true);
    }

    public void ToggleSelect(bool value)
    {
        if (selectionImage is not null)
        {
            selectionImage.sprite = value ? selectedSprite : notSelectedSprite;
        }
    }

    public void ToggleEquipped(bool value)
    {
        if (equippedImage is not null)
        {
            equippedImage.sprite = value ? equippedSprite : notEquippedSprite;
        }
    }

    /// <summary>An owned vehicle shows its owned mark instead of its price.</summary>
    public void ToggleBought(bool value)
    {
        equippedObject?.SetActive(value);
        priceObject?.SetActive(!value);
    }

    /// <summary>The equipped mark shows the equipped sprite.</summary>
    public bool IsEquippedMarked => equippedImage is not null && equippedSprite is not null && ReferenceEquals(equippedImage.sprite, equippedSprite);

    /// <summary>
    /// Passes the row itself, so one handler can serve the whole list; before Set has run a click
    /// does nothing.
    /// </summary>
    private void OnButtonClicked() => clicked?.Invoke(this);
}
