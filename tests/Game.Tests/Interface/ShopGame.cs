using System.Numerics;
using System.Text.Json.Nodes;
using GameCore.UI;
using GamePlay.Economy;
using GamePlay.GameUI.MainMenu.StandShop;
using Loom;

namespace Game.Tests.Interface;

/// <summary>
/// The shipped main menu with the shipped shop page, over the shipped car shop or one of its own: each tier a list of vehicle names,
/// each vehicle a configuration asset with the shipped display object of a car (or another, or a missing one), a price of
/// 1000 and its bought and equipped flags. <see cref="OpenShop"/> opens the menu on the shop page.
/// </summary>
public sealed class ShopGame : IDisposable
{
    /// <summary>A vehicle of the test shop. Template null: the shipped display of the red car.</summary>
    public sealed record Car(string Name, bool Bought = false, bool Equipped = false, int Price = 1000, string? Template = null);

    public sealed record Tier(int BuyRandomPrice, int Step, params Car[] Cars);

    public const int ShopPage = 3;

    private readonly MenuGame menu;

    public ShopGame(string root, Tier[]? tiers = null)
    {
        ShopTierCollection3D.RandomRange = (min, max) => min;
        menu = new MenuGame(root, content: g =>
        {
            if (tiers is not null)
            {
                WriteShop(g, tiers);
            }
        });
    }

    public MenuGame Menu => menu;

    public GameHost Game => menu.Game;

    public ShopCollectionContainer3D Shop => EngineObject.FindFirst<ShopCollectionContainer3D>() ?? throw new InvalidOperationException("no shop");

    /// <summary>The turntables in page order (the last tier first).</summary>
    public IReadOnlyList<ShopTierCollection3D> Tables => Shop.tiers;

    public ShopTierCollection3D Focused => Shop.focusedCollection ?? throw new InvalidOperationException("no turntable focused");

    public ScrollSnapRect TierPager => Shop.scrollSnapRect!;

    public static Currency Wallet => Currency.GetCurrency(CurrencyType.PLAYER_COINS);

    public GameState State => menu.State;

    public void OpenShop(int coins = 0)
    {
        menu.Open();
        Wallet.Amount = coins;
        menu.MenuPager.LerpToPage(ShopPage);
        menu.Frames(60);
        Assert.Equal(GameState.MAIN_MENU_CARS_STORE, State);
    }

    public void Frames(int count) => menu.Frames(count);

    public void Seconds(float seconds) => menu.Seconds(seconds);

    /// <summary>The yaw of the table's turn, in degrees from 0 to 360.</summary>
    public static float Yaw(Quaternion q)
    {
        var y = Mathx.ToEuler(q).Y % 360f;
        return y < 0 ? y + 360f : y;
    }

    public static float LocalYaw(ShopItem3D item) => Yaw(item.Transform.LocalRotation);

    public void Dispose()
    {
        menu.Dispose();
        ShopTierCollection3D.RandomRange = (min, max) => Random.Shared.Next(min, max);
    }

    private static void WriteShop(GameHost g, Tier[] tiers)
    {
        var list = new JsonArray();
        foreach (var tier in tiers)
        {
            var items = new JsonArray();
            foreach (var car in tier.Cars)
            {
                g.WriteContent($"Configs/Shop/Cars/{car.Name}.asset.json", new JsonObject
                {
                    ["fields"] = new JsonObject
                    {
                        ["gamePlayTemplatePath"] = "Vehicles/PlayerCar",
                        ["shopTemplate"] = car.Template ?? "Vehicles/Shop/Car_Red",
                        ["defaultBought"] = car.Bought,
                        ["defaultEquipped"] = car.Equipped,
                        ["displayName"] = car.Name,
                        ["currencyType"] = "PLAYER_COINS",
                        ["price"] = car.Price,
                        ["bonus"] = new JsonObject { ["enginePercentageBonus"] = 5, ["slingshotPercentageBonus"] = 10, ["cashPercentageBonus"] = 0 },
                    },
                }.ToJsonString());
                items.Add(new JsonObject { ["asset"] = $"Configs/Shop/Cars/{car.Name}" });
            }

            list.Add(new JsonObject { ["items"] = items, ["buyRandomPrice"] = tier.BuyRandomPrice, ["buyRandomPriceStep"] = tier.Step });
        }

        g.WriteContent("Configs/Shop/ShopItems_Cars.asset.json", new JsonObject { ["fields"] = new JsonObject { ["tiers"] = list } }.ToJsonString());
    }
}
