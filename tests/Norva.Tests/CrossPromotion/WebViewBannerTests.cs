/*
 * Drives the banner web view through its Java class and checks the messages it sends back, the
 * view it builds and the log. The constructor sets a phone-shaped window, starts an SdkHost and
 * puts a NativeMessageLog under the receiver's object name. Tests then show, hide, click or unload
 * a banner and run frames, because answers arrive on a later frame than the call. Tests needing
 * another window or other settings dispose that host and start their own.
 */
using System.Numerics;
using Loom;
using Loom.Java;
using Vantrel.Norva.Desktop;
using static Norva.Tests.CrossPromotion.CampaignFiles;

namespace Norva.Tests.CrossPromotion;

/// <summary>The desktop's banner web view: what it draws for a campaign and what it answers the game's receiver.</summary>
public sealed class WebViewBannerTests : IDisposable
{
    private readonly SdkHost _run;
    private readonly NativeMessageLog _answers;

    public WebViewBannerTests()
    {
        Screen.SetHeadlessSize(720, 1280);
        _run = new SdkHost();
        // The log is created after the host and before a banner is shown, so that a receiver with
        // the expected name exists when the first answer is delivered.
        _answers = NativeMessageLog.On(DesktopWebViewBanner.ReceiverObjectName);
    }

    /// <summary>
    /// The window size is static state shared with other tests, so it is set back to 1280 by 720
    /// once the host is gone.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        Screen.SetHeadlessSize(1280, 720);
    }

    /// <summary>
    /// Looked up at each use instead of being kept in a field, because some tests replace the host
    /// and need the plug-in that belongs to the running one.
    /// </summary>
    private static DesktopWebViewBanner Plugin => JavaPlugins.Find<DesktopWebViewBanner>(DesktopWebViewBanner.ClassNameValue)!;

    /// <summary>
    /// At 640 by 100 the picture has exactly the strip's size in the 720 by 1280 window, so it
    /// fills the strip without scaling.
    /// </summary>
    private string Small(string name = "small") => Content(Picture(_run, name, 640, 100));

    [Fact]
    public void A_shown_banner_is_answered_on_the_next_frame_and_draws_its_picture_along_the_bottom_between_game_and_popups()
    {
        var file = Picture(_run, "hoop", 640, 100);

        ShowBanner("ad-1", Content(file));

        // Nothing may arrive during the call itself; the answer is due after one frame.
        Assert.Empty(_answers.Messages);
        _run.Frames(1);
        Assert.Equal([("OnBannerShown", "ad-1")], _answers.Messages);

        var view = Plugin.View!;
        Assert.InRange(view.Canvas!.sortingOrder, 1, 799);
        Assert.Equal((640, 100), (view.Picture!.Texture!.Width, view.Picture.Texture.Height));
        // Window coordinates grow downwards: a strip 640 wide in a 720 window leaves 40 on either
        // side, and 1280 - 100 = 1180 is its top edge.
        var (min, max) = WindowRect(view.Strip!);
        Assert.Equal(new Vector2(40, 1180), min);
        Assert.Equal(new Vector2(680, 1280), max);
        Assert.Equal(WindowRect(view.Strip!), WindowRect(view.Picture));
        Assert.Contains(_run.Log.Of(), l => l.Contains(file) && l.Contains("the host page /cache/banner.html is not drawn"));
    }

    /// <summary>
    /// The expected sizes follow from a scale of the window's shorter side divided by 360, then a
    /// cap at the window's width. For 728 by 90 in a 720 by 1280 window, scale 2 gives 1456 by 180;
    /// capping the width at 720 shrinks the height to 180 * 720 / 1456, about 89. In 1920 by 1080,
    /// scale 3 gives 2184 by 270, capped to 1920 by about 237.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 320, 50, 640, 100)]
    [InlineData(1920, 1080, 320, 50, 960, 150)]
    [InlineData(1080, 1920, 320, 50, 960, 150)]
    [InlineData(720, 1280, 728, 90, 720, 89)]
    [InlineData(1920, 1080, 728, 90, 1920, 237)]
    public void The_strip_is_the_banner_size_in_points_that_grow_with_the_window_and_never_wider_than_it(
        int windowWidth, int windowHeight, float bannerWidth, float bannerHeight, int stripWidth, int stripHeight)
    {
        // The constructor's host goes first, so that the new one starts with this window and these
        // settings. Dispose will dispose the old host again, so SdkHost has to tolerate a second
        // call.
        _run.Dispose();
        Screen.SetHeadlessSize(windowWidth, windowHeight);
        var settings = new DesktopPluginSettings();
        settings.CrossPromotion.BannerWidth = bannerWidth;
        settings.CrossPromotion.BannerHeight = bannerHeight;
        using var run = new SdkHost(settings);

        ShowBanner("ad-1", Content(Picture(run, "pic", 640, 100)));
        run.Frames(1);

        var (min, max) = WindowRect(Plugin.View!.Strip!);
        Assert.Equal(stripWidth, (int)MathF.Round(max.X - min.X));
        // Capped heights are fractional, such as 237.36, and are rounded down. The added 0.01
        // keeps a float just under a whole number, such as 99.995, from losing a pixel.
        Assert.Equal(stripHeight, (int)MathF.Floor(max.Y - min.Y + 0.01f));
        Assert.Equal(windowHeight, max.Y, 2);
        Assert.Equal(windowWidth / 2f, (min.X + max.X) / 2f, 2);
    }

    [Fact]
    public void A_picture_of_another_shape_is_fitted_into_the_strip_keeping_its_shape()
    {
        ShowBanner("ad-1", Content(Picture(_run, "square", 200, 200)));
        _run.Frames(1);

        var (min, max) = WindowRect(Plugin.View!.Picture!);
        // The strip is 640 by 100, so height is the tighter limit: a 200 by 200 picture is halved
        // to 100 by 100 and centred at 1280 - 50 = 1230.
        Assert.Equal(new Vector2(100, 100), max - min);
        Assert.Equal(1230f, (min.Y + max.Y) / 2f, 2);
    }

    [Fact]
    public void Clicking_the_strip_answers_clicked_and_a_hidden_banner_takes_no_clicks()
    {
        ShowBanner("ad-1", Small());
        _run.Frames(1);

        Click(_run, Plugin.View!.Strip!);
        _run.Frames(1);
        // Hiding keeps the view, so its strip can still be aimed at; the second click must add no
        // message.
        Banner("HideBanner");
        Click(_run, Plugin.View!.Strip!);
        _run.Frames(1);

        Assert.Equal([("OnBannerShown", "ad-1"), ("OnBannerClicked", "ad-1")], _answers.Messages);
        Assert.False(Plugin.IsShown);
    }

    [Fact]
    public void A_press_on_the_strip_is_never_the_games_and_the_band_it_covers_is_the_strips_height_while_it_is_shown()
    {
        var game = new SceneObject("Game").AddComponent<Mediation.GameInputProbe>();
        ShowBanner("ad-1", Small());
        _run.Frames(1);

        // The covered band equals the strip's height, 100 in this window, and must fall to zero
        // after hiding.
        Assert.Equal(100f, PlatformViews.BottomCover, 1);
        Click(_run, Plugin.View!.Strip!);
        Banner("HideBanner");
        _run.Frames(1);

        Assert.Equal(0f, PlatformViews.BottomCover);
        // The probe stands for game code listening to the pointer. Zero presses and zero held
        // frames show that the click on the strip reached the banner alone.
        Assert.Equal((0, 0), (game.Presses, game.HeldFrames));
        Assert.Equal([("OnBannerShown", "ad-1"), ("OnBannerClicked", "ad-1")], _answers.Messages);
    }

    [Fact]
    public void Hidden_and_shown_again_a_banner_answers_shown_twice_and_is_not_overridden_by_itself()
    {
        ShowBanner("ad-1", Small());
        _run.Frames(1);
        Banner("HideBanner");
        _run.Frames(1);
        // Hiding deactivates the view but does not remove it, unlike unloading, after which the
        // view is null.
        Assert.False(Plugin.View!.SceneObject.ActiveInHierarchy);

        ShowBanner("ad-1", Small());
        _run.Frames(1);

        Assert.True(Plugin.IsShown);
        Assert.Equal([("OnBannerShown", "ad-1"), ("OnBannerShown", "ad-1")], _answers.Messages);
    }

    /// <summary>
    /// A hidden banner still counts as loaded, so both rows expect the same three messages, with
    /// the overridden answer for ad-1 ahead of the shown answer for ad-2.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_banner_shown_while_another_is_loaded_overrides_it_first(bool hiddenBefore)
    {
        ShowBanner("ad-1", Small("one"));
        _run.Frames(1);
        if (hiddenBefore)
        {
            Banner("HideBanner");
        }

        ShowBanner("ad-2", Content(Picture(_run, "two", 320, 50)));
        _run.Frames(1);

        Assert.Equal([("OnBannerShown", "ad-1"), ("OnBannerOverriden", "ad-1"), ("OnBannerShown", "ad-2")], _answers.Messages);
        Assert.Equal("ad-2", Plugin.LoadedIdentifier);
        Assert.Equal(320, Plugin.View!.Picture!.Texture!.Width);
        // Exactly one live canvas may remain. Destroyed objects are left out of the count in case
        // the scene still lists the replaced one.
        Assert.Single(SceneManager.PersistentScene.RootObjects, o => o.Name == WebViewBannerView.CanvasName && !o.IsDestroyed);
    }

    [Fact]
    public void Unloading_answers_unloaded_for_the_loaded_banner_once_and_takes_the_strip_away()
    {
        ShowBanner("ad-1", Small());
        _run.Frames(1);

        Banner("UnloadBanner");
        // The second call finds no banner loaded and must not answer again.
        Banner("UnloadBanner");
        _run.Frames(2);

        Assert.Equal([("OnBannerShown", "ad-1"), ("OnBannerUnloaded", "ad-1")], _answers.Messages);
        Assert.Null(Plugin.View);
        Assert.Null(SceneObject.Find(WebViewBannerView.CanvasName));
        // Hiding with nothing loaded must neither throw nor send a message, so the count stays at
        // two.
        Banner("HideBanner");
        _run.Frames(1);
        Assert.Equal(2, _answers.Messages.Count());
    }

    /// <summary>
    /// Each row holds a label, a function that builds the content and a fragment of the expected
    /// warning. A function is needed because the data is static, while the files must be written
    /// through the host of the running test.
    /// </summary>
    public static TheoryData<string, Func<SdkHost, string>, string> Unshowable => new()
    {
        { "not a picture", run => Content(Write(run, "page", "<html>not a picture</html>"u8.ToArray())), "cannot be read as a picture" },
        { "a damaged picture", run => Content(Write(run, "cut", TestImages.PngHeaderOnly(640, 100))), "cannot be read as a picture" },
        { "a picture too large", run => Content(Write(run, "huge", TestImages.PngHeaderOnly(9000, 100))), "cannot be read as a picture" },
        { "no file", run => Content(Path.Combine(run.DataPath, "Cache", "gone")), "is not there" },
        { "a relative path", _ => Content("campaigns/small"), "is not the full path of a downloaded file" },
        { "no member", _ => "{\"$asset_path_1$\":\"/x\"}", "has no text member \"$asset_path_0$\"" },
        { "a number", _ => "{\"$asset_path_0$\":7}", "has no text member" },
        { "broken JSON", _ => "{\"$asset_path_0$\":", "cannot be read" },
        { "nothing", _ => "", "is empty" },
    };

    /// <summary>
    /// A failed show must not disturb the banner already up: ad-1 stays loaded and shown, and ad-2
    /// gets its failure answer without an overridden message for ad-1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unshowable))]
    public void A_content_whose_picture_cannot_be_read_answers_failed_to_show_and_leaves_the_banner_that_was_up(
        string what, Func<SdkHost, string> content, string reason)
    {
        ShowBanner("ad-1", Small());
        _run.Frames(1);

        ShowBanner("ad-2", content(_run));
        _run.Frames(1);

        Assert.Equal([("OnBannerShown", "ad-1"), ("OnBannerFailedToShow", "ad-2")], _answers.Messages);
        Assert.True(Plugin.IsShown, what);
        Assert.Equal("ad-1", Plugin.LoadedIdentifier);
        // Exactly one warning is allowed in the whole run, and it must name both the rejected
        // banner and the reason.
        var warning = Assert.Single(_run.Log.Lines, l => l.Severity == LogSeverity.Warning);
        Assert.Contains("Cross-promotion banner ad-2: not shown", warning.Message);
        Assert.Contains(reason, warning.Message);
    }

    [Fact]
    public void The_show_failure_mode_answers_failed_to_show_for_a_good_picture()
    {
        _run.Dispose();
        var settings = new DesktopPluginSettings();
        settings.CrossPromotion.BannerFailure = WebViewFailure.Show;
        using var run = new SdkHost(settings);
        // The log from the constructor belongs to the disposed host's run, so the new host needs
        // its own receiver.
        var answers = NativeMessageLog.On(DesktopWebViewBanner.ReceiverObjectName);

        ShowBanner("ad-1", Content(Picture(run, "small", 640, 100)));
        run.Frames(1);

        Assert.Equal([("OnBannerFailedToShow", "ad-1")], answers.Messages);
        Assert.Null(Plugin.View);
    }

    [Fact]
    public void The_missing_failure_mode_leaves_the_class_out_as_a_build_without_the_plug_in()
    {
        _run.Dispose();
        var settings = new DesktopPluginSettings();
        settings.CrossPromotion.BannerFailure = WebViewFailure.Missing;
        using var run = new SdkHost(settings);

        // The call itself throws, so the content does not matter and an empty object is enough.
        var error = Assert.Throws<JavaException>(() => ShowBanner("ad-1", "{}"));

        Assert.Equal("java.lang.ClassNotFoundException", error.JavaExceptionClass);
        // The setting takes away the banner class alone; the interstitial's class must still be
        // served.
        Assert.True(JavaPlugins.IsServed(DesktopWebViewInterstitial.ClassNameValue));
    }

    [Fact]
    public void A_call_without_its_arguments_fails_as_on_a_device()
    {
        // Calls the class directly to control the argument list. Too few arguments, a null
        // identifier and a method name this class lacks must give three different Java exceptions,
        // even though the last call has the three arguments ShowBanner takes.
        using var banner = new JavaClass(BannerClass);

        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => banner.CallStatic("ShowBanner", "ad-1")).JavaExceptionClass);
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => banner.CallStatic("ShowBanner", null, "h", "{}")).JavaExceptionClass);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => banner.CallStatic("ShowInterstitial", "a", "b", "c")).JavaExceptionClass);
    }
}
