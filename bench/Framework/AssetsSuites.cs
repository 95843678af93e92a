using System.Diagnostics;
using Kestrane.Assets;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Utility;
using Loom;
using Loom.Testing;

namespace Bench.Framework;

/// <summary>The framework with the component host and the assets service over a bench host, logging errors only.</summary>
internal sealed class AssetsBench : IDisposable
{
    public AssetsBench(string coreAssets = "{}")
    {
        Host = new BenchHost();
        Directory.CreateDirectory(Path.Combine(Host.Content, "Core"));
        File.WriteAllText(Path.Combine(Host.Content, "Core", "config.json"),
            $$$"""{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},"logger":{"releaseBuildFilterSettings":{"typeFilter":4},"devBuildFilterSettings":{"typeFilter":4},"editorFilterSettings":{"typeFilter":4}},"CoreAssets":{{{coreAssets}}}}""");
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IAssetsService)];
        // The framework keeps its own copy of the engine's folders; each round has new ones.
        Kestrane.Engine.Application.CacheRuntimeValues();
        ThreadUtility.SetMainThreadId();
    }

    public BenchHost Host { get; }

    public AssetsService Service => (AssetsService)global::Core.Assets!;

    public string Data(string relative) => Path.Combine(Host.Data, relative);

    /// <summary>Starts the framework; the time the main thread spent in the start.</summary>
    public double Start()
    {
        var watch = Stopwatch.StartNew();
        global::Core.Initialize();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Runs frames until the condition holds; the longest frame in milliseconds.</summary>
    public double FramesUntil(Func<bool> done, TimeSpan limit)
    {
        var longest = 0.0;
        var deadline = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!done() && deadline.Elapsed < limit)
        {
            frame.Restart();
            Host.Host.RunFrame(1f / 60f);
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }

        return longest;
    }

    public void Dispose()
    {
        AssetBundle.UnloadAll(true);
        global::Core.Deinitialize();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        Host.Dispose();
    }
}

/// <summary>50 temporary downloads of 1 MB files at once from a local server into the cache with their sidecars.</summary>
public sealed class AssetDownloadsSuite : IStopwatchSuite
{
    private const int Count = 50;
    private const int Size = 1 << 20;

    public string Name => "asset-downloads";

    public void Run(string[] args)
    {
        using var server = new LocalHttpServer();
        var files = new byte[Count][];
        for (var i = 0; i < Count; i++)
        {
            files[i] = new byte[Size];
            new Random(i).NextBytes(files[i]);
            var body = files[i];
            server.Route($"/f{i}.mp4", (_, stream, token) => LocalHttpServer.WriteAnswer(stream, 200, body, "video/mp4", token));
        }

        for (var round = 0; round < 5; round++)
        {
            using var bench = new AssetsBench();
            bench.Start();
            var results = new IAssetFileDownloadRequest?[Count];
            var failed = 0;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Count; i++)
            {
                var index = i;
                bench.Service.DownloadTemporaryResource(server.Url($"/f{i}.mp4?round={round}"), 1, null, r => results[index] = r, _ => failed++);
            }

            var longest = bench.FramesUntil(() => results.All(r => r is not null) || failed > 0, TimeSpan.FromSeconds(60));
            watch.Stop();
            var ok = 0;
            for (var i = 0; i < Count; i++)
            {
                var path = results[i]?.DestinationPath;
                if (path is not null && path.EndsWith(".mp4", StringComparison.Ordinal) && File.ReadAllBytes(path).AsSpan().SequenceEqual(files[i]) &&
                    File.Exists(path[..^4] + Cache.MetaExtension))
                {
                    ok++;
                }
            }

            Console.WriteLine($"asset-downloads: {ok} of {Count} complete, matching and with sidecars ({failed} failed) in {watch.Elapsed.TotalMilliseconds:F0} ms; longest frame {longest:F2} ms");
        }
    }
}

/// <summary>Loading a 20 MB bundle from the cache through a bundle request, frame by frame: the longest frame and the whole load.</summary>
public sealed class BundleLoadSuite : IStopwatchSuite
{
    public string Name => "bundle-load";

    public void Run(string[] args)
    {
        for (var round = 0; round < 5; round++)
        {
            using var bench = new AssetsBench();
            bench.Start();
            // Files written behind the service's back must wait for its sweep, which would take them for orphans.
            bench.Service.CacheSweep.Wait();
            var url = "http://127.0.0.1/bundles/big.bundle";
            var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url);
            var bytes = Pack(Path.Combine(bench.Host.Data, "..", "packing"), bench.Data(basePath));
            File.WriteAllText(bench.Data(basePath + Cache.MetaExtension), """{"fileVersion":1,"mimeType":null,"fileExtension":""}""");
            // The game is already running frames when it loads a bundle.
            var frames = 0;
            bench.FramesUntil(() => ++frames > 10, TimeSpan.FromSeconds(5));
            var watch = Stopwatch.StartNew();
            var request = bench.Service.LoadTemporaryBundle(url, 1);
            var longest = bench.FramesUntil(() => request.IsDone, TimeSpan.FromSeconds(60));
            var loadMs = watch.Elapsed.TotalMilliseconds;
            var instantiate = Stopwatch.StartNew();
            var tree = request.Bundle?.LoadAsset<Template>("Props/Tree0")?.Instantiate();
            var texture = request.Bundle?.LoadAsset<Texture2D>("Props/tex0");
            Console.WriteLine($"bundle-load: {bytes / 1e6:F1} MB bundle {(request.IsSuccessful && tree is not null && texture is { IsPlaceholder: false } ? "loaded" : "FAILED: " + request.Error)} in {loadMs:F0} ms; longest frame {longest:F2} ms; first template and texture taken in {instantiate.Elapsed.TotalMilliseconds:F2} ms");
        }
    }

    /// <summary>16 PNG images of 512 x 512, 50 templates and 18 MB of stored data, packed into one bundle.</summary>
    private static long Pack(string folder, string output)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Props"));
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        for (var i = 0; i < 16; i++)
        {
            var image = Raylib_cs.Raylib.GenImagePerlinNoise(512, 512, i * 37, 0, 4f);
            Raylib_cs.Raylib.ExportImage(image, Path.Combine(folder, "Props", $"tex{i}.png"));
            Raylib_cs.Raylib.UnloadImage(image);
        }

        for (var i = 0; i < 50; i++)
        {
            File.WriteAllText(Path.Combine(folder, "Props", $"Tree{i}.template.json"),
                $$"""{"objects":[{"name":"Tree{{i}}","children":[{"name":"Trunk"},{"name":"Crown"}]}]}""");
        }

        for (var i = 0; i < 9; i++)
        {
            var data = new byte[2_000_000];
            new Random(i).NextBytes(data);
            File.WriteAllBytes(Path.Combine(folder, "Props", $"blob{i}.bytes"), data);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        AssetBundleBuilder.Pack(folder, output, "big");
        Directory.Delete(folder, recursive: true);
        return new FileInfo(output).Length;
    }
}

/// <summary>
/// The start-up sweep over 5,000 cached temporary files with sidecars, of which some are stale (1,000 unless given):
/// main-thread time and sweep time. Usage: cache-sweep [stale]
/// </summary>
public sealed class CacheSweepSuite : IStopwatchSuite
{
    private const int Count = 5000;

    public string Name => "cache-sweep";

    public void Run(string[] args)
    {
        var staleCount = args.Length > 0 ? int.Parse(args[0]) : Count / 5;
        for (var round = 0; round < 5; round++)
        {
            using var bench = new AssetsBench();
            var temp = bench.Data(Cache.TemporaryFilesRelativePath);
            Directory.CreateDirectory(temp);
            var stale = DateTime.UtcNow.AddDays(-30);
            for (var i = 0; i < Count; i++)
            {
                var file = Path.Combine(temp, $"file{i}_{i * 7919}");
                File.WriteAllBytes(file + ".png", [1, 2, 3]);
                File.WriteAllText(file + Cache.MetaExtension, """{"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}""");
                File.SetLastAccessTimeUtc(file + ".png", i < staleCount ? stale : DateTime.UtcNow);
            }

            // Cached files are at rest on disk, not waiting in the write-back of their creation.
            Process.Start("sync")?.WaitForExit();
            var watch = Stopwatch.StartNew();
            var mainThread = bench.Start();
            bench.Service.CacheSweep.Wait();
            watch.Stop();
            var left = Directory.GetFiles(temp).Length;
            Console.WriteLine($"cache-sweep: {Count} files ({staleCount} stale), the framework's start held the main thread {mainThread:F2} ms, the sweep was done {watch.Elapsed.TotalMilliseconds:F1} ms after the start began; {left / 2} kept (expected {Count - staleCount})");
        }
    }
}
