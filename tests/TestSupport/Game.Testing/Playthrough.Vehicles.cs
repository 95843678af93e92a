/*
 * Plays the shop and garage pages as one sequence that starts from the main menu's navigation bar
 * and needs enough coins for two purchases. The shop half finds out which vehicle was drawn by
 * comparing ownership before and after, and the garage half then checks that its list marks that
 * same item equipped before buying the cheapest one left. Each price goes into Expected as a
 * negative amount before the buying tap, to stand beside what the wallet records. Waits on the
 * game's state or on widgets separate the taps, and a missing widget or too few coins ends the
 * stage with an exception.
 */
using GamePlay.Economy;
using GamePlay.GameUI.MainMenu.StandShop;
using Loom;
using Loom.UI;
using Models.Garage.UI;

namespace Game.Testing;

// The main menu's vehicle pages: a random vehicle won in the shop and equipped there, another bought in the garage.
public sealed partial class Playthrough
{
    private static ShopItems Cars => ShopItems.GetShop(ShopItemsType.Cars);

    /// <summary>
    /// Worked out anew on each read, skipping empty slots, so a caller that wants to compare over
    /// time must hold on to the list it got.
    /// </summary>
    private static List<ShopItemBase> Unowned => Cars.Tiers.SelectMany(t => t.Items).Where(i => i is not null && !i.IsBought).ToList();

    /// <summary>
    /// The shop: Random on the first tier pays its price and spins onto a vehicle not owned, which Equip then puts
    /// on the road; the garage: the cheapest vehicle still not owned, selected, bought and so equipped.
    /// </summary>
    private IEnumerable<PlayStep> BuyVehicles()
    {
        foreach (var step in Tap("Nav Bar/Shop Tab"))
        {
            yield return step;
        }

        foreach (var step in Until(() => State == GameState.MAIN_MENU_CARS_STORE, "the shop page"))
        {
            yield return step;
        }

        foreach (var step in Frames(60))
        {
            yield return step;
        }

        Shot("shop: the equipped vehicle in front");
        var shop = EngineObject.FindFirst<ShopCollectionContainer3D>() ?? throw new PlaythroughException($"{Stage}: no shop on the shop page");
        var button = shop.buyRandomButton ?? throw new PlaythroughException($"{Stage}: the shop has no Random button");
        // Read once before the tap, so the coin check, the expected entry and the note all use the
        // price that was on the button.
        var price = button.Price;
        // A snapshot from before the buy: the list stays as it is while its items' IsBought
        // changes, which is how the drawn vehicle is recognised below.
        var before = Unowned;
        // Having exactly the price is enough; one coin less, or no vehicle left to win, stops the
        // stage before anything is tapped.
        if (before.Count == 0 || Coins.Amount < price)
        {
            throw new PlaythroughException($"{Stage}: Random costs {price} with {Coins.Amount} coins and {before.Count} vehicles to win");
        }

        Expected.Add(new WalletEntry(-price, "a random vehicle", Stage));
        foreach (var step in Tap((RectTransform)button.Transform))
        {
            yield return step;
        }

        foreach (var step in Until(() => State == GameState.SHOP_BUY_ITEM, "the random buy's spin"))
        {
            yield return step;
        }

        // Two seconds into the spin, for the picture only; the result is awaited separately.
        foreach (var step in Wait(2f))
        {
            yield return step;
        }

        Shot("shop: the random buy mid-spin");
        ShopItemBase? won = null;
        // The condition also stores its find: the wait ends only once an item of the snapshot has
        // become bought, so won is not null from here on.
        foreach (var step in Until(() => (won = before.FirstOrDefault(i => i.IsBought)) is not null, "the drawn vehicle given", 15f))
        {
            yield return step;
        }

        foreach (var step in Until(() => State == GameState.MAIN_MENU_CARS_STORE, "the shop back after the reveal", 15f))
        {
            yield return step;
        }

        // The reveal's animation ends before Equip comes back; its panel slides in.
        foreach (var step in Until(() => shop.select?.IsShowed == true && ReferenceEquals(shop.focusedItem?.Item, won), "Equip offered for the won vehicle", 15f))
        {
            yield return step;
        }

        foreach (var step in Frames(40))
        {
            yield return step;
        }

        Shot("shop: the vehicle revealed");
        Note($"shop: Random for {price} gave {won!.DisplayName}, {Coins.Amount} coins left");
        foreach (var step in Tap("Equip Area/Equip"))
        {
            yield return step;
        }

        foreach (var step in Until(() => won.IsEquipped, $"{won.DisplayName} equipped"))
        {
            yield return step;
        }

        foreach (var step in Frames(30))
        {
            yield return step;
        }

        Shot("shop: the won vehicle equipped");
        foreach (var step in Tap("Nav Bar/Garage Tab"))
        {
            yield return step;
        }

        foreach (var step in Until(() => State == GameState.HERO_CUSTOMIZATION, "the garage page"))
        {
            yield return step;
        }

        var list = EngineObject.FindFirst<VehicleList>() ?? throw new PlaythroughException($"{Stage}: no vehicle list in the garage");
        // The platforms must be still before the picture is taken and the equipped entry is read.
        foreach (var step in Until(() => !list.isChanging, "the garage's platforms at rest"))
        {
            yield return step;
        }

        foreach (var step in Frames(40))
        {
            yield return step;
        }

        Shot("garage: the equipped vehicle on the middle platform");
        // Compares by reference, so the shop and the garage must hand out the same item objects
        // for this to pass.
        if (!ReferenceEquals(list.currentEquipped?.currentItem, won))
        {
            throw new PlaythroughException($"{Stage}: the garage marks {list.currentEquipped?.currentItem?.DisplayName ?? "nothing"} equipped, not {won.DisplayName}");
        }

        // Inactive rows and rows without an item are passed over. With prices of 300, 200 and 200
        // the first of the two at 200 is taken, as the sort keeps the list's order among equals.
        var entry = list.items.Where(e => e.SceneObject.ActiveInHierarchy && e.currentItem is { IsBought: false })
                        .OrderBy(e => e.currentItem!.Price).FirstOrDefault()
                    ?? throw new PlaythroughException($"{Stage}: the garage lists no vehicle still to buy");
        // Holds the item itself rather than the row, so the later checks follow the vehicle
        // whatever the list does with its entries.
        var bought = entry.currentItem!;
        if (Coins.Amount < bought.Price)
        {
            throw new PlaythroughException($"{Stage}: {bought.DisplayName} costs {bought.Price} with {Coins.Amount} coins");
        }

        foreach (var step in Tap((RectTransform)entry.Transform))
        {
            yield return step;
        }

        // Resting platforms alone could be true before the tap has taken effect, so the buy button
        // must be showing too.
        foreach (var step in Until(() => !list.isChanging && list.buyButton?.IsShown == true, $"{bought.DisplayName} on the middle platform with its buy button"))
        {
            yield return step;
        }

        foreach (var step in Frames(20))
        {
            yield return step;
        }

        Shot("garage: a vehicle to buy");
        Expected.Add(new WalletEntry(-bought.Price, $"{bought.DisplayName} in the garage", Stage));
        foreach (var step in Tap((RectTransform)list.buyButton!.Transform))
        {
            yield return step;
        }

        // No Equip tap follows here: unlike the shop's draw, a garage purchase is expected to
        // equip the vehicle by itself.
        foreach (var step in Until(() => bought.IsBought && bought.IsEquipped, $"{bought.DisplayName} bought and equipped"))
        {
            yield return step;
        }

        foreach (var step in Frames(30))
        {
            yield return step;
        }

        Note($"garage: {bought.DisplayName} bought for {bought.Price} and equipped");
        Shot("garage: the bought vehicle equipped");
    }
}
