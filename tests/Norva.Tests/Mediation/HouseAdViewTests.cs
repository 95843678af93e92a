/*
 * Plays the person at the window: a scripted pointer and back key work the house ad's overlay and
 * banner, and the tests compare what the IronSource face reports with what the game behind still
 * hears. Start builds the run with short durations and starts the face, and ShowInterstitial
 * brings an ad up. Positions come from the views' own rectangles, in window pixels with y growing
 * downwards. GameInputProbe and the covering button stand for the game, one reading input in its
 * updates, the other taking clicks through the UI. The window size is shared static state, so the
 * constructor sets it and Dispose puts it back.
 */
using System.Numerics;
using Loom;
using Loom.UI;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;
using static Norva.Tests.CrossPromotion.CampaignFiles;

namespace Norva.Tests.Mediation;

/// <summary>
/// The house ad as a person in the window meets it, worked through the scripted pointer: the full-window overlay
/// with its badge, countdown and close button, and the banner strip.
/// </summary>
public sealed class HouseAdViewTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose can end the run, as the tests have no using of their own. It
    /// stays null in the picture test, which starts no run.
    /// </summary>
    private MediationRun? _m;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case that sets another size can't pass
    /// it on to the next.
    /// </summary>
    public HouseAdViewTests() => Screen.SetHeadlessSize(720, 1280);

    public void Dispose()
    {
        _m?.Dispose();
        Screen.SetHeadlessSize(1280, 720);
    }

    /// <summary>
    /// The caller's change runs last and so wins over the short times set here. The outcomes keep
    /// their default, which leaves the closing to the scripted person. On return a rewarded video
    /// is already loaded.
    /// </summary>
    private MediationRun Start(Action<MediationSettings>? change = null)
    {
        _m = new MediationRun(s =>
        {
            s.Interstitial.DurationSeconds = 3f;
            s.Interstitial.CloseAfterSeconds = 1f;
            s.Rewarded.DurationSeconds = 3f;
            change?.Invoke(s);
        });
        _m.StartIronSource();
        return _m;
    }

    private static HouseAdOverlayView Overlay(MediationRun m) => m.Mediation.Overlay!;

    /// <summary>
    /// Returns with the interstitial on screen and its opening reported. The clear before the show
    /// removes the load's reports, so a test can compare the list from InterstitialOpened onwards.
    /// </summary>
    private static void ShowInterstitial(MediationRun m)
    {
        m.IronSource.LoadInterstitial();
        m.Until(m.IronSourceReports, "InterstitialReady");
        m.IronSourceReports.Clear();
        m.IronSource.ShowInterstitial("level_end");
        m.Until(m.IronSourceReports, "InterstitialOpened");
    }

    [Fact]
    public void The_overlay_covers_the_window_above_the_game_and_its_overlays_with_the_picture_the_Ad_badge_and_the_countdown()
    {
        var m = Start();

        ShowInterstitial(m);

        var view = Overlay(m);
        Assert.True(view.IsOpen);
        // The overlay must lie above order 1000 and still below the privacy popup, so that the
        // popup can be answered over an ad.
        Assert.InRange(view.Canvas!.sortingOrder, 1001, PrivacyPopup.CanvasSortingOrder - 1);
        Assert.Equal("Ad", view.Badge!.text);
        Assert.Equal("Close in 1 s", view.Countdown!.text);
        var (min, max) = WindowRect(view.Picture!);
        Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= 721 && max.Y <= 1281, $"{min} {max}");
        // The picture keeps its shape, so it needs to touch only one pair of window edges. The
        // check above keeps it inside 720 by 1280, with a pixel of tolerance on either side for
        // rounding.
        Assert.True(max.X - min.X >= 719 || max.Y - min.Y >= 1279, "the picture fills the window one way");
        var (badgeMin, badgeMax) = WindowRect(view.Badge);
        Assert.True(badgeMin.X >= 0 && badgeMin.Y >= 0 && badgeMax.Y < 200, $"the badge sits in the top corner: {badgeMin} {badgeMax}");
    }

    [Fact]
    public void An_interstitial_takes_clicks_on_its_picture_and_closes_only_once_its_close_button_has_come()
    {
        var m = Start();
        ShowInterstitial(m);
        var view = Overlay(m);
        // The button's place is read while it is still inactive, so the test can click there
        // before it appears.
        var closeAt = ScriptedPointerCentre(view.CloseButton!);
        Assert.False(view.CloseButton!.SceneObject.ActiveSelf);

        Click(m.Run, view.Picture!);
        // Where the close button comes there is only the picture until then.
        m.Run.Pointer.Click(closeAt);
        m.Run.Frames(2);
        // The second click landed where the close button will be and still counts as a click on
        // the ad, so an impatient press neither closes the ad nor gets lost.
        Assert.Equal(2, m.IronSourceReports.Names.Count(n => n == "InterstitialClicked"));
        Assert.True(view.IsOpen);

        Assert.True(m.Run.FramesUntil(() => view.CloseButton.SceneObject.ActiveSelf, 120));
        Assert.InRange(m.Mediation.Show!.Elapsed, 1f, 1.1f);
        // The countdown's parent is checked because it is the object switched off; the text's own
        // ActiveSelf would not show that.
        Assert.False(view.Countdown!.SceneObject.Transform.Parent!.SceneObject.ActiveSelf, "the countdown gives way to the close button");
        Click(m.Run, view.CloseButton);
        m.Run.Frames(2);

        Assert.Equal(["InterstitialOpened", "InterstitialShowSucceeded", "ImpressionSucceeded", "InterstitialClicked", "InterstitialClicked",
            "InterstitialClosed"], m.IronSourceReports.Names);
        Assert.False(view.IsOpen);
        Assert.Null(m.Mediation.Show);
    }

    /// <summary>
    /// Unlike the interstitial, the rewarded video has its close button from the start, and what
    /// the countdown decides is the reward. The first show is closed after about a second of three
    /// and pays nothing. The second is left to its end and pays while still open.
    /// </summary>
    [Fact]
    public void A_rewarded_video_closed_before_its_countdown_ends_pays_nothing_and_one_left_to_its_end_pays_before_it_is_closed()
    {
        var m = Start();
        m.IronSourceReports.Clear();
        m.IronSource.ShowRewardedVideo("double_coins");
        m.Until(m.IronSourceReports, "RewardedVideoOpened");
        var view = Overlay(m);
        Assert.True(view.CloseButton!.SceneObject.ActiveSelf);
        Assert.Equal("Reward in 3 s", view.Countdown!.text);
        // Seventy frames are a little over one second, leaving about 1.8 of the three; the
        // countdown rounds up and reads 2.
        m.Run.Frames(70);
        Assert.Equal("Reward in 2 s", view.Countdown.text);

        Click(m.Run, view.CloseButton);
        m.Until(m.IronSourceReports, "RewardedVideoClosed");
        Assert.DoesNotContain("RewardedVideoRewarded(coins)", m.IronSourceReports.Names);

        m.Until(m.IronSourceReports, "RewardedVideoAvailabilityChanged(True)");
        m.IronSourceReports.Clear();
        m.IronSource.ShowRewardedVideo("double_coins");
        m.Until(m.IronSourceReports, "RewardedVideoRewarded(coins)");
        // The view fetched during the first show serves the second as well, so the overlay is
        // reused and not built anew.
        Assert.True(view.IsOpen);
        Assert.Equal("Reward earned", view.Countdown.text);
        Click(m.Run, view.CloseButton);
        m.Until(m.IronSourceReports, "RewardedVideoClosed");

        Assert.Equal(
            ["RewardedVideoAvailabilityChanged(False)", "RewardedVideoOpened", "RewardedVideoStarted", "ImpressionSucceeded",
             "RewardedVideoEnded", "RewardedVideoRewarded(coins)", "RewardedVideoClosed"],
            m.IronSourceReports.Names);
    }

    /// <summary>
    /// The game's button fills its canvas, so a click anywhere that got past the overlay would
    /// raise the count. The test makes no event system itself; the one found during the ad came
    /// with the overlay and has to be gone afterwards, or it would stay behind in the game's scene.
    /// </summary>
    [Fact]
    public void While_the_overlay_is_up_the_game_behind_takes_no_pointer_and_the_event_system_it_brought_goes_with_it()
    {
        var m = Start();
        var behind = new SceneObject("Game Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        var cover = WebViewLikeCover(behind);
        var pressed = 0;
        cover.onClick.AddListener(() => pressed++);
        ShowInterstitial(m);
        Assert.NotNull(EventSystem.Current);

        m.Run.Pointer.Click(new Vector2(360, 1200));
        Assert.True(m.Run.FramesUntil(() => Overlay(m).CloseButton!.SceneObject.ActiveSelf, 120));
        Click(m.Run, Overlay(m).CloseButton!);
        m.Run.Frames(2);

        Assert.Equal(0, pressed);
        Assert.Null(SceneObject.Find("Desktop Mediation Event System"));
    }

    [Fact]
    public void Soon_after_the_first_start_the_overlay_is_drawn_once_all_but_transparent_taking_no_pointer_and_is_off_before_the_next_frame()
    {
        // Start is not used because it waits for a video, and the single frame in which the
        // overlay is drawn would be over by then.
        _m = new MediationRun();
        var game = new SceneObject("Game").AddComponent<GameInputProbe>();
        var behind = new SceneObject("Game Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        var pressed = 0;
        WebViewLikeCover(behind).onClick.AddListener(() => pressed++);
        // The overlay isn't open in this phase, so the event system that the game's button needs
        // for its click is made here.
        _ = UiParts.EventSystem();

        _m.IronSource.Init("is-app-key-1234");
        var view = _m.Mediation.Overlay!;
        var group = view.Canvas!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.True(_m.Run.FramesUntil(() => view.SceneObject.ActiveSelf, 60));
        // The state is copied at once because the pointer calls that follow move the run on, and
        // by then the overlay is off again.
        var drawn = (view.SceneObject.ActiveSelf, group.alpha, group.BlocksRaycasts, view.IsOpen);
        _m.Run.Pointer.Press(new Vector2(360, 640));
        _m.Run.Pointer.Release();

        // The overlay is active at an alpha of 1/255, about 0.004: above zero, yet not visible to
        // a person. It neither blocks raycasts nor counts as open, so code asking IsOpen doesn't
        // take this for an ad.
        Assert.Equal((true, 1f / 255f, false, false), drawn);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal((1, 1), (game.Presses, pressed));

        // The first ad opens as any later one does: faded in from nothing, taking the pointer.
        ShowInterstitial(_m);
        Assert.True(view.IsOpen);
        Assert.True(group.BlocksRaycasts);
        _m.Run.Pointer.Click(new Vector2(360, 640));
        // The counts are still those from before the ad, so neither the game's update nor its
        // button heard the click on the overlay.
        Assert.Equal((1, 1), (game.Presses, pressed));
    }

    /// <summary>
    /// Covers input that bypasses the UI: the probe polls the pointer and the back key in Update,
    /// where a raycast-blocking overlay alone would not stop it. The back key acts as the close
    /// button does, and so has no effect until that button is there.
    /// </summary>
    [Fact]
    public void While_the_overlay_is_up_the_games_own_pointer_and_back_key_hear_nothing_and_the_back_key_closes_it_once_it_may()
    {
        var m = Start();
        var game = new SceneObject("Game").AddComponent<GameInputProbe>();
        ShowInterstitial(m);
        var view = Overlay(m);
        Assert.False(view.CloseButton!.SceneObject.ActiveSelf);

        // A press over the game's vehicle, dragged as a pull would be, and the back key before the close button has come.
        m.Run.Pointer.Press(new Vector2(360, 700));
        // Moving in five steps keeps the pointer down over several frames, so a leak would show in
        // HeldFrames even if the first press had been caught.
        m.Run.Pointer.MoveTo(new Vector2(360, 1000), steps: 5);
        m.Run.Pointer.Release();
        m.Run.Input.Tap(Key.Escape);
        m.Run.Frames(2);
        Assert.True(view.IsOpen, "the back key does nothing before the close button comes");

        Assert.True(m.Run.FramesUntil(() => view.CloseButton.SceneObject.ActiveSelf, 120));
        m.Run.Input.Tap(Key.Escape);
        m.Until(m.IronSourceReports, "InterstitialClosed");
        // One further frame after the close lets the probe read its input again; a back key passed
        // on to the game by the closing press would be counted here.
        m.Run.Frames(1);

        Assert.False(view.IsOpen);
        Assert.Equal(0, game.Presses);
        Assert.Equal(0, game.HeldFrames);
        Assert.Equal(0, game.BackPresses);
        Assert.Equal(0f, PlatformViews.BottomCover);

        // Closed, the game has its pointer and its back key again.
        m.Run.Pointer.Click(new Vector2(360, 700));
        m.Run.Input.Tap(Key.Escape);
        m.Run.Frames(1);
        Assert.Equal(1, game.Presses);
        Assert.Equal(1, game.BackPresses);
    }

    /// <summary>
    /// The expected band is the strip's height in window pixels: 50 at scale 2 gives 100 for 720 by
    /// 1280, and 50 at scale 3 gives 150 for 1920 by 1080.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 100f)]
    [InlineData(1920, 1080, 150f)]
    public void A_press_on_the_banner_is_its_click_and_never_the_games_and_the_band_it_covers_is_its_height_while_it_is_up(
        int width, int height, float cover)
    {
        Screen.SetHeadlessSize(width, height);
        var m = Start();
        var game = new SceneObject("Game").AddComponent<GameInputProbe>();
        m.IronSource.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
        m.Until(m.IronSourceReports, "BannerLoaded");
        m.Run.Frames(1);
        var strip = m.Mediation.Banner!.Strip!;
        var at = ScriptedPointerCentre(strip);

        Assert.Equal(cover, PlatformViews.BottomCover, 1);
        m.Run.Pointer.Press(at);
        // The press is held for ten frames so that the game's reading of a held pointer is tested,
        // not just that of the first frame.
        m.Run.Frames(10);
        m.Run.Pointer.Release();
        m.Run.Frames(2);
        Assert.Contains("BannerClicked", m.IronSourceReports.Names);
        Assert.Equal(0, game.Presses);
        Assert.Equal(0, game.HeldFrames);

        // Above the strip the pointer is the game's.
        m.Run.Pointer.Click(at - new Vector2(0, cover));
        Assert.Equal(1, game.Presses);

        m.IronSource.HideBanner();
        m.Run.Frames(1);
        // Hiding the banner must give the band back at once: the cover drops to 0, and a click on
        // the very same point now reaches the game as its second press.
        Assert.Equal(0f, PlatformViews.BottomCover);
        m.Run.Pointer.Click(at);
        Assert.Equal(2, game.Presses);
    }

    /// <summary>
    /// In the three cases the scale is the window's shorter side divided by 360: 720 gives 2, 1080
    /// gives 3 and 480 gives 4/3. The strip is then 640 by 100, 960 by 150 and about 427 by 67.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 2f)]
    [InlineData(1920, 1080, 3f)]
    [InlineData(480, 1280, 4f / 3f)]
    public void The_banner_is_a_320_by_50_strip_at_the_bottom_scaled_with_the_window_and_a_click_on_it_is_the_banners_click(
        int width, int height, float scale)
    {
        Screen.SetHeadlessSize(width, height);
        var m = Start();
        m.IronSourceReports.Clear();

        m.IronSource.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
        m.Until(m.IronSourceReports, "BannerLoaded");
        m.Run.Frames(1);

        var banner = m.Mediation.Banner!;
        Assert.True(m.Mediation.IsBannerShown);
        var (min, max) = WindowRect(banner.Strip!);
        // The width is capped at the window's, with the height following at 50/320 of it. None of
        // the three cases reaches the cap; it keeps the formula right for narrower ones.
        var expected = new Vector2(MathF.Min(320f * scale, width), MathF.Min(320f * scale, width) * 50f / 320f);
        Assert.Equal(expected.X, max.X - min.X, 1);
        Assert.Equal(expected.Y, max.Y - min.Y, 1);
        Assert.Equal(height, max.Y, 1);
        Assert.Equal(width / 2f, (min.X + max.X) / 2f, 1);
        // Above the game at 0 but well below the full-window overlay, which starts at 1001, so an
        // open ad covers the banner.
        Assert.True(banner.Canvas!.sortingOrder is > 0 and < 800);

        Click(m.Run, banner.Strip!);
        m.Run.Frames(2);
        Assert.Equal(["BannerLoaded", "ImpressionSucceeded", "BannerClicked", "BannerScreenPresented", "BannerScreenDismissed"],
            m.IronSourceReports.Names);
    }

    [Fact]
    public void A_hidden_banner_takes_no_clicks_and_shown_again_counts_no_second_impression()
    {
        var m = Start();
        m.IronSource.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Top);
        m.Until(m.IronSourceReports, "BannerLoaded");
        m.Run.Frames(1);
        var strip = m.Mediation.Banner!.Strip!;
        var (min, _) = WindowRect(strip);
        Assert.Equal(0f, min.Y, 1);
        // The place is taken while the strip is shown, so the click after hiding goes exactly
        // where the banner was.
        var at = ScriptedPointerCentre(strip);

        m.IronSource.HideBanner();
        m.Run.Pointer.Click(at);
        m.Run.Frames(2);
        Assert.False(m.Mediation.IsBannerShown);
        Assert.DoesNotContain("BannerClicked", m.IronSourceReports.Names);

        m.IronSource.DisplayBanner();
        m.Run.Frames(2);

        Assert.True(m.Mediation.IsBannerShown);
        // Hiding and showing again is still one impression, since the banner was loaded once; a
        // second entry would count its revenue twice.
        Assert.Single(m.Mediation.Impressions, i => i.Format == MediationFormat.Banner);
    }

    /// <summary>
    /// The load succeeds and is reported as such, so a game that takes BannerLoaded for "on screen"
    /// can be tried out. The log names the setting, which tells a chosen failure from a real one.
    /// </summary>
    [Fact]
    public void A_banner_set_to_fail_its_show_loads_but_never_comes_on_screen()
    {
        var m = Start(s => s.Banner.ShowFails = true);

        m.IronSource.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
        m.Until(m.IronSourceReports, "BannerLoaded");
        m.Run.Frames(2);

        Assert.False(m.Mediation.IsBannerShown);
        Assert.Empty(m.Mediation.Impressions);
        Assert.True(m.Run.Logged("mediation.banner.showFails"));
    }

    /// <summary>
    /// The banner picture is twice the strip's 320 by 50 and the full-window one matches the 720 by
    /// 1280 window used here. A replacement of another shape fails this test. The reader's own
    /// error text is passed on as the assertion's message.
    /// </summary>
    [Theory]
    [InlineData(HouseAdPictures.FullscreenPath, 720, 1280)]
    [InlineData(HouseAdPictures.BannerPath, 640, 100)]
    public void The_house_ads_pictures_ship_in_content_in_the_shapes_the_views_letter_them_for(string path, int width, int height)
    {
        var file = Path.Combine(TestHost.RepositoryContentPath, path + ".png");

        Assert.True(Texture2D.TryReadImageFileSize(file, out var w, out var h, out var error), error);

        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void Without_its_pictures_the_house_ad_still_shows_on_a_plain_one_with_a_line_saying_so()
    {
        var m = Start();

        ShowInterstitial(m);

        Assert.NotNull(Overlay(m).Picture!.Texture);
        // The line must come once, and the missing picture must not be logged as an error, so a
        // project without the pictures can still run its ads.
        Assert.Equal(1, m.Run.CountLogged($"no picture at {HouseAdPictures.FullscreenPath}"));
        Assert.Empty(m.Run.Errors);
    }

    /// <summary>
    /// Layout is brought up to date first, since a rectangle read before the canvases are updated
    /// could still be the old one. The component has to sit on a RectTransform; otherwise the cast
    /// throws.
    /// </summary>
    private static Vector2 ScriptedPointerCentre(Component c)
    {
        Canvas.ForceUpdateCanvases();
        return RectTransformUtility.CenterScreenPoint((RectTransform)c.SceneObject.Transform);
    }

    /// <summary>
    /// Builds a button stretched over the whole canvas by its anchors, from corner 0,0 to corner
    /// 1,1. The Image gives the raycaster something to hit, and the canvas passed in needs a
    /// GraphicRaycaster of its own.
    /// </summary>
    private static Button WebViewLikeCover(SceneObject canvas)
    {
        var cover = new SceneObject("Cover");
        var rect = cover.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        cover.AddComponent<Image>();
        return cover.AddComponent<Button>();
    }
}

/// <summary>What the game's own code hears of the pointer and the back key, read as its updates read them.</summary>
public sealed class GameInputProbe : Component
{
    public int Presses { get; private set; }
    public int HeldFrames { get; private set; }
    public int BackPresses { get; private set; }

    protected override void Update()
    {
        // A press adds one however long it lasts, while HeldFrames grows with the frames the
        // pointer stays down. Tests can therefore expect exact numbers of presses but compare held
        // frames with zero.
        Presses += Input.PointerPressed ? 1 : 0;
        HeldFrames += Input.PointerHeld ? 1 : 0;
        BackPresses += Input.BackPressed ? 1 : 0;
    }
}
