using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using GamePlay.Monetization;
using Loom;
using Vantrel.Norva;

namespace Bench;

/// <summary>
/// Opening a full-window ad in the window, as the game opens it: the game from a fresh data folder (the privacy
/// popup accepted, the first level loaded, the ads started and the banner up), then the pacing's interstitial and a
/// rewarded video through the game's own calls, each opened several times. For every opening it prints the longest
/// frame and the frame-time distribution of the second before it and the four seconds after it (the show runs 2 s,
/// closes by itself and reports its outcome a second later), and whether the game's sound was off while the ad was up and back after it. Target: no
/// frame longer than 33 ms. The shipped content is copied with the remote values that let ads show in a first
/// session and the shows set to end by themselves.
/// Run under a display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project bench -c Release -- ad-overlay [--opens N] [--size WxH]
/// </summary>
public sealed class AdOverlaySuite : IStopwatchSuite
{
    public string Name => "ad-overlay";

    private const double TargetMs = 33.0;
    private const double BeforeSeconds = 1.0;
    private const double AfterSeconds = 4.0;

    private sealed record Opening(string Kind, int Number, List<double> Before, List<double> After, double OpenFrame, double CallMs, bool MutedWhileUp, bool SoundBack);

    public void Run(string[] args)
    {
        string? Option(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        var opens = int.TryParse(Option("--opens"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var o) ? Math.Max(1, o) : 3;
        var size = (Option("--size") ?? "720x1280").Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var root = Path.Combine(Path.GetTempPath(), "ad-overlay-bench-" + Guid.NewGuid().ToString("N"));
        var content = PrepareContent(Path.Combine(root, "content"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        EngineLog.PrintToConsole = Environment.GetEnvironmentVariable("BENCH_LOG") is not null;
        PrivacyPopup.AutoAcknowledge = true;

        var results = new List<Opening>();
        var kinds = new Queue<string>(Enumerable.Repeat("interstitial", opens).Concat(Enumerable.Repeat("rewarded", opens)));
        var frameClock = new Stopwatch();
        var phaseClock = new Stopwatch();
        var before = new List<double>();
        var after = new List<double>();
        var phase = "starting";
        var kind = string.Empty;
        var number = 0;
        double openFrame = 0;
        double callMs = 0;
        bool? mutedWhileUp = null;
        var videoEnded = false;
        var startWatch = Stopwatch.StartNew();
        var prepared = new List<double>();
        var host = new WindowHost(
            new HostOptions
            {
                FirstScene = "Splash",
                PersistentDataPath = data,
                ContentPath = content,
                HookAssemblies = [typeof(GameController).Assembly, typeof(Kestrane.Engine.Application).Assembly, typeof(NorvaSDK).Assembly],
            },
            new WindowOptions { Width = size[0], Height = size[1], Title = "Slingshot", FrameLimit = 60 * (60 + opens * 20) });
        host.FrameEnded += () =>
        {
            var frameMs = frameClock.Elapsed.TotalMilliseconds;
            frameClock.Restart();
            var t = phaseClock.Elapsed.TotalSeconds;
            if (prepared.Count < 4 && (prepared.Count > 0 || Vantrel.Norva.Desktop.DesktopPlugins.Mediation?.Overlay is not null))
            {
                // The frame in which the mediation built its views (at its first load) and the three after it.
                prepared.Add(frameMs);
                if (prepared.Count == 4)
                {
                    Console.WriteLine($"ad-overlay: the frame the ads' views were built in {prepared[0]:F1} ms, the next ones " +
                                      string.Join(" ", prepared.Skip(1).Select(x => x.ToString("F1", CultureInfo.InvariantCulture))) + " ms");
                }
            }

            switch (phase)
            {
                case "starting" when Ready(kinds.Count > 0 ? kinds.Peek() : "interstitial"):
                    phase = "settling";
                    phaseClock.Restart();
                    break;
                case "starting" when startWatch.Elapsed.TotalSeconds > 60:
                    Console.WriteLine($"ad-overlay: the game did not get its first level with ads within a minute (scene {SceneManager.ActiveScene.Name}, " +
                                      $"state {GameController.Instance?.CurrentGameState}, banner band {PlatformViews.BottomCover:F0} px)");
                    EngineApp.Quit();
                    break;
                case "settling" when t >= 1.0:
                    phase = "before";
                    phaseClock.Restart();
                    before = [];
                    break;
                case "before":
                    before.Add(frameMs);
                    if (t >= BeforeSeconds)
                    {
                        kind = kinds.Dequeue();
                        number = results.Count(r => r.Kind == kind) + 1;
                        phase = "open";
                        mutedWhileUp = null;
                        videoEnded = false;
                        after = [];
                        var call = Stopwatch.StartNew();
                        Open(kind, () => videoEnded = true);
                        callMs = call.Elapsed.TotalMilliseconds;
                        phaseClock.Restart();
                    }

                    break;
                case "open":
                    // This frame drew the ad for the first time.
                    openFrame = frameMs;
                    after.Add(frameMs);
                    phase = "after";
                    break;
                case "after":
                    after.Add(frameMs);
                    if (t >= 0.5 && mutedWhileUp is null)
                    {
                        mutedWhileUp = AudioListener.Volume == 0f;
                    }

                    if (t >= AfterSeconds)
                    {
                        var soundBack = AudioListener.Volume > 0f;
                        results.Add(new Opening(kind, number, before, after, openFrame, callMs, mutedWhileUp ?? false, soundBack));
                        Print(results[^1], kind == "rewarded" ? videoEnded : null);
                        phase = kinds.Count > 0 ? "starting" : "done";
                        if (phase == "done")
                        {
                            EngineApp.Quit();
                        }
                    }

                    break;
            }
        };
        frameClock.Start();
        host.Run();
        if (results.Count > 0)
        {
            var all = results.SelectMany(r => r.Before.Concat(r.After)).ToList();
            var worst = all.Max();
            Console.WriteLine($"ad-overlay: {results.Count} openings in a {size[0]}x{size[1]} window: longest frame {worst:F1} ms, " +
                              $"the opening frames {string.Join(" ", results.Select(r => r.OpenFrame.ToString("F1", CultureInfo.InvariantCulture)))} ms; " +
                              $"target no frame over {TargetMs:F0} ms: {(worst <= TargetMs ? "within" : "OVER")}");
        }

        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // In the first level, waiting for the player's launch, with the banner up and the ad in.
    private static bool Ready(string kind)
    {
        if (SceneManager.ActiveScene.Name != "W1_Level1" || GameController.Instance?.CurrentGameState != GameState.TAP_TO_PLAY || PlatformViews.BottomCover <= 0f)
        {
            return false;
        }

        var config = AdsConfig.Instance;
        return kind == "interstitial"
            ? NorvaSDK.IsInterstitialReady(config.interstitialPlacement)
            : config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier);
    }

    private static void Open(string kind, Action videoEnded)
    {
        var config = AdsConfig.Instance;
        if (kind == "interstitial")
        {
            config.ForceShowInterstitial();
            return;
        }

        config.ShowVideoAd(AdsConfig.VideoAdEnum.RewardMultiplier, null, videoEnded, null);
    }

    private static void Print(Opening o, bool? rewarded)
    {
        var around = o.Before.Concat(o.After).OrderBy(x => x).ToList();
        double P(double q) => around[Math.Min(around.Count - 1, (int)Math.Ceiling(q * around.Count) - 1)];
        var over = around.Count(x => x > TargetMs);
        var usual = o.Before.OrderBy(x => x).ToList()[o.Before.Count / 2];
        Console.WriteLine($"ad-overlay {o.Kind} {o.Number}: the opening frame {o.OpenFrame:F1} ms (the game's call {o.CallMs:F1} ms of it; the median frame " +
                          $"of the second before {usual:F1} ms), the next ones " +
                          string.Join(" ", o.After.Skip(1).Take(5).Select(x => x.ToString("F1", CultureInfo.InvariantCulture))) +
                          $" ms; {around.Count} frames around it (1 s before, 4 s after): p50 {P(0.5):F1}, p95 {P(0.95):F1}, p99 {P(0.99):F1}, " +
                          $"longest {around[^1]:F1} ms (before the opening {o.Before.Max():F1} ms); over {TargetMs:F0} ms: {over}; " +
                          $"sound off while up: {(o.MutedWhileUp ? "yes" : "NO")}, back after: {(o.SoundBack ? "yes" : "NO")}" +
                          (rewarded is { } paid ? $"; the video's success callback: {(paid ? "called" : "NOT called")}" : string.Empty));
    }

    /// <summary>A copy of the shipped content in which ads may show in the first session and every show ends by itself after 2 s.</summary>
    internal static string PrepareContent(string copy)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var remoteFile = Path.Combine(copy, "Configs", "RemoteConfig.json");
        var remote = JsonNode.Parse(File.ReadAllText(remoteFile))!.AsObject();
        remote["banners_first_session"] = "true";
        remote["interstitial_first_session"] = "true";
        remote["show_ads_since_level"] = "0";
        File.WriteAllText(remoteFile, remote.ToJsonString());

        var pluginsFile = Path.Combine(copy, "Platform", "DesktopPlugins.json");
        var plugins = JsonNode.Parse(File.ReadAllText(pluginsFile))!.AsObject();
        plugins["attribution"]!["delaySeconds"] = 0.2;
        foreach (var format in new[] { "interstitial", "rewarded" })
        {
            var settings = plugins["mediation"]![format]!;
            settings["outcomes"] = new JsonArray("watched");
            settings["durationSeconds"] = 2;
            settings["loadDelaySeconds"] = 0.5;
        }

        plugins["mediation"]!["interstitial"]!["closeAfterSeconds"] = 1;
        File.WriteAllText(pluginsFile, plugins.ToJsonString());
        return copy;
    }
}
