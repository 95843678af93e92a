/*
 * Tests EmbeddedSquare through a CrossPromoFixture, whose local server supplies the clips that
 * campaigns point to. A test delivers campaigns to the unit, takes a square with GetAd and shows
 * it on a SceneObject, where the VideoPlayer then appears; ShowFirst joins these steps for tests
 * that start from a playing square. Work moves on through Pump, which runs until a condition
 * holds, or Frames, which runs a given number of frames. Outcomes are read from the square's
 * events, the handler list _hiddenBy, ScriptedTarget.Journal and the addresses the fixture opened.
 */
using System.Text;
using Kestrane.CrossPromo;
using Kestrane.Tests.Assets;
using Kestrane.Tests.Web;
using Loom;

namespace Kestrane.Tests.CrossPromo;

/// <summary>The embedded square: campaign videos played one after another into the holder's render target.</summary>
public sealed class SquareTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart swaps it within a test; Dispose then releases whichever
    /// fixture is current.
    /// </summary>
    private CrossPromoFixture _fixture;
    /// <summary>
    /// Receives the square passed to the hide handler given to Show, so its length also tells how
    /// often that handler ran.
    /// </summary>
    private readonly List<EmbeddedSquare> _hiddenBy = new();

    public SquareTests() => _fixture = Start(CrossPromoFixture.ScriptedSourceNode);

    public void Dispose() => _fixture.Dispose();

    private CrossPromoService Service => _fixture.Service;

    /// <summary>
    /// Both target types are registered whatever the node says, so a test that changes the
    /// configuration still gets its impressions and clicks taken.
    /// </summary>
    private static CrossPromoFixture Start(string node)
    {
        var fixture = new CrossPromoFixture(node, [typeof(AcceptingImpressionTarget), typeof(DefaultClickTarget)]);
        return fixture;
    }

    /// <summary>
    /// Disposes the running fixture before building the next, so two services do not overlap.
    /// Squares and hosts taken earlier belong to the old fixture, so callers must show a new square
    /// afterwards.
    /// </summary>
    private void Restart(string node)
    {
        _fixture.Dispose();
        _fixture = Start(node);
    }

    /// <summary>A campaign whose content is a short clip description the video player plays.</summary>
    private WaterfallEntry Clip(string app, float seconds = 0.1f)
    {
        var entry = _fixture.Campaign(app);
        var path = "/videos/" + app + ".video.json";
        // The invariant culture keeps the JSON valid: 0.1f is written as 0.1, where a culture with
        // a decimal comma would write 0,1 and break the number.
        _fixture.Server.Route(path, AssetsFixture.Typed(Encoding.UTF8.GetBytes($$"""{"frames":[],"duration":{{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}"""), "application/json"));
        entry.contentAssetsUrl[WaterfallEntry.ContentKey] = _fixture.Server.Url(path);
        return entry;
    }

    /// <summary>
    /// The order of the names is the order of the queue: with "a", "b" the returned square displays
    /// a, and b is the next campaign. The square is already shown on return, so settings that must
    /// precede Show cannot be made through this helper.
    /// </summary>
    private (EmbeddedSquare Square, SceneObject Host) ShowFirst(params string[] apps)
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, apps.Select(a => Clip(a)).ToArray());
        var square = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));
        var host = new SceneObject("Square view");
        square.Show(new RenderTexture(64, 64), host, _hiddenBy.Add);
        return (square, host);
    }

    [Fact]
    public void With_default_settings_the_square_plays_campaign_after_campaign_each_with_its_impression_and_hides_when_none_is_ready()
    {
        var (square, host) = ShowFirst("a", "b");
        // Show has already run before the Shown handler below is attached, so the first campaign
        // is recorded by hand and later ones by the event.
        var played = new List<string> { square.DisplayedAdInfo.promotedAppId };
        var hidden = 0;
        square.Hidden += () => hidden++;
        square.Shown += () => played.Add(square.DisplayedAdInfo.promotedAppId);
        var player = host.GetComponent<VideoPlayer>()!;

        // The player must not loop here, since the move to the next campaign depends on the clip
        // reaching its end.
        Assert.True(player is { IsPlaying: true, IsLooping: false, Source: VideoSource.Url });
        Assert.Equal(square.AssetUrl, player.Url);
        // Three entries mean two changes of video. With two campaigns the third one is a again,
        // which shows that the queue wraps around.
        _fixture.Pump(() => played.Count == 3);

        Assert.Equal(["a", "b", "a"], played);
        // The square keeps using the player it put on the host instead of adding one per video.
        Assert.Same(player, host.GetComponent<VideoPlayer>());
        Assert.Equal(["impression EmbeddedSquare a", "impression EmbeddedSquare b", "impression EmbeddedSquare a"], ScriptedTarget.Journal);

        // Campaigns whose files never come: the next video finds none and the square hides.
        var stalled = _fixture.Campaign("c");
        stalled.contentAssetsUrl[WaterfallEntry.ContentKey] = "http://127.0.0.1:9/never.video.json";
        // Replaces a and b in the controller, so when the running clip ends there is only c, which
        // has no downloaded file.
        Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData([stalled]);
        _fixture.Pump(() => hidden == 1);
        // Lets one more frame run after the Hidden event before the host is checked for the
        // removed player.
        _fixture.Frames(1);

        Assert.Equal([square], _hiddenBy);
        Assert.True(square.IsDestroyed);
        Assert.Null(host.GetComponent<VideoPlayer>());
    }

    [Fact]
    public void A_video_the_player_cannot_play_fails_the_square_without_an_impression_instead_of_running_through_the_waterfall()
    {
        // Two MP4 campaigns: the download check takes them as videos, the engine's player cannot decode them.
        byte[] mp4 = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0];
        // Both campaigns are equally unplayable. A square that went on to b after failing on a
        // would log a second error, which the Assert.Single below would catch.
        var entries = new[] { "a", "b" }.Select(app =>
        {
            var entry = _fixture.Campaign(app);
            var path = "/videos/" + app + ".mp4";
            _fixture.Server.Route(path, AssetsFixture.Typed(mp4, "video/mp4"));
            entry.contentAssetsUrl[WaterfallEntry.ContentKey] = _fixture.Server.Url(path);
            return entry;
        }).ToArray();
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, entries);
        var square = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));
        var events = new List<string>();
        square.Shown += () => events.Add("shown");
        square.ShowFailed += () => events.Add("failed");
        square.Hidden += () => events.Add("hidden");
        var host = new SceneObject("Square view");
        // Errors logged before Show are counted so that Skip leaves only those caused by showing
        // the square.
        var errorsBefore = _fixture.Errors.Count();

        square.Show(new RenderTexture(64, 64), host, _hiddenBy.Add);
        _fixture.Frames(3);

        // The exact list proves that Shown was not raised, and that the failure is reported before
        // the hiding.
        Assert.Equal(["failed", "hidden"], events);
        Assert.Equal([square], _hiddenBy);
        Assert.True(square.IsDestroyed);
        Assert.Null(host.GetComponent<VideoPlayer>());
        Assert.Empty(ScriptedTarget.Journal);
        Assert.Contains("cannot decode", Assert.Single(_fixture.Errors.Skip(errorsBefore)), StringComparison.Ordinal);
        // The queue moved past it: the next square is the following campaign.
        Assert.Equal("b", Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare)).DisplayedAdInfo.promotedAppId);
    }

    [Fact]
    public void A_click_with_do_nothing_keeps_the_video_and_with_hide_hides_the_square_after_dispatching_the_click()
    {
        // Behaviour 0 keeps the current video and 2, used further down, hides the square. The
        // default node, without this setting, goes to the next video, as another test here checks.
        Restart("""{"waterfallsSource":"Kestrane.Tests.CrossPromo.ScriptedSource","embeddedSquareConfiguration":{"behaviourOnClick":0}}""");
        var (square, host) = ShowFirst("a", "b");
        var clicked = 0;
        square.Clicked += () => clicked++;

        square.Click();

        // No frame has run since Click, so the event and the decision to stay both happen inside
        // that call.
        Assert.Equal(1, clicked);
        Assert.False(square.IsDestroyed);
        Assert.Equal("a", square.DisplayedAdInfo.promotedAppId);
        Assert.True(host.GetComponent<VideoPlayer>()!.IsPlaying);
        // The address is opened later than the click returns, so it has to be waited for. This
        // also ends the first half before its fixture is disposed.
        _fixture.Pump(() => _fixture.Opened.Count == 1);

        // The new fixture starts with an empty Opened list, so the later wait for a count of one
        // cannot be met by the first half's click.
        Restart("""{"waterfallsSource":"Kestrane.Tests.CrossPromo.ScriptedSource","embeddedSquareConfiguration":{"behaviourOnClick":2}}""");
        (square, _) = ShowFirst("a");
        var order = new List<string>();
        square.Clicked += () => order.Add("clicked");
        square.Hidden += () => order.Add("hidden");

        square.Click();
        // The square is already hidden at this point, yet the click must still be dispatched and
        // its address opened.
        _fixture.Pump(() => _fixture.Opened.Count == 1);

        Assert.Equal(["clicked", "hidden"], order);
        Assert.True(square.IsDestroyed);
        Assert.Equal(["https://example.com/click/a"], _fixture.Opened);
    }

    [Fact]
    public void A_click_with_the_next_video_behaviour_plays_the_next_campaign()
    {
        var (square, _) = ShowFirst("a", "b");

        square.Click();

        // Checked without running a frame: the square changes its displayed campaign within Click
        // and stays the same object.
        Assert.Equal("b", square.DisplayedAdInfo.promotedAppId);
        Assert.False(square.IsDestroyed);
    }

    [Fact]
    public void Showing_a_square_as_a_plain_ad_or_without_a_host_fails_without_touching_a_video_player()
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, Clip("a"));
        var square = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));
        var host = new SceneObject("Square view");

        // The cast selects the parameterless Show of IAd, which has no way to receive a render
        // target or a host.
        var notSupported = Assert.Throws<NotSupportedException>(() => ((IAd)square).Show());
        Assert.Contains("render target", notSupported.Message, StringComparison.Ordinal);
        // In this and the next two calls exactly one argument is null and the others are valid, so
        // ParamName shows which check refused the call.
        Assert.Equal("host", Assert.Throws<ArgumentNullException>(() => square.Show(new RenderTexture(8, 8), null!, _ => { })).ParamName);
        Assert.Equal("hideElementDisplayingAdHandler", Assert.Throws<ArgumentNullException>(() => square.Show(new RenderTexture(8, 8), host, null!)).ParamName);
        Assert.Equal("targetTexture", Assert.Throws<ArgumentNullException>(() => square.Show(null!, host, _ => { })).ParamName);

        // Four refused calls on the same square must leave no trace: neither a player on the host
        // nor an impression.
        Assert.Null(host.GetComponent<VideoPlayer>());
        Assert.Empty(ScriptedTarget.Journal);
    }

    [Fact]
    public void A_square_shown_from_a_worker_starts_on_the_main_thread_and_a_hidden_one_refuses_further_use()
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, Clip("a"));
        var square = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));
        var host = new SceneObject("Square view");
        var texture = new RenderTexture(8, 8);
        var worker = new Thread(() => square.Show(texture, host, _hiddenBy.Add));
        worker.Start();
        // The main thread is blocked in Join and runs no frames, so Show has to return without
        // waiting for it; otherwise this would deadlock.
        worker.Join();

        Assert.Null(host.GetComponent<VideoPlayer>());
        // The start that the worker requested is carried out in the next main-thread frame.
        _fixture.Frames(1);
        Assert.Same(texture, host.GetComponent<VideoPlayer>()!.RenderTarget);

        square.Hide();
        // A hidden square is used up. The second Hide throws instead of calling the handler again,
        // hence the single entry checked below.
        Assert.Throws<InvalidOperationException>(square.Hide);
        Assert.Throws<InvalidOperationException>(square.Click);
        Assert.Single(_hiddenBy);
    }

    [Fact]
    public void Without_automatic_impressions_the_holder_dispatches_it_once_it_wants()
    {
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, Clip("a"));
        var square = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));

        // Automatic impressions are on by default, and then Impress does nothing. The square is
        // not shown here, so no other step could write to the journal.
        square.Impress();
        Assert.Empty(ScriptedTarget.Journal);

        square.AutoExecuteImpression = false;
        square.Impress();
        Assert.Equal(["impression EmbeddedSquare a"], ScriptedTarget.Journal);
    }

    [Fact]
    public void Without_the_next_video_a_manual_square_loops_or_hides_at_the_end()
    {
        // ShowFirst only supplies a host here. Its square is hidden again, because the manual
        // settings have to be made on a fresh square before Show.
        var (looping, loopingHost) = ShowFirst("a");
        looping.Hide();
        _fixture.DeliverReady(AdUnit.EmbeddedSquare, Clip("a"));
        looping = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));
        looping.AutoDisplayNextCreation = false;
        looping.Show(new RenderTexture(8, 8), loopingHost, _hiddenBy.Add);
        // With the automatic change of video off, looping is the default, so this square does not
        // end by itself.
        Assert.True(loopingHost.GetComponent<VideoPlayer>()!.IsLooping);

        // Only campaign a was delivered, so this second square plays the same campaign while the
        // first one is still showing.
        var once = Assert.IsType<EmbeddedSquare>(Service.GetAd(AdUnit.EmbeddedSquare));
        once.AutoDisplayNextCreation = false;
        once.LoopCreationInManualMode = false;
        var onceHost = new SceneObject("Second view");
        once.Show(new RenderTexture(8, 8), onceHost, _hiddenBy.Add);
        // Both clips last 0.1 seconds and the looping one was started first, so when this one
        // hides at its end the other has had time to pass its own.
        _fixture.Pump(() => once.IsDestroyed);

        Assert.False(looping.IsDestroyed);
        Assert.Contains(once, _hiddenBy);
    }
}
