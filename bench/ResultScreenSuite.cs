/*
 * Measures what it costs to bring up a run's result, either in a real window or headless with
 * allocation figures. The first argument picks the mode; both modes put the remote values in
 * first, then switch the game between TAP_TO_PLAY and GAME_OVER, since a result comes up on that
 * state change. The windowed mode works inside the host's FrameEnded callback, where a frame
 * counter decides each step, and prints once the host returns. The headless mode steps the frames
 * itself and prints as it goes.
 */
using System.Diagnostics;
using System.Globalization;
using GamePlay.GameUI;
using GamePlay.Statistics;
using Kestrane.Initialization;
using Loom;
using Loom.Tweens;

namespace Bench;

/// <summary>
/// The result screen. <c>show</c> (in a window: run under xvfb-run): the first level, whose run ends and whose result
/// shows three times over; every frame from the state change through the count-up is timed (target: none over 33 ms).
/// <c>frames</c> (headless, the level display alone over a plain camera): the interface's frame while the figures count
/// up and while the clock's needle swings, and what a frame allocates (target 1 ms, nothing).
/// <c>show --ui</c> shows the results over the level display alone, on a plain camera.
/// Usage: result-screen show|frames [--ui] [--size WxH] [--shot PATH]
/// </summary>
public sealed class ResultScreenSuite : IStopwatchSuite
{
    private const int Distance = 1234;

    /// <summary>
    /// Values are strings, even for a flag, because the pairs are serialised as they stand into the
    /// JSON handed to the bridge.
    /// </summary>
    private static readonly (string, string)[] Remote = [("hide_clock_for_first_chunk", "false")];

    public string Name => "result-screen";

    public void Run(string[] args)
    {
        // The argument right after the name, or null when the name is absent or comes last.
        string? Option(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        // Only a leading "show" opens the window; anything else, no arguments included, runs the
        // headless mode, which reads no options.
        if (args.FirstOrDefault() == "show")
        {
            Show(Option("--size") ?? "720x1280", Option("--shot"), args.Contains("--ui"));
        }
        else
        {
            Frames();
        }
    }

    // As the game's start-up has it before any level: the remote values in and the ad pacing's asset read.
    private static void RemoteValuesArrive()
    {
        _ = GamePlay.Monetization.AdsConfig.Instance;
        // An existing bridge is reused, even an inactive one; one is created only when the search
        // finds none.
        var bridge = EngineObject.FindFirst<Vantrel.Norva.FirebaseRemoteConfig>(includeInactive: true)
                     ?? new SceneObject(Vantrel.Norva.FirebaseRemoteConfig.ObjectName).AddComponent<Vantrel.Norva.FirebaseRemoteConfig>();
        bridge.ConfigJsonReceiver(System.Text.Json.JsonSerializer.Serialize(Remote.ToDictionary(r => r.Item1, r => r.Item2)));
    }

    /// <summary>
    /// The distance goes in before the state change, so listeners that run within SetGameState
    /// already find it.
    /// </summary>
    private static void Result()
    {
        LevelStatistics.SetResultForTests(Distance);
        GameController.Instance!.SetGameState(GameState.GAME_OVER, []);
    }

    private static void Frames()
    {
        using var game = ShippedGame.Headless();
        RemoteValuesArrive();
        new SceneObject("Camera").AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        Resources.LoadTemplate("Sounds/SoundsController")?.Instantiate();
        Resources.LoadTemplate("UI/LevelInterface")?.Instantiate();
        GameController.Instance!.SetGameState(GameState.TAP_TO_PLAY, []);
        game.Frames(30);
        var view = EngineObject.FindFirst<LevelStatisticsView>(includeInactive: true)!;
        var clock = EngineObject.FindFirst<ClockRewardButton>(includeInactive: true)!;

        var watch = Stopwatch.StartNew();
        Result();
        // The watch keeps running, so subtracting this reading from the later one leaves the
        // single frame that follows.
        var change = watch.Elapsed.TotalMilliseconds;
        game.Frames(1);
        Console.WriteLine($"result-screen frames: the first result: the state change {change:F2} ms (all its listeners), its first frame " +
                          $"{watch.Elapsed.TotalMilliseconds - change:F2} ms");
        GameController.Instance!.SetGameState(GameState.TAP_TO_PLAY, []);
        game.Frames(40);

        // Shows enough for the runtime's tiering of the frame's code to settle, each through the count-up and some swings.
        for (var round = 0; round < 12; round++)
        {
            Result();
            game.Frames(200);
            GameController.Instance!.SetGameState(GameState.TAP_TO_PLAY, []);
            game.Frames(40);
        }

        watch.Restart();
        Result();
        Console.WriteLine($"result-screen frames: a later result's state change {watch.Elapsed.TotalMilliseconds:F2} ms");
        game.Frames(2);
        // The condition filters only the timings: a frame counts if the view is animating just
        // before it runs, while the allocation figures cover all 110 frames.
        var counting = game.Time(110, () => { }, () => view.isAnimating);
        game.Frames(30);
        var swinging = game.Time(600, () => { }, () => clock.indicatorTween.IsActive);
        Console.WriteLine($"result-screen frames: counting up {counting} (target 1 ms, no allocation)");
        Console.WriteLine($"result-screen frames: the needle swinging {swinging} (target 1 ms, no allocation)");
    }

    private static void Show(string size, string? shot, bool displayOnly)
    {
        var wh = size.Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var data = ShippedGame.DataFolder();
        CoreInitializer.ServiceTypesProvider = ShippedGame.Services;
        const int showFrames = 150;
        const int shows = 3;
        const int firstShowAt = 90;
        const int between = 60;
        // 90 + 3 * (150 + 60) = 720 frames, with results starting at frames 90, 300 and 510.
        var total = firstShowAt + shows * (showFrames + between);
        var host = new WindowHost(
            new HostOptions { PersistentDataPath = data, RunStartHooks = true, HookAssemblies = [typeof(GameController).Assembly, typeof(Core).Assembly] },
            new WindowOptions { Width = wh[0], Height = wh[1], FrameLimit = total, ScreenshotPath = shot, ScreenshotFrame = firstShowAt + 60, Title = "Slingshot" });
        var frame = 0;
        var clock = Stopwatch.StartNew();
        // An entry stays null until its show begins, which the report checks for in case the run
        // ends early.
        var times = new List<double>[shows];
        var before = new List<double>();
        var changes = new double[shows];
        var jit = new double[shows];
        var jitAt = TimeSpan.Zero;
        host.FrameEnded += () =>
        {
            frame++;
            // Time since the previous callback began, so whatever that callback did is charged to
            // this frame.
            var elapsed = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            if (frame == 1)
            {
                Core.Initialize(_ => { });
                RemoteValuesArrive();
                if (displayOnly)
                {
                    // The display alone over a plain camera: what the screen itself costs, without the 3D level.
                    new SceneObject("Camera").AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
                    Resources.LoadTemplate("Sounds/SoundsController")?.Instantiate();
                    Resources.LoadTemplate("UI/LevelInterface")?.Instantiate();
                    // As a level does once it is set up.
                    GameController.Instance!.SetGameState(GameState.TAP_TO_PLAY, []);
                }
                else
                {
                    SceneManager.LoadScene("W1_Level1");
                }

                return;
            }

            var since = frame - firstShowAt;
            if (since < 0)
            {
                // Skips the start-up frames; frames 31 to 89 form the baseline.
                if (frame > 30)
                {
                    before.Add(elapsed);
                }

                return;
            }

            // Splits the count into the show and the position within its 210 frames: frame 305
            // gives since 215, so show 1, at 5.
            var show = since / (showFrames + between);
            var at = since % (showFrames + between);
            // Frame 720 gives since 630 and show 3, one past the end of the arrays.
            if (show >= shows)
            {
                return;
            }

            // This frame's elapsed time belongs to the frame before the result, so it is not
            // recorded. The compile-time reading is taken before Result so that code compiled by
            // the listeners is included.
            if (at == 0)
            {
                jitAt = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                var change = Stopwatch.StartNew();
                Result();
                changes[show] = change.Elapsed.TotalMilliseconds;
                times[show] = new List<double>(showFrames);
            }
            else if (at <= showFrames)
            {
                if (at == 1)
                {
                    // Covers the state change and the frame after it, on this thread only.
                    jit[show] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitAt).TotalMilliseconds;
                }

                times[show].Add(elapsed);
            }
            else if (at == showFrames + 1)
            {
                // Leaves the result early enough for the rest of the 60-frame gap to pass untimed
                // before the next show.
                GameController.Instance!.SetGameState(GameState.TAP_TO_PLAY, []);
            }
        };
        host.Run();
        var what = displayOnly ? "the display alone" : "the level";
        // DefaultIfEmpty yields a single 0 when no baseline frame was recorded; Average and Max
        // would throw on an empty list.
        Console.WriteLine($"result-screen show: {what} before any result, {before.Count} frames: mean {before.DefaultIfEmpty().Average():F2} ms, " +
                          $"slowest {before.DefaultIfEmpty().Max():F2} ms");
        for (var i = 0; i < shows; i++)
        {
            var t = times[i];
            if (t is null || t.Count == 0)
            {
                continue;
            }

            var over = t.Count(x => x > 33.0);
            // The first entry already contains the state change, so the listener figure is a share
            // of it, not an addition.
            Console.WriteLine($"result-screen show {i + 1} ({(i == 0 ? "first" : "again")}), {t.Count} frames from GAME_OVER: first frame {t[0]:F2} ms (the state change's listeners {changes[i]:F2} ms of it, compiling code on the main thread {jit[i]:F2} ms), " +
                              $"mean {t.Average():F2} ms, slowest {t.Max():F2} ms, {over} over 33 ms (target none)");
        }

        if (shot is not null)
        {
            Console.WriteLine($"result-screen show: screenshot {shot}");
        }
    }
}
