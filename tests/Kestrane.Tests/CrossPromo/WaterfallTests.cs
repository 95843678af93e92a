/*
 * Drives CrossPromoService through deliveries, requests and impressions, and checks which campaign
 * comes out and how the queue state changes. Campaigns go in through the fixture, or straight
 * through SetWaterfallsData where a file must still be on its way. A request then searches the
 * placement's queue from queueProgress and stops on the campaign it offers, so only an impression
 * brings the next one. Campaigns passed over because their file is missing are kept by index in
 * notReadyElements and offered ahead of the queue once the file arrives.
 */
using Kestrane.CrossPromo;
using Kestrane.Tests.Assets;
using Kestrane.Tests.Web;

namespace Kestrane.Tests.CrossPromo;

/// <summary>Delivered campaigns become one rotating queue per placement; the next ready campaign is offered, and an impression moves on.</summary>
public sealed class WaterfallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so queues, server hits and log lines
    /// start afresh with this fixture, and Dispose ends it after the test.
    /// </summary>
    private readonly CrossPromoFixture _fixture = new(targets: [typeof(TargetAt10)]);

    public void Dispose() => _fixture.Dispose();

    private CrossPromoService Service => _fixture.Service;

    /// <summary>
    /// Asking does not move the queue on. The type assertion also fails on null, so a test that
    /// expects no ad must call GetAd itself.
    /// </summary>
    private string NextSquare()
    {
        var ad = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));
        return ad.DisplayedAdInfo.promotedAppId;
    }

    /// <summary>
    /// The placement alone is enough to find the queue to move; no campaign is named here.
    /// </summary>
    private void Impression() => Service.ExecuteImpression(AdUnit.EmbeddedSquare, new DisplayedAdInfo { placementIdentifier = "default" });

    /// <summary>
    /// Looks the queue up by key, so a delivery that names the placement has to come first.
    /// </summary>
    private Waterfall Queue(AdUnit unit, string placement = "default") => ((AdUnitController)Service.GetAdUnitController(unit)).Waterfalls[placement];

    /// <summary>A file that is sent only once the returned gate is opened.</summary>
    private string Held(string path, TaskCompletionSource gate)
    {
        var body = TestImages.Png(4, 4);
        _fixture.Server.Route(path, async (_, stream, token) =>
        {
            // The request stays open here, which keeps the download active. Waiting with the token
            // lets the handler end even if a test never opens the gate.
            await gate.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, body, "image/png", token);
        });
        return _fixture.Server.Url(path);
    }

    [Fact]
    public void With_an_impression_between_requests_the_campaigns_come_round_in_order_and_without_one_the_same_comes_again()
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, _fixture.Campaign("a"), _fixture.Campaign("b"), _fixture.Campaign("c"));

        Assert.Equal("a", NextSquare());
        Assert.Equal("a", NextSquare());
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            seen.Add(NextSquare());
            Impression();
        }

        Assert.Equal(["a", "b", "c", "a"], seen);
    }

    [Fact]
    public void A_campaign_waiting_for_its_file_is_remembered_and_offered_out_of_turn_once_the_file_is_there()
    {
        var gate = new TaskCompletionSource();
        var late = _fixture.Campaign("a");
        late.contentAssetsUrl[WaterfallEntry.ContentKey] = Held("/held/a.png", gate);
        Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData([late, _fixture.Campaign("b"), _fixture.Campaign("c")]);
        // The held file keeps one download running, so the count settles at 1 and would not reach
        // 0 before the gate opens.
        _fixture.Pump(() => Service.AssetsDownloadManager.ActiveDownloads == 1);
        var queue = Queue(AdUnit.EmbeddedSquare);

        Assert.Equal("b", NextSquare());
        // The search began at index 0, noted "a" as waiting and stopped on "b" at index 1.
        Assert.Equal([0], queue.notReadyElements);
        Assert.Equal(1, queue.queueProgress);

        gate.SetResult();
        _fixture.Pump(() => queue.queue[0].localContentAssetUrl.Length > 0);

        Assert.Equal("a", NextSquare());
        Assert.Empty(queue.notReadyElements);
        // The out-of-turn offer leaves the position at 1, so "b" has not lost its turn and comes
        // next even without an impression.
        Assert.Equal(1, queue.queueProgress);
        Assert.Equal("b", NextSquare());
    }

    /// <summary>
    /// The elements are added by hand with only a remote address. With no local file, the search
    /// goes through the whole queue, notes each index and returns null.
    /// </summary>
    [Fact]
    public void When_nothing_is_ready_there_is_no_ad_and_the_queue_position_ends_where_it_began()
    {
        var queue = new Waterfall("default", Service, null);
        foreach (var app in new[] { "a", "b", "c" })
        {
            queue.Add(new WaterfallElement { internalIdentifier = app, remoteContentAssetUrl = "https://example.com/" + app + ".png" });
        }

        // Starting on the last of three elements forces the search to wrap: it visits 2, then 0,
        // then 1, and the remembered indexes keep that order.
        queue.queueProgress = 2;

        Assert.Null(queue.GetNextWaterfallElement(false, true));
        Assert.Equal(2, queue.queueProgress);
        Assert.Equal([2, 0, 1], queue.notReadyElements);
        Assert.False(queue.IsNextAdAvailable(false, true));
        // The second search meets the same three elements again, but an index already remembered
        // is not added twice.
        Assert.Equal([2, 0, 1], queue.notReadyElements);
    }

    [Fact]
    public void A_queue_position_past_the_end_starts_again_at_the_first_campaign()
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, _fixture.Campaign("a"), _fixture.Campaign("b"));
        Queue(AdUnit.EmbeddedSquare).queueProgress = 7;

        // Position 7 in a queue of two goes back to 0 and is not reduced by remainder: 7 % 2 would
        // be 1 and would offer "b".
        Assert.Equal("a", NextSquare());
        Assert.Equal(0, Queue(AdUnit.EmbeddedSquare).queueProgress);
    }

    [Fact]
    public void A_web_view_campaign_without_a_host_page_is_never_offered_nor_remembered_while_a_square_needs_none()
    {
        // One campaign object goes to all three units, so the differing results come from the unit
        // type alone.
        var campaign = _fixture.Campaign("a");
        campaign.hostAssetUrl = string.Empty;
        _fixture.DeliverReady(AdUnit.Banner, campaign);
        _fixture.DeliverReady(AdUnit.Interstitial, campaign);
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, campaign);

        Assert.False(Service.IsAdAvailable(AdUnit.Banner));
        Assert.Null(Service.GetAd(AdUnit.Interstitial));
        // Only a campaign that may still become ready is remembered; one with no host page to
        // fetch would stay in the list for nothing.
        Assert.Empty(Queue(AdUnit.Banner).notReadyElements);
        Assert.Empty(Queue(AdUnit.Interstitial).notReadyElements);
        Assert.True(Service.IsAdAvailable(AdUnit.EmbeddedSquare));
    }

    [Fact]
    public void A_square_campaign_never_keeps_a_host_page_even_when_one_is_delivered()
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, _fixture.Campaign("a", withHost: true));

        Assert.Null(Queue(AdUnit.EmbeddedSquare).queue[0].remoteHostAssetUrl);
        // The hit counts show that the host page is not even requested, while the content is
        // fetched once.
        Assert.Equal(1, _fixture.Server.Hits("/content/a.png"));
        Assert.Equal(0, _fixture.Server.Hits("/host/a.html"));
    }

    [Fact]
    public void A_campaign_whose_app_the_filter_refuses_is_skipped_and_not_remembered()
    {
        // The package name equals the promoted app id, which is what makes the filter refuse "a".
        // It is set before the delivery and the request.
        Loom.Java.HostActivity.Current!.InstalledPackages.Add("a");
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, _fixture.Campaign("a"), _fixture.Campaign("b"));

        Assert.Equal("b", NextSquare());
        Assert.Empty(Queue(AdUnit.EmbeddedSquare).notReadyElements);
    }

    [Fact]
    public void Each_placement_has_its_own_queue()
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, _fixture.Campaign("a"), _fixture.Campaign("b", placement: "shop"), _fixture.Campaign("c"));

        // The keys are sorted because the order in which the placements are listed is not part of
        // the rule.
        Assert.Equal(["default", "shop"], ((AdUnitController)Service.GetAdUnitController(AdUnit.EmbeddedSquare)).Waterfalls.Keys.Order());
        Assert.Equal("b", Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare, "shop")).DisplayedAdInfo.promotedAppId);
        Service.ExecuteImpression(AdUnit.EmbeddedSquare, new DisplayedAdInfo { placementIdentifier = "shop" });
        // The default queue holds "a" and "c", so had the shop impression moved it too, "c" would
        // come here.
        Assert.Equal("a", NextSquare());
        Assert.Null(Service.GetAd(AdUnit.EmbeddedSquare, "elsewhere"));
    }

    [Fact]
    public void Before_the_first_delivery_a_unit_has_no_ads_and_each_delivery_says_it_is_done()
    {
        Assert.False(Service.GetAdUnitController(AdUnit.Banner).IsAvailable);
        Assert.Null(Service.GetAd(AdUnit.Banner));

        _fixture.DeliverReady(AdUnit.Banner, _fixture.Campaign("a", withHost: true));
        _fixture.DeliverReady(AdUnit.Interstitial, _fixture.Campaign("a", withHost: true));
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, _fixture.Campaign("a"), _fixture.Campaign("b"));

        Assert.True(Service.GetAdUnitController(AdUnit.Banner).IsAvailable);
        Assert.True(_fixture.Logged("[CP] Finished setting waterfalls data for Banner"));
        Assert.True(_fixture.Logged("[CP] Finished setting waterfalls data for Interstitialss"));
        Assert.True(_fixture.Logged("[CP] Received waterfalls for Embedded Square. Entries: 2"));
        Assert.True(_fixture.Logged("[CP] Finished setting waterfalls data for Embedded Square"));
        Assert.True(_fixture.Logged("[CP] Starting assets prewarm for placement default"));
    }

    [Fact]
    public void An_ad_carries_its_campaign_and_a_web_view_ad_is_recorded_under_a_new_identifier()
    {
        _fixture.DeliverReady(AdUnit.Banner, _fixture.Campaign("a", withHost: true));
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, _fixture.Campaign("a"));

        var banner = Assert.IsType<Banner>(Service.GetAd(AdUnit.Banner));
        var again = Assert.IsType<Banner>(Service.GetAd(AdUnit.Banner));
        var square = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));

        Assert.True(Guid.TryParseExact(banner.Identifier, "D", out _));
        Assert.NotEqual(banner.Identifier, again.Identifier);
        // The first banner is still found after a second was requested, so a new ad does not
        // replace the earlier record.
        Assert.Same(banner, ((BannerController)Service.GetAdUnitController(AdUnit.Banner)).FindBanner(banner.Identifier));
        // The expected info is a separate object, so this compares by value, and a changed value
        // in any compared field fails the test.
        Assert.Equal(
            new DisplayedAdInfo
            {
                placementIdentifier = "default", creationId = "creation-a", promotedAppId = "a", promotedAppName = "Game a",
                clickTrackingUrl = "https://example.com/click/a", impressionTrackingUrl = string.Empty, promotedMediaType = "game",
            },
            banner.DisplayedAdInfo);
        Assert.EndsWith(".png", banner.LocalContentAssetUrl, StringComparison.Ordinal);
        Assert.EndsWith(".html", banner.LocalHostAssetUrl, StringComparison.Ordinal);
        Assert.True(square is { IsVideo: true, AutoExecuteImpression: true, AutoDisplayNextCreation: true, LoopCreationInManualMode: true });
        // Both campaigns are built for "a" and share one content address, so the two units end up
        // with the same local file.
        Assert.Equal(banner.LocalContentAssetUrl, square.AssetUrl);
    }

    [Fact]
    public void Moving_a_queue_on_needs_a_placement()
    {
        var controller = Service.GetAdUnitController(AdUnit.Banner);

        var thrown = Assert.Throws<ArgumentNullException>(() => controller.AdvanceQueue(string.Empty));

        Assert.Equal("placement", thrown.ParamName);
        // An unknown placement is ignored, unlike an empty one: the test passes if this call does
        // not throw, although nothing has been delivered.
        controller.AdvanceQueue("nowhere");
    }
}
