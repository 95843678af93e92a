/*
 * Checks the campaign-file download manager inside a running framework, with a local HTTP server
 * standing in for the campaign host. A test queues addresses for waterfall elements, runs frames
 * until the manager has caught up, and then reads the paths in the elements, the server's request
 * list and the log. Files that must stay in flight are served through Held, which blocks the
 * answer on a gate until Release opens it, while Cached puts a file on disk so that no request is
 * needed. The frame budget is static state that some tests set to zero, so Dispose restores it and
 * opens the gates before the fixture goes down.
 */
using System.Collections.Concurrent;
using Kestrane.Assets;
using Kestrane.CrossPromo;
using Kestrane.Tests.Assets;
using Loom.Testing;
using Kestrane.Utility;

namespace Kestrane.Tests.CrossPromo;

/// <summary>The campaign-file download manager over the assets service: slots, priorities, joined requests and the paths it writes.</summary>
public sealed class DownloadManagerTests : IDisposable
{
    private readonly CrossPromoFixture _fixture = new();
    /// <summary>
    /// Keyed by the path part of the address, so two calls of Held with one name share a gate.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();

    public void Dispose()
    {
        // The budget is static, so a zero left here would carry over into later tests.
        AssetsDownloadManager.FrameBudgetMilliseconds = AssetsDownloadManager.DefaultFrameBudgetMilliseconds;
        // Gates open before the server is disposed, so that no handler is still waiting in Held;
        // TrySetResult does nothing on a gate that was already released.
        foreach (var gate in _gates.Values)
        {
            gate.TrySetResult();
        }

        _fixture.Dispose();
    }

    private AssetsDownloadManager Manager => _fixture.Service.AssetsDownloadManager;

    private LocalHttpServer Server => _fixture.Server;

    /// <summary>A picture that is sent only once <see cref="Release"/> lets it go.</summary>
    private string Held(string name)
    {
        var path = "/held/" + name + ".png";
        // Asynchronous continuations keep the rest of the handler from running inline on the test
        // thread that calls Release.
        var gate = _gates.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        var body = TestImages.Png(4, 4);
        Server.Route(path, async (_, stream, token) =>
        {
            // Waiting with the token lets a cancelled request end even if its gate is never
            // opened.
            await gate.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, body, "image/png", token);
        });
        return Server.Url(path);
    }

    /// <summary>
    /// Cuts the full address down to the path that Held used as key; an address that did not come
    /// from Held throws KeyNotFoundException.
    /// </summary>
    private void Release(string url) => _gates[new Uri(url).AbsolutePath].TrySetResult();

    private string[] Requested() => Server.Requests.Select(r => r.Target).ToArray();

    private static WaterfallElement Element(string name) => new() { internalIdentifier = name };

    [Fact]
    public void A_file_seen_again_while_it_waits_for_a_slot_at_least_halves_its_priority()
    {
        // Three held files fill the three slots that the fixture's default node allows, so the
        // shared address has to wait in the queue, where its priority can be read.
        foreach (var busy in new[] { "busy0", "busy1", "busy2" })
        {
            Manager.QueueAssetDownload(Held(busy), true, Element(busy), 0);
        }

        var shared = Held("shared");
        Manager.QueueAssetDownload(shared, true, Element("first"), 4);
        Assert.Equal(4f, Manager.GetQueuedPriority(shared));
        // The expected 1 lies below both half of the queued 4 and the newly asked 2; it matches
        // min(4, 2) / 2.
        Manager.QueueAssetDownload(shared, true, Element("second"), 2);
        Assert.Equal(1f, Manager.GetQueuedPriority(shared));
        // Asking for the file in the other role, as a host page, still joins the same waiting
        // request.
        Manager.QueueAssetDownload(shared, false, Element("third"), 0);
        Assert.Equal(0f, Manager.GetQueuedPriority(shared));
        // One request carries all three elements, so a single download serves them.
        Assert.Equal(3, Manager.FindRequest(shared)!.elements.Count);
    }

    [Fact]
    public void With_three_slots_and_ten_files_three_run_and_each_end_starts_the_waiting_file_of_lowest_priority()
    {
        int[] priorities = [5, 5, 5, 9, 3, 7, 1, 8, 2, 6];
        var urls = priorities.Select((p, i) => Held("f" + i)).ToArray();
        for (var i = 0; i < urls.Length; i++)
        {
            Manager.QueueAssetDownload(urls[i], true, Element("e" + i), priorities[i]);
        }

        _fixture.Pump(() => Server.Requests.Count == 3);
        // Reaching three requests does not prove the bound; the extra frames give a fourth request
        // time to show up if one were going to.
        _fixture.Settle(80);
        Assert.Equal(3, Server.Requests.Count);
        Assert.Equal(3, Manager.ActiveDownloads);
        Assert.Equal(7, Manager.QueuedDownloads);

        var released = 0;
        while (released < urls.Length)
        {
            // Files are released in the order the server saw them. There is always one to release,
            // because min(10, released + 3) requests have arrived by then.
            var target = Requested()[released];
            Release(Server.Url(target));
            released++;
            // After n releases n + 3 files have been requested, up to all ten: n = 2 gives 5
            // requested and 3 active, n = 8 gives 10 requested and 2 active. Waiting for exactly
            // this state frees one slot at a time, which makes the order of the later requests
            // certain.
            var expected = Math.Min(urls.Length, released + 3);
            _fixture.Pump(() => Server.Requests.Count == expected && Manager.ActiveDownloads == expected - released);
        }

        // The first three start together, in any order; every later one waited for a slot.
        Assert.Equal(["/held/f0.png", "/held/f1.png", "/held/f2.png"], Requested()[..3].Order());
        // Sorted by priority the seven waiting files are f6 (1), f8 (2), f4 (3), f9 (6), f5 (7),
        // f7 (8) and f3 (9). The first three had priority 5 but started at once, since slots were
        // free.
        Assert.Equal(["/held/f6.png", "/held/f8.png", "/held/f4.png", "/held/f9.png", "/held/f5.png", "/held/f7.png", "/held/f3.png"], Requested()[3..]);
        Assert.Equal(0, Manager.QueuedDownloads);
    }

    [Fact]
    public void A_file_already_in_the_cache_is_written_into_its_element_before_the_queuing_returns()
    {
        var url = Server.Url("/cached/banner.png");
        var full = Cached(url);
        var element = Element("cached");

        Manager.QueueAssetDownload(url, true, element, 0);

        // No frame has run since the queuing, so the path must have been written inside the call
        // itself.
        Assert.Equal(full, element.localContentAssetUrl);
        Assert.Equal(0, Server.Requests.Count);
        Assert.Equal(0, Manager.ActiveDownloads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_wanted_as_content_by_one_campaign_and_as_host_page_by_another_goes_into_each_one_s_own_slot(bool firstAsContent)
    {
        var url = Held("both");
        var first = Element("first");
        var second = Element("second");
        Manager.QueueAssetDownload(url, firstAsContent, first, 0);
        // The second element joins the held request in the opposite role. Running the theory both
        // ways shows that the role belongs to the element and not to whoever asked first.
        Manager.QueueAssetDownload(url, !firstAsContent, second, 1);

        Release(url);
        _fixture.Pump(() => Manager.FindRequest(url)!.localUrl.Length > 0);

        var path = Manager.FindRequest(url)!.localUrl;
        // Sorts the two elements back by role: when the first was queued as host page, the second
        // is the content one.
        var (content, host) = firstAsContent ? (first, second) : (second, first);
        Assert.Equal(path, content.localContentAssetUrl);
        Assert.Equal(string.Empty, content.localHostAssetUrl);
        Assert.Equal(path, host.localHostAssetUrl);
        Assert.Equal(string.Empty, host.localContentAssetUrl);
    }

    /// <summary>Writes a cached, up-to-date copy of the address's file into the asset cache.</summary>
    private string Cached(string url)
    {
        // A cache entry is two files sharing a base path derived from the address: the picture and
        // a .meta record that names the same .png extension the picture is saved under.
        var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url);
        var full = Path.Combine(_fixture.Framework.DataPath, basePath + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, TestImages.Png(4, 4));
        File.WriteAllText(Path.Combine(_fixture.Framework.DataPath, basePath + ".meta"), """{"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}""");
        return full;
    }

    [Fact]
    public void Cached_files_of_a_delivery_on_a_worker_are_spread_over_frames_once_a_frame_s_budget_is_spent()
    {
        // A budget of zero is used up straight away, which forces the spreading without depending
        // on how fast the machine is.
        AssetsDownloadManager.FrameBudgetMilliseconds = 0;
        var entries = Enumerable.Range(0, 12).Select(i =>
        {
            var entry = _fixture.Campaign("c" + i);
            // Campaign also routes the picture on the server, so only the request count at the end
            // proves that the cached copy was used.
            Cached(entry.contentAssetsUrl[WaterfallEntry.ContentKey]);
            return entry;
        }).ToArray();
        // The delivery has to come from another thread, because a caller on the main thread gets
        // cached files at once whatever the budget. Joining the worker before any frame runs keeps
        // delivery and frames apart.
        var worker = new Thread(() => _fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData(entries));
        worker.Start();
        worker.Join();
        var queue = () => ((AdUnitController)_fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare)).Waterfalls["default"].queue;
        int Arrived() => queue().Count(e => e.localContentAssetUrl.Length > 0);

        var perFrame = new List<int>();
        // The cap of 100 frames ends the loop if files stop arriving, so the test fails on the
        // count below instead of hanging.
        while (Arrived() < entries.Length && perFrame.Count < 100)
        {
            var before = Arrived();
            _fixture.Frames(1);
            perFrame.Add(Arrived() - before);
        }

        Assert.Equal(entries.Length, Arrived());
        Assert.True(perFrame.Count > 4, string.Join(",", perFrame));
        // The first frame is left out of the bound. A run of 2, 1, 1 and so on passes, while two
        // files in any later frame fail.
        Assert.All(perFrame.Skip(1), n => Assert.InRange(n, 0, 1));
        Assert.Equal(0, Server.Requests.Count);
    }

    [Fact]
    public void A_main_thread_caller_gets_its_cached_file_at_once_even_when_the_frame_s_budget_is_spent()
    {
        AssetsDownloadManager.FrameBudgetMilliseconds = 0;
        var elements = Enumerable.Range(0, 5).Select(i => Element("e" + i)).ToArray();

        for (var i = 0; i < elements.Length; i++)
        {
            var url = Server.Url($"/cached/{i}.png");
            var path = Cached(url);
            Manager.QueueAssetDownload(url, true, elements[i], i);
            // Checked after each call with no frame in between, so all five files must arrive
            // within their own calls despite the spent budget.
            Assert.Equal(path, elements[i].localContentAssetUrl);
        }
    }

    [Fact]
    public void An_address_queued_after_its_file_arrived_gets_the_known_path_at_once_without_a_second_download()
    {
        var url = _fixture.Picture("/pictures/one.png");
        var first = Element("first");
        Manager.QueueAssetDownload(url, true, first, 0);
        // The first download must be over before the second element is queued; otherwise the
        // second would only join a running request.
        _fixture.Pump(() => first.localContentAssetUrl.Length > 0);

        var second = Element("second");
        Manager.QueueAssetDownload(url, true, second, 5);

        Assert.Equal(first.localContentAssetUrl, second.localContentAssetUrl);
        Assert.Equal(1, Server.Hits("/pictures/one.png"));
        Assert.StartsWith(Path.Combine(_fixture.Framework.DataPath, Cache.TemporaryFilesRelativePath), first.localContentAssetUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_fails_is_logged_once_never_fetched_again_and_its_campaign_never_becomes_ready()
    {
        Server.Answer("/missing.png", 404, "gone");
        var url = Server.Url("/missing.png");
        var campaign = _fixture.Campaign("a");
        campaign.contentAssetsUrl[WaterfallEntry.ContentKey] = url;
        var controller = _fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare);

        controller.SetWaterfallsData([campaign, _fixture.Campaign("b")]);
        // Waits for both outcomes: the failed download has ended, and campaign "b" has become
        // available in spite of it.
        _fixture.Pump(() => Manager.ActiveDownloads == 0 && _fixture.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
        // Delivers the failed campaign alone, so that "b" can no longer make the unit available,
        // and gives the manager a second chance to fetch the address.
        controller.SetWaterfallsData([campaign]);
        _fixture.Settle();

        Assert.Equal(1, _fixture.Errors.Count(e => e.StartsWith("[CP] Could not download asset " + url, StringComparison.Ordinal)));
        Assert.Equal(1, Server.Hits("/missing.png"));
        // The flag stays true after the failure, so ActiveDownloads, and not this flag, tells
        // whether a transfer is running.
        Assert.True(Manager.FindRequest(url)!.isBeingDownloaded);
        Assert.False(_fixture.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
    }

    [Fact]
    public void A_completion_for_an_address_never_queued_is_only_a_warning()
    {
        var done = new AssetFileDownloadRequest("https://example.com/stray.png", "Temp/stray", 1, 1000);

        Manager.OnContentAssetDownloadSucceeded(done);

        Assert.Contains("[CP] Could not find matching request for url https://example.com/stray.png", _fixture.Warnings);
        // The stray completion must not count as the end of a download, which would take the
        // counter to -1.
        Assert.Equal(0, Manager.ActiveDownloads);
    }

    /// <summary>
    /// Each row holds a label, the body, the declared content type and whether it may become
    /// content. The HTML page and the empty body are declared as image/png and still refused, so
    /// the declared type is not enough; the two clips differ only in the duration.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> Files => new()
    {
        { "png", TestImages.Png(4, 4), "image/png", true },
        { "jpeg", TestImages.Jpeg, "image/jpeg", true },
        { "gif", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray(), "image/gif", true },
        { "mp4", [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'m', (byte)'p', (byte)'4', (byte)'2'], "video/mp4", true },
        { "clip", """{"frames":["Video/f0"],"duration":2.5}"""u8.ToArray(), "application/json", true },
        { "clip without a duration", """{"frames":["Video/f0"]}"""u8.ToArray(), "application/json", false },
        { "page called a picture", "<html><body>no picture</body></html>"u8.ToArray(), "image/png", false },
        { "noise", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "application/octet-stream", false },
        { "empty", [], "image/png", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_a_picture_or_a_video_becomes_a_campaign_s_content_and_anything_else_is_logged_once(string kind, byte[] body, string contentType, bool accepted)
    {
        // The path has no extension, so the address gives no hint of the kind of file.
        Server.Route("/file", AssetsFixture.Typed(body, contentType));
        var url = Server.Url("/file");
        var first = Element("first");
        var host = Element("host");

        Manager.QueueAssetDownload(url, true, first, 0);
        // Waits on the request and not on the element, because a refused file leaves the element's
        // content path empty for good.
        _fixture.Pump(() => Manager.FindRequest(url)!.localUrl.Length > 0);
        var second = Element("second");
        Manager.QueueAssetDownload(url, true, second, 0);
        Manager.QueueAssetDownload(url, false, host, 0);

        Assert.Equal(accepted, first.localContentAssetUrl.Length > 0);
        Assert.Equal(first.localContentAssetUrl, second.localContentAssetUrl);
        // Two elements wanted the file as content, yet a refusal is logged once.
        Assert.Equal(accepted ? 0 : 1, _fixture.Errors.Count(e => e.Contains("is neither a picture nor a video", StringComparison.Ordinal)));
        // The check covers the content role only: the host page slot gets its path for every row,
        // refused ones included.
        Assert.True(host.localHostAssetUrl.Length > 0, kind);
    }

    [Fact]
    public void A_campaign_whose_file_is_no_picture_stays_off_and_the_others_are_offered()
    {
        Server.Route("/content/a.png", AssetsFixture.Typed("<html>not a picture</html>"u8.ToArray(), "image/png"));
        var bad = _fixture.Campaign("b");
        bad.internalId = "bad";
        bad.contentAssetsUrl[WaterfallEntry.ContentKey] = Server.Url("/content/a.png");

        // The bad campaign comes first in the delivery, so "c" is offered only if the bad one is
        // passed over.
        _fixture.Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData([bad, _fixture.Campaign("c")]);
        _fixture.Pump(() => Manager.ActiveDownloads == 0 && Manager.QueuedDownloads == 0 && _fixture.Service.IsAdAvailable(AdUnit.EmbeddedSquare));

        Assert.Equal("c", Assert.IsType<EmbeddedSquare>(_fixture.Service.GetAd(AdUnit.EmbeddedSquare)).DisplayedAdInfo.promotedAppId);
    }

    [Theory]
    [InlineData("/files/..%2F..%2F..%2Fescaped.png")]
    [InlineData("/files/%2e%2e/%2e%2e/escaped.png")]
    [InlineData("/files/a%5C..%5C..%5Cescaped.png")]
    [InlineData("/files/escaped.png?name=../../escaped.png")]
    public void A_campaign_file_lands_in_the_cache_whatever_its_address_says(string path)
    {
        // The route is the path as the client sends it (dot segments resolved, escapes kept).
        Server.Route(new Uri(Server.Url(path)).AbsolutePath, AssetsFixture.Typed(TestImages.Png(4, 4), "image/png"));
        var element = Element("e");

        Manager.QueueAssetDownload(Server.Url(path), true, element, 0);
        _fixture.Pump(() => Manager.ActiveDownloads == 0);

        // Full paths resolve any dot segments before the comparison, and the trailing separator
        // stops a sibling folder whose name merely begins like the cache folder from matching.
        var temp = Path.GetFullPath(Path.Combine(_fixture.Framework.DataPath, Cache.TemporaryFilesRelativePath)) + Path.DirectorySeparatorChar;
        Assert.StartsWith(temp, Path.GetFullPath(element.localContentAssetUrl), StringComparison.Ordinal);
        // Searches the whole framework root, not just the data folder, for a file named after the
        // address that landed outside the cache.
        Assert.Empty(Directory.GetFiles(_fixture.Framework.RootPath, "escaped*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(temp, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_queue_gives_the_lowest_priority_first_and_equal_ones_in_the_order_first_queued()
    {
        var queue = new ConcurrentPriorityQueue<string>();
        queue.Enqueue("late", 2f);
        queue.Enqueue("a", 1f);
        queue.Enqueue("b", 1f);
        queue.Enqueue("c", 3f);
        // Moving "c" from 3 to 1 places it behind "a" and "b", which were queued earlier, and
        // setting "a" to the priority it already has must not send it behind "b". "late" was
        // queued first but comes out last, with 2.
        queue.UpdatePriority("c", 1f);
        queue.UpdatePriority("a", 1f);

        Assert.True(queue.Contains("b"));
        Assert.Equal(1f, queue.GetPriority("c"));
        Assert.Equal(["a", "b", "c", "late"], Enumerable.Range(0, 4).Select(_ => queue.Dequeue()));
        Assert.Equal(0, queue.Count);
        // An empty queue throws instead of returning null, and so does asking for the priority of
        // an item that has already left.
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.GetPriority("a"));
    }
}
