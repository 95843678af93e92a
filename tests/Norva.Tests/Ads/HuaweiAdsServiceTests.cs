using Kestrane.Native;
using Loom;
using Loom.Java;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Ads;

public sealed class HuaweiAdsServiceTests
{
    private const float Frame = TestHost.FrameTime;

    /// <summary>Runs until <paramref name="loads"/> load calls have come; returns when each came.</summary>
    private static List<float> LoadTimes(HuaweiRun run, string call, int loads, Action? eachFrame = null)
    {
        // The list starts empty on each use. Calls made before this method was entered are
        // therefore stamped with the time of the first check, and only the entries for later calls
        // tell when a call came.
        var times = new List<float>();
        run.Until(() =>
        {
            // A loop rather than a single test, because several calls may have come since the last
            // check; they share one time.
            while (times.Count < run.Calls(call))
            {
                times.Add(ProviderRun.Now);
            }

            // Runs on the last frame too, since it comes before the count is tested.
            eachFrame?.Invoke();
            // The doubling test alone waits 0.5 + 1 + 2 + 4 + 8 + 16 + 32 + 64 + 64 = 191.5
            // seconds of run time, which the frame limit has to cover.
            return times.Count >= loads;
        }, $"{loads} calls of {call}", maxFrames: 14000);
        return times;
    }

    /// <summary>
    /// A wait may be short by a millisecond of rounding but long by up to three and a half frames,
    /// because timers and the sampling of both ends move in whole frames.
    /// </summary>
    private static void AssertWait(float expected, float measured) => Assert.InRange(measured, expected - 0.001f, expected + 3.5f * Frame);

    [Theory]
    [InlineData("interstitial")]
    [InlineData("video")]
    public void The_first_load_waits_half_a_second_and_each_failure_doubles_the_wait_up_to_64_seconds(string format)
    {
        var interstitial = format == "interstitial";
        // The cast gives the two branches a common type. With Fill set to Never each load fails,
        // and automatic interstitial loads are switched off when videos are measured.
        using var run = new HuaweiRun(m => (interstitial ? (MediationFormatSettings)m.Interstitial : m.Rewarded).Fill = AdFill.Never, autoCaching: interstitial);
        var started = ProviderRun.Now;
        // The second 64 proves the cap: a delay that went on doubling would wait 128 seconds
        // there.
        float[] waits = [1, 2, 4, 8, 16, 32, 64, 64];

        // Eight waits lie between nine loads.
        var loads = LoadTimes(run, interstitial ? "loadInterstitial" : "loadRewardedVideo", waits.Length + 1);

        AssertWait(HuaweiAdsService.STARTING_INTERSTITIAL_LOAD_DELAY, loads[0] - started);
        var failures = run.Journal.Times(interstitial ? "InterstitialCachedFail" : "VideoCachedFail");
        for (var i = 0; i < waits.Length; i++)
        {
            // A wait runs from a failure to the load after it: waits[0], 1 second, is the time
            // from failures[0] to loads[1].
            AssertWait(waits[i], loads[i + 1] - failures[i]);
        }

        Assert.Equal(HuaweiAdsService.MAX_LOAD_DELAY, interstitial ? run.Service.InterstitialLoadDelay : run.Service.VideoLoadDelay);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("video")]
    public void After_a_successful_load_the_next_automatic_load_waits_half_a_second_again(string format)
    {
        var interstitial = format == "interstitial";
        using var run = new HuaweiRun(m =>
        {
            var settings = interstitial ? (MediationFormatSettings)m.Interstitial : m.Rewarded;
            // Every fourth load is filled, so loads one to three fail and push the delay to 4
            // seconds before the fourth succeeds.
            settings.Fill = AdFill.EveryNth;
            settings.FillEvery = 4;
        }, autoCaching: interstitial);
        var call = interstitial ? "loadInterstitial" : "loadRewardedVideo";

        var loads = LoadTimes(run, call, 4);
        var failures = run.Journal.Times(interstitial ? "InterstitialCachedFail" : "VideoCachedFail");
        AssertWait(1f, loads[1] - failures[0]);
        AssertWait(2f, loads[2] - failures[1]);
        AssertWait(4f, loads[3] - failures[2]);
        run.Until(() => run.Journal.Has(interstitial ? "InterstitialCachedSuccessful" : "VideoCachedSuccessful"), "the fourth load's success");

        if (interstitial)
        {
            // The loaded ad has to be used up first; the fifth load is expected only after its
            // close.
            run.Service.ShowAdWithLocation("menu");
        }
        else
        {
            run.Service.ShowVideo("shop");
        }

        // NaN marks a close that has not been seen yet, so that only the first matching frame sets
        // the time.
        var closedAt = float.NaN;
        loads = LoadTimes(run, call, 5, () =>
        {
            // Both conditions are needed: the report alone could precede the moment the ad leaves
            // the screen, and an empty screen alone is also the state before the show.
            if (float.IsNaN(closedAt) && run.Journal.Has(interstitial ? "EndOfAd" : "VideoSuccess(true)") && run.Mediation.Show is null)
            {
                closedAt = ProviderRun.Now;
            }
        });
        // The first four entries of this second measurement carry no real times, so only loads[4]
        // is used. Half a second, not the 4 seconds reached by the failures, shows that success
        // reset the delay.
        AssertWait(0.5f, loads[4] - closedAt);
    }

    [Fact]
    public void Without_auto_caching_a_failed_interstitial_load_is_not_retried_and_StartCachingInterstitial_loads_on_request()
    {
        using var run = new HuaweiRun(m => m.Interstitial.Fill = AdFill.Never, autoCaching: false);
        // Two seconds is well past the half-second starting delay, so an automatic load would have
        // been seen.
        run.Seconds(2f);
        Assert.Equal(0, run.Calls("loadInterstitial"));

        run.Service.StartCachingInterstitial();
        run.Until(() => run.Journal.Has("InterstitialCachedFail"), "the failure");
        // Long enough for a retry after the 1-second delay to show up in the count.
        run.Seconds(10f);

        Assert.Equal(1, run.Calls("loadInterstitial"));
        // The failure still doubles the delay from 0.5 to 1, although nothing is scheduled with
        // it.
        Assert.Equal(1f, run.Service.InterstitialLoadDelay);
    }

    [Theory]
    [InlineData(AdShowOutcome.Watched, new[] { "VideoDisplay(hw-rw-8b03f7, true)", "VideoSuccess(true)" })]
    [InlineData(AdShowOutcome.ClosedEarly, new[] { "VideoDisplay(hw-rw-8b03f7, true)", "VideoCaneceled(true)" })]
    [InlineData(AdShowOutcome.Failed, new[] { "VideoFail(hw-rw-8b03f7, true)" })]
    public void A_rewarded_video_reports_its_display_and_outcome_and_its_close_schedules_the_next_load(AdShowOutcome outcome, string[] expected)
    {
        using var run = new HuaweiRun(m => m.Rewarded.Outcomes = [outcome], autoCaching: false);
        run.Until(() => run.Service.IsVideoAvailable("shop"), "a loaded video");
        // Taken before the show, so the assertion below counts only loads that the show's end
        // brings about.
        var loadsBefore = run.Calls("loadRewardedVideo");

        run.Service.ShowVideo("shop");
        run.Until(() => run.Journal.Has(expected[^1]), expected[^1]);
        run.Until(() => run.Mediation.Show is null, "the close");
        // Outlasts the half-second load delay, so a scheduled reload has reached the plug-in
        // before the calls are counted.
        run.Seconds(1f);

        Assert.Equal(expected, run.Journal.Of("VideoDisplay", "VideoSuccess", "VideoCaneceled", "VideoFail", "VideoClick"));
        Assert.Empty(run.Journal.Of("GetVideoRequest"));
        Assert.True(run.Host.Logged("HuaweiAdsService::ShowVideo"));
        // A closed video is reloaded by itself; a failed one waits for a request.
        Assert.Equal(outcome == AdShowOutcome.Failed ? loadsBefore : loadsBefore + 1, run.Calls("loadRewardedVideo"));
        if (outcome != AdShowOutcome.Failed)
        {
            Assert.True(run.Host.Logged("HuaweiAdsComponent::OnVideoOpened"));
            Assert.True(run.Host.Logged("HuaweiAdsComponent::OnVideoClosed"));
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("\"TRUE\"", true)]
    public void ShowVideo_without_a_loaded_video_fails_at_once_or_shows_the_substitute_when_the_remote_switch_is_on(string? switchValue, bool substitute)
    {
        // With two dollar signs a single brace is literal and a double one inserts a value. The
        // switch value brings its own quotes, so the second case yields a JSON string, "TRUE", as
        // the value of the key.
        var table = switchValue is null ? "{}" : $$"""{"{{HuaweiAdsService.SubstituteSwitchKey}}": {{switchValue}}}""";
        using var run = new HuaweiRun(m => m.Rewarded.Fill = AdFill.Never, remoteTable: table);
        // The substitute needs a loaded interstitial. Waiting for it in both cases shows that,
        // with the switch off, a ready interstitial is not used.
        run.Until(() => run.Service.IsInterstitialReady("menu"), "a loaded interstitial");
        run.Journal.Clear();

        run.Service.ShowVideo("shop");

        if (!substitute)
        {
            // No frame has run since ShowVideo, so the failure must have been raised inside the
            // call.
            Assert.Equal(["VideoFail(hw-rw-8b03f7, true)"], run.Journal.Entries);
            Assert.Null(run.Mediation.Show);
            return;
        }

        Assert.Empty(run.Journal.Entries);
        run.Until(() => run.Journal.Has("VideoSuccess(false)"), "the substitute's close");
        // The substitute's reports carry false as the second argument of the display and the
        // argument of the success. InterstitialDisplay and EndOfAd are in the filter so that the
        // test fails if the substitute also reports itself as an interstitial.
        Assert.Equal(["VideoDisplay(hw-rw-8b03f7, false)", "VideoSuccess(false)"], run.Journal.Of("VideoDisplay", "VideoSuccess", "InterstitialDisplay", "EndOfAd"));
    }

    [Fact]
    public void A_banner_whose_load_ends_after_HideBanner_stays_hidden()
    {
        // The delay keeps the load running past the two frames before HideBanner.
        using var run = new HuaweiRun(m => m.Banner.LoadDelaySeconds = 0.5f);
        run.Service.ShowBanner();
        run.Host.Frames(2);
        run.Service.HideBanner();

        run.Until(() => run.Host.Logged("HuaweiAdsComponent::OnBannerLoadSucceeded"), "the banner's load");
        run.Host.Frames(5);

        Assert.False(run.Mediation.IsBannerShown);
        Assert.Empty(run.Journal.Of("BannerShow"));
        Assert.Equal(1, run.Host.CountLogged("it stays hidden"));

        // Asked again, the loaded banner comes at once; hidden, it goes.
        run.Service.ShowBanner();
        run.Until(() => run.Journal.Has("BannerShow"), "the banner's display");
        Assert.True(run.Mediation.IsBannerShown);
        // Still one load after the second ShowBanner: hiding kept the loaded banner.
        Assert.Equal(1, run.Calls("loadBanner"));
        run.Service.HideBanner();
        run.Until(() => run.Journal.Has("BannerHide"), "the banner's hide");
        Assert.False(run.Mediation.IsBannerShown);
    }

    [Fact]
    public void A_banner_asked_for_before_it_loads_comes_on_screen_when_the_load_ends()
    {
        using var run = new HuaweiRun();
        run.Service.ShowBanner();

        run.Until(() => run.Journal.Has("BannerShow"), "the banner");

        Assert.True(run.Mediation.IsBannerShown);
        Assert.True(run.Service.IsBannerLoaded());
        // Compares the whole journal, so no interstitial or video report may come before the
        // banner.
        Assert.Equal(["BannerShow"], run.Journal.Entries);
    }

    /// <summary>
    /// The last column says whether the log must mention the key: "yes" is neither true nor false
    /// and is told once, while a missing value and "False" turn the mode off quietly.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true, false)]
    [InlineData("true", true, false)]
    [InlineData(null, false, false)]
    [InlineData("False", false, false)]
    [InlineData("yes", false, true)]
    public void Test_mode_is_on_for_true_in_any_letter_case_and_the_ids_and_consent_reach_the_plug_in(string? testMode, bool on, bool told)
    {
        var local = testMode is null ? null : new Dictionary<string, string> { [HuaweiAdsService.TestModeKey] = testMode };
        using var run = new HuaweiRun(local: local, consent: true);

        Assert.Equal(on, run.Plugin.TestMode);
        Assert.True(run.Plugin.Consent);
        Assert.Equal((HuaweiRun.InterstitialId, HuaweiRun.VideoId, HuaweiRun.BannerId), run.Plugin.UnitIds);
        Assert.Equal(told ? 1 : 0, run.Host.CountLogged(HuaweiAdsService.TestModeKey));
        Assert.Equal(run.Plugin.ReceiverObjectName, run.Service.ReceiverObjectName);
        // Follows the path of an answer: the name given to the plug-in must lead to a receiver
        // component that holds this very service.
        Assert.Same(run.Service, NativeProxyUtility.GetNativeProxy<HuaweiAdsComponent>(run.Plugin.ReceiverObjectName)?.Service);
    }

    [Theory]
    [InlineData("OnVideoRewarded")]
    [InlineData("OnVideoCancelled")]
    [InlineData("OnVideoOpened")]
    [InlineData("OnVideoClicked")]
    [InlineData("OnVideoFailed")]
    [InlineData("OnVideoClosed")]
    [InlineData("OnInterstitialOpened")]
    [InlineData("OnInterstitialClicked")]
    [InlineData("OnInterstitialClosed")]
    [InlineData("OnInterstitialFailed")]
    public void An_answer_for_a_show_never_asked_is_told_once_and_raises_nothing(string message)
    {
        using var run = new HuaweiRun();
        // Both first loads must be reported before the journal is cleared, or their success would
        // look like a reaction to the stray answer.
        run.Until(() => run.Journal.Has("VideoCachedSuccessful") && run.Journal.Has("InterstitialCachedSuccessful"), "the first loads");
        run.Host.Frames(2);
        run.Journal.Clear();

        run.Answer(message);
        run.Seconds(2f);

        Assert.Empty(run.Journal.Entries);
        // The trailing colons end the message name and pick the service's own line about it, which
        // must appear once.
        Assert.Equal(1, run.Host.CountLogged($"HuaweiAdsService::{message} ::"));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void A_video_closed_without_its_reward_counts_as_cancelled_and_a_reward_after_the_close_is_dropped()
    {
        // The plug-in drops the reward report, so the service sees an opening and a close only.
        using var run = new HuaweiRun(m => m.DroppedReports = ["OnVideoRewarded"], autoCaching: false);
        run.Until(() => run.Service.IsVideoAvailable("shop"), "a loaded video");

        run.Service.ShowVideo("shop");
        run.Until(() => run.Host.Logged("HuaweiAdsComponent::OnVideoClosed"), "the close");
        // Sent by hand after the close has been logged; the journal must still hold one
        // cancellation and no success.
        run.Answer("OnVideoRewarded");
        run.Seconds(1f);

        Assert.Equal(["VideoDisplay(hw-rw-8b03f7, true)", "VideoCaneceled(true)"], run.Journal.Of("VideoDisplay", "VideoSuccess", "VideoCaneceled"));
        Assert.Equal(1, run.Host.CountLogged("it counts as cancelled"));
        Assert.Equal(1, run.Host.CountLogged("HuaweiAdsService::OnVideoRewarded ::"));
    }

    [Fact]
    public void A_receiver_without_a_service_tells_each_answer_and_drops_it_and_a_destroyed_one_forgets_its_service()
    {
        using var run = new HuaweiRun(autoCaching: false);
        // A receiver made directly, without a service to pass answers to.
        var spare = NativeProxyUtility.GetOrAddNativeProxy<HuaweiAdsComponent>("SpareHuaweiReceiver");

        MessageRouter.Send("SpareHuaweiReceiver", "OnVideoRewarded", string.Empty);
        run.Host.Frames(1);
        Assert.True(run.Host.Logged("HuaweiAdsComponent::OnVideoRewarded"));
        Assert.Empty(run.Journal.Of("VideoSuccess"));
        Assert.Null(spare.Service);

        var receiver = NativeProxyUtility.GetNativeProxy<HuaweiAdsComponent>(run.Plugin.ReceiverObjectName)!;
        Assert.Same(run.Service, receiver.Service);
        EngineObject.Destroy(receiver.SceneObject);
        run.Host.Frames(1);
        Assert.Null(receiver.Service);
        // Loading after the receiver was destroyed has to end in a log line, not in an error.
        run.Service.StartLoadingNextInterstitial();
        Assert.True(run.Host.Logged("the receiver object is gone"));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Without_the_plug_in_the_service_stays_idle_and_a_video_request_fails_at_once()
    {
        // Initialize is held back, because the plug-in has to be unregistered before the service
        // looks for it.
        using var run = new HuaweiRun(start: false);
        JavaPlugins.Unregister(HuaweiAdsService.NativeClass);

        run.Service.Initialize([], true);
        run.Seconds(2f);
        run.Service.ShowVideo("shop");
        run.Service.ShowAdWithLocation("menu");
        run.Service.ShowBanner();

        // The id is empty in the report. The interstitial and banner requests add no entry at all,
        // so only the video request is answered with a failure.
        Assert.Equal(["VideoFail(, true)"], run.Journal.Entries);
        Assert.False(run.Service.IsInterstitialReady("menu"));
        Assert.False(run.Service.IsVideoAvailable("shop"));
        // The missing class is logged once, although three show requests follow the failed start.
        Assert.Equal(1, run.Host.CountLogged("ClassNotFoundException: " + HuaweiAdsService.NativeClass));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Empty_unit_ids_are_told_once_each_and_no_id_or_advertising_identifier_reaches_the_log()
    {
        const string advertisingId = "9e07aa51-adid-13cc";
        // Only the banner id is overridden; the interstitial and video ids keep their defaults, so
        // one of the three warnings is expected.
        using (var run = new HuaweiRun(local: new() { [HuaweiAdsService.BannerIdKey] = "" }, settings: s => s.Device.AdvertisingIdentifier = advertisingId))
        {
            Assert.Equal(1, run.Host.CountLogged("no banner unit id"));
            Assert.Equal(0, run.Host.CountLogged("no video unit id") + run.Host.CountLogged("no interstitial unit id"));
            // Takes all three formats through a load and a show first, so that the log scanned
            // below covers them.
            run.Until(() => run.Service.IsVideoAvailable("shop") && run.Service.IsInterstitialReady("menu"), "the first loads");
            run.Service.ShowVideo("shop");
            run.Until(() => run.Journal.Has("VideoSuccess(true)"), "the reward");
            run.Until(() => run.Mediation.Show is null, "the close");
            run.Service.ShowAdWithLocation("menu");
            run.Until(() => run.Journal.Has("EndOfAd"), "the interstitial's close");
            run.Service.ShowBanner();
            run.Until(() => run.Journal.Has("BannerShow"), "the banner");

            var lines = run.Host.LogLines();
            Assert.All(new[] { HuaweiRun.InterstitialId, HuaweiRun.VideoId, advertisingId },
                secret => Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal)));
        }
    }
}
