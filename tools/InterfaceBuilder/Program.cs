using System.Text.Json.Nodes;
using Loom;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// Writes the screens' content: the main menu's interface into the "MainMenu" scene (keeping its course view), the
/// in-level display template, the loading and waiting overlays, the interface pictures and the coin material. Run
/// from the repository root: dotnet run --project tools/InterfaceBuilder.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var content = args.Length > 0 ? args[0] : "content";
        var menu = Path.Combine(content, "Scenes", "MainMenu.scene.json");
        if (!File.Exists(menu))
        {
            Console.Error.WriteLine($"No menu scene at {menu}; run from the repository root or pass the content folder.");
            return 1;
        }

        Pictures.Write(content);
        ResultScreen.WritePictures(content);
        HouseAdArt.Write(content);
        UpgradePanel.WriteAssets(content);
        RatePopup.WritePictures(content);
        ShopDisplays.Write(content);
        ShopPage.WriteAssets(content);
        GaragePage.WriteAssets(content);
        Write(Path.Combine(content, "Materials", "UiCoin.asset.json"), new JsonObject
        {
            ["fields"] = Fields<Material>(new JsonObject
            {
                [nameof(Material.Color)] = "#FFFFFF",
                [nameof(Material.MainTexture)] = Asset(Ui.Sprites + "CoinParticle"),
                [nameof(Material.Lit)] = false,
                [nameof(Material.Transparent)] = true,
                [nameof(Material.Name)] = "UiCoin",
            }),
        });
        MenuScene.Update(menu);
        Write(Path.Combine(content, "UI", "LevelInterface.template.json"), LevelInterface.Build());
        Write(Path.Combine(content, "UI", "LoadingPage.template.json"), Overlays.LoadingPage());
        Write(Path.Combine(content, "UI", "WaitingScreen.template.json"), Overlays.WaitingScreen());
        SquareVideo.Write(content);
        Console.WriteLine($"Wrote the menu interface into {menu}, the level interface template and the overlays.");
        return 0;
    }
}
