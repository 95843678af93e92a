/*
 * Plays a fixed script on the shipped game, opening the garage and clicking through its vehicles,
 * and reports how long the frames take. In a window, a handler called at the end of each frame
 * drives everything by frame number: it sorts the last frame's time into a list, then makes the
 * next click if one is due. The lists are summarised after the host has stopped. The headless mode
 * follows a similar script but steps the frames itself and leaves the timing to the game helper.
 */
using System.Diagnostics;
using System.Globalization;
using Game.Garage;
using GamePlay.Economy;
using GamePlay.GameUI.MainMenu;
using Kestrane.Initialization;
using Loom;
using Models.Garage.UI;

namespace Bench;

/// <summary>
/// The garage in a window (run under xvfb-run): the main menu from a fresh data folder, the pager glides to the garage
/// page, then the vehicle list's entries are clicked one after another, each change sliding the next vehicle onto the
/// middle platform. Every frame of each change (from the click until the platforms have their new roles) is timed:
/// the longest frame and the distribution, with the first showing of each vehicle apart from the later ones
/// (target: no frame over 33 ms). <c>frames</c> (headless): the same changes' frames without drawing, the part of a
/// frame the game's own code takes. Usage: garage [frames] [--size WxH] [--changes N] [--shot PATH]
/// </summary>
public sealed class GarageSuite : IStopwatchSuite
{
    private const int OpenAt = 60;
    /// <summary>
    /// Has to lie after OpenAt + 45, since the frames from there up to this one, 105 to 149, are
    /// the sample at rest.
    /// </summary>
    private const int FirstChangeAt = 150;
    /// <summary>
    /// Leaves each change 70 frames to finish before the next click; the clicks fall on frames 150,
    /// 220, 290 and so on.
    /// </summary>
    private const int Between = 70;

    public string Name => "garage";

    public void Run(string[] args)
    {
        // Returns the argument after the given name, or null if the name is absent or stands last,
        // so that the callers' defaults apply.
        string? Option(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        if (args.FirstOrDefault() == "frames")
        {
            Headless(int.Parse(Option("--changes") ?? "24", CultureInfo.InvariantCulture));
            return;
        }

        var wh = (Option("--size") ?? "720x1280").Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var changes = int.Parse(Option("--changes") ?? "12", CultureInfo.InvariantCulture);
        var shot = Option("--shot");
        CoreInitializer.ServiceTypesProvider = ShippedGame.Services;
        // With the default 12 changes the last click falls on frame 920, the way back starts at
        // 1000 and the run ends at 1100.
        var backAt = FirstChangeAt + changes * Between + 10;
        var total = backAt + 100;
        var host = new WindowHost(
            new HostOptions { PersistentDataPath = ShippedGame.DataFolder(), RunStartHooks = true, HookAssemblies = [typeof(GameController).Assembly, typeof(Core).Assembly] },
            new WindowOptions { Width = wh[0], Height = wh[1], FrameLimit = total, ScreenshotPath = shot, ScreenshotFrame = FirstChangeAt + 12, Title = "Slingshot" });

        var frame = 0;
        // Restarted at the top of the handler, so a frame's time runs from one handler call to the
        // next. The work of a click made in the handler therefore counts towards the frame after
        // it, the first one of that change.
        var clock = Stopwatch.StartNew();
        var worlds = new List<double>();
        var opening = new List<double>();
        var rest = new List<double>();
        var first = new List<double>();
        var later = new List<double>();
        var perChange = new List<(string Vehicle, bool First, double Slowest, int Frames)>();
        // Names of the vehicles already shown, which decides whether a change goes to first or to
        // later.
        var seen = new HashSet<string>();
        VehicleList? list = null;
        var changeIndex = 0;
        var inChange = false;
        var current = new List<double>();
        var currentName = string.Empty;
        var currentFirst = false;
        host.FrameEnded += () =>
        {
            frame++;
            var elapsed = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            // The game is set up once the host has finished a frame; the return keeps this
            // start-up frame out of the lists.
            if (frame == 1)
            {
                Core.Initialize(_ => { });
                Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = 100_000;
                SceneManager.LoadScene(MainMenu.SceneName);
                return;
            }

            if (frame == OpenAt)
            {
                EngineObject.FindFirst<MainMenu>()!.scrollSnapRect!.LerpToPage(GaragePage.GaragePageIndex);
                list = EngineObject.FindFirst<VehicleList>();
                // The equipped vehicle counts as shown already, so coming back to it is not
                // reported as a first showing.
                if (GarageFacade.Instance?.GetEquippedVehicle()?.vehicle is { } shown)
                {
                    seen.Add(shown.Name);
                }

                return;
            }

            if (frame == backAt)
            {
                EngineObject.FindFirst<MainMenu>()!.scrollSnapRect!.LerpToPage(2);
            }
            else if (frame > backAt + 50)
            {
                // Starts 51 frames after the way back begins, so that the glide itself is left
                // out; about 50 frames remain.
                worlds.Add(elapsed);
            }
            else if (frame > OpenAt && frame < OpenAt + 45)
            {
                // Frames 61 to 104, the 44 after the glide was asked for.
                opening.Add(elapsed);
            }
            else if (frame >= OpenAt + 45 && frame < FirstChangeAt)
            {
                rest.Add(elapsed);
            }

            // Comes before the click below, so that a change's closing frame is booked under its
            // own name before another click replaces current.
            if (inChange)
            {
                current.Add(elapsed);
                if (list is { isChanging: false })
                {
                    inChange = false;
                    (currentFirst ? first : later).AddRange(current);
                    perChange.Add((currentName, currentFirst, current.Max(), current.Count));
                }
            }

            // Lets through only every 70th frame from the first change on, and only until the
            // asked number of clicks is made.
            if (list is null || frame < FirstChangeAt || (frame - FirstChangeAt) % Between != 0 || changeIndex >= changes)
            {
                return;
            }

            // The next listed vehicle after the selected one, as the player's click on its entry.
            var shownEntries = list.items.Where(e => e.SceneObject.ActiveSelf && e.currentItem is not null).ToList();
            // With fewer than two entries there is no other vehicle to change to.
            if (shownEntries.Count < 2)
            {
                return;
            }

            // Without a selection the index is -1, so the first entry is taken; after the last
            // entry the remainder wraps round to the first.
            var at = list.currentSelected is { } selected ? shownEntries.IndexOf(selected) : -1;
            var entry = shownEntries[(at + 1) % shownEntries.Count];
            currentName = GarageFacade.Instance?.FindVehicle(entry.currentItem)?.vehicle?.Name ?? "?";
            // Add returns true only for a name not yet in the set, so it tests and records in one
            // step.
            currentFirst = seen.Add(currentName);
            current = new List<double>();
            list.OnClicked(entry);
            // Read right after the click: one that sets off no change is not timed, though it
            // still uses up one of the asked changes. The total printed can thus be lower than the
            // number asked for.
            inChange = list.isChanging;
            changeIndex++;
        };
        host.Run();

        static string Spread(List<double> t)
        {
            if (t.Count == 0)
            {
                return "no frames";
            }

            var sorted = t.OrderBy(x => x).ToList();
            // Nearest-rank percentile on the sorted times: for 45 frames and q = 0.95, the ceiling
            // of 42.75 is 43, so the 43rd smallest is returned. The clamp keeps the index inside
            // the list.
            double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
            return $"{t.Count} frames: mean {t.Average():F1} ms, p50 {P(0.5):F1}, p95 {P(0.95):F1}, p99 {P(0.99):F1}, longest {t.Max():F1}, " +
                   $"{t.Count(x => x > 33.0)} over 33 ms";
        }

        Console.WriteLine($"garage ({wh[0]}x{wh[1]}): the glide to the garage page, {Spread(opening)}");
        Console.WriteLine($"garage: at rest on the garage page, {Spread(rest)}");
        foreach (var c in perChange)
        {
            Console.WriteLine($"garage: change to {c.Vehicle} ({(c.First ? "first showing" : "again")}): {c.Frames} frames, longest {c.Slowest:F1} ms");
        }

        Console.WriteLine($"garage: changes, each vehicle's first showing: {Spread(first)}");
        Console.WriteLine($"garage: changes, vehicles shown before: {Spread(later)}");
        // Joins both groups, so the target is judged over the frames of completed changes and not
        // over the frames between them.
        var all = first.Concat(later).ToList();
        Console.WriteLine($"garage: all {perChange.Count} changes: {Spread(all)} (target: none over 33 ms)");
        Console.WriteLine($"garage: for comparison, the worlds page at rest afterwards, {Spread(worlds)}");
        if (shot is not null)
        {
            Console.WriteLine($"garage: screenshot {shot}");
        }
    }

    /// <summary>
    /// Goes through the garage without a window. The entries are listed once, after the page has
    /// had 60 frames to open, and reused for each click; a resting sample is printed first as the
    /// baseline.
    /// </summary>
    private static void Headless(int changes)
    {
        using var game = ShippedGame.Headless();
        Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = 100_000;
        SceneManager.LoadScene(MainMenu.SceneName);
        game.Frames(30);
        EngineObject.FindFirst<MainMenu>()!.scrollSnapRect!.LerpToPage(GaragePage.GaragePageIndex);
        game.Frames(60);
        var list = EngineObject.FindFirst<VehicleList>()!;
        var entries = list.items.Where(e => e.SceneObject.ActiveSelf && e.currentItem is not null).ToList();
        Console.WriteLine($"garage frames: at rest on the garage page: {game.Time(120, () => { })}");
        void Click()
        {
            var at = list.currentSelected is { } selected ? entries.IndexOf(selected) : -1;
            // The same choice as in the window: the entry after the selected one, going round at
            // the end.
            list.OnClicked(entries[(at + 1) % entries.Count]);
        }

        var frame = 0;
        Console.WriteLine("garage frames: the session's first change: " + game.Time(45, () =>
        {
            // Clicks on the first call only, so the remaining calls follow that one change as it
            // plays out.
            if (frame++ == 0)
            {
                Click();
            }
        }));
        // Counting starts anew, so the first of the further clicks falls on the first call. With
        // 24 changes the 1,080 frames hold clicks at 0, 45, 90 and so on up to 1035.
        frame = 0;
        Console.WriteLine($"garage frames: {changes} more changes, one every 45 frames: " + game.Time(changes * 45, () =>
        {
            if (frame++ % 45 == 0)
            {
                Click();
            }
        }));
    }
}
