using System.Globalization;
using System.Numerics;
using GamePlay.GameUI.MainMenu;
using GamePlay.GameUI.MainMenu.StandShop;
using Loom;

namespace Bench;

/// <summary>
/// The main menu headless on its shop page, every turntable of the shipped shop built: the frame when nothing moves,
/// while the focused turntable is dragged round, and while it spins through a random buy's five turns (target 2 ms a
/// frame). Arguments: [frames].
/// </summary>
public sealed class ShopSuite : IStopwatchSuite
{
    public string Name => "shop";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 600;
        using var menu = ShippedGame.Headless();
        SceneManager.LoadScene(MainMenu.SceneName);
        menu.Frames(5);
        var shop = EngineObject.FindFirst<ShopCollectionContainer3D>()!;
        EngineObject.FindFirst<MainMenu>()!.scrollSnapRect!.LerpToPage(2);
        // Past the runtime's tiering of the frame's code, so the figures are the steady frames'.
        menu.Frames(600);
        var table = shop.focusedCollection!;
        var items = shop.tiers.Sum(t => t.ItemsCount);

        var idle = menu.Time(frames, () => { });
        table.IsDragging = true;
        var drag = menu.Time(frames, () => table.DragDelta = new Vector3(12f, 0f, 0f));
        table.IsDragging = false;
        menu.Frames(60);
        var spinning = false;
        var spin = menu.Time(frames, () =>
        {
            if (!spinning)
            {
                spinning = true;
                var next = table.items[(table.items.IndexOf(table.focusedItem!) + 1) % table.ItemsCount];
                table.FocusOn(next, ShopTierCollection3D.RandomBuySeconds, ShopTierCollection3D.RandomBuyRounds, () => spinning = false);
            }
        });
        Console.WriteLine($"shop: {shop.tiers.Count} turntables, {items} vehicles");
        Console.WriteLine($"shop: idle {idle} (target 2 ms)");
        Console.WriteLine($"shop: dragged round {drag} (target 2 ms)");
        Console.WriteLine($"shop: random-buy spin {spin} (target 2 ms)");
    }
}
