/*
 * Sends HTTP requests to a campaign server running in the test process and checks status codes,
 * the order of JSON members, the served files, the click redirect and the recorded events. xUnit
 * creates the class anew for each test case, so every case has its own server, port and events
 * file, which Dispose then gives up. Tests that need other campaigns build a folder with
 * FolderWith and start a second service on it. Json takes the answers that must be 200 with a JSON
 * body; other outcomes are read from the response itself.
 */
using System.Net;
using System.Text.Json;
using CampaignServer;
using CampaignServer.Generator;
using Loom;

namespace Norva.Tests.CampaignService;

/// <summary>The local campaign service against the campaign service's wire format, over the shipped sample campaigns.</summary>
public sealed class CampaignServerTests : IDisposable
{
    /// <summary>
    /// A valid query body: app_id names the game that asks, and the answer lists other games. A
    /// null tracking_idfv is accepted.
    /// </summary>
    private const string Query = """{"tracking_idfa":"00000000-0000-0000-0000-000000000000","tracking_idfv":null,"app_id":"com.vantrel.slingshot"}""";

    private readonly LocalCampaignService _service = new();

    public void Dispose() => _service.Dispose();

    /// <summary>
    /// Names come in document order, so comparing them checks the order of the members as well as
    /// their presence.
    /// </summary>
    private static string[] Members(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    private static async Task<JsonElement> Json(Task<HttpResponseMessage> sent)
    {
        var response = await sent;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        // Clone detaches the element from its JsonDocument, which nobody keeps or disposes here.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task A_banner_query_answers_the_sample_games_in_order_with_pictures_of_the_banner_sizes()
    {
        var answer = await Json(_service.Post("api/banners", Query));

        Assert.Equal(["app", "campaign", "type", "queue"], Members(answer));
        Assert.Equal("com.vantrel.slingshot", answer.GetProperty("app").GetString());
        Assert.Equal("slingshot-sample", answer.GetProperty("campaign").GetString());
        Assert.Equal("banner", answer.GetProperty("type").GetString());
        var queue = answer.GetProperty("queue").EnumerateArray().ToArray();
        Assert.Equal(["com.vantrel.hoophopper", "com.vantrel.towerstack", "com.vantrel.kiterush"], queue.Select(e => e.GetProperty("app").GetString()));
        Assert.Equal(["Hoop Hopper", "Tower Stack", "Kite Rush"], queue.Select(e => e.GetProperty("title").GetString()));
        foreach (var element in queue)
        {
            Assert.Equal(["app", "title", "type", "targetURL", "bannerURL"], Members(element));
            Assert.Equal("image", element.GetProperty("type").GetString());
            var pictures = element.GetProperty("bannerURL");
            Assert.Equal(["small", "big"], Members(pictures));
            // Each member of bannerURL is paired with the pixel size its picture must have.
            foreach (var (size, (width, height)) in new[] { ("small", (640, 100)), ("big", (1456, 180)) })
            {
                var url = pictures.GetProperty(size).GetString()!;
                // The addresses in the answer are absolute and point back at this server with the
                // port it was given, so they can be fetched as they stand.
                Assert.StartsWith(_service.Server.BaseAddress + "/", url);
                var file = await _service.Get(url);
                Assert.Equal("image/png", file.Content.Headers.ContentType!.MediaType);
                var bytes = await file.Content.ReadAsByteArrayAsync();
                // The size reader takes a path and not bytes, hence the detour through a saved
                // file.
                Assert.True(Texture2D.TryReadImageFileSize(Save(bytes), out var w, out var h, out _));
                Assert.Equal((width, height), (w, h));
                // The PNG carries the game's title inside it, and that must agree with the title
                // in the answer.
                Assert.Equal(element.GetProperty("title").GetString(), Vantrel.Norva.Desktop.WebViewContent.PngTitle(bytes));
            }
        }
    }

    [Fact]
    public async Task A_video_query_answers_square_clips_the_engines_video_player_plays_from_their_downloaded_file()
    {
        var answer = await Json(_service.Post("api/videos", Query));

        Assert.Equal("default", answer.GetProperty("type").GetString());
        var queue = answer.GetProperty("queue").EnumerateArray().ToArray();
        Assert.Equal(3, queue.Length);
        var element = queue[1];
        Assert.Equal(["app", "title", "type", "targetURL", "videoURL"], Members(element));
        Assert.Equal("video", element.GetProperty("type").GetString());

        // Save gives the file a name without an extension, so the player has to recognise the clip
        // without one.
        var file = Save(await (await _service.Get(element.GetProperty("videoURL").GetString()!)).Content.ReadAsByteArrayAsync());
        using var run = new SdkHost();
        var player = new SceneObject("Square").AddComponent<VideoPlayer>();
        player.Source = VideoSource.Url;
        player.Url = file;
        player.Play();
        // The frames give the player time to open the file and put up a picture;
        // CurrentFrameTexture is read right after.
        run.Frames(20);

        Assert.Equal(SampleCampaigns.VideoFrames, player.FrameCount);
        Assert.Equal(SampleCampaigns.VideoSeconds, player.Length);
        Assert.Equal((256, 256), (player.CurrentFrameTexture!.Width, player.CurrentFrameTexture.Height));
        Assert.DoesNotContain(run.Log.Lines, l => l.Severity is LogSeverity.Error or LogSeverity.Warning);
    }

    [Fact]
    public async Task The_click_address_is_recorded_and_redirects_to_the_games_store_page()
    {
        // The third entry of the queue is Kite Rush, which is why its package name is expected
        // below.
        var click = (await Json(_service.Post("api/banners", Query))).GetProperty("queue")[2].GetProperty("targetURL").GetString()!;

        var response = await _service.Get(click);

        // The redirect itself is visible because the service's HttpClient does not follow
        // redirects.
        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.vantrel.kiterush", response.Headers.Location!.OriginalString);
        // The file is read as soon as the answer is in, so the test relies on the click being
        // written before the redirect is sent. Single also fails if the click was recorded twice.
        var line = JsonDocument.Parse(File.ReadAllLines(_service.EventsFile).Single()).RootElement;
        Assert.Equal("click", line.GetProperty("kind").GetString());
        Assert.Equal("com.vantrel.kiterush", line.GetProperty("app").GetString());
    }

    [Fact]
    public async Task A_display_event_is_recorded_as_a_json_line_and_on_the_console()
    {
        const string sent = """
            {"tracking_idfa":"00000000-0000-0000-0000-000000000000","tracking_idfv":"","app_id":"com.vantrel.slingshot","event_type":"display",
             "placement_name":"banner","promoted_app_name":"Tower Stack","promoted_app_id":"com.vantrel.towerstack","promoted_app_type":"image",
             "url":"http://127.0.0.1/click/tower-stack","asset":"http://127.0.0.1/campaigns/tower-stack/banner_small.png"}
            """;

        var response = await _service.Post("api/event", sent);
        // The quotes in the search text limit the replacement to the placement name;
        // banner_small.png in the asset address is left alone.
        await _service.Post("api/event", sent.Replace("\"banner\"", "\"default\""));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var lines = File.ReadAllLines(_service.EventsFile).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The body sent spans several lines, yet each event must fill exactly one line of the
        // file.
        Assert.Equal(2, lines.Length);
        Assert.Equal("event", lines[0].GetProperty("kind").GetString());
        // DeepEquals compares the values and not the text, so the changed white space does not
        // matter.
        Assert.True(JsonElement.DeepEquals(JsonDocument.Parse(sent).RootElement, lines[0].GetProperty("event")));
        Assert.Equal("default", lines[1].GetProperty("event").GetProperty("placement_name").GetString());
        Assert.Contains("event display banner: Tower Stack (com.vantrel.towerstack)", _service.ConsoleText);
    }

    [Fact]
    public async Task An_app_that_the_campaigns_only_promote_gets_no_content()
    {
        using var temp = new TempRoot();
        // The only campaign in this folder is Hoop Hopper's, and a game is not promoted to itself,
        // so nothing is left when that game asks. Being declared after temp, the service is
        // disposed before the folder is.
        using var service = new LocalCampaignService(LocalCampaignService.FolderWith(temp.Path, "hoop-hopper"));
        var ownQuery = Query.Replace("com.vantrel.slingshot", "com.vantrel.hoophopper");

        foreach (var path in new[] { "api/banners", "api/videos" })
        {
            var response = await service.Post(path, ownQuery);
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        // The same service still answers another game, so the 204 comes from who asked and not
        // from an empty catalog.
        Assert.Equal(HttpStatusCode.OK, (await service.Post("api/banners", Query)).StatusCode);
    }

    /// <summary>
    /// Each row fails at a different check: parsing, the kind of the root value, then the type of
    /// single members. The deeply nested last row is refused by the parser, whereas [1,2] parses
    /// and is refused for not being an object.
    /// </summary>
    [Theory]
    [InlineData("api/banners", "not json", "the body is no JSON")]
    [InlineData("api/banners", "[1,2]", "the body must be a JSON object")]
    [InlineData("api/banners", """{"tracking_idfa":"0"}""", "\"app_id\" must be a text")]
    [InlineData("api/videos", """{"app_id":7}""", "\"app_id\" must be a text")]
    [InlineData("api/videos", """{"app_id":""}""", "\"app_id\" must be a text")]
    [InlineData("api/videos", """{"app_id":"a","tracking_idfa":{}}""", "\"tracking_idfa\" must be a text")]
    [InlineData("api/event", """{"placement_name":"banner"}""", "\"event_type\" must be a text")]
    [InlineData("api/event", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "the body is no JSON")]
    public async Task A_body_that_is_no_query_or_event_gets_400_with_the_reason_and_records_nothing(string path, string body, string reason)
    {
        var response = await _service.Post(path, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // The events file appears only with the first record, so its absence proves that nothing
        // was written.
        Assert.False(File.Exists(_service.EventsFile));
    }

    /// <summary>
    /// A known route with the wrong method gives 405 and an unknown path 404. game.json lies in the
    /// campaign folder but is not served, because campaigns do not name it as an asset. The slashes
    /// in ..%2F stay escaped so that the client does not collapse the path before sending it.
    /// </summary>
    [Theory]
    [InlineData("GET", "api/banners", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "campaigns/hoop-hopper/banner_small.png", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "campaigns/hoop-hopper/game.json", HttpStatusCode.NotFound)]
    [InlineData("GET", "campaigns/hoop-hopper/..%2F..%2FCampaignServer.csproj", HttpStatusCode.NotFound)]
    [InlineData("GET", "campaigns/nobody/banner_small.png", HttpStatusCode.NotFound)]
    [InlineData("GET", "click/nobody", HttpStatusCode.NotFound)]
    [InlineData("GET", "api/other", HttpStatusCode.NotFound)]
    [InlineData("GET", "banner.html", HttpStatusCode.OK)]
    public async Task Only_the_routes_and_the_files_the_campaigns_name_are_served(string method, string path, HttpStatusCode status)
    {
        var response = await _service.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_unread()
    {
        // The wrapping JSON adds 13 bytes to the MaxBodyBytes letters, so the body is just over
        // the limit. It would otherwise be a valid query, which leaves its size as the reason for
        // the refusal.
        var response = await _service.Post("api/banners", "{\"app_id\":\"" + new string('a', WireFormat.MaxBodyBytes) + "\"}");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task A_game_folder_that_cannot_be_read_is_left_out_and_the_others_are_served()
    {
        using var temp = new TempRoot();
        var folder = LocalCampaignService.FolderWith(temp.Path, "hoop-hopper", "tower-stack", "kite-rush");
        // Both folders are spoilt before the service is created, since the catalog is loaded in
        // its constructor.
        File.WriteAllText(Path.Combine(folder, "tower-stack", CampaignCatalog.GameFile), """{"app":"com.vantrel.towerstack","title":"Tower Stack","store":"javascript:alert(1)"}""");
        File.Delete(Path.Combine(folder, "kite-rush", SampleCampaigns.Video));
        using var service = new LocalCampaignService(folder);

        var answer = await Json(service.Post("api/banners", Query));

        Assert.Equal(["com.vantrel.hoophopper"], answer.GetProperty("queue").EnumerateArray().Select(e => e.GetProperty("app").GetString()));
        Assert.Contains("campaign folder tower-stack left out: the store link \"javascript:alert(1)\" is neither an https nor a market address", service.ConsoleText);
        // A missing video takes the whole game out, so it is absent from the banner answer too.
        Assert.Contains("campaign folder kite-rush left out: the file square.video.json is missing", service.ConsoleText);
    }

    [Fact]
    public void The_shipped_banners_are_what_the_generator_draws()
    {
        foreach (var game in SampleCampaigns.Games)
        {
            // Compared byte for byte, so a change to the drawing or to the PNG encoding means
            // generating the shipped files again.
            Assert.Equal(File.ReadAllBytes(Path.Combine(SampleFolder.Locate(), game.Folder, SampleCampaigns.SmallBanner)), game.Banner(640, 100));
        }
    }

    /// <summary>
    /// The file lies in the service's root folder and is deleted with it; the GUID keeps names from
    /// clashing within a test.
    /// </summary>
    private string Save(byte[] bytes)
    {
        var path = Path.Combine(_service.Root, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
