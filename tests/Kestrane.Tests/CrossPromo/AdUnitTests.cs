/*
 * Drives banner and interstitial ads through the cross-promotion service with fake Java plug-ins
 * in place of the native views. A Show or Destroy lands in a fake's Calls, and the plug-in side
 * answers with messages to a receiver object, sent by the fake or by a test through Send. Tests
 * run _fixture.Frames before checking what such messages caused. Impressions end up in
 * ScriptedTarget.Journal, opened click addresses in _fixture.Opened, and raised ad events in the
 * Events counters.
 */
using System.Text.Json;
using Kestrane.CrossPromo;
using Loom;
using Loom.Java;

namespace Kestrane.Tests.CrossPromo;

/// <summary>The banner and the interstitial over their web-view plug-ins, and the square over the video player.</summary>
public sealed class AdUnitTests : IDisposable
{
    private readonly CrossPromoFixture _fixture;
    /// <summary>
    /// Start assigns both fakes while the constructor runs, so they are set before any test body
    /// despite the null! initializer.
    /// </summary>
    private FakeWebViewBanner _banner = null!;
    private FakeWebViewInterstitial _interstitial = null!;

    public AdUnitTests() => _fixture = Start();

    public void Dispose() => _fixture.Dispose();

    private CrossPromoService Service => _fixture.Service;

    /// <summary>
    /// The targets are one that accepts impressions and the default click target. The redirecting
    /// target is left out, so a click opens the campaign's own address without a web request.
    /// </summary>
    private CrossPromoFixture Start()
    {
        var fixture = new CrossPromoFixture(CrossPromoFixture.ScriptedSourceNode, [typeof(AcceptingImpressionTarget), typeof(DefaultClickTarget)]);
        _banner = FakeWebViewBanner.Register();
        _interstitial = FakeWebViewInterstitial.Register();
        return fixture;
    }

    /// <summary>
    /// Delivers two campaigns so that a test can tell which one is served: the first GetAd returns
    /// "a", and "b" follows once "a" has had its impression. Assert.IsType demands exactly this
    /// type, not a subclass.
    /// </summary>
    private Banner ReadyBanner()
    {
        _fixture.DeliverReady(AdUnit.Banner, _fixture.Campaign("a", withHost: true), _fixture.Campaign("b", withHost: true));
        return Assert.IsType<Banner>(Service.GetAd(AdUnit.Banner));
    }

    private Interstitial ReadyInterstitial()
    {
        _fixture.DeliverReady(AdUnit.Interstitial, _fixture.Campaign("a", withHost: true), _fixture.Campaign("b", withHost: true));
        return Assert.IsType<Interstitial>(Service.GetAd(AdUnit.Interstitial));
    }

    /// <summary>
    /// Speaks for the native side without any call to a fake, so a test can report unknown
    /// identifiers, repeated events or events in an unusual order.
    /// </summary>
    private static void Send(string receiver, string message, string identifier) => JavaPlugins.Answer(receiver, message, identifier);

    /// <summary>
    /// Counts the events of one ad from the moment of construction, so it has to be created before
    /// the action under test.
    /// </summary>
    private sealed class Events
    {
        public int Shown;
        public int Hidden;
        public int Failed;
        public int Clicked;

        public Events(IAd ad)
        {
            ad.Shown += () => Shown++;
            ad.Hidden += () => Hidden++;
            ad.ShowFailed += () => Failed++;
            ad.Clicked += () => Clicked++;
        }
    }

    [Fact]
    public void A_banner_shown_hidden_and_shown_again_is_shown_twice_with_one_impression()
    {
        var banner = ReadyBanner();
        var events = new Events(banner);

        banner.Show();
        // Lets the plug-in's shown answer arrive before Hide; Shown would otherwise not yet have
        // been raised for the first show.
        _fixture.Frames(2);
        banner.Hide();
        banner.Show();
        _fixture.Frames(2);

        Assert.Equal(2, events.Shown);
        Assert.Equal(1, events.Hidden);
        Assert.Equal(["ShowBanner", "HideBanner", "ShowBanner"], _banner.Calls.Select(c => c.Method));
        // The impression belongs to the ad object, not to each show, so the second Show adds no
        // journal entry.
        Assert.Equal(["impression Banner a"], ScriptedTarget.Journal);
        // The impression of "a" moves the service on to "b", although the banner already handed
        // out still carries "a".
        Assert.Equal("b", Assert.IsType<Banner>(Service.GetAd(AdUnit.Banner)).DisplayedAdInfo.promotedAppId);
        Assert.True(_fixture.Logged($"[CP] Managed - OnBannerShown `{banner.Identifier}`"));
        Assert.True(_fixture.Logged("[CP] Hide banner"));
    }

    [Fact]
    public void A_banner_show_passes_the_identifier_the_host_page_and_the_content_json()
    {
        var banner = ReadyBanner();

        banner.Show();

        var call = Assert.Single(_banner.Calls);
        // The native call takes the identifier, the host page and the content JSON, in that order.
        Assert.Equal([banner.Identifier, banner.LocalHostAssetUrl], [call.Text(0), call.Text(1)]);
        // The JSON is parsed instead of compared as text, so the test does not depend on how the
        // writer escapes characters.
        using var json = JsonDocument.Parse(call.Text(2));
        var member = Assert.Single(json.RootElement.EnumerateObject());
        // The single member's name is the placeholder, and its value is the local path that
        // belongs to it.
        Assert.Equal("$asset_path_0$", member.Name);
        Assert.Equal(banner.LocalContentAssetUrl, member.Value.GetString());
        Assert.True(_fixture.Logged("[CP] Show banner with id " + banner.Identifier + ".\nHost asset " + banner.LocalHostAssetUrl + "\nContents:" + call.Text(2)));
    }

    /// <summary>
    /// Backslashes and quotes must be escaped in JSON, and the accented letters and the snowman
    /// must survive the round trip. Putting the raw path between quotes would break the second and
    /// third cases.
    /// </summary>
    [Theory]
    [InlineData("/data/Temp/plain_1.png")]
    [InlineData("C:\\Users\\me\\Temp\\b_2.png")]
    [InlineData("/data/\"quoted\"/\u00e9t\u00e9 \u2603.png")]
    public void The_content_json_holds_exactly_the_local_content_path(string path)
    {
        // Built directly, without a campaign, because only the content path matters here; it is
        // the third argument, after the identifier and the host page.
        var banner = new Banner("id", "/host.html", path, default);

        banner.Show();

        using var json = JsonDocument.Parse(_banner.Calls.Single().Text(2));
        Assert.Equal(path, Assert.Single(json.RootElement.EnumerateObject(), m => m.Name == "$asset_path_0$").Value.GetString());
        Assert.Single(json.RootElement.EnumerateObject());
    }

    [Fact]
    public void A_banner_that_failed_to_show_raises_show_failed_and_dispatches_no_impression()
    {
        var banner = ReadyBanner();
        var events = new Events(banner);
        // Chooses the message the fake sends back for a show, so it must be set before Show is
        // called.
        _banner.ShowAnswer = "OnBannerFailedToShow";

        banner.Show();
        _fixture.Frames(2);

        Assert.Equal((0, 1), (events.Shown, events.Failed));
        // An impression is dispatched only once the plug-in confirms the show; asking for it is
        // not enough.
        Assert.Empty(ScriptedTarget.Journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_banner_refuses_to_show_and_makes_no_native_call(bool throwing)
    {
        var banner = ReadyBanner();
        banner.Destroy();
        _fixture.Frames(2);
        // The setting is text and is changed after the banner is made, so it is read when the
        // refused call happens. With "true" the refusal throws; with "false" the same message is
        // logged as an error and Show simply returns.
        global::Core.Config!.GetPropertyTree("diagnostics")!.GetProperty("throwExceptions")!.Value = throwing ? "true" : "false";

        if (throwing)
        {
            var thrown = Assert.Throws<InvalidOperationException>(banner.Show);
            Assert.Equal("This ad is disposed and should no longer be used. Request new ad through the service.", thrown.Message);
        }
        else
        {
            banner.Show();
            Assert.Contains(_fixture.Errors, e => e.StartsWith("Exception has not been thrown! ", StringComparison.Ordinal) && e.Contains("This ad is disposed", StringComparison.Ordinal));
        }

        // The one native call comes from Destroy. In neither mode does ShowBanner reach the
        // plug-in.
        Assert.Equal(["UnloadBanner"], _banner.Calls.Select(c => c.Method));
    }

    [Fact]
    public void A_banner_is_forgotten_once_the_plug_in_reports_it_unloaded()
    {
        var banner = ReadyBanner();
        var controller = (BannerController)Service.GetAdUnitController(AdUnit.Banner);
        banner.Show();
        _fixture.Frames(2);

        banner.Destroy();
        // Destroy only asks for the unload. The controller keeps the banner until OnBannerUnloaded
        // arrives, so messages that come in between can still be matched to it.
        Assert.Same(banner, controller.FindBanner(banner.Identifier));
        _fixture.Frames(2);

        Assert.Null(controller.FindBanner(banner.Identifier));
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void Messages_for_an_identifier_nobody_holds_change_nothing_beyond_their_log_line()
    {
        // Both ads are live and watched, so a message wrongly applied to whichever ad is at hand
        // would show up in the counters.
        var banner = ReadyBanner();
        var events = new Events(banner);
        var interstitial = ReadyInterstitial();
        var interstitialEvents = new Events(interstitial);
        foreach (var message in new[] { "OnBannerShown", "OnBannerFailedToShow", "OnBannerClicked", "OnBannerUnloaded" })
        {
            Send(BannerController.ReceiverObjectName, message, "nobody");
        }

        foreach (var message in new[] { "OnAdShown", "OnAdFailedToShow", "OnAdClicked", "OnAdHidden" })
        {
            Send(InterstitialController.ReceiverObjectName, message, "nobody");
        }

        _fixture.Frames(2);

        Assert.Equal((0, 0, 0, 0), (events.Shown, events.Hidden, events.Failed, events.Clicked));
        Assert.Equal((0, 0, 0, 0), (interstitialEvents.Shown, interstitialEvents.Hidden, interstitialEvents.Failed, interstitialEvents.Clicked));
        Assert.Empty(ScriptedTarget.Journal);
        Assert.Empty(_fixture.Opened);
        Assert.True(_fixture.Logged("[CP] Managed - OnBannerClicked `nobody`"));
        Assert.True(_fixture.Logged("[CP] Managed - OnAdHidden `nobody`"));
        // Shown and failed-to-show share the same "executed" warning, hence two of it, while
        // clicked and hidden have one each.
        Assert.Equal(2, _fixture.Warnings.Count(w => w == "Received an 'executed' event for interstitial which is no longer available."));
        Assert.Single(_fixture.Warnings, w => w == "Received a 'clicked' event for interstitial which is no longer available.");
        Assert.Single(_fixture.Warnings, w => w == "Received a 'hidden' event for interstitial which is no longer available.");
        // The OnBannerUnloaded sent for "nobody" must not have removed the banner that is held.
        Assert.Same(banner, ((BannerController)Service.GetAdUnitController(AdUnit.Banner)).FindBanner(banner.Identifier));
    }

    [Fact]
    public void A_banner_shown_over_by_another_is_disposed_with_a_warning()
    {
        var banner = ReadyBanner();

        // The message name must keep this spelling, because it is matched against the receiver's
        // handler.
        Send(BannerController.ReceiverObjectName, "OnBannerOverriden", banner.Identifier);
        Send(BannerController.ReceiverObjectName, "OnBannerOverriden", "nobody");
        _fixture.Frames(2);

        Assert.True(banner.IsDestroyed);
        // The warning is written for the unknown identifier too: two messages give two warnings,
        // though only one banner is destroyed.
        Assert.Equal(2, _fixture.Warnings.Count(w => w == "You've shown another banner w/o properly destroying previous banner."));
    }

    [Fact]
    public void A_click_reported_by_the_plug_in_is_dispatched_and_raised_also_after_the_banner_was_destroyed()
    {
        var banner = ReadyBanner();
        var events = new Events(banner);
        banner.Destroy();

        // No frame has run since Destroy, so the controller still holds the banner when this click
        // is sent.
        Send(BannerController.ReceiverObjectName, "OnBannerClicked", banner.Identifier);
        _fixture.Frames(2);

        Assert.Equal(1, events.Clicked);
        Assert.Equal(["https://example.com/click/a"], _fixture.Opened);
    }

    [Fact]
    public void An_interstitial_is_shown_clicked_and_hidden_by_the_plug_in_and_a_second_hidden_is_only_a_warning()
    {
        var ad = ReadyInterstitial();
        var events = new Events(ad);
        var controller = (InterstitialController)Service.GetAdUnitController(AdUnit.Interstitial);

        ad.Show();
        _fixture.Frames(2);
        Send(InterstitialController.ReceiverObjectName, "OnAdClicked", ad.Identifier);
        Send(InterstitialController.ReceiverObjectName, "OnAdHidden", ad.Identifier);
        _fixture.Frames(2);

        // The hiding was reported by the plug-in, so the service makes no further native call and
        // the show stays the only one.
        Assert.Equal("ShowInterstitial", Assert.Single(_interstitial.Calls).Method);
        Assert.Equal(ad.Identifier, _interstitial.Calls[0].Text(0));
        Assert.Equal((1, 1, 1), (events.Shown, events.Clicked, events.Hidden));
        Assert.Equal(["impression Interstitial a"], ScriptedTarget.Journal);
        Assert.Equal(["https://example.com/click/a"], _fixture.Opened);
        // The hidden report ends the ad's life: it is destroyed and the controller lets go of it
        // in the same step.
        Assert.True(ad.IsDestroyed);
        Assert.Null(controller.FindAd(ad.Identifier));

        // The identifier is no longer held, so the repeat raises no second Hidden event and leaves
        // only the warning.
        Send(InterstitialController.ReceiverObjectName, "OnAdHidden", ad.Identifier);
        _fixture.Frames(2);

        Assert.Equal(1, events.Hidden);
        Assert.Single(_fixture.Warnings, w => w == "Received a 'hidden' event for interstitial which is no longer available.");
        Assert.True(_fixture.Logged("[CP] Show interstitial with id " + ad.Identifier + "."));
    }

    [Fact]
    public void An_interstitial_hidden_by_its_holder_is_disposed_and_kept_until_the_plug_in_reports_it_hidden()
    {
        var ad = ReadyInterstitial();
        var events = new Events(ad);
        var controller = (InterstitialController)Service.GetAdUnitController(AdUnit.Interstitial);

        ad.Hide();

        // Checked without running frames: a holder's Hide raises Hidden and disposes the ad at
        // once, without waiting for the plug-in.
        Assert.Equal(1, events.Hidden);
        Assert.True(ad.IsDestroyed);
        // The controller lets go of the ad only on OnAdHidden, which never arrives in this test.
        Assert.Same(ad, controller.FindAd(ad.Identifier));
        Assert.Throws<InvalidOperationException>(ad.Show);
        Assert.Empty(_interstitial.Calls);
    }

    [Fact]
    public void Without_the_plug_in_a_show_fails_with_a_log_line_and_nothing_breaks()
    {
        var banner = ReadyBanner();
        var events = new Events(banner);
        // Removes the fake registered by Start, so the next native call fails with
        // ClassNotFoundException, as in a build without the Java class.
        JavaPlugins.Unregister(Banner.ClassName);

        banner.Show();
        // Hide must also survive the missing class. An exception escaping from it would fail the
        // test here.
        banner.Hide();

        // Read without running frames, so ShowFailed is raised inside the Show call itself and not
        // by a later message.
        Assert.Equal(1, events.Failed);
        Assert.Contains(_fixture.Errors, e => e.StartsWith("[CP] com.vantrel.crosspromotion.WebViewBanner.ShowBanner failed: java.lang.ClassNotFoundException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_receiver_with_no_controller_drops_the_message_after_its_log_line()
    {
        var banner = ReadyBanner();
        var events = new Events(banner);
        // The receiver object stays in the scene and only loses its controller, so the message
        // still arrives and is logged but goes no further.
        SceneObject.Find(BannerController.ReceiverObjectName)!.GetComponent<BannerCommunication>()!.Deinitialize();

        Send(BannerController.ReceiverObjectName, "OnBannerShown", banner.Identifier);
        _fixture.Frames(2);

        Assert.True(_fixture.Logged($"[CP] Managed - OnBannerShown `{banner.Identifier}`"));
        Assert.Equal(0, events.Shown);
    }
}
