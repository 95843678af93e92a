/*
 * Checks what the campaign-service connector sends, when it sends it, and how it treats the
 * answers. Most tests call Start, which builds a TrovFixture with scripted answers for the banner
 * and video paths, then WaitForQueries, and then compare the received bodies, the log lines and
 * the state of the ad units. Tests of display events go on to call ExecuteImpression and read what
 * was posted to /api/event. Where nothing is supposed to happen there is no condition to wait for,
 * so Settle lets time pass before the check.
 */
using System.Text.Json;
using Kestrane.CrossPromo;
using Kestrane.CrossPromo.Trov;
using Kestrane.Privacy;
using Kestrane.Tests.Assets;

namespace Kestrane.Tests.CrossPromo;

/// <summary>The campaign-service connector against a local campaign service: queries, answers, consent and display events.</summary>
public sealed class TrovTests : IDisposable
{
    /// <summary>
    /// Sent in place of the advertising identifier when consent is denied, the platform cannot ask,
    /// or the identifier is empty.
    /// </summary>
    private const string Zeros = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Null until the test builds its fixture. Tests that create one directly must store it here
    /// too, because WaitForQueries and Dispose work on this field.
    /// </summary>
    private TrovFixture? _trov;

    public void Dispose() => _trov?.Dispose();

    /// <summary>
    /// Without an answers callback both paths reply 204, so the queries finish and deliver no
    /// campaigns. A given callback replaces these defaults, so it has to cover both paths itself.
    /// </summary>
    private TrovFixture Start(ConsentStatus advertisingIdentifier = ConsentStatus.Denied, ConsentStatus analytics = ConsentStatus.Granted, bool consent = true,
        string? serviceUrl = null, string trovExtra = "", string? appId = null, Action<TrovFixture>? answers = null)
    {
        _trov = new TrovFixture(advertisingIdentifier, analytics, consent, serviceUrl, trovExtra, appId, beforeStart: answers ?? (t =>
        {
            t.Answer("/api/banners", 204, string.Empty);
            t.Answer("/api/videos", 204, string.Empty);
        }));
        return _trov;
    }

    /// <summary>
    /// The names are sorted so that their order in the body does not matter, while an extra or
    /// missing member fails. The app id is compared with the engine's current one, so a test must
    /// not change that after the query was sent.
    /// </summary>
    private static void AssertQuery(JsonElement body, string idfa)
    {
        Assert.Equal(["app_id", "tracking_idfa", "tracking_idfv"], body.EnumerateObject().Select(m => m.Name).Order());
        Assert.Equal(idfa, body.GetProperty("tracking_idfa").GetString());
        Assert.Equal(string.Empty, body.GetProperty("tracking_idfv").GetString());
        Assert.Equal(Loom.EngineApp.Identifier, body.GetProperty("app_id").GetString());
    }

    /// <summary>
    /// The hits show that the requests arrived, the "[trov] " lines that the connector has also
    /// reacted to them. Those lines may be of any kind, so a test that needs a certain outcome
    /// waits for it separately. Pass 1 when one of the two queries is switched off.
    /// </summary>
    private void WaitForQueries(int count = 2) =>
        _trov!.Promo.Pump(() => _trov.Server.Hits("/api/banners") + _trov.Server.Hits("/api/videos") == count &&
                                _trov.Promo.Count("[trov] ") >= count);

    [Fact]
    public void With_the_identifier_consent_unknown_nothing_is_asked_until_it_is_denied_and_then_both_queries_carry_zeros()
    {
        var trov = Start(ConsentStatus.Unknown);
        trov.Promo.Settle(100);
        Assert.Empty(trov.Server.Requests);

        // A change of another consent type must not release the queries, even when it is a grant.
        trov.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);
        trov.Promo.Settle(60);
        Assert.Empty(trov.Server.Requests);

        trov.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        WaitForQueries();

        AssertQuery(Assert.Single(trov.Bodies("/api/banners")), Zeros);
        AssertQuery(Assert.Single(trov.Bodies("/api/videos")), Zeros);
        // Denied consent means that the platform is not even asked for its identifier.
        Assert.Equal(0, trov.IdentifierRequests);
        // Only the part before the semicolon is compared, so a charset in the content type does
        // not matter.
        Assert.All(trov.Server.Requests, r => Assert.Equal(("POST", "application/json"), (r.Method, r.Headers["Content-Type"].Split(';')[0])));
    }

    [Fact]
    public void Stopping_the_source_removes_its_consent_subscription_and_a_later_change_asks_nothing()
    {
        var trov = Start(ConsentStatus.Unknown);
        // The reference is taken now because the fixture's property looks the service up in the
        // core, which this test shuts down.
        var consent = trov.Consent;
        // One listener is the waterfall source; the other goes away only when the core is
        // deinitialized.
        Assert.Equal(2, consent.Listeners);

        trov.Source.Deinitialize();
        Assert.Equal(1, consent.Listeners);
        global::Core.Deinitialize();
        Assert.Equal(0, consent.Listeners);

        // The event can still be raised on the kept instance, which shows that no remaining
        // subscriber turns it into a query.
        consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        trov.Promo.Settle(60);
        Assert.Empty(trov.Server.Requests);
    }

    [Fact]
    public void A_change_back_to_unknown_waits_again()
    {
        var trov = Start(ConsentStatus.Unknown);

        // The event is raised although the status stays unknown, so the connector has to look at
        // the value and not just at the fact of a change.
        trov.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Unknown);
        trov.Promo.Settle(60);
        Assert.Empty(trov.Server.Requests);
        trov.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        WaitForQueries();

        AssertQuery(trov.Bodies("/api/banners")[0], "5B3F0C1E-1111-4222-8333-944455556666");
    }

    /// <summary>
    /// The second case is a platform that does answer, but with an empty identifier; it must be
    /// sent as zeros and not as an empty text.
    /// </summary>
    [Theory]
    [InlineData("5B3F0C1E-1111-4222-8333-944455556666", "5B3F0C1E-1111-4222-8333-944455556666")]
    [InlineData("", Zeros)]
    public void With_the_identifier_consent_granted_both_queries_carry_the_platform_s_identifier_or_zeros_for_an_empty_one(string answered, string sent)
    {
        _trov = new TrovFixture(ConsentStatus.Granted, beforeStart: t =>
        {
            // Set before the start, since with consent granted the identifier is requested as soon
            // as the service runs.
            t.AdvertisingIdentifier = answered;
            t.Answer("/api/banners", 204, string.Empty);
            t.Answer("/api/videos", 204, string.Empty);
        });
        WaitForQueries();

        // The source asks for its queries, the impression target for its events.
        Assert.Equal(2, _trov.IdentifierRequests);
        AssertQuery(Assert.Single(_trov.Bodies("/api/banners")), sent);
        AssertQuery(Assert.Single(_trov.Bodies("/api/videos")), sent);
    }

    [Fact]
    public void A_platform_that_cannot_ask_for_the_identifier_queries_at_once_with_zeros()
    {
        _trov = new TrovFixture(ConsentStatus.Granted, beforeStart: t =>
        {
            // Null makes the platform's request return false, and the callback is then never
            // called. A connector that waited for it would send nothing.
            t.AdvertisingIdentifier = null;
            t.Answer("/api/banners", 204, string.Empty);
            t.Answer("/api/videos", 204, string.Empty);
        });
        WaitForQueries();

        AssertQuery(_trov.Bodies("/api/videos")[0], Zeros);
    }

    [Fact]
    public void Without_a_consent_service_the_connector_warns_and_sends_the_identifier()
    {
        var trov = Start(consent: false);
        WaitForQueries();

        // Without a consent service nothing can withhold consent, so the queries go out with the
        // real identifier and the warning is the only sign.
        Assert.Equal(2, trov.Promo.Count("[trov] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent."));
        AssertQuery(trov.Bodies("/api/banners")[0], "5B3F0C1E-1111-4222-8333-944455556666");
    }

    [Fact]
    public void With_banner_queries_off_only_the_videos_are_asked_for()
    {
        var trov = Start(trovExtra: ",\"queryForBanners\":false");
        // A single query is expected, so the count is 1; with the default of 2 the condition could
        // not be met.
        WaitForQueries(1);

        Assert.Equal((0, 1), (trov.Server.Hits("/api/banners"), trov.Server.Hits("/api/videos")));
    }

    [Fact]
    public void A_service_address_with_its_own_path_keeps_its_host_port_and_query_and_posts_to_the_api_paths()
    {
        var trov = Start(serviceUrl: "{base}/campaigns/v2/index.php?token=abc&v=2");
        WaitForQueries();

        // Only the path is replaced: /campaigns/v2/index.php?token=abc&v=2 becomes
        // /api/banners?token=abc&v=2. The targets are sorted because the two requests may arrive
        // in either order.
        Assert.Equal(["/api/banners?token=abc&v=2", "/api/videos?token=abc&v=2"], trov.Server.Requests.Select(r => r.Target).Order());
    }

    /// <summary>
    /// Over https any host is taken, even a private address. Plain http is taken for loopback only,
    /// which covers the whole 127 range, localhost and the IPv6 form. The name that merely begins
    /// like a loopback address is an ordinary host name, so comparing a text prefix would not be
    /// enough, and the all-zero address does not count as this device.
    /// </summary>
    [Theory]
    [InlineData("https://campaigns.example.com/", true)]
    [InlineData("https://10.0.0.5:8443/base?x=1", true)]
    [InlineData("http://127.0.0.1:47350/", true)]
    [InlineData("http://127.8.9.10/", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("http://[::1]:5000/", true)]
    [InlineData("http://campaigns.example.com/", false)]
    [InlineData("http://10.0.0.5:8080/", false)]
    [InlineData("http://127.0.0.1.nip.example/", false)]
    [InlineData("http://0.0.0.0:47350/", false)]
    [InlineData("ftp://campaigns.example.com/", false)]
    [InlineData("not an address", false)]
    public void Only_https_addresses_or_plain_http_on_this_device_reach_the_campaign_service(string serviceUrl, bool used)
    {
        using var log = new LogCapture();

        var address = TrovWaterfallSource.GetServiceAddress(serviceUrl, TrovWaterfallSource.VideosPath);

        Assert.Equal(used, address is not null);
        // A refusal is reported with exactly one error, and an accepted address logs none.
        Assert.Equal(used ? 0 : 1, log.Errors.Count());
    }

    [Fact]
    public void A_plain_http_service_elsewhere_is_refused_for_the_queries_and_the_display_events_with_a_log_line()
    {
        var trov = Start(serviceUrl: "http://campaigns.invalid/");
        trov.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = "default" });
        trov.Promo.Settle(200);

        // One refusal each for the banner query, the video query and the display event.
        Assert.Equal(3, trov.Promo.Errors.Count(e => e.StartsWith("[trov] Refused the campaign-service address \"http://campaigns.invalid/\": it must be https", StringComparison.Ordinal)));
        // A refused address must not look like a failed request as well, so the line for a missing
        // response has to be absent.
        Assert.False(trov.Promo.Logged("request failed with unknown reason"));
        Assert.Null(trov.Source.BannersRequest);
        // The refused display event counts as not taken by its target, so the service reports that
        // it found none.
        Assert.Equal(1, trov.Promo.Count("[cp] Could not find suitable target for impression!"));
    }

    /// <summary>
    /// The row with 302 shows that a redirect is not followed but reported like any other
    /// unsupported status. For 500 and 302 the logged line also contains the answer's body after a
    /// line break.
    /// </summary>
    [Theory]
    [InlineData(204, "[trov] Banner request was successful, but no content is available for this app")]
    [InlineData(400, "[trov] Banner request returned HTTP 400 Bad Request for payload: {\"tracking_idfa\":\"00000000-0000-0000-0000-000000000000\",\"tracking_idfv\":\"\",\"app_id\":\"com.vantrel.slingshot\"}")]
    [InlineData(500, "[trov] Service responded with unsupported code for Banner: (500)\nthe service is down")]
    [InlineData(302, "[trov] Service responded with unsupported code for Banner: (302)\nthe service is down")]
    public void A_status_other_than_200_is_logged_and_leaves_the_unit_without_campaigns(int status, string line)
    {
        var trov = Start(answers: t =>
        {
            // A 204 answer has no body by definition, so the text is sent only with the other
            // statuses.
            t.Answer("/api/banners", status, status == 204 ? string.Empty : "the service is down");
            t.Answer("/api/videos", 204, string.Empty);
        });
        WaitForQueries();

        // On failure the message lists the connector's own lines, so the actual wording can be
        // compared with the expected one.
        Assert.True(trov.Promo.Logged(line), string.Join(" | ", trov.Promo.Framework.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("[trov]", StringComparison.Ordinal))));
        Assert.False(trov.Service.GetAdUnitController(AdUnit.Banner).IsAvailable);
    }

    [Fact]
    public void A_400_answer_logs_the_body_that_was_sent_without_the_device_s_advertising_identifier()
    {
        var trov = Start(ConsentStatus.Granted, answers: t =>
        {
            t.Answer("/api/banners", 400, "bad");
            t.Answer("/api/videos", 204, string.Empty);
        });
        WaitForQueries();

        var line = Assert.Single(trov.Promo.Errors, e => e.StartsWith("[trov] Banner request returned HTTP 400 Bad Request for payload: ", StringComparison.Ordinal));
        // The log replaces the identifier with a marker. The next check looks for its first block
        // only, so a shortened identifier would be noticed too.
        Assert.Contains("\"tracking_idfa\":\"<advertising identifier>\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain("5B3F0C1E", line, StringComparison.Ordinal);
        // Proves that the identifier really was sent. Without this, a request carrying zeros would
        // pass the log checks above.
        Assert.Contains("5B3F0C1E-1111-4222-8333-944455556666", trov.Bodies("/api/banners")[0].GetProperty("tracking_idfa").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_configuration_names_the_connector_and_the_local_campaign_service()
    {
        // Reads the configuration copied next to the test binaries, so a change to the shipped
        // file is noticed here.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json"));
        var config = Kestrane.Serialization.Json.Json.GetPropertyTreeFromJson(text);
        var promo = Kestrane.Serialization.Json.Json.DeserializeFromPropertyTree<CrossPromoConfigNode>(config.GetPropertyTree(CrossPromoConfigNode.ConfigKey)!)!;
        var connector = Kestrane.Serialization.Json.Json.DeserializeFromPropertyTree<TrovConfigNode>(config.GetPropertyTree(TrovConfigNode.ConfigKey)!)!;

        // The source is named by a text in the configuration, and this lookup also accepts former
        // type names, so the test checks the resolved type and not the spelling.
        Assert.Equal(typeof(TrovWaterfallSource), Kestrane.Utility.ReflectionUtility.GetTypeIncludingFormerNames(promo.waterfallsSource));
        Assert.Equal(3, promo.maximumConcurrentDownloads);
        Assert.Equal("http://127.0.0.1:8787/", connector.serviceUrl);
        // The shipped address is plain http and passes the address rule only because it is
        // loopback. Its trailing slash is not doubled in the result.
        Assert.Equal("http://127.0.0.1:8787/api/banners", TrovWaterfallSource.GetServiceAddress(connector.serviceUrl, TrovWaterfallSource.BannersPath)!.AbsoluteUri);
        Assert.True(connector is { queryForBanners: true, queryForEmbeddedSquare: true });
    }

    [Fact]
    public void Without_the_service_each_query_logs_its_failure_once_and_is_not_sent_again()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing accepts
        // connections there, so requests to it fail without an HTTP answer.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var trov = Start(serviceUrl: $"http://127.0.0.1:{port}/");
        trov.Promo.Pump(() => trov.Promo.Count("request failed with unknown reason (response is null)") == 2);
        // Both failures are already logged; the extra time would bring a repeated request and its
        // second line to light.
        trov.Promo.Settle(300);

        Assert.Equal(1, trov.Promo.Count("[trov] Banner request failed with unknown reason (response is null)"));
        Assert.Equal(1, trov.Promo.Count("[trov] EmbeddedSquare request failed with unknown reason (response is null)"));
        // Reading the property twice gives the same request, so reading it does not start a new
        // one.
        Assert.Same(trov.Source.BannersRequest, trov.Source.BannersRequest);
        Assert.False(trov.Service.IsAdAvailable(AdUnit.Banner));
    }

    /// <summary>
    /// The same line is logged in each case and only its level differs: a warning when the
    /// unanswered service is on this device, an error when it is remote.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:{port}/", false)]
    [InlineData("http://localhost:{port}/", false)]
    [InlineData("https://campaigns.invalid/", true)]
    public void A_local_campaign_service_that_is_not_running_is_a_warning_and_an_unreachable_remote_one_an_error(string address, bool error)
    {
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // Replace leaves the remote address as it is, since it has no port marker. Names under
        // .invalid are reserved and do not resolve, so that case fails without a real server.
        var trov = Start(serviceUrl: address.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // A longer limit than usual, because a failing name lookup can take far more time than a
        // refused local connection.
        trov.Promo.Pump(() => trov.Promo.Count("request failed with unknown reason (response is null)") == 2, seconds: 20);

        var lines = error ? trov.Promo.Errors : trov.Promo.Warnings;
        Assert.Equal(2, lines.Count(l => l.StartsWith("[trov] ", StringComparison.Ordinal) && l.EndsWith(" request failed with unknown reason (response is null)", StringComparison.Ordinal)));
        // The count over all errors also covers the local cases, where the connector must log none
        // at all.
        Assert.Equal(error ? 2 : 0, trov.Promo.Errors.Count(e => e.StartsWith("[trov] ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_banner_campaign_becomes_a_waterfall_element_with_the_small_image_and_the_configured_host_page()
    {
        var trov = Start(answers: t =>
        {
            // Only the small image gets a route. The big one is named in the answer but must not
            // be requested, as the hit count at the end confirms.
            t.Server.Route("/img/small.png", AssetsFixture.Typed(TestImages.Png(4, 4), "image/png"));
            t.Answer("/api/banners", 200, TrovFixture.BannerAnswer(Loom.EngineApp.Identifier, ("com.vantrel.racer", t.Server.Url("/img/small.png"), t.Server.Url("/img/big.png"))));
            t.Answer("/api/videos", 204, string.Empty);
        });
        WaitForQueries();
        trov.Promo.Pump(() => trov.Service.IsAdAvailable(AdUnit.Banner));

        // The concrete controller type is needed to reach the waterfalls, which are keyed by
        // placement. Single also proves that one campaign gave one element.
        var element = ((AdUnitController)trov.Service.GetAdUnitController(AdUnit.Banner)).Waterfalls["default"].queue.Single();
        Assert.Equal(trov.Server.Url("/img/small.png"), element.remoteContentAssetUrl);
        // The creation id is the address of the content itself, which later lets a display event
        // name the asset shown.
        Assert.Equal(trov.Server.Url("/img/small.png"), element.creationId);
        Assert.Equal(trov.Server.Url("/banner.html"), element.remoteHostAssetUrl);
        Assert.Equal(("com.vantrel.racer", "Game com.vantrel.racer", "game", "https://example.com/go/com.vantrel.racer"),
            (element.internalIdentifier, element.name, element.mediaType, element.clickUrl));
        Assert.True(trov.Promo.Logged("[trov] Successfully retrieved waterfall data for Banner!"));
        Assert.Equal(0, trov.Server.Hits("/img/big.png"));
        // The host page comes from the configuration and not from the answer, and it is downloaded
        // as part of making the banner available.
        Assert.Equal(1, trov.Server.Hits("/banner.html"));
    }

    [Fact]
    public void A_video_campaign_becomes_a_square_element_without_a_host_page()
    {
        var trov = Start(answers: t =>
        {
            // The content only has to pass the check made on download. The square is never shown
            // here, so no player has to decode it.
            t.Server.Route("/v/racer.mp4", AssetsFixture.Typed([0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4], "video/mp4"));
            t.Answer("/api/banners", 204, string.Empty);
            t.Answer("/api/videos", 200, TrovFixture.VideoAnswer(Loom.EngineApp.Identifier, ("com.vantrel.racer", t.Server.Url("/v/racer.mp4"))));
        });
        WaitForQueries();
        trov.Promo.Pump(() => trov.Service.IsAdAvailable(AdUnit.EmbeddedSquare));

        var square = Assert.IsType<EmbeddedSquare>(trov.Service.GetAd(AdUnit.EmbeddedSquare));
        Assert.Equal(("com.vantrel.racer", "Game com.vantrel.racer", "video", trov.Server.Url("/v/racer.mp4"), "https://example.com/go/com.vantrel.racer", "default"),
            (square.DisplayedAdInfo.promotedAppId, square.DisplayedAdInfo.promotedAppName, square.DisplayedAdInfo.promotedMediaType,
                square.DisplayedAdInfo.creationId, square.DisplayedAdInfo.clickTrackingUrl, square.DisplayedAdInfo.placementIdentifier));
        Assert.Null(((AdUnitController)trov.Service.GetAdUnitController(AdUnit.EmbeddedSquare)).Waterfalls["default"].queue[0].remoteHostAssetUrl);
        // The asset address keeps the file extension of the campaign's video.
        Assert.EndsWith(".mp4", square.AssetUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void A_banner_answer_of_the_video_type_is_rejected_and_a_video_answer_for_another_app_is_taken_after_a_warning()
    {
        var trov = Start(answers: t =>
        {
            t.Server.Route("/v/a.mp4", AssetsFixture.Typed([0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4], "video/mp4"));
            // The quotes in the search text limit the replacement to the type value; the member
            // name "bannerURL" does not match and stays intact.
            t.Answer("/api/banners", 200, TrovFixture.BannerAnswer(Loom.EngineApp.Identifier, ("a", "https://example.com/s.png", "https://example.com/b.png")).Replace("\"banner\"", "\"default\""));
            t.Answer("/api/videos", 200, TrovFixture.VideoAnswer("com.other.app", ("a", t.Server.Url("/v/a.mp4"))));
        });
        WaitForQueries();
        // The answer for another app is still used, so the square becomes available. A wrong type,
        // in contrast, rejects the whole banner answer.
        trov.Promo.Pump(() => trov.Service.IsAdAvailable(AdUnit.EmbeddedSquare));

        Assert.Contains("[trov] Banner response body has an incompatible type. Expected `banner`, got `default`. Rejecting response.", trov.Promo.Errors);
        Assert.Contains($"[trov] Response has a different app id than queried!. Queried: `{Loom.EngineApp.Identifier}` Got: `com.other.app`", trov.Promo.Warnings);
        Assert.False(trov.Service.GetAdUnitController(AdUnit.Banner).IsAvailable);
    }

    /// <summary>
    /// A blank body counts as null, and a missing queue as an empty one. The last row has both a
    /// wrong type and an empty queue and expects the line about the type, so the type is checked
    /// first.
    /// </summary>
    [Theory]
    [InlineData("null", "[trov] Response was successful, but the response body is null!")]
    [InlineData(" ", "[trov] Response was successful, but the response body is null!")]
    [InlineData("""{"app":"APP","type":"default","queue":[]}""", "[trov] Response was successful, but the queue is empty!")]
    [InlineData("""{"app":"APP","type":"default"}""", "[trov] Response was successful, but the queue is empty!")]
    [InlineData("""{"app":"APP","type":"banner","queue":[]}""", "[trov] Response body has an incompatible type. Expected `default`, got `banner`. Rejecting response.")]
    public void A_video_answer_without_campaigns_is_logged_and_delivers_nothing(string body, string line)
    {
        var trov = Start(answers: t =>
        {
            t.Answer("/api/banners", 204, string.Empty);
            t.Answer("/api/videos", 200, body.Replace("APP", Loom.EngineApp.Identifier));
        });
        WaitForQueries();
        // WaitForQueries can return on some other connector line, so the expected one is waited
        // for by itself.
        trov.Promo.Pump(() => trov.Promo.Logged(line));

        Assert.False(trov.Service.GetAdUnitController(AdUnit.EmbeddedSquare).IsAvailable);
    }

    [Fact]
    public void Banner_campaigns_that_cannot_be_read_are_skipped_one_line_each_and_the_others_are_delivered()
    {
        var trov = Start(answers: t =>
        {
            var small = t.Server.Url("/img/s.png");
            t.Server.Route("/img/s.png", AssetsFixture.Typed(TestImages.Png(4, 4), "image/png"));
            // Elements 1 to 5 each break one rule, while 0 and 6 are good. The numeric "campaign"
            // and the nested "extra" member check that unexpected content elsewhere does no harm.
            // Three dollar signs make only triple braces an insertion, so the double braces that
            // close the JSON objects stay text.
            var body = $$$"""
                {"app":"{{{Loom.EngineApp.Identifier}}}","campaign":7,"type":"banner","queue":[
                  {"app":"good.one","title":"One","type":"game","targetURL":"https://example.com/1","bannerURL":{"small":"{{{small}}}","big":"b"}},
                  {"app":"no.click","title":"Two","type":"game","bannerURL":{"small":"{{{small}}}","big":"b"}},
                  {"app":5,"title":"Three","type":"game","targetURL":"https://example.com/3","bannerURL":{"small":"{{{small}}}","big":"b"}},
                  {"app":"flat.images","title":"Four","type":"game","targetURL":"https://example.com/4","bannerURL":"{{{small}}}"},
                  {"app":"no.small","title":"Five","type":"game","targetURL":"https://example.com/5","bannerURL":{"big":"b"}},
                  "not a campaign",
                  {"app":"good.two","title":"Seven","type":"game","targetURL":"https://example.com/7","bannerURL":{"small":"{{{small}}}","big":"b"},"extra":{"deep":[1,[2,[3]]]}}]}
                """;
            t.Answer("/api/banners", 200, body);
            t.Answer("/api/videos", 204, string.Empty);
        });
        WaitForQueries();
        trov.Promo.Pump(() => trov.Service.GetAdUnitController(AdUnit.Banner).IsAvailable);

        var queue = ((AdUnitController)trov.Service.GetAdUnitController(AdUnit.Banner)).Waterfalls["default"].queue;
        // The good elements before and after the broken ones both arrive, in their original order.
        Assert.Equal(["good.one", "good.two"], queue.Select(e => e.internalIdentifier));
        var skipped = trov.Promo.Warnings.Where(w => w.StartsWith("[trov] Skipped element ", StringComparison.Ordinal)).ToList();
        // The numbers are positions in the received queue, starting at 0. The app is named as far
        // as it can be read: a numeric one is shown as 5, and an element that is no object has
        // none.
        Assert.Equal(
        [
            "[trov] Skipped element 1 of the Banner answer (app `no.click`): member \"targetURL\" is missing.",
            "[trov] Skipped element 2 of the Banner answer (app `5`): member \"app\" is not a text.",
            "[trov] Skipped element 3 of the Banner answer (app `flat.images`): member \"bannerURL\" is not an object.",
            "[trov] Skipped element 4 of the Banner answer (app `no.small`): member \"bannerURL.small\" is missing.",
            "[trov] Skipped element 5 of the Banner answer: it is not an object.",
        ], skipped);
        // A broken element is skipped by itself and must not turn into a failure of the whole
        // answer.
        Assert.False(trov.Promo.Logged("[trov] Exception while reading response body"));
    }

    [Fact]
    public void Video_campaigns_that_cannot_be_read_are_skipped_and_an_answer_of_only_those_delivers_nothing()
    {
        var trov = Start(answers: t =>
        {
            // Five elements fail in five ways: no video, a title that is an object, an empty app,
            // null and a number.
            var body = $$"""
                {"app":"{{Loom.EngineApp.Identifier}}","type":"default","queue":[
                  {"app":"no.video","title":"One","type":"video","targetURL":"https://example.com/1"},
                  {"app":"odd.title","title":{"en":"One"},"type":"video","targetURL":"https://example.com/1","videoURL":"https://example.com/v.mp4"},
                  {"app":"","title":"Three","type":"video","targetURL":"https://example.com/3","videoURL":"https://example.com/v.mp4"},
                  null, 42]}
                """;
            t.Answer("/api/videos", 200, body);
            t.Answer("/api/banners", 204, string.Empty);
        });
        WaitForQueries();
        trov.Promo.Pump(() => trov.Promo.Warnings.Count(w => w.StartsWith("[trov] Skipped element ", StringComparison.Ordinal)) == 5);
        trov.Promo.Settle(60);

        Assert.Contains("[trov] Skipped element 0 of the EmbeddedSquare answer (app `no.video`): member \"videoURL\" is missing.", trov.Promo.Warnings);
        Assert.Contains("[trov] Skipped element 1 of the EmbeddedSquare answer (app `odd.title`): member \"title\" is not a text.", trov.Promo.Warnings);
        // An empty app is left out of the line, so there is no bracketed name before the colon.
        Assert.Contains("[trov] Skipped element 2 of the EmbeddedSquare answer: member \"app\" is empty.", trov.Promo.Warnings);
        Assert.False(trov.Service.GetAdUnitController(AdUnit.EmbeddedSquare).IsAvailable);
        // The queue did contain elements, so the line for an empty queue would be misleading and
        // must not appear.
        Assert.False(trov.Promo.Logged("[trov] Response was successful, but the queue is empty!"));
    }

    /// <summary>
    /// Answers that fail as a whole, unlike single elements that are skipped. The 400 brackets are
    /// balanced, so that row is well-formed JSON and is refused for its depth. The first text only
    /// labels the case. APP is replaced by the real app id, so a row does not also trigger the
    /// warning about another app.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "not JSON", "<html><body>502 Bad Gateway</body></html>" },
        { "cut short", """{"app":"APP","type":"default","queue":[{"app":"a",""" },
        { "nested deeply", "{\"app\":\"APP\",\"type\":\"default\",\"queue\":[" + string.Concat(Enumerable.Repeat("[", 400)) + string.Concat(Enumerable.Repeat("]", 400)) + "]}" },
        { "a list", """[{"app":"APP","type":"default"}]""" },
        { "a text", "\"default\"" },
        { "queue of another kind", """{"app":"APP","type":"default","queue":"everything"}""" },
        { "queue as an object", """{"app":"APP","type":"default","queue":{"0":{"app":"a"}}}""" },
        { "app as an object", """{"app":{"id":"APP"},"type":"default","queue":[]}""" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_malformed_video_answer_is_one_error_line_and_the_banner_answer_is_not_affected(string kind, string body)
    {
        var trov = Start(answers: t =>
        {
            t.Server.Route("/img/s.png", AssetsFixture.Typed(TestImages.Png(4, 4), "image/png"));
            // The banner answer is valid in each case, to show that a failure in one answer does
            // not reach the other. Its big image address is never loaded, so any text will do.
            t.Answer("/api/banners", 200, TrovFixture.BannerAnswer(Loom.EngineApp.Identifier, ("good.one", t.Server.Url("/img/s.png"), "b")));
            t.Answer("/api/videos", 200, body.Replace("APP", Loom.EngineApp.Identifier));
        });
        WaitForQueries();
        // Waits for both outcomes, since the banner still has to download its files after the
        // error has been logged.
        trov.Promo.Pump(() => trov.Service.IsAdAvailable(AdUnit.Banner) && trov.Promo.Logged("[trov] Exception while reading response body\n"));
        trov.Promo.Settle(60);

        // Exactly one error: the failure is not reported again by a later stage.
        Assert.Equal(1, trov.Promo.Errors.Count(e => e.StartsWith("[trov] ", StringComparison.Ordinal)));
        Assert.False(trov.Service.GetAdUnitController(AdUnit.EmbeddedSquare).IsAvailable, kind);
    }

    [Fact]
    public void A_huge_answer_is_refused_unread_with_one_line()
    {
        var trov = Start(answers: t =>
        {
            // 3 << 20 is 3,145,728 spaces. They stand before the closing brace, where JSON allows
            // whitespace, so the answer is valid and only its size can be the reason for refusing
            // it.
            var padding = new string(' ', 3 << 20);
            t.Answer("/api/videos", 200, "{\"app\":\"x\",\"type\":\"default\",\"queue\":[]" + padding + "}");
            t.Answer("/api/banners", 204, string.Empty);
        });
        WaitForQueries();
        trov.Promo.Pump(() => trov.Promo.Logged("[trov] Exception while reading response body\n"));

        var line = Assert.Single(trov.Promo.Errors, e => e.StartsWith("[trov] ", StringComparison.Ordinal));
        Assert.Contains("too big", line, StringComparison.Ordinal);
        Assert.False(trov.Promo.Logged("[trov] Successfully retrieved waterfall data for EmbeddedSquare!"));
    }

    [Fact]
    public void Without_an_app_identifier_nothing_is_asked()
    {
        var trov = Start(appId: string.Empty);
        // No request and no connector answer will ever come, so WaitForQueries cannot be used
        // here.
        trov.Promo.Settle(100);

        Assert.Empty(trov.Server.Requests);
        Assert.Contains("[trov] App Id is not set in Trov Config Node. Won't query service for ads.", trov.Promo.Warnings);
    }

    [Fact]
    public void An_answer_that_arrives_after_the_service_stopped_finds_no_controller()
    {
        // Holds back the video answer until the test has stopped the source, which fixes an order
        // that would otherwise depend on timing.
        var gate = new TaskCompletionSource();
        var trov = Start(answers: t =>
        {
            var body = TrovFixture.VideoAnswer(Loom.EngineApp.Identifier, ("a", "https://example.com/a.mp4"));
            t.Server.Route("/api/videos", async (_, stream, token) =>
            {
                // The token lets the server end the handler even if the test fails before it opens
                // the gate.
                await gate.Task.WaitAsync(token);
                await LocalHttpServer.WriteAnswer(stream, 200, System.Text.Encoding.UTF8.GetBytes(body), "application/json", token);
            });
            t.Answer("/api/banners", 204, string.Empty);
        });
        // The request must have arrived before the source is stopped; otherwise it might not be
        // sent at all, and the late answer would not be tested.
        trov.Promo.Pump(() => trov.Server.Hits("/api/videos") == 1);
        var source = trov.Source;

        source.Deinitialize();
        // The answer is released only now. It is valid and complete, so what stops its delivery is
        // the missing controller and not its content.
        gate.SetResult();
        trov.Promo.Pump(() => trov.Promo.Logged("[trov] Could not communicate with Ad Controller to set waterfalls data"));
    }

    /// <summary>
    /// The placement name sent depends on the unit alone: the placement identifier is "default" in
    /// all three rows, yet a banner reports "banner".
    /// </summary>
    [Theory]
    [InlineData(AdUnit.Banner, "banner")]
    [InlineData(AdUnit.Interstitial, "default")]
    [InlineData(AdUnit.EmbeddedSquare, "default")]
    public void An_impression_is_posted_as_a_display_event_with_the_unit_s_placement_name(AdUnit unit, string placementName)
    {
        var trov = Start();
        WaitForQueries();
        trov.Server.Answer("/api/event", 200, "{}", "application/json");
        var info = new DisplayedAdInfo
        {
            placementIdentifier = "default", creationId = "https://example.com/s.png", promotedAppId = "com.vantrel.racer", promotedAppName = "Racer",
            clickTrackingUrl = "https://example.com/go", impressionTrackingUrl = string.Empty, promotedMediaType = "game",
        };

        trov.Service.ExecuteImpression(unit, info);
        // The event is posted in the background, so its arrival has to be waited for after
        // ExecuteImpression returns.
        trov.Promo.Pump(() => trov.Server.Hits("/api/event") == 1);

        // Comparing the whole dictionary also catches extra members, and GetString throws for a
        // value that is neither a text nor null. The click address is expected under "url" and the
        // creation id under "asset".
        var body = Assert.Single(trov.Bodies("/api/event")).EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString());
        Assert.Equal(
            new Dictionary<string, string?>
            {
                ["tracking_idfa"] = Zeros, ["tracking_idfv"] = string.Empty, ["app_id"] = Loom.EngineApp.Identifier, ["event_type"] = "display",
                ["placement_name"] = placementName, ["promoted_app_name"] = "Racer", ["promoted_app_id"] = "com.vantrel.racer", ["promoted_app_type"] = "game",
                ["url"] = "https://example.com/go", ["asset"] = "https://example.com/s.png",
            },
            body);
        Assert.False(trov.Promo.Logged("[cp] Could not find suitable target for impression!"));
    }

    [Fact]
    public void An_impression_carries_the_identifier_only_while_its_consent_is_granted()
    {
        var trov = Start(ConsentStatus.Granted);
        WaitForQueries();
        trov.Server.Answer("/api/event", 200, "{}", "application/json");

        trov.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = "default" });
        // The first event must have arrived before consent is withdrawn, or it could still be
        // built with the new status. It also fixes the order of the two bodies compared below.
        trov.Promo.Pump(() => trov.Server.Hits("/api/event") == 1);
        trov.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        trov.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = "default" });
        trov.Promo.Pump(() => trov.Server.Hits("/api/event") == 2);

        // The identifier received earlier is no longer used after the denial: the second event
        // carries zeros.
        Assert.Equal(["5B3F0C1E-1111-4222-8333-944455556666", Zeros], trov.Bodies("/api/event").Select(b => b.GetProperty("tracking_idfa").GetString()));
    }

    [Fact]
    public void A_grant_after_the_start_asks_the_platform_again_for_the_impressions()
    {
        var trov = Start(ConsentStatus.Denied);
        WaitForQueries();
        // Taken as a base so that only requests caused by the later grant are counted.
        var before = trov.IdentifierRequests;
        trov.Server.Answer("/api/event", 200, "{}", "application/json");

        trov.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        trov.Service.ExecuteImpression(AdUnit.EmbeddedSquare, new DisplayedAdInfo { placementIdentifier = "default" });
        trov.Promo.Pump(() => trov.Server.Hits("/api/event") == 1);

        // Exactly one new request. The queries were already sent with zeros and are not repeated,
        // so only the impressions need the identifier now.
        Assert.Equal(before + 1, trov.IdentifierRequests);
        Assert.Equal("5B3F0C1E-1111-4222-8333-944455556666", trov.Bodies("/api/event")[0].GetProperty("tracking_idfa").GetString());
    }

    [Fact]
    public void With_analytics_denied_the_impression_is_declined_the_service_says_so_and_the_queue_still_moves_on()
    {
        var trov = Start(analytics: ConsentStatus.Denied);
        WaitForQueries();
        // The scripted service gave no campaigns, so two are delivered by hand to make the
        // movement of the queue visible.
        trov.Promo.DeliverReady(AdUnit.EmbeddedSquare, trov.Promo.Campaign("a"), trov.Promo.Campaign("b"));
        var first = Assert.IsType<EmbeddedSquare>(trov.Service.GetAd(AdUnit.EmbeddedSquare));

        trov.Service.ExecuteImpression(AdUnit.EmbeddedSquare, first.DisplayedAdInfo);
        trov.Promo.Settle(80);

        Assert.Equal(0, trov.Server.Hits("/api/event"));
        Assert.Equal(1, trov.Promo.Count("[cp] Could not find suitable target for impression!"));
        // The impression moves the queue on even though no target took it; otherwise the same
        // campaign would be offered again and again.
        Assert.Equal("b", Assert.IsType<EmbeddedSquare>(trov.Service.GetAd(AdUnit.EmbeddedSquare)).DisplayedAdInfo.promotedAppId);
    }

    [Fact]
    public void A_refused_display_event_is_logged_with_the_status_name_and_the_body()
    {
        var trov = Start();
        WaitForQueries();
        trov.Server.Answer("/api/event", 503, "maintenance", "text/plain");

        trov.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = "default" });
        // Waits for the beginning of the line only, so that a wrong status name or body is
        // reported by the exact comparison below and not as a timeout.
        trov.Promo.Pump(() => trov.Promo.Errors.Any(e => e.StartsWith("[trov] Impression event failed server-side.", StringComparison.Ordinal)));

        // The numeric 503 appears as its HttpStatusCode name, followed by the unchanged body.
        Assert.Contains("[trov] Impression event failed server-side.\nHttp code:ServiceUnavailable\nMessage:\nmaintenance", trov.Promo.Errors);
    }

    [Fact]
    public void A_display_event_that_cannot_be_sent_is_a_warning()
    {
        // A port that was just released has no listener, so the event fails on connecting and not
        // with an HTTP status.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var trov = Start(serviceUrl: $"http://127.0.0.1:{port}/");

        trov.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = "default" });
        // The two queries fail on the same port and log warnings of their own, so the event's
        // warning is picked out by its beginning.
        trov.Promo.Pump(() => trov.Promo.Warnings.Any(w => w.StartsWith("[trov] Failed to send impression event.\nException:", StringComparison.Ordinal)));
    }
}
