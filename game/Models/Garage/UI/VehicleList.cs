using Game.Garage;
using GamePlay.Economy;
using Loom;

namespace Models.Garage.UI;

/// <summary>
/// The garage page's list of vehicles: a click selects an entry and brings its vehicle onto the middle platform;
/// an owned vehicle is equipped at once, one not owned gets the buy button. Clicks wait while a change runs.
/// </summary>
public sealed class VehicleList : Component
{
    public VehicleBuyButton? buyButton;

    /// <summary>Shows the selected vehicle's name, when set.</summary>
    public Loom.UI.Text? nameText;

    [NonSerializedField] public VehicleListItem[] items = [];
    [NonSerializedField] public GarageFacade? garageFacade;
    [NonSerializedField] public VehicleListItem? currentSelected;
    [NonSerializedField] public VehicleListItem? currentEquipped;
    [NonSerializedField] public bool isChanging;

    // The shop page buys and equips the same vehicles: their changes come back here, and an equip made elsewhere
    // brings its vehicle onto the middle platform (after a running change, if one runs).
    private readonly List<ShopItemBase> watched = new();
    private VehicleListItem? pendingShow;

    protected override void Start()
    {
        items = GetComponentsInChildren<VehicleListItem>(includeInactive: true);
        garageFacade = GarageFacade.Instance;
        HideAll();
        SetupItems();
    }

    public void HideAll()
    {
        foreach (var item in items)
        {
            item.SceneObject.SetActive(false);
        }
    }

    public void SetupItems()
    {
        if (garageFacade is null)
        {
            EngineLog.Error("VehicleList: there is no garage in the scene; the list stays empty.");
            return;
        }

        var vehicles = garageFacade.vehicles;
        if (vehicles.Count > items.Length)
        {
            EngineLog.Warning($"VehicleList: the garage has {vehicles.Count} vehicles but the list only {items.Length} entries; the last {vehicles.Count - items.Length} are not listed.");
        }

        for (var i = 0; i < vehicles.Count && i < items.Length; i++)
        {
            var item = vehicles[i].item;
            if (item is null)
            {
                continue;
            }

            var entry = items[i];
            entry.SceneObject.SetActive(true);
            entry.Set(item, OnClicked);
            item.onBought += OnItemChanged;
            item.onEquipped += OnItemChanged;
            watched.Add(item);
            if (item.IsEquipped)
            {
                currentSelected = entry;
                currentEquipped = entry;
            }
        }

        ShowName();
    }

    public void OnClicked(VehicleListItem entry)
    {
        if (isChanging || entry.IsSelected || entry.currentItem is not { } item)
        {
            return;
        }

        SelectItem(entry);
        ShowVehicle(entry);
        if (!item.IsBought)
        {
            ShowBuyButton(item);
        }
        else
        {
            buyButton?.Hide();
            EquipItem(entry);
            EquipVehicle(item);
        }
    }

    /// <summary>Moves the selection mark to the entry.</summary>
    public void SelectItem(VehicleListItem entry)
    {
        currentSelected?.ToggleSelect(false);
        currentSelected = entry;
        entry.ToggleSelect(true);
        ShowName();
    }

    private void ShowName()
    {
        if (nameText is not null)
        {
            nameText.text = currentSelected?.currentItem?.DisplayName ?? string.Empty;
        }
    }

    /// <summary>Brings the entry's vehicle onto the middle platform; clicks wait until it is there.</summary>
    public void ShowVehicle(VehicleListItem entry)
    {
        if (garageFacade is null || entry.currentItem is null)
        {
            return;
        }

        isChanging = true;
        garageFacade.ChangeVehicle(entry.currentItem, OnChangeCompleted);
    }

    /// <summary>Moves the equipped mark to the entry.</summary>
    public void EquipItem(VehicleListItem? entry)
    {
        currentEquipped?.ToggleEquipped(false);
        currentEquipped = entry;
        entry?.ToggleEquipped(true);
    }

    public void EquipVehicle(ShopItemBase? item)
    {
        if (item is not null)
        {
            ShopItems.GetShop(ShopItemsType.Cars).EquipOnly(item);
        }
    }

    public void ShowBuyButton(ShopItemBase item) => buyButton?.Show(item, OnBought);

    public void OnBought()
    {
        EquipItem(currentSelected);
        EquipVehicle(currentSelected?.currentItem);
        currentSelected?.ToggleBought(true);
        buyButton?.Hide();
    }

    public void OnChangeCompleted()
    {
        isChanging = false;
        if (pendingShow is { } next)
        {
            pendingShow = null;
            if (!ReferenceEquals(next, currentSelected))
            {
                SelectItem(next);
                ShowVehicle(next);
            }
        }
    }

    private void OnItemChanged(ShopItemBase item)
    {
        var entry = Array.Find(items, e => ReferenceEquals(e.currentItem, item));
        if (entry is null)
        {
            return;
        }

        entry.ToggleBought(item.IsBought);
        entry.ToggleEquipped(item.IsEquipped);
        if (!item.IsEquipped || ReferenceEquals(entry, currentEquipped))
        {
            return;
        }

        currentEquipped = entry;
        if (ReferenceEquals(entry, currentSelected))
        {
            return;
        }

        // Equipped from outside the garage's own list.
        buyButton?.Hide();
        if (isChanging)
        {
            pendingShow = entry;
            return;
        }

        SelectItem(entry);
        ShowVehicle(entry);
    }

    protected override void OnDestroy()
    {
        foreach (var item in watched)
        {
            item.onBought -= OnItemChanged;
            item.onEquipped -= OnItemChanged;
        }

        watched.Clear();
    }
}
