using System.Text.Json.Nodes;
using Game.Garage;
using GamePlay.Economy;
using Loom;
using Loom.UI;
using Models.Garage.UI;

namespace Game.Tests.Interface;

/// <summary>One car of a test shop: its tier, price, stored flags and whether its display object exists.</summary>
public sealed record GarageCar(string Name, int Tier = 0, int Price = 100, bool Bought = false, bool Equipped = false, bool Display = true);

/// <summary>
/// The shipped main menu over a car shop of the test's own: each car's display object is an empty object named after
/// it, so a test can tell which one stands where. <see cref="Open"/> loads the menu and swipes to the garage page.
/// </summary>
public sealed class GarageGame : IDisposable
{
    public GarageGame(string root, params GarageCar[] cars)
    {
        Cars = cars;
        // With the game controller's own objects, which hear the back key.
        Menu = new MenuGame(root, content: g =>
        {
            WriteShop(g, cars);
            g.WriteContent("GameController.template.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "GameController.template.json")));
        });
    }

    public IReadOnlyList<GarageCar> Cars { get; }

    public MenuGame Menu { get; }

    public GameHost Game => Menu.Game;

    public static GarageFacade Facade => GarageFacade.Instance ?? throw new InvalidOperationException("no garage");

    public static VehicleList List => EngineObject.FindFirst<VehicleList>() ?? throw new InvalidOperationException("no vehicle list");

    public static VehicleBuyButton BuyButton => List.buyButton!;

    public static GarageDoors Doors => Facade.doors!;

    public static ShopItems Shop => ShopItems.GetShop(ShopItemsType.Cars);

    public static Currency Coins => Currency.GetCurrency(CurrencyType.PLAYER_COINS);

    public static ShopItemBase Item(string name) =>
        Shop.Tiers.SelectMany(t => t.Items).First(i => GamePlay.GameplayAssets.AssetName(i) == name);

    public static VehicleListItem Entry(string name) => List.items.First(e => e.currentItem is { } i && GamePlay.GameplayAssets.AssetName(i) == name);

    /// <summary>The name of the display object on the middle platform, or none.</summary>
    public static string? OnMiddle => Facade.middlePlatform!.currentVehicle?.Name;

    public void Open(int coins = 0)
    {
        Coins.Amount = coins;
        Menu.Open();
        Menu.MenuPager.SetPage(GaragePage.GaragePageIndex);
        Menu.Frames(30);
    }

    /// <summary>Clicks a car's entry on screen.</summary>
    public void Click(string car) => Menu.Ui.Click(ScrollUi.ScreenOf((RectTransform)Entry(car).Transform));

    public void ClickBuy() => Menu.Ui.Click(ScrollUi.ScreenOf((RectTransform)BuyButton.Transform));

    /// <summary>Runs frames until the platforms have changed.</summary>
    public void Settle() => Assert.True(Game.FramesUntil(() => !List.isChanging, 240), "the change never ended");

    public void Dispose() => Menu.Dispose();

    private static void WriteShop(GameHost g, GarageCar[] cars)
    {
        var tiers = new JsonArray();
        foreach (var tier in cars.GroupBy(c => c.Tier).OrderBy(t => t.Key))
        {
            tiers.Add(new JsonObject
            {
                ["items"] = new JsonArray(tier.Select(c => (JsonNode)new JsonObject { ["asset"] = $"Configs/Shop/Cars/{c.Name}" }).ToArray()),
                ["buyRandomPrice"] = 1000,
                ["buyRandomPriceStep"] = 100,
            });
        }

        g.WriteContent("Configs/Shop/ShopItems_Cars.asset.json", new JsonObject { ["fields"] = new JsonObject { ["tiers"] = tiers } }.ToJsonString());
        foreach (var c in cars)
        {
            g.WriteContent($"Configs/Shop/Cars/{c.Name}.asset.json", new JsonObject
            {
                ["fields"] = new JsonObject
                {
                    ["gamePlayTemplatePath"] = "Vehicles/PlayerCar",
                    ["shopTemplate"] = $"Vehicles/Shop/{c.Name}",
                    ["defaultBought"] = c.Bought,
                    ["defaultEquipped"] = c.Equipped,
                    ["displayName"] = c.Name,
                    ["price"] = c.Price,
                    ["icon"] = new JsonObject { ["asset"] = "UI/Sprites/Vehicle_Car_Blue" },
                },
            }.ToJsonString());
            if (c.Display)
            {
                g.WriteContent($"Vehicles/Shop/{c.Name}.template.json", $$"""{"objects":[{"name":"{{c.Name}}"}]}""");
            }
        }
    }
}
