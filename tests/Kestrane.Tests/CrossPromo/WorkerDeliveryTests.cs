/*
 * Checks the hand-over between threads when campaigns or asset downloads arrive on a worker while
 * ads are asked for on the main thread. Two tests deliver through OnWorker, which blocks until the
 * worker ends, and then pump the fixture on the test's own thread until the files are there. The
 * third keeps a worker delivering while the main thread reads the placement map. RecordingAssets
 * stands between the download manager and the real assets service, and its static thread list is
 * what the first test inspects.
 */
using System.Reflection;
using Kestrane.Assets;
using Kestrane.CrossPromo;

namespace Kestrane.Tests.CrossPromo;

/// <summary>Campaigns delivered on a worker thread while the main thread asks for ads.</summary>
public sealed class WorkerDeliveryTests : IDisposable
{
    private readonly CrossPromoFixture _fixture = new(targets: [typeof(TargetAt10)]);

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Blocks the calling thread until the action has ended, so nothing is pumped meanwhile. An
    /// exception left uncaught on a thread would end the test process, so it is kept and asserted
    /// on the caller's thread.
    /// </summary>
    private static void OnWorker(Action action)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Null(failure);
    }

    [Fact]
    public void Files_queued_on_a_worker_are_handed_to_the_assets_service_on_the_main_thread()
    {
        var assets = RecordingAssets.Over(global::Core.Assets!);
        var manager = new AssetsDownloadManager(3, () => assets);
        var elements = Enumerable.Range(0, 5).Select(i => new WaterfallElement { internalIdentifier = "e" + i }).ToArray();
        var urls = Enumerable.Range(0, 5).Select(i => _fixture.Picture($"/worker/{i}.png")).ToArray();

        OnWorker(() =>
        {
            for (var i = 0; i < urls.Length; i++)
            {
                manager.QueueAssetDownload(urls[i], true, elements[i], i);
            }
        });
        // The five requests were only queued on the worker; pumping here, on the test's thread,
        // lets them be handed over and finished.
        _fixture.Pump(() => elements.All(e => e.localContentAssetUrl.Length > 0));

        var main = Environment.CurrentManagedThreadId;
        // The count comes first because Assert.All passes on an empty list.
        Assert.Equal(5, RecordingAssets.Threads.Count);
        Assert.All(RecordingAssets.Threads, thread => Assert.Equal(main, thread));
    }

    [Fact]
    public void Campaigns_delivered_on_a_worker_become_ads_on_the_main_thread()
    {
        var entries = new[] { _fixture.Campaign("a"), _fixture.Campaign("b") };

        OnWorker(() => _fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData(entries));
        // Waits until the content file of both campaigns has a local path, so the ad asked for
        // next does not depend on download timing.
        _fixture.Pump(() => entries.All(e => _fixture.Service.AssetsDownloadManager.FindRequest(e.contentAssetsUrl[WaterfallEntry.ContentKey]) is { localUrl.Length: > 0 }));

        Assert.Equal("a", Assert.IsType<EmbeddedSquare>(_fixture.Service.GetAd(AdUnit.EmbeddedSquare)).DisplayedAdInfo.promotedAppId);
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void A_reader_on_the_main_thread_sees_the_old_placements_or_all_the_new_ones_never_a_map_half_built()
    {
        var controller = (AdUnitController)_fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare);
        // Id and placement are the same text, so the first letter of a map key tells which set it
        // came from: Set("p") gives p0 to p39. The empty asset map leaves no files to download.
        WaterfallEntry[] Set(string prefix) => Enumerable.Range(0, 40)
            .Select(i => new WaterfallEntry { internalId = prefix + i, targetPlacement = prefix + i, contentAssetsUrl = new Dictionary<string, string>() })
            .ToArray();
        var first = Set("p");
        var second = Set("q");
        var bad = new List<string>();
        var done = false;
        var worker = new Thread(() =>
        {
            for (var round = 0; round < 300; round++)
            {
                controller.SetWaterfallsData(round % 2 == 0 ? first : second);
            }

            // Written after the last delivery; the volatile pair makes the reading loop see it and
            // stop.
            Volatile.Write(ref done, true);
        });

        worker.Start();
        while (!Volatile.Read(ref done))
        {
            try
            {
                // Waterfalls is read once per pass, so all checks look at one map. No keys is
                // allowed, as the first delivery may not have landed; otherwise there must be 40
                // keys of one letter. 25 keys, or p0 beside q1, count as half built.
                var keys = controller.Waterfalls.Keys.ToArray();
                var whole = keys.Length == 0 || (keys.Length == 40 && (keys.All(k => k[0] == 'p') || keys.All(k => k[0] == 'q')));
                if (!whole)
                {
                    bad.Add(string.Join(",", keys));
                }

                // The answer is ignored: the lookup only has to survive a map being replaced at
                // the same time.
                controller.IsAdAvailableForPlacement("p3");
            }
            catch (Exception e)
            {
                // Collected, not thrown, so the loop goes on and the worker is still joined before
                // the test fails.
                bad.Add(e.GetType().Name + ": " + e.Message);
            }
        }

        worker.Join();
        Assert.Empty(bad);
        Assert.Equal(40, controller.Waterfalls.Count);
    }
}

/// <summary>An assets service that notes the thread of every temporary download it is asked for and passes it on.</summary>
public class RecordingAssets : DispatchProxy
{
    /// <summary>
    /// Static, so a test can read it without holding the proxy; all proxies share it, and Over
    /// empties it. Writers take the list itself as the lock.
    /// </summary>
    public static readonly List<int> Threads = new();

    private IAssetsService? _inner;

    public static IAssetsService Over(IAssetsService inner)
    {
        lock (Threads)
        {
            Threads.Clear();
        }

        // DispatchProxy creates the object through its parameterless constructor, so the inner
        // service can only be set afterwards, before the proxy is given out.
        var proxy = Create<IAssetsService, RecordingAssets>();
        ((RecordingAssets)(object)proxy)._inner = inner;
        return proxy;
    }

    /// <summary>
    /// Calls on the proxied interface arrive here. The thread is noted before forwarding, so a
    /// download that then throws is counted too.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == nameof(IAssetsService.DownloadTemporaryResource))
        {
            lock (Threads)
            {
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        try
        {
            return targetMethod!.Invoke(_inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the real service throws; unwrapping gives the caller the same
            // exception type as without the proxy.
            throw e.InnerException;
        }
    }
}
