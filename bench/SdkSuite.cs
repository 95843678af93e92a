/*
 * Times two paths of the ad layer through the desktop plugins and prints the results to the
 * console. Run installs the plugins, starts the remote-config bridge and feeds it a JSON message,
 * and only then looks the keys up, so that each lookup finds a value. The analytics part grants
 * consent, logs the events in three rounds, and at the end shuts the host down before counting the
 * lines in the file.
 */
using System.Diagnostics;
using System.Globalization;
using GamePlay.Analytics;
using GamePlay.Monetization;
using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Bench;

/// <summary>
/// The ad layer's hot paths: typed remote-value lookups of a present key (time and allocation per lookup), and logging
/// 10,000 analytics events (time on the main thread, then until the worker has them on disk, and whether all arrived
/// after a normal quit). Arguments: [lookups] [events].
/// </summary>
public sealed class SdkSuite : IStopwatchSuite
{
    public string Name => "sdk";

    public void Run(string[] args)
    {
        var lookups = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2_000_000;
        var events = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        var bench = new BenchHost();
        var settings = new DesktopPluginSettings();
        DesktopPlugins.Install(settings);
        var sdk = new SceneObject(NorvaSDK.ObjectName);
        EngineObject.MakePersistent(sdk);
        FirebaseRemoteConfig.StartBridge(sdk.Transform);
        // Every value is sent as a JSON string, whatever type it is later read as. The keys must
        // match the lookups below letter for letter, including the space inside "Interstitial_ad
        // _interval_dependency".
        MessageRouter.Send(FirebaseRemoteConfig.ObjectName, "ConfigJsonReceiver",
            """{"SHOW_BANNER":"true","show_ads_since_level":"3","Interstitial_ad_time_interval":"12.5","Interstitial_ad _interval_dependency":"and","REVIEW_MODE":"r1"}""");
        bench.Host.RunFrames(3);

        Lookup<bool>("SHOW_BANNER", lookups);
        Lookup<int>("show_ads_since_level", lookups);
        Lookup<float>("Interstitial_ad_time_interval", lookups);
        Lookup<AdIntervalDependency>("Interstitial_ad _interval_dependency", lookups);
        Lookup<string>("REVIEW_MODE", lookups);

        FirebaseBinding.SetConsent(true);
        var analyticsFile = Path.Combine(bench.Data, settings.Analytics.File);
        for (var round = 0; round < 3; round++)
        {
            // Each round starts without the previous round's lines. The last round's file is kept,
            // so the final count covers one round only.
            if (File.Exists(analyticsFile))
            {
                File.Delete(analyticsFile);
            }

            var watch = Stopwatch.StartNew();
            for (var i = 0; i < events; i++)
            {
                FirebaseBinding.LogEvent("level_start", new Dictionary<string, object?> { ["level"] = i, ["world"] = "w1" });
            }

            var mainThread = watch.Elapsed.TotalMilliseconds;
            // The watch keeps running through the flush, so the second figure includes the time on
            // the main thread.
            Vantrel.Norva.Desktop.DesktopPluginsAccess.FlushAnalytics();
            var onDisk = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"analytics {events} events: {mainThread:F1} ms on the main thread, {onDisk:F1} ms until on disk (round {round + 1}{(round == 0 ? ", cold: includes compiling the path" : "")})");
        }

        // One more event with no flush after it, so only the shutdown can bring it to disk. It is
        // the extra 1 in the expected count: 10,001 lines for 10,000 events.
        FirebaseBinding.LogEvent("last_before_quit");
        bench.Host.Shutdown();
        var written = File.ReadLines(analyticsFile).Count();
        Console.WriteLine($"analytics lines on disk after the quit: {written} of {events + 1}");
        bench.Dispose();
    }

    private static void Lookup<T>(string key, int count)
    {
        var value = default(T)!;
        // Long enough by the clock for the JIT's tiering to settle.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
        {
            RemoteConfig.GetRemoteValue(key, ref value);
        }

        Thread.Sleep(200);

        // This counter covers the current thread only. It is read before the stopwatch is created,
        // so that one small object is counted too, but spread over 2,000,000 lookups it vanishes
        // in the rounding.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            RemoteConfig.GetRemoteValue(key, ref value);
        }

        var elapsed = watch.Elapsed.TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1e6 are nanoseconds: 50 ms over 2,000,000 lookups prints as 25.0 ns.
        Console.WriteLine($"RemoteConfig.GetRemoteValue<{typeof(T).Name}> \"{key}\": {elapsed * 1e6 / count:F1} ns per lookup, {(double)allocated / count:F3} bytes per lookup (value {value})");
    }
}
