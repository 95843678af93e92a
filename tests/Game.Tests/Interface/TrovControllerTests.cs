/*
 * Checks when the square cross-promotion view shows an ad, waits for one or stays hidden. A test
 * sets the world and level, lets the remote values arrive, hands campaigns to the service and
 * creates the view, in varying order, then calls Show or Hide and runs frames. The view becomes
 * ready only with the remote values read and its template found. A Show that comes too early,
 * before those values or behind the loading overlay, is remembered and carried out later. Outcomes
 * are read from CurrentAd, the wait routine, the template's canvas group and the log.
 */
using GameCore.UI;
using GamePlay.GameUI;
using Kestrane.CrossPromo;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The square cross-promotion view over a running cross-promotion service with square campaigns it is handed.</summary>
public sealed class TrovControllerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test without a template swaps in another game. Dispose and Host go
    /// through the field and so follow the swap.
    /// </summary>
    private SquareViewGame _game = new();

    public void Dispose() => _game.Dispose();

    private GameHost Host => _game.Host;

    /// <summary>
    /// Counts 60 frames to a second and rounds up, so a wait is never shorter than asked: 2.5
    /// seconds are 150 frames.
    /// </summary>
    private void Seconds(float seconds) => Host.Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>A view whose remote values have been read, in the first world at its second level.</summary>
    private TrovController ReadyView()
    {
        // Level index 1 just meets the default minimum of 1, so the level does not hold the view
        // back.
        SquareViewGame.At(0, 1);
        // No values are passed: their arrival is what makes the view ready, and the defaults stay
        // in force.
        _game.Remote();
        var view = _game.CreateView();
        Assert.True(view.IsReady);
        return view;
    }

    private static LoadingPage Overlay => LoadingPage.Instance ?? throw new InvalidOperationException("no loading page");

    /// <summary>
    /// The frames let the overlay finish appearing, and the assertion stops a test from going on
    /// without the overlay it depends on.
    /// </summary>
    private void ShowOverlay()
    {
        Overlay.ShowLoadingPage(null, true, -1f);
        Seconds(0.3f);
        Assert.True(LoadingPage.IsShowed);
    }

    /// <summary>
    /// Hiding takes several frames, so this runs up to 60 of them until the overlay is really gone.
    /// </summary>
    private void HideOverlay()
    {
        Overlay.HideLoadingPage(null, -1f, -1f);
        Assert.True(Host.FramesUntil(() => !LoadingPage.IsShowed, 60), "the overlay never hid");
    }

    /// <summary>
    /// Works only on a view that has built its template. Without one TemplateInstance is null and
    /// this throws.
    /// </summary>
    private static CanvasGroup Group(TrovController view) => view.TemplateInstance!.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// Attribute arguments must be constants, so null stands for the running engine version, filled
    /// in below. Review mode applies when the remote value equals that version.
    /// </summary>
    [Theory]
    [InlineData("trov_active", "false")]
    [InlineData("REVIEW_MODE", null)]
    public void Switched_off_or_in_review_mode_the_view_never_builds_its_template_and_show_does_nothing(string key, string? value)
    {
        SquareViewGame.At(0, 1);
        _game.Remote((key, value ?? EngineApp.Version));
        // A campaign is ready on purpose, so the missing ad can only be due to the switch. It must
        // also still be available at the end.
        _game.Deliver(_game.Campaign("a"));
        // Counted before the view exists, so the later comparison shows that it took no render
        // target from the pool.
        var inUse = RenderTexture.TemporariesInUse;
        var view = _game.CreateView();

        view.Show();
        Seconds(0.5f);

        Assert.False(view.IsReady);
        Assert.Null(view.TemplateInstance);
        Assert.Equal(0, view.Transform.ChildCount);
        Assert.Null(view.CurrentAd);
        Assert.Null(view.RenderTexture);
        Assert.Equal(inUse, RenderTexture.TemporariesInUse);
        Assert.True(_game.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
    }

    /// <summary>
    /// Being ready does not mean being visible: the template and render target exist, but the group
    /// stays transparent and takes no input until a Show succeeds.
    /// </summary>
    [Fact]
    public void A_ready_view_shows_its_template_under_itself_with_the_render_target_in_its_raw_image_faded_out()
    {
        var view = ReadyView();

        var instance = view.TemplateInstance!;
        Assert.Same(view.Transform, instance.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.One, instance.Transform.LocalScale);
        Assert.Same(view.RenderTexture, instance.GetComponentInChildren<RawImage>()!.Texture);
        Assert.True(view.RenderTexture is { Width: 256, Height: 256, DepthBuffer: 0, Format: RenderTextureFormat.ARGB32, ReadWrite: RenderTextureReadWrite.Linear, AntiAliasing: 1 });
        Assert.True(Group(view) is { alpha: 0f, Interactable: false, BlocksRaycasts: false });
    }

    [Fact]
    public void Without_its_template_the_view_logs_the_error_and_never_becomes_ready()
    {
        // The first game is closed before the second is built, because both replace the same
        // static target provider. The second would otherwise remember the first one's empty
        // provider and put that back at the end.
        _game.Dispose();
        _game = new SquareViewGame(template: false);
        SquareViewGame.At(0, 1);
        _game.Remote();
        _game.Deliver(_game.Campaign("a"));
        var view = _game.CreateView();

        view.Show();
        Seconds(0.5f);

        Assert.Contains("Trov Template was not found!", Host.Errors);
        Assert.False(view.IsReady);
        Assert.Null(view.CurrentAd);
    }

    [Theory]
    [InlineData(0, 0, false)] // the first world's first level is below the default minimum of 1
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)] // the minimum holds in the first world only
    public void The_minimum_level_holds_the_view_back_in_the_first_world_only(int world, int level, bool shows)
    {
        _game.Remote();
        _game.Deliver(_game.Campaign("a"));
        SquareViewGame.At(world, level);
        var view = _game.CreateView();

        view.Show();
        Seconds(0.5f);

        Assert.Equal(shows, view.CurrentAd is not null);
        // Holds in all three cases: a view held back by the level does not start waiting for an ad
        // either.
        Assert.False(view.IsWaitingForAd);
        if (!shows)
        {
            Assert.True(Group(view) is { alpha: 0f, Interactable: false });
            return;
        }

        // The video plays on the template instance into the view's render target, and the view faded in.
        var player = view.TemplateInstance!.GetComponent<VideoPlayer>()!;
        Assert.True(player.IsPlaying);
        Assert.Same(view.RenderTexture, player.RenderTarget);
        Assert.Equal(view.CurrentAd!.AssetUrl, player.Url);
        Assert.True(Group(view) is { alpha: 1f, Interactable: true, BlocksRaycasts: true });
    }

    /// <summary>
    /// The minimum is inclusive and is compared on each Show: level 2 is held back by a minimum of
    /// 3, and the same view shows at level 3 without being made anew.
    /// </summary>
    [Fact]
    public void The_remote_minimum_level_replaces_the_default()
    {
        _game.Remote(("trov_min_level", "3"));
        _game.Deliver(_game.Campaign("a"));
        SquareViewGame.At(0, 2);
        var view = _game.CreateView();

        view.Show();
        Assert.Null(view.CurrentAd);

        SquareViewGame.At(0, 3);
        view.Show();
        Assert.NotNull(view.CurrentAd);
    }

    [Fact]
    public void A_show_behind_the_loading_overlay_comes_once_the_overlay_has_hidden_even_after_a_hide_in_between()
    {
        var view = ReadyView();
        _game.Deliver(_game.Campaign("a"));
        ShowOverlay();

        view.Show();
        // A Hide does not cancel a Show that is pending behind the overlay, so the ad still comes
        // later.
        view.Hide();
        Seconds(0.5f);
        Assert.Null(view.CurrentAd);

        Overlay.HideLoadingPage(null, -1f, -1f);
        // One frame into the overlay's fade it still counts as shown, and the view must wait for
        // the end of the fade, not its start.
        Host.Frames(1);
        Assert.True(LoadingPage.IsShowed);
        Assert.Null(view.CurrentAd);
        Assert.True(Host.FramesUntil(() => !LoadingPage.IsShowed, 60), "the overlay never hid");
        var shown = view.CurrentAd;
        Assert.NotNull(shown);

        // The overlay hides the view; its next hide end brings nothing back, since nothing asked again.
        ShowOverlay();
        Assert.Null(view.CurrentAd);
        Assert.True(shown!.IsDestroyed);
        HideOverlay();
        Seconds(0.5f);
        Assert.Null(view.CurrentAd);
        Assert.True(Group(view) is { alpha: 0f, Interactable: false });
    }

    /// <summary>
    /// Show without a campaign starts one polling routine. A second Show during the wait must keep
    /// that routine instead of starting another.
    /// </summary>
    [Fact]
    public void With_no_campaign_ready_one_wait_polls_and_the_ad_shows_within_two_seconds_of_becoming_ready()
    {
        var view = ReadyView();

        view.Show();
        var wait = view.WaitForAdRoutine;
        Assert.True(view.IsWaitingForAd);
        Seconds(3f);
        view.Show();
        Assert.Same(wait, view.WaitForAdRoutine);
        Assert.Null(view.CurrentAd);

        _game.Deliver(_game.Campaign("a"));
        // Polls are up to two seconds apart, which is 120 frames, and one more is allowed for the
        // ad to appear.
        Assert.True(Host.FramesUntil(() => view.CurrentAd is not null, 121), "the ad did not show within 2 s");
        Assert.False(view.IsWaitingForAd);
        Assert.True(wait!.IsDone);
    }

    [Fact]
    public void A_hide_ends_the_wait()
    {
        var view = ReadyView();
        view.Show();
        var wait = view.WaitForAdRoutine!;

        view.Hide();
        _game.Deliver(_game.Campaign("a"));
        // Longer than the two seconds between polls, so a wait that had survived the Hide would
        // have shown the ad by now.
        Seconds(2.5f);

        Assert.True(wait.IsDone);
        Assert.False(view.ShouldBeVisible);
        Assert.Null(view.CurrentAd);
    }

    [Fact]
    public void A_show_before_the_remote_values_comes_as_soon_as_they_are_read()
    {
        SquareViewGame.At(0, 1);
        _game.Deliver(_game.Campaign("a"));
        var view = _game.CreateView();

        view.Show();
        Assert.False(view.IsReady);
        Assert.Null(view.CurrentAd);

        // No frames run between this and the checks: the pending Show is carried out while the
        // values are being read.
        _game.Remote();
        Assert.True(view.IsReady);
        Assert.NotNull(view.CurrentAd);
    }

    [Fact]
    public void A_tap_without_an_ad_does_nothing_and_with_one_clicks_it()
    {
        var view = ReadyView();
        Host.ClearLogs();
        view.OnPointerClick(new PointerEventData());
        Assert.Empty(Host.Errors);

        _game.Deliver(_game.Campaign("a"));
        view.Show();
        var ad = view.CurrentAd!;
        var clicked = 0;
        ad.Clicked += () => clicked++;

        view.OnPointerClick(new PointerEventData());

        // Clicks do nothing more here (the tests' square configuration): the video plays on.
        Assert.Equal(1, clicked);
        Assert.Same(ad, view.CurrentAd);
        Assert.False(ad.IsDestroyed);
    }

    /// <summary>
    /// The view must follow when the ad ends by itself and not through Hide: it fades out, drops
    /// the ad and removes the video player from the template.
    /// </summary>
    [Fact]
    public void When_the_square_hides_itself_the_view_fades_out()
    {
        var view = ReadyView();
        _game.Deliver(_game.Campaign("a", seconds: 0.2f));
        view.Show();
        var ad = view.CurrentAd!;
        // Half of the 0.2 second clip, so the campaigns are taken away while it is still playing.
        Seconds(0.1f);

        // At the clip's end the next campaign is the same one, ready again; taking it away ends the square.
        _game.Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData([]);
        Seconds(0.5f);

        Assert.True(ad.IsDestroyed);
        Assert.Null(view.CurrentAd);
        Assert.True(Group(view) is { alpha: 0f, Interactable: false, BlocksRaycasts: false });
        Assert.Null(view.TemplateInstance!.GetComponent<VideoPlayer>());
    }

    [Fact]
    public void A_square_whose_video_cannot_be_played_costs_one_log_line_and_the_view_stays_hidden_until_the_next_campaign()
    {
        var view = ReadyView();
        // An MP4 file counts as a video campaign, but the engine's player cannot decode one.
        byte[] mp4 = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0];
        var broken = _game.Campaign("broken", mp4);
        var playable = _game.Campaign("a");
        _game.Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData([broken, playable]);
        // Waits for both downloads, not just for one ready campaign as Deliver does. Otherwise the
        // playable one might be shown first and the broken one never tried.
        Assert.True(Host.FramesUntilWithinSeconds(() => _game.Server.Hits("/clips/broken.video.json") == 1 && _game.Server.Hits("/clips/a.video.json") == 1
                                                        && _game.Service.AssetsDownloadManager.ActiveDownloads == 0 && _game.Service.AssetsDownloadManager.QueuedDownloads == 0), "the campaign files never came");
        Host.Frames(2);
        // Cleared just before the Show, so the single error counted below comes from the failed
        // playback.
        Host.ClearLogs();

        view.Show();
        Seconds(0.5f);

        Assert.Single(Host.Errors);
        Assert.Contains("cannot decode", Host.Errors[0], StringComparison.Ordinal);
        Assert.Null(view.CurrentAd);
        Assert.True(Group(view) is { alpha: 0f, Interactable: false });
        Assert.Null(view.TemplateInstance!.GetComponent<VideoPlayer>());

        // The next request, when the player comes back to the page, plays the following campaign.
        view.Hide();
        // The failed campaign has had its turn, so this request moves on to the next one and adds
        // no further error.
        view.Show();
        Assert.Equal("a", view.CurrentAd?.DisplayedAdInfo.promotedAppId);
        Assert.Single(Host.Errors);
    }

    [Fact]
    public void Destroying_the_view_gives_its_render_target_back_to_the_pool()
    {
        var view = ReadyView();
        var target = view.RenderTexture!;
        var inUse = RenderTexture.TemporariesInUse;

        EngineObject.Destroy(view.SceneObject);
        Host.Frames(1);

        Assert.Equal(inUse - 1, RenderTexture.TemporariesInUse);
        // Asks with the same size and format as the view did. Getting the very same object back
        // proves that it was returned to the pool, and it is then released again.
        var again = RenderTexture.GetTemporary(256, 256, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear, 1);
        Assert.Same(target, again);
        RenderTexture.ReleaseTemporary(again);
    }

    /// <summary>
    /// A Show pending behind the overlay must die with the view. Both outcomes of a late callback
    /// are covered: playing a ready campaign, or starting to wait for one.
    /// </summary>
    [Theory]
    [InlineData(true)] // a campaign is ready when the overlay goes
    [InlineData(false)] // none is: the view would start waiting
    public void A_destroyed_view_does_nothing_when_the_overlay_it_waited_behind_hides(bool campaignReady)
    {
        var view = ReadyView();
        if (campaignReady)
        {
            _game.Deliver(_game.Campaign("a"));
        }

        ShowOverlay();
        view.Show();
        EngineObject.Destroy(view.SceneObject);
        Host.Frames(1);
        Host.ClearLogs();

        HideOverlay();
        // Outlasts a two second poll, so a wait started by the dead view would have come to light.
        Seconds(2.5f);

        Assert.Empty(Host.Errors);
        Assert.Null(view.CurrentAd);
        Assert.Null(view.WaitForAdRoutine);
        Assert.Empty(EngineObject.FindAll<VideoPlayer>(includeInactive: true));
    }

    [Fact]
    public void A_destroyed_view_stops_its_wait()
    {
        var view = ReadyView();
        view.Show();
        var wait = view.WaitForAdRoutine!;

        EngineObject.Destroy(view.SceneObject);
        Host.Frames(1);
        _game.Deliver(_game.Campaign("a"));
        Seconds(2.5f);

        Assert.True(wait.IsDone);
        Assert.Null(view.WaitForAdRoutine);
        // The log is not cleared in this test, so errors that mention AdsConfig are let through
        // and any other fails it.
        Assert.DoesNotContain(Host.Errors, e => !e.Contains("AdsConfig", StringComparison.Ordinal));
    }
}
