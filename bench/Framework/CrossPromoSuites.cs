using System.Diagnostics;
using System.Globalization;
using Kestrane.Assets;
using Kestrane.CrossPromo;
using Kestrane.Engine;
using Kestrane.Initialization;
using Loom.Testing;
using Kestrane.Utility;

namespace Bench.Framework;

/// <summary>The waterfall source of the benches: it only keeps the controller lookup, and the bench delivers.</summary>
public sealed class BenchWaterfallsSource : IWaterfallsSource
{
    public static Func<AdUnit, IAdUnitController?>? Controllers { get; private set; }

    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController) => Controllers = getAdController;

    public void Deinitialize() => Controllers = null;
}

/// <summary>
/// The framework with the component host, the assets service and the cross-promotion service over a bench host (the
/// given data folder, to play a restart), logging every line as the shipped configuration does, and a local server
/// whose campaign files are small PNG pictures.
/// </summary>
internal sealed class CrossPromoBench : IDisposable
{
    private readonly Func<string, bool> _previousOpener = CrossPromoPlatform.OpenUrl;

    public CrossPromoBench(LocalHttpServer server, int maximumDownloads = 3, string? data = null)
    {
        Server = server;
        Host = new BenchHost();
        if (data is not null)
        {
            Loom.EngineApp.SetPersistentDataPath(data);
        }

        Directory.CreateDirectory(Path.Combine(Host.Content, "Core"));
        File.WriteAllText(Path.Combine(Host.Content, "Core", "config.json"),
            $$$"""{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},"CoreAssets":{"timeout":10000},"CrossPromo":{"waterfallsSource":"Bench.Framework.BenchWaterfallsSource","maximumConcurrentDownloads":{{{maximumDownloads}}}}}""");
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IAssetsService), typeof(CrossPromoService)];
        CrossPromoService.TargetTypesProvider = _ => [];
        CrossPromoPlatform.OpenUrl = _ => true;
        Kestrane.Engine.Application.CacheRuntimeValues();
        ThreadUtility.SetMainThreadId();
        global::Core.Initialize();
        ((AssetsService)global::Core.Assets!).CacheSweep.Wait();
    }

    public LocalHttpServer Server { get; }

    public BenchHost Host { get; }

    public CrossPromoService Service => global::Core.GetService<CrossPromoService>()!;

    public string DataPath => Loom.EngineApp.PersistentDataPath;

    /// <summary>A PNG signature and header over padding: what the prefetch takes for a picture, of about the given size.</summary>
    public static byte[] Picture(int size, int seed)
    {
        var bytes = new byte[Math.Max(size, 33)];
        new Random(seed).NextBytes(bytes);
        byte[] head = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        head.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>Square campaigns whose pictures the server holds under "/c/{prefix}{i}.png".</summary>
    public WaterfallEntry[] Campaigns(int count, string prefix, int size = 32 * 1024)
    {
        var entries = new WaterfallEntry[count];
        for (var i = 0; i < count; i++)
        {
            var body = Picture(size, i);
            var path = $"/c/{prefix}{i}.png";
            Server.Route(path, (_, stream, token) => LocalHttpServer.WriteAnswer(stream, 200, body, "image/png", token));
            entries[i] = new WaterfallEntry
            {
                internalId = "com.vantrel.game" + i,
                targetPlacement = "default",
                contentAssetsUrl = new Dictionary<string, string> { [WaterfallEntry.ContentKey] = Server.Url(path) },
                clickUrl = "https://example.com/go/" + i,
                displayName = "Game " + i,
                creationId = Server.Url(path),
                mediaType = "game",
            };
        }

        return entries;
    }

    public bool AllInPlace(IEnumerable<WaterfallEntry> entries) =>
        entries.All(e => Service.AssetsDownloadManager.FindRequest(e.contentAssetsUrl[WaterfallEntry.ContentKey]) is { localUrl.Length: > 0 });

    /// <summary>Runs frames until the condition holds; every frame's length in milliseconds.</summary>
    public List<double> FramesUntil(Func<bool> done, TimeSpan limit)
    {
        var frames = new List<double>();
        var deadline = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!done() && deadline.Elapsed < limit)
        {
            frame.Restart();
            Host.Host.RunFrame(1f / 60f);
            frames.Add(frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }

        return frames;
    }

    public void Dispose()
    {
        global::Core.Deinitialize();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        CrossPromoService.TargetTypesProvider = CrossPromoService.DefaultTargetTypes;
        CrossPromoPlatform.OpenUrl = _previousOpener;
        Host.Dispose();
    }
}

/// <summary>
/// 100 campaigns delivered on a worker thread while the game runs frames: the longest main-thread frame until every
/// picture is in place, on a first start (downloads) and on a second one over the same data (all cached).
/// </summary>
public sealed class CrossPromoDeliverySuite : IStopwatchSuite
{
    public string Name => "crosspromo-delivery";

    public void Run(string[] args)
    {
        using var server = new LocalHttpServer();
        // Round 0 only warms the code up (first calls are compiled on the spot); it is not reported.
        for (var round = 0; round <= 5; round++)
        {
            var data = Path.Combine(Path.GetTempPath(), "crosspromo-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            foreach (var start in new[] { "first start", "second start" })
            {
                using var bench = new CrossPromoBench(server, data: data);
                var entries = bench.Campaigns(100, $"r{round}-");
                // The game has been running frames for a while (splash, menu) when the answer comes.
                bench.FramesUntil(() => false, TimeSpan.FromSeconds(1));
                var watch = Stopwatch.StartNew();
                var worker = new Thread(() => BenchWaterfallsSource.Controllers!(AdUnit.EmbeddedSquare)!.SetWaterfallsData(entries));
                worker.Start();
                var frames = bench.FramesUntil(() => !worker.IsAlive && bench.AllInPlace(entries), TimeSpan.FromSeconds(30));
                var inPlace = watch.Elapsed.TotalMilliseconds;
                worker.Join();
                var (mean, median, p99, max) = Report.Stats(frames);
                if (round == 0)
                {
                    continue;
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"crosspromo-delivery ({start}): 100 campaigns {(bench.AllInPlace(entries) ? "in place" : "NOT in place")} after {inPlace:F0} ms over {frames.Count} frames; main-thread frame mean {mean:F3} ms, median {median:F3} ms, p99 {p99:F3} ms, longest {max:F3} ms"));
            }

            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>
/// <c>IsAdAvailable</c> and <c>GetAd</c> over a 100-campaign waterfall: time per call and bytes allocated per call,
/// with every campaign ready, with only the last one ready, and with none ready.
/// </summary>
public sealed class CrossPromoQuerySuite : IStopwatchSuite
{
    private const int Calls = 20_000;

    public string Name => "crosspromo-query";

    public void Run(string[] args)
    {
        using var server = new LocalHttpServer();
        using var bench = new CrossPromoBench(server);
        var entries = bench.Campaigns(100, "q", 64);
        var controller = BenchWaterfallsSource.Controllers!(AdUnit.EmbeddedSquare)!;
        var banners = BenchWaterfallsSource.Controllers!(AdUnit.Banner)!;
        controller.SetWaterfallsData(entries);
        bench.FramesUntil(() => bench.AllInPlace(entries), TimeSpan.FromSeconds(30));
        var bannerEntries = entries.Select(e => e with { hostAssetUrl = e.creationId }).ToArray();
        banners.SetWaterfallsData(bannerEntries);
        bench.FramesUntil(() => bench.Service.IsAdAvailable(AdUnit.Banner), TimeSpan.FromSeconds(30));

        Measure(bench, "every campaign ready", AdUnit.EmbeddedSquare);
        Measure(bench, "every campaign ready", AdUnit.Banner);

        // Only the last campaign's file has come: the others are remembered as waiting and looked at on every call.
        var waiting = entries.Select((e, i) => i == 99 ? e : e with { contentAssetsUrl = new Dictionary<string, string> { [WaterfallEntry.ContentKey] = "http://127.0.0.1:9/never" + i + ".png" } }).ToArray();
        controller.SetWaterfallsData(waiting);
        Measure(bench, "only the last ready", AdUnit.EmbeddedSquare);

        controller.SetWaterfallsData(waiting.Take(99).ToArray());
        Measure(bench, "none ready", AdUnit.EmbeddedSquare);
    }

    private static void Measure(CrossPromoBench bench, string what, AdUnit unit)
    {
        var service = bench.Service;
        for (var i = 0; i < 1000; i++)
        {
            service.IsAdAvailable(unit);
            service.GetAd(unit);
        }

        var available = Time(() => service.IsAdAvailable(unit), out var availableBytes);
        var ad = Time(() => service.GetAd(unit), out var adBytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crosspromo-query ({unit}, {what}): IsAdAvailable {available:F2} µs and {availableBytes:F0} B per call; GetAd {ad:F2} µs and {adBytes:F0} B per call"));
    }

    // Generic, so that a bool answer is not boxed into the figures.
    private static double Time<T>(Func<T> call, out double bytesPerCall)
    {
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
        {
            call();
        }

        var elapsed = watch.Elapsed.TotalMilliseconds * 1000.0 / Calls;
        bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
        return elapsed;
    }
}

/// <summary>50 campaign pictures of 64 KB from a local server with at most 3 downloads at a time: the time until all are in place.</summary>
public sealed class CrossPromoDownloadsSuite : IStopwatchSuite
{
    public string Name => "crosspromo-downloads";

    public void Run(string[] args)
    {
        using var server = new LocalHttpServer();
        // Round 0 only warms the code up; it is not reported.
        for (var round = 0; round <= 5; round++)
        {
            using var bench = new CrossPromoBench(server, maximumDownloads: 3);
            var entries = bench.Campaigns(50, $"d{round}-", 64 * 1024);
            var running = 0;
            var most = 0;
            foreach (var entry in entries)
            {
                var body = CrossPromoBench.Picture(64 * 1024, Array.IndexOf(entries, entry));
                server.Route(new Uri(entry.creationId).AbsolutePath, async (_, stream, token) =>
                {
                    var now = Interlocked.Increment(ref running);
                    InterlockedMax(ref most, now);
                    try
                    {
                        await LocalHttpServer.WriteAnswer(stream, 200, body, "image/png", token);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref running);
                    }
                });
            }

            var watch = Stopwatch.StartNew();
            BenchWaterfallsSource.Controllers!(AdUnit.EmbeddedSquare)!.SetWaterfallsData(entries);
            var frames = bench.FramesUntil(() => bench.AllInPlace(entries), TimeSpan.FromSeconds(30));
            var inPlace = watch.Elapsed.TotalMilliseconds;
            if (round == 0)
            {
                continue;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"crosspromo-downloads: 50 files {(bench.AllInPlace(entries) ? "in place" : "NOT in place")} in {inPlace:F0} ms, at most {most} answered at once; longest frame {frames.DefaultIfEmpty(0).Max():F2} ms"));
        }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
