/*
 * Exercises the facade's static calls and events once it runs, and their behaviour before the
 * start and after destruction. Most tests take a run from Started, whose fake provider has already
 * been made and whose call list is empty, then either call the facade and compare the calls that
 * reached the provider, or raise provider reports and compare the static events and analytics
 * lines. Tests that need the time before the ad start build a FacadeRun without an analytics
 * answer instead. Expected call lists are exact and ordered, so a test with setup calls of its own
 * clears the list again just before the step it examines.
 */
using System.Text.Json;
using Kestrane.Privacy;
using Loom;
using Loom.Java;
using Norva.Tests.Analytics;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Facade;

public sealed class OperationTests
{
    /// <summary>
    /// Only one network id is needed, because these tests leave the mediation tag out and the
    /// provider is then the IronSource kind.
    /// </summary>
    private static readonly Dictionary<string, string> Local = new() { ["IronSource_id"] = "is-app-key" };

    /// <summary>A run whose ad start has handed the fake provider to both mechanisms, with the analytics consent granted.</summary>
    private static FacadeRun Started(string? root = null, DesktopPluginSettings? settings = null)
    {
        var run = new FacadeRun(Local, settings, root, analytics: ConsentStatus.Granted);
        Assert.True(run.UntilProvider());
        // The ad start itself leaves calls such as SetConsent and Initialize behind; clearing them
        // lets each test compare its own calls exactly.
        run.Provider.Calls.Clear();
        return run;
    }

    /// <summary>
    /// Subscribes to the static events and returns a list that fills as they are raised, so one
    /// comparison checks names, order and repetition. Call it before the reports are raised, since
    /// earlier events are not replayed.
    /// </summary>
    private static List<string> Recorded()
    {
        var seen = new List<string>();
        NorvaSDK.VideoSuccessEvent += () => seen.Add("VideoSuccess");
        NorvaSDK.VideoFailEvent += () => seen.Add("VideoFail");
        NorvaSDK.VideoCancelEvent += () => seen.Add("VideoCancel");
        NorvaSDK.VideoDisplayEvent += () => seen.Add("VideoDisplay");
        NorvaSDK.VideoClickEvent += () => seen.Add("VideoClick");
        NorvaSDK.InterstitialCloseEvent += () => seen.Add("InterstitialClose");
        NorvaSDK.InterstitialDisplayEvent += () => seen.Add("InterstitialDisplay");
        NorvaSDK.InterstitialClickEvent += () => seen.Add("InterstitialClick");
        NorvaSDK.InterstitialFailEvent += () => seen.Add("InterstitialFail");
        NorvaSDK.BannerDisplayEvent += () => seen.Add("BannerDisplay");
        return seen;
    }

    /// <summary>The analytics lines of one event name, as "ad_type/ad_location".</summary>
    private static List<string> AdLines(FacadeRun run, string name) => AnalyticsFile.Lines(run.Run)
        .Where(l => l.TryGetProperty("event", out var e) && e.GetString() == name)
        .Select(l => l.GetProperty("parameters"))
        .Select(p => (p.TryGetProperty("ad_type", out var t) ? t.GetString() : "") + "/" + (p.TryGetProperty("ad_location", out var at) ? at.GetString() : ""))
        .ToList();

    [Fact]
    public void Before_the_ad_start_a_rewarded_video_is_never_ready_and_asking_for_one_does_nothing()
    {
        // No analytics answer is given, so there is no provider yet and the requests below have
        // nowhere to go.
        using var run = new FacadeRun(Local);
        var seen = Recorded();

        Assert.False(NorvaSDK.IsRewardedReady("coins"));
        Assert.False(NorvaSDK.IsRewardedShowed());
        NorvaSDK.ShowRewarded("coins");
        NorvaSDK.StartCachingInterstitial();
        run.Run.Frames(10);

        Assert.Empty(seen);
        Assert.Empty(run.Provider.Calls);
    }

    /// <summary>
    /// Availability decides only about the banner. The request is passed on in both cases, which
    /// leaves it to the provider to report a failure when it has no video.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_takes_the_banner_off_only_when_one_is_there_and_is_always_asked_of_the_provider(bool available)
    {
        using var run = Started();
        NorvaSDK.ShowBanner();
        run.Provider.VideoReady = available;
        // The banner request has already left its own calls, which would otherwise precede the
        // expected ones.
        run.Provider.Calls.Clear();

        Assert.Equal(available, NorvaSDK.IsRewardedReady("coins"));
        NorvaSDK.ShowRewarded("coins");

        // The order matters: the banner has to be gone before the video is shown.
        Assert.Equal(available ? ["HideBanner", "ShowVideo(coins)"] : ["ShowVideo(coins)"], run.Provider.Calls);
    }

    [Fact]
    public void The_providers_video_reports_become_the_static_events_and_the_ad_analytics()
    {
        using var run = Started();
        var seen = Recorded();

        // A cached video has no static event of its own, so it is missing from the event list
        // below and shows only in the analytics.
        run.Provider.RaiseVideoCached();
        run.Provider.RaiseVideoDisplay("coins", true);
        run.Provider.RaiseVideoClick(true);
        run.Provider.RaiseVideoSuccess(true);
        // The flag tells a rewarded video from an interstitial: true becomes ad_type rewarded and
        // false becomes interstitial, while the static event is VideoDisplay for both.
        run.Provider.RaiseVideoDisplay("coins", false);
        run.Provider.RaiseVideoFail("coins_interstitial", false);
        run.Provider.RaiseVideoCanceled(true);
        run.Provider.RaiseVideoFail("boost", true);
        run.Provider.RaiseBannerShow();

        Assert.Equal(["VideoDisplay", "VideoClick", "VideoSuccess", "VideoDisplay", "VideoFail", "VideoCancel", "VideoFail", "BannerDisplay"], seen);
        Assert.Equal(["rewarded/coins", "interstitial/coins"], AdLines(run, "ad"));
        // AdLines leaves an absent parameter empty, so this line carries a location but no
        // ad_type, and the ad_fill lines a type but no location.
        Assert.Equal(["/coins"], AdLines(run, "ad_video"));
        Assert.Equal(["interstitial/coins_interstitial", "rewarded/boost"], AdLines(run, "ad_fail"));
        Assert.Equal(["rewarded/", "rewarded/"], AdLines(run, "ad_fill"));
    }

    [Fact]
    public void The_interstitial_mechanisms_reports_become_the_static_events_and_its_displays_are_counted()
    {
        using var run = Started();
        var seen = Recorded();

        // Only the display carries a location, and it is the only one of the four reports that
        // adds an "ad" line to the analytics.
        run.Provider.RaiseInterstitialDisplay("level_end");
        run.Provider.RaiseInterstitialClicked();
        run.Provider.RaiseEndOfAd();
        run.Provider.RaiseAdFail();

        Assert.Equal(["InterstitialDisplay", "InterstitialClick", "InterstitialClose", "InterstitialFail"], seen);
        Assert.Equal(["interstitial/level_end"], AdLines(run, "ad"));
    }

    [Fact]
    public void A_ready_interstitial_takes_the_banner_off_and_its_end_brings_the_wanted_banner_back()
    {
        using var run = Started();
        NorvaSDK.ShowBanner();
        // Readiness has to be set before the request, because the fake provider's state decides
        // whether there is an interstitial to make room for.
        run.Provider.InterstitialReady = true;
        Assert.True(NorvaSDK.IsInterstitialReady("level_end"));
        run.Provider.Calls.Clear();

        NorvaSDK.ShowInterstitial("level_end");
        Assert.Equal(["HideBanner", "ShowAdWithLocation(level_end)"], run.Provider.Calls);

        run.Provider.RaiseEndOfAd();
        // Only the last call is compared, since what matters is that the banner ends up shown,
        // whatever calls come before it.
        Assert.Equal("ShowBanner", run.Provider.Calls.Last());
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("failed")]
    public void A_cross_promotion_interstitial_shown_before_the_ad_start_is_reported_and_leaves_the_banner_free_to_come_later(string end)
    {
        // No answer yet, so no provider: the cross-promotion interstitial is the only one there is.
        using var run = new FacadeRun(Local);
        var promos = new List<Ads.FakeAd>();
        // The factory supplies an ad for the interstitial unit and null for other units, so no
        // cross-promotion banner can mix into the test. The first ad gets number 1, as the list is
        // still empty.
        BannerMechanism.CrossPromoAds = unit => unit == Kestrane.CrossPromo.AdUnit.Interstitial ? Add(promos, new Ads.FakeAd(unit, promos.Count + 1)) : null;
        var seen = Recorded();
        // The banner is asked for before any provider exists, so the wish has to outlive the
        // interstitial shown in the meantime.
        NorvaSDK.ShowBanner();

        Assert.True(NorvaSDK.IsInterstitialReady("level_end"));
        NorvaSDK.ShowInterstitial("level_end");
        var promo = Assert.Single(promos);
        Assert.Equal(1, promo.Shows);
        promo.RaiseShown();
        // Both ends must release the banner. If only a normal close did, a failed show would keep
        // it blocked and the last assertion would fail for that row.
        if (end == "closed")
        {
            promo.RaiseHidden();
        }
        else
        {
            promo.RaiseShowFailed();
        }

        Assert.Equal(["InterstitialDisplay", end == "closed" ? "InterstitialClose" : "InterstitialFail"], seen);

        // The ad start comes; the game still wants its banner and asks for it at its next state.
        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.True(run.UntilProvider());
        NorvaSDK.ShowBanner();
        Assert.Contains("ShowBanner", run.Provider.Calls);
    }

    /// <summary>
    /// Returns the ad it stores, so the factory lambda above can record and hand over an ad in one
    /// expression.
    /// </summary>
    private static Ads.FakeAd Add(List<Ads.FakeAd> ads, Ads.FakeAd ad)
    {
        ads.Add(ad);
        return ad;
    }

    [Theory]
    [InlineData("success")]
    [InlineData("cancel")]
    [InlineData("fail")]
    public void The_banner_comes_back_after_a_rewarded_video_whatever_its_end(string end)
    {
        using var run = Started();
        NorvaSDK.ShowBanner();
        run.Provider.VideoReady = true;
        NorvaSDK.ShowRewarded("coins");
        // Drops the calls that took the banner off and showed the video, leaving only what the end
        // of the video causes.
        run.Provider.Calls.Clear();

        // Success, cancel and failure arrive as separate provider reports, so each needs its own
        // path back to the banner.
        switch (end)
        {
            case "success": run.Provider.RaiseVideoSuccess(true); break;
            case "cancel": run.Provider.RaiseVideoCanceled(true); break;
            default: run.Provider.RaiseVideoFail("coins", true); break;
        }

        // The return goes through a hide first and then a show, the same pair a banner gets when
        // the provider first starts.
        Assert.Equal(["HideBanner", "ShowBanner"], run.Provider.Calls);
    }

    [Fact]
    public void In_the_ads_disabled_state_no_banner_or_interstitial_is_asked_for_but_rewarded_videos_still_are_and_the_state_is_kept()
    {
        // Both runs share this folder, so the second reads what the first stored. The first is
        // disposed before the second is built, as the facade is static.
        using var temp = new TempRoot();
        using (var run = Started(temp.Path))
        {
            Assert.False(NorvaSDK.NoAds);
            NorvaSDK.DisableAds();
            var seen = Recorded();
            run.Provider.InterstitialReady = true;
            run.Provider.VideoReady = true;

            NorvaSDK.ShowBanner();
            NorvaSDK.ShowInterstitial("level_end");
            NorvaSDK.StartCachingInterstitial();
            // A few frames are run so that a request postponed to a later frame would also be
            // caught.
            run.Run.Frames(5);
            Assert.Empty(run.Provider.Calls);
            Assert.Empty(seen);

            // A rewarded video is still passed on with ads disabled; only the banner and
            // interstitial requests stop at the facade.
            NorvaSDK.ShowRewarded("coins");
            Assert.Equal(["ShowVideo(coins)"], run.Provider.Calls);
            Assert.True(NorvaSDK.NoAds);
        }

        // DisableAds is not called in this run, so a true NoAds can only come from the stored
        // state.
        using var next = new FacadeRun(Local, root: temp.Path);
        Assert.True(NorvaSDK.NoAds);
    }

    [Fact]
    public void Without_the_stored_flag_ads_are_on_and_caching_goes_to_the_provider()
    {
        using var run = Started();

        NorvaSDK.StartCachingInterstitial();
        // The facade keeps no record of its own here; IsRewardedShowed answers with what the
        // provider says.
        run.Provider.VideoShowed = true;

        Assert.False(NorvaSDK.NoAds);
        Assert.Equal(["StartCachingInterstitial"], run.Provider.Calls);
        Assert.True(NorvaSDK.IsRewardedShowed());
    }

    [Fact]
    public void Analytics_events_with_and_without_parameters_a_user_property_and_a_missing_video_reach_the_analytics_file()
    {
        using var run = Started();

        NorvaSDK.SendEvent("plain");
        NorvaSDK.SendEvent("game_over", new Dictionary<string, object?> { ["level"] = "A_Level1", ["won"] = "True" });
        NorvaSDK.SetProperty("ad_network", "organic");
        NorvaSDK.TrackNoRewardedVideo("boost");

        var lines = AnalyticsFile.Lines(run.Run);
        var gameOver = lines.Single(l => l.TryGetProperty("event", out var e) && e.GetString() == "game_over").GetProperty("parameters");
        Assert.Equal("A_Level1", gameOver.GetProperty("level").GetString());
        Assert.Contains("plain", AnalyticsFile.Events(run.Run));
        Assert.Contains(lines, l => l.TryGetProperty("property", out var p) && p.GetString() == "ad_network" && l.GetProperty("value").GetString() == "organic");
        // A missing video is written under the same event name as a failed one, with the type
        // rewarded and the given location.
        Assert.Equal(["rewarded/boost"], AdLines(run, "ad_fail"));
    }

    [Fact]
    public void Crash_report_calls_reach_the_crash_reports_once_collection_follows_the_granted_answer()
    {
        using var run = Started();

        // Keys and the user id produce no lines by themselves. They are attached to what is logged
        // afterwards, so they have to be set before the message for the first line to hold them.
        NorvaSDK.CrashlyticsSetCustomKey("level", 3);
        NorvaSDK.CrashlyticsSetCustomKey("world", "forest");
        NorvaSDK.CrashlyticsSetUserId("player-1");
        NorvaSDK.CrashlyticsLogMessage("hello");
        NorvaSDK.CrashlyticsLogException(new InvalidOperationException("boom"));

        JavaPlugins.Find<DesktopCrashReports>(DesktopCrashReports.ClassNameValue)!.Flush();
        var lines = File.ReadAllLines(run.Run.DataFile(run.Run.Settings.CrashReports.File)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["log", "exception"], lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal("player-1", lines[0].GetProperty("userId").GetString());
        // GetInt32 throws on a JSON string, so this also proves that the number was kept as a
        // number.
        Assert.Equal(3, lines[0].GetProperty("keys").GetProperty("level").GetInt32());
        Assert.Contains("boom", lines[1].GetProperty("text").GetString());
    }

    [Fact]
    public void A_return_from_the_background_is_raised_once_and_a_pause_alone_raises_nothing()
    {
        using var run = new FacadeRun(Local);
        var returns = 0;
        NorvaSDK.BackFromBackgroundEvent += () => returns++;

        // Going to the background is only half of the round trip; the event belongs to the resume
        // that follows.
        run.Run.Host.SetPaused(true);
        run.Run.Frames(2);
        Assert.Equal(0, returns);

        run.Run.Host.SetPaused(false);
        run.Run.Frames(2);
        Assert.Equal(1, returns);
    }

    [Fact]
    public void Review_mode_asks_once_for_the_advertising_identifier_unless_switched_off_or_refused()
    {
        using var run = new FacadeRun(Local);

        // Switching review mode off must not ask, and of the two calls that switch it on only the
        // first may.
        NorvaSDK.SetReviewMode(false);
        Assert.Empty(TestConsentService.Asks);
        NorvaSDK.SetReviewMode(true);
        NorvaSDK.SetReviewMode(true);

        Assert.Equal([ConsentType.AdvertisingIdentifier], TestConsentService.Asks);
    }

    [Theory]
    [InlineData("""{"NORVASDK_SHOW_IDFA_POPUP":"false"}""", ConsentStatus.Unknown)]
    [InlineData("{}", ConsentStatus.Denied)]
    public void Review_mode_does_not_ask_when_the_remote_switch_is_off_or_the_identifier_was_refused(string table, ConsentStatus identifier)
    {
        // Analytics is granted here because remote configuration starts only after that answer,
        // and the first row depends on a value from its table.
        using var run = new FacadeRun(Local, remoteTable: table, analytics: ConsentStatus.Granted);
        TestConsentService.Statuses[ConsentType.AdvertisingIdentifier] = identifier;
        // Asking before the table is ready would test the default and not the remote switch.
        Assert.True(run.Run.FramesUntilWithinSeconds(() => FirebaseRemoteConfig.FirebaseConfigReady));

        NorvaSDK.SetReviewMode(true);

        Assert.Empty(TestConsentService.Asks);
    }

    [Fact]
    public void A_failing_review_mode_ask_is_logged_as_an_error()
    {
        using var run = new FacadeRun(Local);
        TestConsentService.AskFails = new InvalidOperationException("no window");

        NorvaSDK.SetReviewMode(true);

        // The failure ends up in the log and does not reach the caller, so a game calling
        // SetReviewMode needs no handler for it.
        Assert.Contains(run.Run.Errors, l => l.Contains("Error while showing popup", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_start_review_mode_and_the_consent_ask_do_nothing()
    {
        using var run = new FacadeRun(Local, startFacade: false);

        NorvaSDK.SetReviewMode(true);
        var ask = NorvaSDK.ShowConsent();

        // Without a facade the returned task is already complete, so a caller that awaits it does
        // not hang.
        Assert.True(ask.IsCompleted);
        Assert.Empty(TestConsentService.Asks);
        // Neither call may create the facade's object as a side effect; that is left to
        // StartNorvaSDK.
        Assert.Null(SceneObject.Find(NorvaSDK.ObjectName));
    }

    [Fact]
    public void The_consent_ask_covers_the_privacy_policy_and_analytics_together()
    {
        using var run = new FacadeRun(Local);

        Assert.True(NorvaSDK.ShowConsent().IsCompletedSuccessfully);

        // One entry with both flags combined means a single question to the player; two separate
        // asks would give two entries.
        Assert.Equal([ConsentType.PrivacyPolicy | ConsentType.Analytics], TestConsentService.Asks);
    }

    [Fact]
    public void The_wifi_settings_open_through_the_host_activity()
    {
        using var run = new FacadeRun(Local);

        NorvaSDK.ShowWifiSettings();

        Assert.Equal([NorvaSDK.WifiSettingsAction], HostActivity.Current!.StartedIntents);
    }

    [Fact]
    public void The_device_region_is_the_two_letter_country_also_after_the_facade_is_gone()
    {
        var settings = new DesktopPluginSettings();
        // The device reports a three-letter code, so the expected "DE" shows that it is converted
        // and not passed through.
        settings.Device.IsoCountry = "deu";
        using var run = new FacadeRun(Local, settings);

        Assert.Equal("DE", NorvaSDK.GetDeviceRegion());
        // Destroying the object removes the facade, and the frame after it lets the destruction
        // take effect before the region is read again.
        EngineObject.Destroy(SceneObject.Find(NorvaSDK.ObjectName));
        run.Run.Frames(1);
        Assert.Equal("DE", NorvaSDK.GetDeviceRegion());
    }

    [Fact]
    public void After_destruction_calls_answer_false_or_nothing_and_start_nothing()
    {
        using var run = Started();
        var seen = Recorded();
        EngineObject.Destroy(SceneObject.Find(NorvaSDK.ObjectName));
        run.Run.Frames(1);
        // Both ads are made ready so that the false answers below come from the missing facade and
        // not from an empty provider.
        run.Provider.VideoReady = run.Provider.InterstitialReady = true;

        NorvaSDK.ShowBanner();
        NorvaSDK.HideBanner();
        NorvaSDK.ShowInterstitial("level_end");
        NorvaSDK.ShowRewarded("coins");
        NorvaSDK.StartCachingInterstitial();
        // A second start after destruction is ignored: no instance and no scene object may appear
        // in the frames that follow.
        NorvaSDK.StartNorvaSDK();
        run.Run.Frames(3);

        Assert.False(NorvaSDK.IsRewardedReady("coins"));
        Assert.False(NorvaSDK.IsInterstitialReady("level_end"));
        Assert.False(NorvaSDK.IsRewardedShowed());
        // The key is present in the configuration of this run, so the empty answer shows that
        // lookups end with the facade too.
        Assert.Equal("", NorvaSDK.GetLocalParameter("IronSource_id"));
        Assert.Null(NorvaSDK.Instance);
        Assert.Null(SceneObject.Find(NorvaSDK.ObjectName));
        Assert.Empty(run.Provider.Calls);
        Assert.Empty(seen);
    }

    [Fact]
    public void An_event_without_a_name_is_a_usage_error()
    {
        using var run = Started();

        // An empty name throws at the call itself, so the mistake surfaces where it is made.
        Assert.Throws<ArgumentException>(() => NorvaSDK.SendEvent(""));
        Assert.Throws<ArgumentException>(() => NorvaSDK.SetProperty("", "x"));
    }
}
