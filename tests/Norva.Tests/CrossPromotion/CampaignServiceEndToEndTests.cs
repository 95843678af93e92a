/*
 * Runs a campaign server on its own threads next to a game that moves only when the test steps its
 * frames, so the tests wait with Until for a condition instead of a fixed number of frames. What
 * happened is read from three sides: Heard counts the ad's events, Recorded reads the server's
 * events file, and game.Opened lists the addresses that would go to the browser. Final counts come
 * after Settle, so that a late duplicate can still show up. The service is declared before the
 * game and therefore outlives it.
 */
using System.Text.Json;
using Kestrane.CrossPromo;
using Loom;
using Norva.Tests.CampaignService;
using static Norva.Tests.CrossPromotion.CampaignFiles;

namespace Norva.Tests.CrossPromotion;

/// <summary>
/// Cross-promotion from end to end: the local campaign service answers the game's queries, the service prefetches the
/// campaigns' files, its ads show in the desktop's web views, the impressions reach the service's event address and
/// the clicks go through its redirect to the store page the system browser would open.
/// </summary>
public sealed class CampaignServiceEndToEndTests
{
    private const string StorePage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The lines of the service's events file of one kind ("event" or "click").</summary>
    private static List<JsonElement> Recorded(LocalCampaignService service, string kind)
    {
        // The file does not exist until the first record, which counts as nothing recorded yet.
        if (!File.Exists(service.EventsFile))
        {
            return [];
        }

        var lines = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(service.EventsFile).Where(l => l.Length > 0))
        {
            // The server may be appending while this reads. A half-written line is passed over
            // here and found by the next call, since callers poll through Until.
            try
            {
                lines.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
            catch (JsonException)
            {
                // The line being written as the file is read.
            }
        }

        return lines.Where(l => l.GetProperty("kind").GetString() == kind).ToList();
    }

    /// <summary>How often an ad raised each of its events.</summary>
    private sealed class Heard
    {
        /// <summary>
        /// Has to be created before Show is called, or the first raise would be missed.
        /// </summary>
        public Heard(IAd ad)
        {
            ad.Shown += () => Shown++;
            ad.Hidden += () => Hidden++;
            ad.Clicked += () => Clicked++;
        }

        public int Shown { get; private set; }
        public int Hidden { get; private set; }
        public int Clicked { get; private set; }
    }

    /// <summary>
    /// Fits lines of kind "event", which nest the sent body under that member; click lines carry
    /// "app" at the top level.
    /// </summary>
    private static string Member(JsonElement line, string name) => line.GetProperty("event").GetProperty(name).GetString()!;

    [Fact]
    public void A_banner_shows_in_the_web_view_with_one_impression_however_often_it_is_shown_and_its_click_opens_the_store_page()
    {
        using var service = new LocalCampaignService();
        using var game = new CrossPromoGame(service.Server.BaseAddress + "/");
        // An ad is shown from its cached files, so the test asks for one only after the downloads
        // are complete.
        game.Until(() => game.AllFilesInPlace(AdUnit.Banner), "the banners' files did not arrive");

        var banner = Assert.IsType<Banner>(game.Service.GetAd(AdUnit.Banner));
        var heard = new Heard(banner);
        banner.Show();
        game.Until(() => heard.Shown == 1, "the banner was not shown");

        Assert.True(CrossPromoGame.BannerView.IsShown);
        var picture = CrossPromoGame.BannerView.View!.Picture!.Texture!;
        Assert.Equal((640, 100), (picture.Width, picture.Height));
        // The first impression is awaited before hiding, so the second Show starts with one
        // already recorded; another one would break the Assert.Single further down.
        game.Until(() => Recorded(service, "event").Count == 1, "the impression did not reach the service");

        banner.Hide();
        game.Run.Frames(2);
        Assert.False(CrossPromoGame.BannerView.IsShown);
        banner.Show();
        game.Until(() => heard.Shown == 2, "the banner was not shown again");
        // The click lands on the second showing, which proves that a banner shown again still
        // reacts.
        Click(game.Run, CrossPromoGame.BannerView.View!.Strip!);
        game.Until(() => game.Opened.Count > 0, "the click opened nothing");
        game.Settle();

        // Two showings, one hiding and one click, against the single impression checked below.
        Assert.Equal((2, 1, 1), (heard.Shown, heard.Hidden, heard.Clicked));
        Assert.Equal([StorePage + "com.vantrel.hoophopper"], game.Opened);
        Assert.Equal("com.vantrel.hoophopper", Assert.Single(Recorded(service, "click")).GetProperty("app").GetString());
        var impression = Assert.Single(Recorded(service, "event"));
        // Both lists follow the same order of member names, so each expected value stands at the
        // position of the name it belongs to.
        Assert.Equal(
            ["display", "banner", "com.vantrel.hoophopper", "Hoop Hopper", service.Server.BaseAddress + "/campaigns/hoop-hopper/banner_small.png", "com.vantrel.slingshot"],
            new[] { "event_type", "placement_name", "promoted_app_id", "promoted_app_name", "asset", "app_id" }.Select(m => Member(impression, m)));
        // The impression moved the waterfall on.
        Assert.Equal("Tower Stack", ((Banner)game.Service.GetAd(AdUnit.Banner)!).DisplayedAdInfo.promotedAppName);
        Assert.Empty(game.Run.Errors);
    }

    [Fact]
    public void An_interstitial_shows_its_picture_and_game_with_one_impression_its_click_opens_the_store_page_and_its_close_hides_it()
    {
        using var service = new LocalCampaignService();
        using var game = new CrossPromoGame(service.Server.BaseAddress + "/");
        // The campaign service answers banners and videos; the interstitial unit is given the banner campaigns with their big pictures.
        var campaigns = service.Catalog.For("com.vantrel.slingshot").Select(c => new WaterfallEntry
        {
            internalId = c.App,
            targetPlacement = "default",
            hostAssetUrl = service.Server.BaseAddress + "/banner.html",
            contentAssetsUrl = new Dictionary<string, string> { [WaterfallEntry.ContentKey] = service.Server.FileUrl(c, c.BigBanner!) },
            impressionUrl = string.Empty,
            clickUrl = service.Server.ClickUrl(c),
            displayName = c.Title,
            creationId = service.Server.FileUrl(c, c.BigBanner!),
            mediaType = c.BannerType,
        }).ToList();
        // Sets the unit's campaigns directly, as no query fills them; their files still have to be
        // downloaded before an ad can be asked for.
        game.Service.GetAdUnitController(AdUnit.Interstitial).SetWaterfallsData(campaigns);
        game.Until(() => game.AllFilesInPlace(AdUnit.Interstitial), "the interstitials' files did not arrive");

        var ad = Assert.IsType<Interstitial>(game.Service.GetAd(AdUnit.Interstitial));
        var heard = new Heard(ad);
        ad.Show();
        game.Until(() => heard.Shown == 1, "the interstitial was not shown");

        var view = CrossPromoGame.InterstitialView.View!;
        Assert.Equal("Hoop Hopper", view.Title!.text);
        // The size of the big picture, 1456 by 180, shows that the entry's own content was used
        // and not the small banner.
        Assert.Equal((1456, 180), (view.Picture!.Texture!.Width, view.Picture.Texture.Height));
        Click(game.Run, view.Card!);
        game.Until(() => game.Opened.Count > 0, "the click opened nothing");
        // The view must survive the click on its card, because the close button is pressed
        // afterwards.
        Click(game.Run, view.CloseButton!);
        game.Until(() => heard.Hidden == 1, "the interstitial did not close");
        game.Settle();

        Assert.Equal((1, 1), (heard.Shown, heard.Clicked));
        // Closing ends an interstitial for good: the ad is destroyed and its view is gone, whereas
        // a hidden banner can be shown again.
        Assert.True(ad.IsDestroyed);
        Assert.Null(CrossPromoGame.InterstitialView.View);
        Assert.Equal([StorePage + "com.vantrel.hoophopper"], game.Opened);
        Assert.Single(Recorded(service, "click"));
        var impression = Assert.Single(Recorded(service, "event"));
        Assert.Equal(["display", "default", "com.vantrel.hoophopper"], new[] { "event_type", "placement_name", "promoted_app_id" }.Select(m => Member(impression, m)));
        Assert.Empty(game.Run.Errors);
    }

    [Theory]
    [InlineData(true)] // something listens there and hangs up on every request
    [InlineData(false)] // nothing listens there
    public void Without_a_campaign_service_each_query_is_sent_once_logged_once_and_no_unit_has_an_ad(bool listening)
    {
        using var server = new LocalHttpServer();
        foreach (var path in new[] { "/api/banners", "/api/videos" })
        {
            // The handler finishes without writing an answer, so the request arrives and is
            // counted but gets no response.
            server.Route(path, (_, _, _) => Task.CompletedTask);
        }

        // Starting a server and disposing it at once yields a well-formed local address with
        // nobody behind it.
        var closed = new LocalHttpServer();
        closed.Dispose();
        var address = (listening ? server.BaseUrl : closed.BaseUrl) + "/";
        using var game = new CrossPromoGame(address);
        // Both failures are awaited first, so the minute that follows can only add repeats.
        game.Until(() => game.Run.Logged("Banner request failed") && game.Run.Logged("EmbeddedSquare request failed"), "the queries did not fail");

        // A minute of frames, with real time for any worker thread that would ask again.
        for (var i = 0; i < 12; i++)
        {
            // 12 rounds of 300 frames make 3600, a minute at 60 frames a second.
            game.Run.Frames(300);
            Thread.Sleep(10);
        }

        // The exact count is the point: a second attempt that failed the same way would log the
        // line again.
        Assert.Equal(1, game.Run.CountLogged("[trov] Banner request failed with unknown reason"));
        Assert.Equal(1, game.Run.CountLogged("[trov] EmbeddedSquare request failed with unknown reason"));
        if (listening)
        {
            // The two queries may arrive in either order, so the targets are sorted; a repeated
            // request would show as an extra entry.
            Assert.Equal(["/api/banners", "/api/videos"], server.Requests.Select(r => r.Target).Order());
        }

        // The interstitial unit is checked too, although neither of the two queries is for it.
        foreach (var unit in new[] { AdUnit.Banner, AdUnit.Interstitial, AdUnit.EmbeddedSquare })
        {
            Assert.False(game.Service.IsAdAvailable(unit));
            Assert.Null(game.Service.GetAd(unit));
        }

        Assert.Null(CrossPromoGame.BannerView.View);
        Assert.Empty(game.Opened);
        Assert.Empty(game.Run.Errors);
    }
}
