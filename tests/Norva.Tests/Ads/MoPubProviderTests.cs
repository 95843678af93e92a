/*
 * Drives MoPubProvider through rewarded videos, interstitials and banners on a desktop mediation
 * SDK, and checks the events it raises, the SDK calls it makes, the counters it saves and the
 * lines it logs. A MoPubRun sets up provider and SDK; its Journal keeps the provider's events in
 * order and Calls counts the SDK calls. A typical test waits with UntilReady, clears the journal
 * so that loading events do not mix with what follows, acts, and then steps frames until an
 * awaited entry appears. Tests that need a late or stray report work through a MoPubRelay.
 */
using System.Globalization;
using Loom;
using Loom.Java;
using Norva.Tests.Analytics;
using Norva.Tests.Mediation;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Ads;

public sealed class MoPubProviderTests
{
    private const float Frame = TestHost.FrameTime;

    /// <summary>
    /// EveryNth with 3 fills the third request, so the run goes: fail, retry at once, fail, retry
    /// after 2 seconds, load, and the same again. That gives 0, 2, 0, 2, where Never gives 0, 2, 4.
    /// </summary>
    [Theory]
    [InlineData("interstitial", AdFill.Never, 1, new[] { 0f, 2f, 4f })]
    [InlineData("interstitial", AdFill.EveryNth, 3, new[] { 0f, 2f, 0f, 2f })]
    [InlineData("rewarded", AdFill.Never, 1, new[] { 0f, 2f, 4f })]
    [InlineData("rewarded", AdFill.EveryNth, 3, new[] { 0f, 2f, 0f, 2f })]
    public void Failed_loads_are_retried_after_0_2_4_seconds_and_a_load_success_restarts_at_0(string format, AdFill fill, int every, float[] waits)
    {
        var interstitial = format == "interstitial";
        using var run = new MoPubRun(m =>
        {
            var settings = interstitial ? (MediationFormatSettings)m.Interstitial : m.Rewarded;
            settings.Fill = fill;
            settings.FillEvery = every;
            m.Rewarded.Outcomes = [AdShowOutcome.ClosedEarly];
        }, autoCaching: interstitial);
        var request = interstitial ? "RequestInterstitialAd" : "RequestRewardedVideo";
        var failure = interstitial ? "InterstitialCachedFail" : "VideoCachedFail";
        var requests = new List<float>();

        // Each ad that loads is shown and closed, so the provider loads the next one itself.
        run.Until(() =>
        {
            // Stamps each request with the time of the poll that first sees it; the loop covers
            // several requests arriving between two polls.
            while (requests.Count < run.Calls(request))
            {
                requests.Add(ProviderRun.Now);
            }

            // Shows an ad only when nothing is on screen. Without these shows a filled ad would
            // stay loaded, and the later failures of the EveryNth rows would not come.
            if (run.Mediation.Show is null && !run.Provider.IsVideoShowed())
            {
                if (interstitial && run.Sdk.IsInterstitialReady(MoPubRun.InterstitialId))
                {
                    run.Provider.ShowAdWithLocation(MoPubRun.Placement);
                }
                else if (!interstitial && run.Sdk.HasRewardedVideo(MoPubRun.RewardedId))
                {
                    run.Provider.ShowVideo(MoPubRun.Placement);
                }
            }

            var failures = run.Journal.Times(failure);
            // Stops only once the last awaited failure has been answered by a request, because the
            // measurement below looks for a request at or after each failure and First throws when
            // there is none.
            return failures.Count >= waits.Length && requests.Count > 0 && requests[^1] >= failures[waits.Length - 1];
        }, "the retries", maxFrames: 3000);

        // Each wait is the gap from a failure to the first request at or after it. A wait of 0 can
        // fall at the same time as the failure, so the comparison has to include equality.
        var measured = run.Journal.Times(failure).Take(waits.Length).Select(f => requests.First(r => r >= f) - f).ToArray();
        for (var i = 0; i < waits.Length; i++)
        {
            // Time moves in whole frames, so a wait may run a little over, up to two and a half
            // frames; the thousandth below allows for float rounding.
            Assert.InRange(measured[i], waits[i] - 0.001f, waits[i] + 2.5f * Frame);
        }
    }

    /// <summary>
    /// The saved counters tell the outcomes apart: a watched video adds one to the showed count,
    /// one closed early adds one to both counts, and a failed one adds to neither.
    /// </summary>
    [Theory]
    [InlineData(AdShowOutcome.Watched, "VideoSuccess(true)", 1, 0)]
    [InlineData(AdShowOutcome.ClosedEarly, "VideoCaneceled(true)", 1, 1)]
    [InlineData(AdShowOutcome.Failed, "VideoFail(level_end, true)", 0, 0)]
    public void A_rewarded_video_reports_request_display_and_its_outcome_a_second_after_the_close(AdShowOutcome outcome, string last, int showed, int canceled)
    {
        using var run = new MoPubRun(m => m.Rewarded.Outcomes = [outcome], autoCaching: false);
        run.UntilReady(interstitial: false);
        run.Journal.Clear();
        var closedAt = float.NaN;

        run.Provider.ShowVideo(MoPubRun.Placement);
        // No frame has passed since ShowVideo, so the request event is raised, and the video
        // counts as showed, inside the call itself.
        Assert.Equal(["GetVideoRequest"], run.Journal.Entries);
        Assert.True(run.Provider.IsVideoShowed());
        run.Until(() =>
        {
            // Notes the first poll at which the video is no longer on screen. NaN stands for "not
            // closed yet" and needs IsNaN, as it does not compare equal even to itself.
            if (float.IsNaN(closedAt) && !run.Provider.IsVideoShowed())
            {
                closedAt = ProviderRun.Now;
            }

            return run.Journal.Has(last);
        }, last);
        // Runs on past the outcome, so that a second outcome event would break the exact
        // comparison below.
        run.Seconds(2f);

        var expected = outcome == AdShowOutcome.Failed
            ? new[] { "GetVideoRequest", last }
            : ["GetVideoRequest", "VideoDisplay(level_end, true)", last];
        Assert.Equal(expected, run.Journal.Of("GetVideoRequest", "VideoDisplay", "VideoSuccess", "VideoCaneceled", "VideoFail"));
        var delay = run.Journal.LastAt(last) - closedAt;
        if (outcome == AdShowOutcome.Failed)
        {
            // At the end of the failure report's frame.
            Assert.InRange(delay, 0f, 2.5f * Frame);
        }
        else
        {
            Assert.InRange(delay, MoPubProvider.VideoOutcomeDelaySeconds - 0.001f, MoPubProvider.VideoOutcomeDelaySeconds + 2.5f * Frame);
        }

        Assert.Equal(showed, Prefs.GetInt(MoPubProvider.ShowedVideoKey));
        Assert.Equal(canceled, Prefs.GetInt(MoPubProvider.CanceledVideoKey));
        // The next video is asked for after every close; after a failure, by the next availability check.
        if (outcome == AdShowOutcome.Failed)
        {
            // This check is also a step: it makes the provider ask for the next video, which the
            // wait at the end of the test relies on in the failed case.
            Assert.False(run.Provider.IsVideoAvailable(MoPubRun.Placement));
        }

        Assert.True(run.Host.FramesUntil(() => run.Sdk.HasRewardedVideo(MoPubRun.RewardedId)));
    }

    /// <summary>
    /// Switch values are raw JSON, so the quoted rows are strings and the others a literal true and
    /// 1. Of these rows only the string TRUE brings the substitute; FALSE and a missing key are off
    /// without a word, the rest are off with one log line.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("\"FALSE\"", false, false)]
    [InlineData("\"TRUE\"", true, false)]
    // A JSON true arrives as "True": not the switch's TRUE, and told once.
    [InlineData("true", false, true)]
    [InlineData("1", false, true)]
    public void ShowVideo_without_a_video_fails_a_frame_later_or_shows_the_substitute_interstitial_when_switched_on(string? switchValue, bool substitute, bool toldOnce)
    {
        // Doubled braces mark the interpolated parts and single ones belong to the JSON. The TRUE
        // row gives an object with the switch key and the string TRUE; the null row gives an empty
        // object, so the key is absent.
        var table = switchValue is null ? "{}" : $$"""{"{{MoPubProvider.SubstituteSwitchKey}}": {{switchValue}}}""";
        using var run = new MoPubRun(m => m.Rewarded.Fill = AdFill.Never, remoteTable: table);
        run.UntilReady(video: false);
        run.Journal.Clear();

        run.Provider.ShowVideo(MoPubRun.Placement);
        // Nothing is raised inside the call; the outcome comes in a later frame, which is why the
        // test has to wait for it.
        Assert.Empty(run.Journal.Of("VideoFail", "VideoDisplay", "GetVideoRequest"));
        run.Until(() => run.Journal.Has("VideoFail(level_end, true)") || run.Journal.Has("VideoDisplay(level_end, false)"), "the outcome");

        if (substitute)
        {
            // The false in the event marks the substitute, where a real rewarded video reports
            // true.
            Assert.Equal(["VideoDisplay(level_end, false)"], run.Journal.Of("VideoFail", "VideoDisplay"));
            Assert.Equal(MediationFormat.Interstitial, run.Mediation.Show?.Format);
            run.Until(() => run.Journal.Has("VideoSuccess(false)"), "the substitute's close");
            // The interstitial's own display and end events stay silent, so one show is not
            // reported twice.
            Assert.Empty(run.Journal.Of("InterstitialDisplay", "EndOfAd"));
        }
        else
        {
            Assert.Equal(["VideoFail(level_end, true)"], run.Journal.Of("VideoFail", "VideoDisplay"));
            Assert.Null(run.Mediation.Show);
        }

        Assert.Empty(run.Journal.Of("GetVideoRequest"));
        Assert.Equal(0, Prefs.GetInt(MoPubProvider.ShowedVideoKey));
        Assert.Equal(toldOnce ? 1 : 0, run.Host.CountLogged(MoPubProvider.SubstituteSwitchKey));
        // A second ShowVideo meets the same switch value, and the count must not move: an unknown
        // value is told once, not once per call.
        run.Provider.ShowVideo(MoPubRun.Placement);
        run.Host.Frames(3);
        Assert.Equal(toldOnce ? 1 : 0, run.Host.CountLogged(MoPubProvider.SubstituteSwitchKey));
    }

    [Fact]
    public void Before_the_SDK_has_started_shows_do_nothing_and_readiness_answers_false()
    {
        // The SDK's start is put off by a second, so the calls below, made after five frames, come
        // before it.
        using var run = new MoPubRun(m => m.InitDelaySeconds = 1f);
        run.Host.Frames(5);

        Assert.False(run.Provider.IsVideoAvailable(MoPubRun.Placement));
        Assert.False(run.Provider.IsInterstitialReady(MoPubRun.Placement));
        run.Provider.ShowVideo(MoPubRun.Placement);
        run.Provider.ShowAdWithLocation(MoPubRun.Placement);
        run.Provider.ShowBanner();
        run.Provider.StartCachingInterstitial();
        run.Host.Frames(5);

        Assert.Empty(run.Journal.Entries);
        Assert.Equal(0, run.Calls("RequestInterstitialAd") + run.Calls("RequestRewardedVideo") + run.Calls("RequestBanner"));
        Assert.Equal(0, run.Calls("ShowRewardedVideo") + run.Calls("ShowInterstitialAd"));
        Assert.Equal(0, Prefs.GetInt(MoPubProvider.ShowedVideoKey));
        // Once started, the rewarded video (and with auto-caching the interstitial) is asked for at once.
        run.UntilReady();
        // Sorted because the order in which the formats load is not part of the check. The early
        // StartCachingInterstitial adds no second request: a single interstitial request event
        // follows the start.
        Assert.Equal(["GetInterstitialRequest", "InterstitialCachedSuccessful", "VideoCachedSuccessful"],
            run.Journal.Of("GetInterstitialRequest", "InterstitialCachedSuccessful", "VideoCachedSuccessful").Order().ToArray());
    }

    [Fact]
    public void A_second_interstitial_show_while_one_is_on_screen_starts_nothing_and_raises_nothing()
    {
        // The Player outcome keeps the interstitial open until the test closes it, so the second
        // show call surely meets an ad on screen.
        using var run = new MoPubRun(m => m.Interstitial.Outcomes = [AdShowOutcome.Player]);
        run.UntilReady(video: false);
        run.Provider.ShowAdWithLocation("menu");
        run.Until(() => run.Journal.Has("InterstitialDisplay(menu)"), "the interstitial's display");
        run.Journal.Clear();

        run.Provider.ShowAdWithLocation("level_end");
        run.Host.Frames(10);

        Assert.Equal(1, run.Calls("ShowInterstitialAd"));
        Assert.Empty(run.Journal.Entries);
        // The ad's close delay passes first; then CloseShow is asked to end it and must answer
        // true.
        run.Seconds(MediationRun.Quick().Interstitial.CloseAfterSeconds);
        Assert.True(run.Mediation.CloseShow());
        run.Until(() => run.Journal.Has("EndOfAd"), "the close");
        // The close is reported before the next interstitial is asked for, and the refused second
        // show has left no display event.
        Assert.Equal(["EndOfAd", "GetInterstitialRequest"], run.Journal.Of("EndOfAd", "GetInterstitialRequest", "InterstitialDisplay"));
    }

    [Fact]
    public void ShowBanner_during_a_load_is_ignored_and_HideBanner_during_a_load_hides_the_arriving_banner_after_one_show_event()
    {
        // A half-second load leaves room for the second ShowBanner and the HideBanner to land
        // before the banner arrives.
        using var run = new MoPubRun(m => m.Banner.LoadDelaySeconds = 0.5f);
        run.UntilReady(video: false);
        run.Journal.Clear();

        run.Provider.ShowBanner();
        run.Provider.ShowBanner();
        Assert.Equal(1, run.Calls("RequestBanner"));
        run.Provider.HideBanner();
        run.Until(() => run.Journal.Has("BannerHide"), "the hide");
        run.Host.Frames(3);

        // HideBanner does not cancel the load: the arriving banner raises its show event first,
        // then the hide event, and ends up hidden.
        Assert.Equal(["BannerShow", "BannerHide"], run.Journal.Of("BannerShow", "BannerHide"));
        Assert.False(run.Mediation.IsBannerShown);
        Assert.False(run.Provider.IsBannerVisible);
        Assert.Equal(1, run.Calls("RequestBanner"));

        // Loaded now: shown at once, one show event, no new load.
        run.Journal.Clear();
        run.Provider.ShowBanner();
        Assert.Equal(["BannerShow"], run.Journal.Entries);
        Assert.True(run.Mediation.IsBannerShown);
        Assert.Equal(1, run.Calls("RequestBanner"));
    }

    [Fact]
    public void A_wanted_banner_shows_twice_on_load_and_a_failed_one_is_destroyed_and_asked_again()
    {
        // With every second request filled, the first banner fails and the second loads.
        using var run = new MoPubRun(m =>
        {
            m.Banner.Fill = AdFill.EveryNth;
            m.Banner.FillEvery = 2;
        }, relay: true);
        run.UntilReady(video: false);
        run.Journal.Clear();

        run.Provider.ShowBanner();
        run.Until(() => run.Journal.Has("BannerIsNotShown"), "the failure");
        // The test does not call ShowBanner again: after destroying the failed banner the provider
        // makes the second request itself.
        Assert.Equal(1, run.Calls("DestroyBanner"));
        run.Until(() => run.Provider.IsBannerVisible, "the second load");
        run.Host.Frames(2);

        // A banner still wanted when it arrives raises two show events, unlike one hidden during
        // its load, which raises one.
        Assert.Equal(["BannerIsNotShown", "BannerShow", "BannerShow"], run.Journal.Of("BannerIsNotShown", "BannerShow", "BannerHide"));
        Assert.Equal(2, run.Calls("RequestBanner"));
        Assert.True(run.Mediation.IsBannerShown);
        // The relay supplies the click, as nothing else in this test clicks the banner.
        run.Relay!.Raise("BannerClicked", MoPubRun.BannerId);
        Assert.Equal("ClickOnBanner(MoPub)", run.Journal.Entries[^1]);
    }

    /// <summary>
    /// An impression without revenue is still logged, with the value 0, instead of being dropped.
    /// </summary>
    [Theory]
    [InlineData(null, 0d)]
    [InlineData(0.012, 0.012)]
    public void An_impression_is_tracked_and_logs_ad_impression_with_its_revenue_or_0(double? revenue, double value)
    {
        var culture = CultureInfo.CurrentCulture;
        using var run = new MoPubRun(m => m.Interstitial.Revenue = revenue);
        AnalyticsFile.Consent(true);
        run.UntilReady(video: false);

        try
        {
            // A decimal comma must not reach the analytics value.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Under this culture 0.012 would be written 0,012, so the show runs from start to
            // close inside it.
            run.Provider.ShowAdWithLocation("menu");
            run.Until(() => run.Journal.Has("EndOfAd"), "the close");
        }
        finally
        {
            // Put back even when the wait fails, so that the checks below and later code on this
            // thread do not run under the German culture.
            CultureInfo.CurrentCulture = culture;
        }

        // Single fails on a second event too, so one show must give exactly one ad_impression.
        var line = AnalyticsFile.Lines(run.Host).Single(l => l.GetProperty("event").GetString() == "ad_impression");
        var parameters = line.GetProperty("parameters");
        Assert.Equal("MoPub", parameters.GetProperty("ad_platform").GetString());
        Assert.Equal("DesktopHouse", parameters.GetProperty("ad_source").GetString());
        Assert.Equal("Fullscreen", parameters.GetProperty("ad_format").GetString());
        Assert.Equal("House Interstitial", parameters.GetProperty("ad_unit_name").GetString());
        Assert.Equal("USD", parameters.GetProperty("currency").GetString());
        Assert.Equal(value, parameters.GetProperty("value").GetDouble());
        var tracker = run.Provider.GetComponentInChildren<AdImpressionTracker>()!;
        Assert.Equal(AdImpressionTracker.ObjectName, tracker.SceneObject.Name);
        Assert.Equal("MoPub", tracker.Queue.Single()["ad_mediation"]);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Consent_reaches_the_SDK_once_started_and_a_missing_audience_SDK_does_not_stop_the_start(bool consent, bool audienceMissing)
    {
        using var run = new MoPubRun(consent: consent, settings: s => s.Social.AudienceNetworkMissing = audienceMissing);

        Assert.True(run.Host.Logged("END Init MoPub"));
        // The provider's own start has finished here, but the SDK has not yet reported in, so no
        // consent has been passed on: null is neither granted nor revoked.
        Assert.Null(run.Sdk.ConsentGranted);
        run.UntilReady();

        Assert.Equal(consent, run.Sdk.ConsentGranted);
        Assert.True(run.Host.Logged("MoPubProvider :: OnSdkInitializedEvent :: " + (consent ? "True" : "False")));
        var audience = JavaPlugins.Find<DesktopAudienceAdSettings>(DesktopAudienceAdSettings.ClassNameValue);
        if (audienceMissing)
        {
            Assert.Null(audience);
            Assert.Equal(1, run.Host.CountLogged("MoPubProvider :: the audience SDK's data-processing options were not sent"));
        }
        else
        {
            var calls = audience!.DataProcessingOptions;
            // With consent the audience SDK gets one call, with no options and zeros for country
            // and state; without consent it gets none.
            Assert.Equal(consent ? 1 : 0, calls.Count);
            Assert.All(calls, c => Assert.Equal((0, 0, 0), (c.Options.Count, c.Country, c.State)));
        }

        // A missing audience SDK costs one log line, not an error.
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Ad_units_keys_and_the_advertising_identifier_never_reach_the_log()
    {
        const string advertisingId = "4d1f0c7e-adid-7a31";
        var keys = new Dictionary<string, string>
        {
            ["AppLovin_id"] = "applovin-key-c0ffee",
            ["IronSource_id"] = "ironsource-key-beef01",
            ["Fyber_AppId"] = "fyber-app-1203",
            ["Pangle_id"] = "pangle-4412",
        };
        using var run = new MoPubRun(local: keys, consent: true, settings: s => s.Device.AdvertisingIdentifier = advertisingId,
            mediation: m => m.Banner.Fill = AdFill.EveryNth);
        run.UntilReady();
        // The formats are shown one after another before the log is read, so lines from loading,
        // showing and closing are searched as well as those from the start.
        run.Provider.ShowVideo(MoPubRun.Placement);
        run.Until(() => run.Journal.Has("VideoSuccess(true)"), "the reward");
        run.Provider.ShowAdWithLocation("menu");
        run.Until(() => run.Journal.Has("EndOfAd"), "the interstitial's close");
        run.Provider.ShowBanner();
        run.Until(() => run.Provider.IsBannerVisible, "the banner");

        var secrets = keys.Values.Append(advertisingId).Append(MoPubRun.RewardedId).Append(MoPubRun.InterstitialId).Append(MoPubRun.BannerId);
        var lines = run.Host.LogLines();
        // Shows that the log does name the AppLovin adapter, so the absence of its key below is
        // not just an empty log.
        Assert.True(run.Host.Logged("MoPubConfiguration :: AddProividerIfPossible :: com.mopub.mobileads.AppLovinAdapterConfiguration"));
        Assert.All(secrets, secret => Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal)));
    }

    [Fact]
    public void Missing_and_empty_ad_units_are_told_once_and_their_format_is_never_asked_for()
    {
        // Ad units go by position: rewarded, interstitial, banner. Here the second is empty and
        // the third missing; the logged count is 2 because the empty one still counts as given.
        using var run = new MoPubRun(ids: [MoPubRun.RewardedId, ""]);
        run.UntilReady(interstitial: false);

        run.Provider.ShowBanner();
        Assert.False(run.Provider.IsInterstitialReady("menu"));
        run.Provider.ShowAdWithLocation("menu");
        run.Host.Frames(30);

        Assert.Equal(1, run.Host.CountLogged("MoPubProvider :: Initialize :: 2 ad unit(s) given for 3"));
        // Both a readiness check and a show touched the interstitial above, yet its missing ad
        // unit gives one line.
        Assert.Equal(1, run.Host.CountLogged("no interstitial ad unit"));
        Assert.Equal(1, run.Host.CountLogged("no banner ad unit"));
        Assert.Equal(0, run.Calls("RequestBanner") + run.Calls("RequestInterstitialAd"));
        Assert.Empty(run.Sdk.RegisteredAdUnits(MediationFormat.Banner));
        Assert.Empty(run.Journal.Of("BannerShow", "BannerIsNotShown", "GetInterstitialRequest"));
        // The format that has its ad unit works.
        Assert.True(run.Provider.IsVideoAvailable(MoPubRun.Placement));

        // A later Initialize with a full list is turned away with a line and does not start again,
        // so missing ad units cannot be supplied this way.
        run.Provider.Initialize([MoPubRun.RewardedId, MoPubRun.InterstitialId, MoPubRun.BannerId], true);
        Assert.Equal(1, run.Host.CountLogged("MoPubProvider :: Initialize :: already started"));
        Assert.Equal(1, run.Host.CountLogged("START Init MoPub"));
        Assert.Empty(run.Host.Errors);
    }

    /// <summary>
    /// Rows marked false use the provider's own ad unit at a moment when the report does not fit;
    /// rows marked true use an ad unit it does not know.
    /// </summary>
    [Theory]
    [InlineData("RewardedVideoClosed", false, "OnRewardedVideoClosedEvent")]
    [InlineData("RewardedVideoShown", false, "OnRewardedVideoShownEvent")]
    [InlineData("RewardedVideoReceivedReward", false, "OnRewardedVideoReceivedRewardEvent")]
    [InlineData("RewardedVideoFailedToPlay", false, "OnRewardedVideoFailedToPlayEvent")]
    [InlineData("RewardedVideoFailed", false, "OnRewardedVideoFailedEvent")]
    [InlineData("InterstitialShown", false, "OnInterstitialShownEvent")]
    [InlineData("InterstitialClicked", false, "OnInterstitialClickedEvent")]
    [InlineData("InterstitialFailed", false, "OnInterstitialFailedEvent")]
    [InlineData("InterstitialLoaded", true, "OnInterstitialLoadedEvent")]
    [InlineData("RewardedVideoLoaded", true, "OnRewardedVideoLoadedEvent")]
    [InlineData("BannerLoaded", true, "OnBannerLoadedEvent")]
    [InlineData("BannerFailed", true, "OnBannerFailedEvent")]
    [InlineData("BannerClicked", true, "OnBannerClickedEvent")]
    public void A_report_out_of_order_or_for_an_ad_unit_never_asked_is_told_once_and_changes_nothing(string report, bool foreign, string handler)
    {
        using var run = new MoPubRun(relay: true);
        run.UntilReady();
        run.Journal.Clear();
        // The first loads have already made requests, so the total is taken here and compared
        // again after the report.
        var requests = run.Calls("RequestInterstitialAd") + run.Calls("RequestRewardedVideo") + run.Calls("RequestBanner");
        // A foreign row gets an unknown ad unit; otherwise the report's prefix picks the
        // provider's own, so RewardedVideoShown goes to RewardedId.
        var adUnit = foreign ? "someone-elses-unit" : report.StartsWith("Rewarded", StringComparison.Ordinal) ? MoPubRun.RewardedId
            : report.StartsWith("Interstitial", StringComparison.Ordinal) ? MoPubRun.InterstitialId : MoPubRun.BannerId;

        run.Relay!.Raise(report, adUnit);
        // Three seconds outlast both the one-second outcome delay and the 2-second retry wait, so
        // a late reaction would show.
        run.Seconds(3f);

        Assert.Empty(run.Journal.Entries);
        Assert.Equal(1, run.Host.CountLogged("MoPubProvider :: " + handler));
        Assert.Equal(0, Prefs.GetInt(MoPubProvider.ShowedVideoKey));
        Assert.Equal(0, Prefs.GetInt(MoPubProvider.CanceledVideoKey));
        Assert.Equal(0, run.Provider.InterstitialFailCount + run.Provider.VideoFailCount);
        // A stray close still leaves the provider with a video; nothing else is asked again.
        Assert.Equal(requests, run.Calls("RequestInterstitialAd") + run.Calls("RequestRewardedVideo") + run.Calls("RequestBanner"));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void A_dismissal_without_a_show_counts_as_a_failed_load_and_is_told()
    {
        using var run = new MoPubRun(relay: true);
        run.UntilReady();
        run.Journal.Clear();

        run.Relay!.Raise("InterstitialDismissed", MoPubRun.InterstitialId);

        // Read without a frame in between, so the event is raised while the report is handled. It
        // is the sole entry: no end is reported for an ad that was not displayed.
        Assert.Equal(["InterstitialCachedFail"], run.Journal.Entries);
        Assert.Equal(1, run.Host.CountLogged("MoPubProvider :: OnInterstitialDismissedEvent"));
    }

    [Fact]
    public void A_reward_within_the_second_after_the_close_pays_and_one_after_the_outcome_is_told_and_ignored()
    {
        using var run = new MoPubRun(relay: true, autoCaching: false);
        run.UntilReady(interstitial: false);
        // Holding the reward lets the close overtake it; the held count of 1 below proves that the
        // SDK did send it.
        run.Relay!.Hold("RewardedVideoReceivedReward");

        run.Provider.ShowVideo(MoPubRun.Placement);
        run.Until(() => !run.Provider.IsVideoShowed(), "the close");
        Assert.Equal(1, run.Relay.HeldCount);
        // Half a second is still inside the one-second outcome delay, so the released reward
        // decides the outcome.
        run.Seconds(0.5f);
        run.Relay.ReleaseHeld();
        run.Until(() => run.Journal.Has("VideoSuccess(true)") || run.Journal.Has("VideoCaneceled(true)"), "the outcome");
        Assert.True(run.Journal.Has("VideoSuccess(true)"));

        run.Journal.Clear();
        run.Until(() => run.Sdk.HasRewardedVideo(MoPubRun.RewardedId), "the next video");
        // ReleaseHeld has forgotten the held names, so the second show needs its own Hold.
        run.Relay.Hold("RewardedVideoReceivedReward");
        run.Provider.ShowVideo(MoPubRun.Placement);
        run.Until(() => run.Journal.Has("VideoCaneceled(true)"), "the outcome without the reward");
        // The outcome is already out, so this reward must not add a VideoSuccess or take back the
        // canceled count.
        run.Relay.ReleaseHeld();
        run.Seconds(2f);

        Assert.Equal(["VideoCaneceled(true)"], run.Journal.Of("VideoSuccess", "VideoCaneceled"));
        // The one line belongs to the late reward; the earlier one, released inside the delay, is
        // not told.
        Assert.Equal(1, run.Host.CountLogged("MoPubProvider :: OnRewardedVideoReceivedRewardEvent"));
        Assert.Equal(1, Prefs.GetInt(MoPubProvider.CanceledVideoKey));
    }

    [Fact]
    public void A_second_video_request_while_one_is_on_screen_is_told_and_leaves_the_first_its_outcome()
    {
        using var run = new MoPubRun(autoCaching: false);
        run.UntilReady(interstitial: false);

        run.Provider.ShowVideo(MoPubRun.Placement);
        run.Host.Frames(3);
        run.Provider.ShowVideo("shop");
        run.Until(() => run.Journal.Has("VideoSuccess(true)"), "the first video's reward");

        Assert.Equal(1, run.Calls("ShowRewardedVideo"));
        // A VideoFail here would read as the outcome of the video on screen, so the refused
        // request leaves a log line and no event.
        Assert.Empty(run.Journal.Of("VideoFail"));
        Assert.Equal(1, run.Host.CountLogged("MoPubProvider :: ShowVideo :: a rewarded video is already on screen"));
        Assert.Equal(1, Prefs.GetInt(MoPubProvider.ShowedVideoKey));
    }
}
