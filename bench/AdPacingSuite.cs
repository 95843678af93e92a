/*
 * Times AdsConfig.GameStateChanged and counts the bytes it allocates, using content written to the
 * bench host's folder. Run writes that content before it touches the world and ads configs, moves
 * to the second level, opens the first-session switches and runs one frame. It then calls Measure
 * for two pairs of states and passes each result to Line, which prints the statistics and the
 * verdict.
 */
using System.Diagnostics;
using System.Globalization;
using GamePlay.Monetization;
using Loom;

namespace Bench;

/// <summary>
/// A game-state change through the ad pacing: the shipped asset, the first world's second level current, the facade
/// started without consent (so no provider: the banner calls end in its guards). Changes between a banner state and
/// a state without one, and into a state that asks for an interstitial a frame later. Arguments: [changes].
/// </summary>
public sealed class AdPacingSuite : IStopwatchSuite
{
    public string Name => "ad-pacing";

    public void Run(string[] args)
    {
        // Needs to be at least 10: the second measurement gets a tenth of it, and Measure divides
        // by the count it is given.
        var changes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
        using var bench = new BenchHost();
        WriteContent(bench.Content);
        GamePlay.Worlds.WorldsConfigs.Instance.CurrentWorld!.LevelsConfig!.SetNextLevel(1);
        var config = AdsConfig.Instance;
        // No game controller runs here, which counts as the first launch.
        config.showBannerOnFirstSession = config.showInterstitialOnFirstSession = true;
        bench.Host.RunFrame(1f / 60f);

        Line("state change, banner shown or hidden", Measure(config, changes, GameState.MAIN_MENU_PLAY, GameState.LOADING, bench, out var banner), banner);
        Line("state change into an interstitial state and out", Measure(config, changes / 10, GameState.TAP_TO_PLAY, GameState.LOADING, bench, out var interstitial),
            interstitial);
    }

    private static List<double> Measure(AdsConfig config, int changes, GameState first, GameState second, BenchHost bench, out long bytesPerChange)
    {
        var samples = new List<double>(changes);
        var watch = new Stopwatch();
        long allocated = 0;
        object[] args = [];
        // The 200 changes below zero warm up the path and are left out of both samples and bytes.
        // Parity also holds for negative numbers, so the states keep alternating across zero: -1
        // gives second, 0 gives first.
        for (var c = -200; c < changes; c++)
        {
            var state = (c & 1) == 0 ? first : second;
            // Read before the watch starts and again after it stops, so the counter calls stay out
            // of the timing.
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            config.GameStateChanged(state, args);
            watch.Stop();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (c >= 0)
            {
                samples.Add(watch.Elapsed.TotalMilliseconds);
                allocated += spent;
            }

            // Every 64th change, outside the measured span. Multiples of 64 are even, so these
            // frames run with the first state just set.
            if ((c & 63) == 0)
            {
                // The invoker's queued calls run and leave.
                bench.Host.RunFrame(1f / 60f);
                bench.Host.RunFrame(1f / 60f);
            }
        }

        // Whole-number division: fewer bytes in total than changes prints as 0.
        bytesPerChange = allocated / changes;
        return samples;
    }

    private static void Line(string name, List<double> samples, long bytes)
    {
        var (mean, median, p99, max) = Report.Stats(samples);
        string Us(double ms) => (ms * 1000).ToString("0.00", CultureInfo.InvariantCulture) + " µs";
        // The verdict goes by the 99th percentile, not the median; samples are in milliseconds, so
        // 0.01 is the 10 µs target.
        Console.WriteLine($"{name}: median {Us(median)}, mean {Us(mean)}, p99 {Us(p99)}, max {Us(max)} over {samples.Count} changes; target 10 µs: " +
                          $"{(p99 <= 0.01 ? "within" : "OVER")}; {bytes} bytes per change");
    }

    private static void WriteContent(string content)
    {
        var repository = Path.Combine(AppContext.BaseDirectory, "content", AdsConfig.ResourcePathName + Resources.AssetExtension);
        var asset = Path.Combine(content, AdsConfig.ResourcePathName + Resources.AssetExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(asset)!);
        File.Copy(repository, asset);
        // The files refer to each other by path without extension: WorldsConfigs to A, A to
        // ALevels, ALevels to L0 and L1. Index 1 in Run is therefore L1.
        Write(content, "Configs/Worlds/Levels/L0.asset.json", """{"fields":{"sceneName":"L0"}}""");
        Write(content, "Configs/Worlds/Levels/L1.asset.json", """{"fields":{"sceneName":"L1"}}""");
        Write(content, "Scenes/L0.scene.json", """{"objects":[{"name":"L0"}]}""");
        Write(content, "Scenes/L1.scene.json", """{"objects":[{"name":"L1"}]}""");
        Write(content, "Configs/Worlds/ALevels.asset.json", """{"fields":{"configs":[{"asset":"Configs/Worlds/Levels/L0"},{"asset":"Configs/Worlds/Levels/L1"}]}}""");
        Write(content, "Configs/Worlds/A.asset.json", """{"fields":{"dataName":"A","levelsConfig":{"asset":"Configs/Worlds/ALevels"},"defaultUnlocked":true}}""");
        Write(content, "Configs/Worlds/WorldsConfigs.asset.json", """{"fields":{"worlds":[{"asset":"Configs/Worlds/A"}]}}""");
    }

    private static void Write(string content, string file, string text)
    {
        var path = Path.Combine(content, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
