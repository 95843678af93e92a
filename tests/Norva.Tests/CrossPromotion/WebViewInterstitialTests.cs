/*
 * Drives the interstitial web view and checks its panel, its messages and how it keeps input from
 * the game behind. As a rule a test shows an ad, runs frames so that the answer arrives, then acts
 * on the view and compares the ordered message log. The host and the log form a pair: Restart
 * replaces both when a test needs other settings or another window size. The window size is
 * static, so Dispose sets it back.
 */
using Loom;
using Loom.Java;
using Vantrel.Norva.Desktop;
using static Norva.Tests.CrossPromotion.CampaignFiles;

namespace Norva.Tests.CrossPromotion;

/// <summary>The desktop's interstitial web view: its panel, and the shown, clicked and hidden answers.</summary>
public sealed class WebViewInterstitialTests : IDisposable
{
    private SdkHost _run;
    private NativeMessageLog _answers;

    public WebViewInterstitialTests()
    {
        Screen.SetHeadlessSize(720, 1280);
        _run = new SdkHost();
        _answers = NativeMessageLog.On(DesktopWebViewInterstitial.ReceiverObjectName);
    }

    public void Dispose()
    {
        _run.Dispose();
        Screen.SetHeadlessSize(1280, 720);
    }

    private static DesktopWebViewInterstitial Plugin => JavaPlugins.Find<DesktopWebViewInterstitial>(DesktopWebViewInterstitial.ClassNameValue)!;

    /// <summary>
    /// Replaces the host and its receiver together; keeping the old log would leave tests reading
    /// messages of the disposed run. Pictures have to be written after this call, since they are
    /// made through the current host.
    /// </summary>
    private void Restart(DesktopPluginSettings settings)
    {
        _run.Dispose();
        _run = new SdkHost(settings);
        _answers = NativeMessageLog.On(DesktopWebViewInterstitial.ReceiverObjectName);
    }

    [Fact]
    public void The_panel_shows_the_picture_and_the_promoted_games_name_over_the_loading_screen_and_below_the_privacy_popup()
    {
        ShowInterstitial("ad-1", Content(Picture(_run, "big", 1456, 180, title: "Hoop Hopper")));
        Assert.Empty(_answers.Messages);
        _run.Frames(1);

        Assert.Equal([("OnAdShown", "ad-1")], _answers.Messages);
        var view = Plugin.View!;
        // Both bounds are inclusive, so the panel must sort above 1000 and strictly below the
        // privacy popup.
        Assert.InRange(view.Canvas!.sortingOrder, 1001, PrivacyPopup.CanvasSortingOrder - 1);
        Assert.Equal("Hoop Hopper", view.Title!.text);
        Assert.Equal(1456, view.Picture!.Texture!.Width);
        var (min, max) = WindowRect(view.Picture);
        // 1456 / 180 is about 8.09, compared to one decimal: the picture may be scaled to fit the
        // card, but not stretched.
        Assert.Equal(1456f / 180f, (max.X - min.X) / (max.Y - min.Y), 1);
        var (cardMin, cardMax) = WindowRect(view.Card!);
        Assert.True(cardMin.X >= 0 && cardMin.Y >= 0 && cardMax.X <= 720 && cardMax.Y <= 1280);
        Assert.True(min.X >= cardMin.X && max.X <= cardMax.X && min.Y >= cardMin.Y && max.Y <= cardMax.Y);
    }

    [Fact]
    public void A_click_on_the_card_answers_clicked_and_the_close_button_answers_hidden_and_takes_the_panel_away()
    {
        ShowInterstitial("ad-1", Content(Picture(_run, "small", 640, 100, title: "Kite Rush")));
        _run.Frames(10);

        // Picture and title both count as the ad, so two clicks give two clicked answers, and
        // neither closes the panel. The close button alone leads to the hidden answer here.
        Click(_run, Plugin.View!.Picture!);
        Click(_run, Plugin.View!.Title!);
        Click(_run, Plugin.View!.CloseButton!);
        _run.Frames(1);

        Assert.Equal([("OnAdShown", "ad-1"), ("OnAdClicked", "ad-1"), ("OnAdClicked", "ad-1"), ("OnAdHidden", "ad-1")], _answers.Messages);
        Assert.Null(Plugin.View);
        Assert.Null(SceneObject.Find(WebViewInterstitialView.CanvasName));
    }

    [Fact]
    public void While_the_panel_is_up_the_game_behind_takes_no_pointer()
    {
        // Builds a game screen with one button covering the whole window, so any pointer press the
        // panel lets through would be counted.
        _ = new SceneObject("Event System", typeof(Loom.UI.EventSystem), typeof(Loom.UI.StandaloneInputModule));
        var behind = new SceneObject("Game Canvas", typeof(Loom.UI.Canvas), typeof(Loom.UI.GraphicRaycaster));
        var cover = new SceneObject("Cover");
        var rect = cover.AddComponent<Loom.UI.RectTransform>();
        rect.SetParent(behind.Transform, false);
        rect.anchorMin = System.Numerics.Vector2.Zero;
        rect.anchorMax = System.Numerics.Vector2.One;
        cover.AddComponent<Loom.UI.Image>();
        var button = cover.AddComponent<Loom.UI.Button>();
        var pressed = 0;
        button.onClick.AddListener(() => pressed++);
        // Proves first that the button does react. Without this, an unchanged count further down
        // could just mean that the button was set up wrongly.
        Click(_run, cover.GetComponent<Loom.UI.Image>()!);
        Assert.Equal(1, pressed);
        ShowInterstitial("ad-1", Content(Picture(_run, "small", 640, 100)));
        _run.Frames(1);

        // Press and release are given a frame each, so that both are processed as a full click.
        // The point lies near the window's corner, and the expected log shows that it neither
        // clicks the ad nor closes it.
        _run.Host.ScriptedInput.Press(new System.Numerics.Vector2(20, 20));
        _run.Frames(1);
        _run.Host.ScriptedInput.Release();
        _run.Frames(1);

        Assert.Equal(1, pressed);
        Assert.Equal([("OnAdShown", "ad-1")], _answers.Messages);
    }

    [Fact]
    public void While_the_panel_is_up_the_games_own_pointer_and_back_key_hear_nothing_and_the_back_key_closes_it()
    {
        // Covers game code that listens to input itself, where the previous test covered a button
        // of the user interface.
        var game = new SceneObject("Game").AddComponent<Mediation.GameInputProbe>();
        ShowInterstitial("ad-1", Content(Picture(_run, "small", 640, 100)));
        _run.Frames(1);

        _run.Pointer.Click(new System.Numerics.Vector2(20, 20));
        // The back key has to close the panel and still stay hidden from the game: the probe's
        // back count remains zero although the ad answers hidden.
        _run.Input.Tap(Key.Escape);
        _run.Frames(2);

        Assert.Equal([("OnAdShown", "ad-1"), ("OnAdHidden", "ad-1")], _answers.Messages);
        Assert.Null(Plugin.View);
        Assert.Equal((0, 0, 0), (game.Presses, game.HeldFrames, game.BackPresses));
    }

    [Fact]
    public void An_interstitial_shown_over_another_closes_it_first()
    {
        ShowInterstitial("ad-1", Content(Picture(_run, "one", 640, 100)));
        _run.Frames(1);

        // The first ad is still open here. Its hidden answer must come before the second one's
        // shown answer, so the receiver sees one ad end before the next begins.
        ShowInterstitial("ad-2", Content(Picture(_run, "two", 320, 50)));
        _run.Frames(1);

        Assert.Equal([("OnAdShown", "ad-1"), ("OnAdHidden", "ad-1"), ("OnAdShown", "ad-2")], _answers.Messages);
        Assert.Equal("ad-2", Plugin.ShownIdentifier);
        Assert.Single(SceneManager.PersistentScene.RootObjects, o => o.Name == WebViewInterstitialView.CanvasName && !o.IsDestroyed);
    }

    [Fact]
    public void A_picture_without_a_name_shows_no_name_line()
    {
        ShowInterstitial("ad-1", Content(Picture(_run, "plain", 640, 100)));
        _run.Frames(1);

        // A missing name is a normal case: no title element is made, and nothing is logged as a
        // warning or error.
        Assert.Null(Plugin.View!.Title);
        Assert.DoesNotContain(_run.Log.Lines, l => l.Severity is LogSeverity.Error or LogSeverity.Warning);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(480, 1280)]
    public void The_card_stays_inside_a_short_or_narrow_window(int width, int height)
    {
        // The old host is gone before the window changes size, so the panel is laid out by a host
        // started in the new window. Restart then disposes the old host a second time.
        _run.Dispose();
        Screen.SetHeadlessSize(width, height);
        Restart(new DesktopPluginSettings());
        ShowInterstitial("ad-1", Content(Picture(_run, "square", 600, 600, title: "Tower Stack")));
        // Thirty frames pass before the checks, by which time the panel must have reached full
        // opacity as well as its final place.
        _run.Frames(30);

        var (min, max) = WindowRect(Plugin.View!.Card!);
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width && max.Y <= height, $"{min} {max}");
        Assert.Equal(1f, Plugin.View.Canvas!.SceneObject.GetComponent<Loom.UI.CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_picture_that_cannot_be_read_answers_failed_to_show_and_opens_nothing()
    {
        // The file exists but holds JSON instead of a picture, so reading it fails: one failure
        // answer, no panel and a warning with the reason.
        ShowInterstitial("ad-1", Content(Write(_run, "video", "{\"frames\":[],\"duration\":1}"u8.ToArray())));
        _run.Frames(1);

        Assert.Equal([("OnAdFailedToShow", "ad-1")], _answers.Messages);
        Assert.Null(Plugin.View);
        Assert.Contains(_run.Log.Lines, l => l.Severity == LogSeverity.Warning && l.Message.Contains("Cross-promotion interstitial ad-1: not shown") &&
                                        l.Message.Contains("cannot be read as a picture"));
    }

    /// <summary>
    /// The two modes fail at different points. With Show the class exists and the failure comes
    /// back as a message; with Missing the call itself throws.
    /// </summary>
    [Theory]
    [InlineData(WebViewFailure.Show)]
    [InlineData(WebViewFailure.Missing)]
    public void The_failure_modes_answer_failed_to_show_or_leave_the_class_out(WebViewFailure failure)
    {
        var settings = new DesktopPluginSettings();
        settings.CrossPromotion.InterstitialFailure = failure;
        Restart(settings);
        var content = Content(Picture(_run, "small", 640, 100));

        if (failure == WebViewFailure.Missing)
        {
            Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => ShowInterstitial("ad-1", content)).JavaExceptionClass);
            // Leaving out the interstitial must not affect the banner's class. The test ends here,
            // because no message is expected after a call that threw.
            Assert.True(JavaPlugins.IsServed(DesktopWebViewBanner.ClassNameValue));
            return;
        }

        ShowInterstitial("ad-1", content);
        _run.Frames(1);
        Assert.Equal([("OnAdFailedToShow", "ad-1")], _answers.Messages);
        Assert.Null(Plugin.View);
    }
}
