/*
 * Drives the cross-promotion showcase through the shipped scene and checks what it shows. Each
 * test calls Start with a service address, either that of a real campaign service from
 * StartService or a dead one from Nowhere. Start copies the content, writes the address into the
 * copy's configuration and opens the scene; only then can Until, Press and Rows be used, as they
 * work on the running scene. The content copy and the recorded events share one temporary folder,
 * which Dispose removes last.
 */
using System.Text.Json.Nodes;
using CampaignServer;
using Loom;
using Loom.UI;

namespace App.Tests;

/// <summary>
/// The cross-promotion showcase, run headless from a copy of the repository's content whose campaign-service address
/// is a local campaign service in this process, or an address where nothing answers; its buttons are pressed with
/// the scripted pointer.
/// </summary>
public sealed class CrossPromoSceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "app-tests", "crosspromo-" + Guid.NewGuid().ToString("N"));
    private CampaignHttpServer? _service;
    private ShippedScene? _scene;

    public void Dispose()
    {
        // The scene goes first, as it may still be asking the service, and the folder goes last,
        // after its users are closed. Either field is null when a test failed early or started no
        // service.
        _scene?.Dispose();
        _service?.Dispose();
        TestHost.DeleteFolder(_root);
    }

    /// <summary>
    /// Looked up on each use, so it needs a running scene.
    /// </summary>
    private static CrossPromoShowcase Showcase => EngineObject.FindFirst<CrossPromoShowcase>()!;

    /// <summary>Starts the showcase over a content copy that asks the campaign service at the address.</summary>
    private void Start(string serviceAddress, int width = 720, int height = 1280)
    {
        var shipped = ShippedContent();
        var content = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Only the copy is edited, so the repository's own configuration stays as it is. It must
        // be written before the scene opens.
        var configFile = Path.Combine(content, "Core", "config.json");
        var config = JsonNode.Parse(File.ReadAllText(configFile))!;
        config["CrossPromo.Trov"]!["serviceUrl"] = serviceAddress;
        // The address is joined without a separator, which is why StartService and Nowhere both
        // return it with a trailing slash.
        config["CrossPromo.Trov"]!["bannerHtmlContainer"] = serviceAddress + "banner.html";
        File.WriteAllText(configFile, config.ToJsonString());
        _scene = new ShippedScene("CrossPromo", (width, height), content);
        // The app's start hook that installs the desktop plug-ins (the web views among them) is the ad layer's.
        Vantrel.Norva.Desktop.DesktopPlugins.InstallFromContent();
    }

    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "Scenes", "CrossPromo.scene.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder");
    }

    private string StartService()
    {
        // The catalog, the recorder and the server share this writer, so it is synchronized
        // against writes from several threads.
        var console = TextWriter.Synchronized(new StringWriter());
        // Port 0 lets the system pick a free port, so the real address is read back from the
        // started service.
        _service = CampaignHttpServer.Start(0, CampaignCatalog.Load(SampleFolder.Locate(), console), new EventRecorder(Path.Combine(_root, "events.jsonl"), console), console);
        return _service.BaseAddress + "/";
    }

    /// <summary>An address on this device where nothing listens.</summary>
    private static string Nowhere()
    {
        // The server is started only to obtain an address and is disposed as the method returns,
        // after the string has been built.
        using var gone = new LocalHttpServer();
        return gone.BaseUrl + "/";
    }

    /// <summary>
    /// Runs frames until the condition holds or the time is up. The message is built after the
    /// wait, so it reports the state the showcase ended in.
    /// </summary>
    private void Until(Func<bool> condition, string what) =>
        Assert.True(_scene!.FramesUntilWithinSeconds(condition), $"{what}; the status: {Showcase.Status} / {Showcase.StatusDetail}; errors: {string.Join(" | ", _scene.Errors)}");

    /// <summary>
    /// Clicks the middle of the button as a player would, then runs two frames so the click is
    /// handled before the test goes on.
    /// </summary>
    private void Press(string button)
    {
        var rect = (RectTransform)SceneObject.Find(button)!.Transform;
        _scene!.Pointer.Click(ScriptedPointer.ScreenOf(rect));
        _scene.Frames(2);
    }

    /// <summary>
    /// Reads one named text from each campaign row, ordered by object name. The order is ordinal,
    /// so "Campaign 10" would come before "Campaign 2". A row without exactly one such child
    /// throws.
    /// </summary>
    private static string[] Rows(string child) =>
        EngineObject.FindAll<RectTransform>().Where(r => r.SceneObject.Name.StartsWith("Campaign ", StringComparison.Ordinal))
            .OrderBy(r => r.SceneObject.Name, StringComparer.Ordinal)
            .Select(r => r.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == child).SceneObject.GetComponent<Text>()!.text)
            .ToArray();

    [Fact]
    public void With_the_campaign_service_the_status_lists_its_games_and_the_buttons_show_the_banner_and_the_interstitial()
    {
        Start(StartService());
        Until(() => Showcase.Status == "3 CAMPAIGNS READY", "the campaigns did not become ready");

        Assert.Equal(["Hoop Hopper", "Tower Stack", "Kite Rush"], Rows("Name"));
        Assert.Equal(["ready", "ready", "ready"], Rows("State"));
        Assert.Equal(CrossPromoShowcase.Good, Showcase.statusDot!.color);

        Press("Show Banner");
        Until(() => Showcase.LastEvent.StartsWith("Banner shown: Hoop Hopper", StringComparison.Ordinal), "the banner was not shown");
        Assert.NotNull(SceneObject.Find("Cross Promotion Banner"));
        Press("Show Interstitial");
        Until(() => Showcase.LastEvent.StartsWith("Interstitial shown: Hoop Hopper", StringComparison.Ordinal), "the interstitial was not shown");
        Assert.NotNull(SceneObject.Find("Cross Promotion Interstitial"));
        // Gives the row time to take up the new count. The banner and the interstitial both showed
        // Hoop Hopper, hence two showings on the first row.
        _scene!.Frames(20);
        Assert.Equal("shown 2, clicked 0", Rows("State")[0]);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Without_a_campaign_service_the_status_says_so_with_the_command_that_starts_it_and_the_buttons_show_nothing()
    {
        var address = Nowhere();
        Start(address);
        Until(() => Showcase.Status == "NO SERVER", "the status never said there is no service");

        Assert.Equal($"Nothing answers at {address}\nStart it with: {CrossPromoShowcase.StartCommand}", Showcase.StatusDetail);
        Assert.Equal(CrossPromoShowcase.Bad, Showcase.statusDot!.color);
        Assert.Equal($"No campaigns: nothing answers at {address}", Showcase.noCampaigns!.text);
        Assert.Empty(Rows("Name"));

        Press("Show Banner");
        // No waiting is needed: the refusal must be there within the two frames that Press runs.
        Assert.Equal($"No banner to show: nothing answers at {address}", Showcase.LastEvent);
        Press("Show Interstitial");
        Assert.Equal($"No interstitial to show: nothing answers at {address}", Showcase.LastEvent);
        Assert.Null(SceneObject.Find("Cross Promotion Banner"));
        Assert.Null(SceneObject.Find("Cross Promotion Interstitial"));
        Assert.Empty(_scene!.Errors);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void In_tall_and_wide_windows_every_card_and_button_is_whole_none_overlaps_another_and_the_banners_strip_stays_clear(int width, int height)
    {
        Start(Nowhere(), width, height);
        _scene!.Frames(3);
        // The banner is 50 points high, the window's short side 360 of them.
        var strip = height - MathF.Min(width, height) * 50f / 360f;
        var column = (RectTransform)SceneObject.Find("Column")!.Transform;
        var parts = column.Children.OfType<RectTransform>().Select(c => (c.SceneObject.Name, Rect: ScriptedPointer.ScreenRect(c))).ToList();
        // A fixed count catches a card or button that is missing, which the layout check alone
        // would not notice.
        Assert.Equal(10, parts.Count);

        // The strip's top edge is at 1180 in a 720x1280 window (1280 - 720 * 50 / 360), at 620 in
        // 1280x720 and at 930 in 1920x1080.
        ScreenLayout.AssertWholeAndApart(parts, width, height, strip);
        Assert.Empty(_scene.Errors);
    }
}
