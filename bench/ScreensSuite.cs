using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GamePlay.Cars;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.GameUI.MainMenu;
using GamePlay.SlingShot;
using GameCore.UI;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Localization;
using Levels;
using Loom;

namespace Bench;

/// <summary>
/// The main menu headless, with the shipped content: the interface's frame when nothing moves, and while the world
/// carousel glides from card to card (targets 2 ms and 4 ms a frame). Arguments: [frames].
/// </summary>
public sealed class MenuFramesSuite : IStopwatchSuite
{
    public string Name => "menu-frames";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 600;
        using var menu = ShippedGame.Headless();
        SceneManager.LoadScene(MainMenu.SceneName);
        var carousel = EngineObject.FindFirst<WorldsSelection>()!.ScrollSnapRect!;
        // Past the runtime's tiering of the frame's code (and one glide), so the figures are the steady frames'.
        menu.Frames(600);
        carousel.LerpToPage(0);
        menu.Frames(120);
        carousel.LerpToPage(carousel.PageCount - 1);
        menu.Frames(120);

        var idle = menu.Time(frames, () => { });
        var next = 0;
        var glide = menu.Time(frames, () =>
        {
            if (!carousel.IsGliding)
            {
                next = (next + 1) % carousel.PageCount;
                carousel.LerpToPage(next);
            }
        }, countOnly: () => carousel.IsGliding);
        Console.WriteLine($"menu-frames: idle {idle} (target 2 ms)");
        Console.WriteLine($"menu-frames: carousel glide {glide} (target 4 ms)");
    }
}

/// <summary>
/// The screens in a window (run under xvfb-run), each as the player meets it, with an optional screenshot:
/// menu, settings, level (the display during a run), coins (500 coins flying to the balance, with every frame of the
/// flight timed; target 20 ms), toast (of the text key --key, by default the pull hint), fog (the blink at its height).
/// Arguments: SCREEN [--lang NAME] [--shot PATH] [--size WxH] [--frames N] [--key KEY].
/// </summary>
public sealed class ScreensSuite : IStopwatchSuite
{
    public string Name => "screens";

    public void Run(string[] args)
    {
        var screen = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "menu";
        string? Option(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        var size = (Option("--size") ?? "720x1280").Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var lang = Option("--lang");
        var toastKey = Option("--key") ?? "pull_hint";
        var shot = Option("--shot");
        var frames = int.TryParse(Option("--frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 150;
        var shotFrame = int.TryParse(Option("--shot-frame"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sf) ? sf : 0;
        var data = ShippedGame.DataFolder();
        CoreInitializer.ServiceTypesProvider = ShippedGame.Services;
        var host = new WindowHost(
            new HostOptions { PersistentDataPath = data, RunStartHooks = true, HookAssemblies = [typeof(GameController).Assembly, typeof(Core).Assembly] },
            new WindowOptions { Width = size[0], Height = size[1], FrameLimit = frames, ScreenshotPath = shot, ScreenshotFrame = shotFrame, Title = "Slingshot" });
        var frame = 0;
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var flightFrom = -1;
        var emitted = 0;
        var before = new List<double>();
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

                Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = 1250;
                if (screen == "coins-ui")
                {
                    // The display alone over a plain camera: what the flight itself costs, without the 3D level.
                    var camera = new SceneObject("Camera").AddComponent<Camera>();
                    camera.ClearFlags = CameraClearFlags.SolidColor;
                    Resources.LoadTemplate("UI/LevelInterface")?.Instantiate();
                }
                else
                {
                    SceneManager.LoadScene(screen is "level" or "coins" or "fog" ? "W1_Level1" : MainMenu.SceneName);
                }

                return;
            }

            switch (screen)
            {
                case "settings" when frame == 5:
                    EngineObject.FindFirst<MainMenu>()!.scrollSnapRect!.LerpToPage(0);
                    break;
                case "toast" when frame == frames - 40:
                    _Game.Gameplay.Level.UI.InfoMessage.Instance?.Show(toastKey, 3f);
                    break;
                case "level" when frame == 30:
                    Launch();
                    break;
                case "fog" when frame == frames - 30:
                    EngineObject.FindFirst<CoreUi.UiFogBlink>()!.ShowBlink(1f);
                    break;
                case "coins" or "coins-ui" when frame == 60:
                    var balance = Currency.GetCurrencyView(CurrencyType.PLAYER_COINS)!.value!.Transform.Position;
                    CurrencyAnimation.GetCurrencyAnimation(CurrencyType.PLAYER_COINS)!.PlayAnimation(500, new Vector3(balance.X * 0.6f, balance.Y * 0.45f, 0f));
                    flightFrom = frame;
                    break;
            }

            if (flightFrom > 0 && frame > flightFrom && CurrencyAnimation.GetCurrencyAnimation(CurrencyType.PLAYER_COINS) is { IsPlaying: true } flying)
            {
                times.Add(elapsed);
                emitted = flying.LastEmitted;
            }
            else if (flightFrom < 0 && frame > 30)
            {
                before.Add(elapsed);
            }
        };
        host.Run();
        if (times.Count > 0)
        {
            Console.WriteLine($"screens {screen}: 500 coins ({emitted} flying) over {times.Count} frames: mean {times.Average():F2} ms, slowest " +
                              $"{times.Max():F2} ms (target 20 ms); the frames before the credit: mean {before.DefaultIfEmpty().Average():F2} ms, " +
                              $"slowest {before.DefaultIfEmpty().Max():F2} ms");
        }

        Console.WriteLine($"screens {screen}: {frame} frames{(shot is null ? string.Empty : ", screenshot " + shot)}");
    }

    // A full pull and release, as the player's drag would do it: the car is held back and let go.
    private static void Launch()
    {
        var car = PlayerCarLoader.Instance?.PlayerCar;
        var sling = SlingShotController.Instance;
        var body = car?.GetComponent<Rigidbody>();
        if (car is null || sling?.carPos is null || body is null)
        {
            Console.WriteLine("screens level: no car or slingshot to launch");
            return;
        }

        GameController.Instance?.SetGameState(GameState.SLING_SHOT, []);
        body.IsKinematic = true;
        body.Position = sling.carPos.Position - sling.Transform.Forward * sling.MaxSlingShotDistance;
        body.Position += Vector3.Zero;
        LevelBase.instance?.PlayLevel();
        body.IsKinematic = false;
    }
}

/// <summary>A headless game over the shipped content with its own data folder.</summary>
internal sealed class ShippedGame : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ManualClock _clock = new();

    private ShippedGame(HeadlessHost host) => _host = host;

    public static Type[] Services() => [typeof(IComponentHostService), typeof(IDataService), typeof(ILocalizationService)];

    public static string DataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "screens-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    public static ShippedGame Headless()
    {
        EngineLog.PrintToConsole = Environment.GetEnvironmentVariable("BENCH_LOG") is not null;
        CoreInitializer.ServiceTypesProvider = Services;
        var game = new ShippedGame(new HeadlessHost(new HostOptions { PersistentDataPath = DataFolder(), RunStartHooks = true }));
        game._host.Start();
        Core.Initialize(_ => { });
        Screen.SetHeadlessSize(720, 1280);
        return game;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(1f / 60f);
            _host.RunFrame(1f / 60f);
        }
    }

    /// <summary>Times frames (after <paramref name="before"/> runs in each), counting those for which <paramref name="countOnly"/> holds.</summary>
    public string Time(int frames, Action before, Func<bool>? countOnly = null)
    {
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        var bytes = 0L;
        var allocating = 0;
        var most = 0L;
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            before();
            var counted = countOnly?.Invoke() ?? true;
            var at = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            _host.RunFrame(1f / 60f);
            watch.Stop();
            // Only the frame itself: what the harness's own callbacks allocate is not the game's.
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - at;
            bytes += frameBytes;
            if (frameBytes > 0)
            {
                allocating++;
                most = Math.Max(most, frameBytes);
            }

            if (counted)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        collections = GC.CollectionCount(0) - collections;
        times.Sort();
        // A one-off allocation (a panel switched off as its hide ends) differs from a frame that allocates every time.
        return times.Count == 0 ? "no frames" :
            $"mean {times.Average():F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms, slowest {times[^1]:F3} ms over {times.Count} frames, " +
            $"{bytes / frames} bytes allocated a frame, {allocating} of {frames} frames allocating (the most {most} bytes), {collections} collections";
    }

    public void Dispose() => _host.Dispose();
}
