using System.Diagnostics;
using System.Globalization;
using GameCore.Utils.UserData;
using GamePlay.Economy;
using GamePlay.GameUI;
using Kestrane.Initialization;
using Loom;

namespace Bench;

/// <summary>
/// The first level's waiting screen in a window (run under xvfb-run), to look at and to play by hand: `upgrades` (the
/// three upgrade cards; --coins N for the balance, default 1250; --vehicle NAME owns a vehicle of the shop, such as
/// Car_Black, for its bonus badges; --tutorial leaves the first-upgrade tutorial to run; --data DIR works on that
/// player's data, which the game then finds there too) or `rate` (the rate popup
/// brought up over it, which nothing in the game does but a level's last run or a random vehicle bought). The frames of
/// the popup's show are timed. Arguments: SCREEN [--lang NAME] [--size WxH] [--shot PATH] [--shot-frame N] [--frames N]
/// and the ones above.
/// </summary>
public sealed class UpgradeScreensSuite : IStopwatchSuite
{
    public string Name => "upgrade-screens";

    public void Run(string[] args)
    {
        var screen = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "upgrades";
        string? Option(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        int Number(string name, int fallback) =>
            int.TryParse(Option(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

        var size = (Option("--size") ?? "720x1280").Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var lang = Option("--lang");
        var vehicle = Option("--vehicle");
        var coins = Number("--coins", 1250);
        var tutorial = args.Contains("--tutorial");
        var frames = Number("--frames", 240);
        CoreInitializer.ServiceTypesProvider = ShippedGame.Services;
        var host = new WindowHost(
            new HostOptions { PersistentDataPath = Option("--data") ?? ShippedGame.DataFolder(), RunStartHooks = true, HookAssemblies = [typeof(GameController).Assembly, typeof(Core).Assembly] },
            new WindowOptions
            {
                Width = size[0], Height = size[1], FrameLimit = frames, ScreenshotPath = Option("--shot"), ScreenshotFrame = Number("--shot-frame", 0),
                Title = "Slingshot",
            });
        var frame = 0;
        var clock = Stopwatch.StartNew();
        var showTimes = new List<double>();
        host.FrameEnded += () =>
        {
            frame++;
            var elapsed = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            if (frame == 1)
            {
                Core.Initialize(_ => { });
                if (lang is not null)
                {
                    Core.Localization?.SetActiveLanguage(lang);
                }

                Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = coins;
                new UserDataBool(UpgradeTutorial.CompletedKey, false).Value = !tutorial;
                if (vehicle is not null)
                {
                    new UserDataBool(vehicle + "bought", false).Value = true;
                }

                SceneManager.LoadScene("W1_Level1");
                return;
            }

            // Straight into the level, as the level list's loading would leave it for a returning player.
            if (frame == 10)
            {
                GameController.Instance?.SetGameState(GameState.TAP_TO_PLAY, []);
            }

            if (screen == "rate" && frame == 60)
            {
                RateMePopUp.Instance?.Show();
            }

            if (RateMePopUp.Instance is { IsAnimating: true } && frame > 60)
            {
                showTimes.Add(elapsed);
            }
        };
        host.Run();
        if (showTimes.Count > 0)
        {
            Console.WriteLine($"upgrade-screens {screen}: the popup's show over {showTimes.Count} frames: mean {showTimes.Average():F2} ms, slowest {showTimes.Max():F2} ms");
        }

        Console.WriteLine($"upgrade-screens {screen}: {frame} frames");
    }
}
