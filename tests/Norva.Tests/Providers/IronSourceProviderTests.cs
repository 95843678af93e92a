/*
 * Drives the provider through its public calls, lets the desktop mediation answer over a number of
 * frames, and compares the events the provider raised with the calls that reached the SDK. Each
 * test builds its own run, whose settings script the SDK: whether an ad fills, how a show ends and
 * what the remote table holds. Many results arrive at the end of a frame or after a delay, so
 * tests wait for an event or run extra frames before they assert. Events left from loading are
 * cleared before the action under test. Screen size and culture are shared state, so tests that
 * change them put them back in a finally block.
 */
using System.Globalization;
using Loom;
using Loom.Java;
using Norva.Tests.Analytics;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;
using static Norva.Tests.CrossPromotion.CampaignFiles;

namespace Norva.Tests.Providers;

/// <summary>The default provider over the desktop mediation: its event orders, loads, banner turns, segment, consent and impressions.</summary>
public sealed class IronSourceProviderTests
{
    /// <summary>
    /// The value has to be written in capitals: the test that refetches the table starts with
    /// "true" in lower case and expects the switch to be off.
    /// </summary>
    private const string SubstitutesOn = """{"NORVASDK_SHOW_INTERSTITIAL_WHEN_VIDEO_FAIL":"TRUE"}""";

    /// <summary>
    /// Pairs a scenario with the events it must raise, separated by single spaces. The test splits
    /// on those spaces to know how many events to wait for, so no entry may contain one. The flag
    /// is True for a real video and False for an interstitial standing in for it. The names must
    /// match the raised events letter for letter, odd spelling included. A scenario string the test
    /// does not look for falls back to a filled, watched video.
    /// </summary>
    public static TheoryData<string, string> RewardedOrders => new()
    {
        { "watched", "GetVideoRequestEvent VideoDisplayEvent(double_coins,True) VideoSuccessEvent(True)" },
        { "closed early", "GetVideoRequestEvent VideoDisplayEvent(double_coins,True) VideoCaneceledEvent(True)" },
        { "reward after the close", "GetVideoRequestEvent VideoDisplayEvent(double_coins,True) VideoSuccessEvent(True)" },
        { "nothing to show", "VideoFailEvent(double_coins,True)" },
        { "the SDK fails the show", "GetVideoRequestEvent VideoFailEvent(double_coins,True)" },
        { "substitute watched", "GetVideoRequestEvent VideoDisplayEvent(double_coins,False) VideoSuccessEvent(False)" },
        { "substitute fails", "GetVideoRequestEvent VideoFailEvent(double_coins_interstitial,False)" },
    };

    [Theory]
    [MemberData(nameof(RewardedOrders))]
    public void A_rewarded_request_raises_its_events_in_the_order_of_its_case(string scenario, string expected)
    {
        // Both substitute rows share one setup: videos never fill, the remote switch is on, and
        // auto caching has an interstitial ready to take the video's place.
        var substitute = scenario.StartsWith("substitute", StringComparison.Ordinal);
        using var r = new IronSourceRun(s =>
        {
            s.Rewarded.Outcomes = [scenario == "closed early" ? AdShowOutcome.ClosedEarly : scenario == "the SDK fails the show" ? AdShowOutcome.Failed : AdShowOutcome.Watched];
            s.Rewarded.Fill = scenario is "nothing to show" || substitute ? AdFill.Never : AdFill.Always;
            s.Rewarded.RewardAfterClose = scenario == "reward after the close";
            s.Interstitial.Outcomes = [scenario == "substitute fails" ? AdShowOutcome.Failed : AdShowOutcome.Watched];
        }, remoteTable: substitute ? SubstitutesOn : null, autoCaching: substitute);
        // Stays -1 when no rewarded video closes, as with a substitute, which is why the delay
        // check below is limited to outcomes flagged True and to cancels.
        var closedAt = -1f;
        r.M.IronSource.RewardedVideoClosed += () => closedAt = Time.RealtimeSinceStartup;
        var failedInFrame = -1;
        r.M.IronSource.RewardedVideoShowFailed += _ => failedInFrame = Time.FramesBegun;
        // Each case needs its ad in place before the show: a cached interstitial for a substitute,
        // a loaded video otherwise. With nothing to show there is no event to wait for, so a fixed
        // 30 frames pass instead.
        if (substitute)
        {
            r.UntilEvent("InterstitialCachedSuccessfulEvent");
        }
        else if (scenario != "nothing to show")
        {
            r.UntilVideo();
        }
        else
        {
            r.Run.Frames(30);
        }

        // Drops the events of the loading phase, so the comparison below holds those of the show
        // alone.
        r.Events.Clear();
        // A cached interstitial counts as an available video when substitution is on, so only
        // "nothing to show" expects false here, although the substitute rows have no video either.
        Assert.Equal(scenario != "nothing to show", r.Provider.IsVideoAvailable("double_coins"));

        r.Provider.ShowVideo("double_coins");
        // Checked before any frame has run: a failure must not be raised inside the ShowVideo call
        // itself, even when there is nothing to show.
        Assert.DoesNotContain(r.Events.Names, n => n.StartsWith("VideoFailEvent", StringComparison.Ordinal));
        // Waits for as many events as the row lists, three for "watched" and one for "nothing to
        // show". The 90 frames after it give a surplus event time to turn up and break the
        // equality.
        r.Until(() => r.Events.Shows().Count == expected.Split(' ').Length, "the last event", 400);
        r.Run.Frames(90);

        Assert.Equal(expected, string.Join(" ", r.Events.Shows()));
        var last = r.Events.Shows()[^1];
        if (last.StartsWith("VideoSuccessEvent(True)", StringComparison.Ordinal) || last.StartsWith("VideoCaneceledEvent", StringComparison.Ordinal))
        {
            // The outcome waits one second of real time after the close.
            Assert.InRange(r.Events.At(last) - closedAt, IronSourceProvider.VideoOutcomeDelaySeconds, IronSourceProvider.VideoOutcomeDelaySeconds + 0.05f);
        }

        if (scenario == "the SDK fails the show")
        {
            // At the end of the frame the failure report came in, after the report itself.
            Assert.Equal(failedInFrame, r.Events.Frame(last));
        }

        // Holds for every row: after success, cancel or failure the provider must not go on
        // reporting a video on screen.
        Assert.False(r.Provider.IsVideoShowed());
    }

    /// <summary>
    /// A video closed early counts as shown and as cancelled, giving (1, 1), while a show that
    /// never reached the screen counts as neither. The cancel percentage is worked out from these
    /// two stored numbers.
    /// </summary>
    [Theory]
    [InlineData("watched", 1, 0)]
    [InlineData("closed early", 1, 1)]
    [InlineData("nothing to show", 0, 0)]
    [InlineData("the SDK fails the show", 0, 0)]
    public void The_shown_and_cancelled_counters_follow_each_outcome(string scenario, int showed, int canceled)
    {
        using var r = new IronSourceRun(s =>
        {
            s.Rewarded.Fill = scenario == "nothing to show" ? AdFill.Never : AdFill.Always;
            s.Rewarded.Outcomes = [scenario switch { "closed early" => AdShowOutcome.ClosedEarly, "the SDK fails the show" => AdShowOutcome.Failed, _ => AdShowOutcome.Watched }];
        });
        if (scenario != "nothing to show")
        {
            r.UntilVideo();
        }

        r.Provider.ShowVideo("p");
        // The scenarios end in different events, or in a failure, so a fixed number of frames is
        // run instead of waiting for one of them.
        r.Run.Frames(240);

        Assert.Equal((showed, canceled), (Prefs.GetInt(IronSourceProvider.ShowedVideoKey), Prefs.GetInt(IronSourceProvider.CanceledVideoKey)));
    }

    [Fact]
    public void While_a_video_is_on_screen_it_is_reported_shown_until_its_close()
    {
        // With the Player outcome the overlay stays until the test clicks it, which leaves time to
        // look at the provider in the middle of a show.
        using var r = new IronSourceRun(s => s.Rewarded.Outcomes = [AdShowOutcome.Player]);
        r.UntilVideo();

        r.Provider.ShowVideo("p");
        // True straight after the call, before the overlay has opened.
        Assert.True(r.Provider.IsVideoShowed());
        r.Until(() => r.M.Mediation.Overlay?.IsOpen == true, "the overlay");
        Click(r.Run, r.M.Mediation.Overlay!.CloseButton!);
        r.Until(() => r.Sdk.Heard("RewardedVideoClosed"), "the close report");

        // The flag falls with the SDK's close report, while the cancel event is awaited separately
        // because the outcome is delayed after a close.
        Assert.False(r.Provider.IsVideoShowed());
        r.UntilEvent("VideoCaneceledEvent(True)");
    }

    [Fact]
    public void A_click_on_a_substitute_interstitial_is_the_videos_click_and_its_close_pays_the_reward()
    {
        // Sets an upright screen for the clicks on the overlay. The size is static and outlives
        // the run, so the finally block sets 1280 by 720 again for the tests that follow.
        Screen.SetHeadlessSize(720, 1280);
        try
        {
            using var r = new IronSourceRun(s =>
            {
                s.Rewarded.Fill = AdFill.Never;
                s.Interstitial.Outcomes = [AdShowOutcome.Player];
                s.Interstitial.CloseAfterSeconds = 0.2f;
            }, remoteTable: SubstitutesOn, autoCaching: true);
            r.UntilEvent("InterstitialCachedSuccessfulEvent");
            r.Events.Clear();

            r.Provider.ShowVideo("double_coins");
            r.Until(() => r.M.Mediation.Overlay?.IsOpen == true, "the substitute on screen");
            Click(r.Run, r.M.Mediation.Overlay!.Picture!);
            // The close button becomes active only once CloseAfterSeconds, here 0.2, has passed;
            // the test must wait for that before it clicks.
            r.Until(() => r.M.Mediation.Overlay!.CloseButton!.SceneObject.ActiveSelf, "the close button");
            Click(r.Run, r.M.Mediation.Overlay!.CloseButton!);
            r.UntilEvent("VideoSuccessEvent(False)");

            // The events are those of a video and name the placement the game asked for, with
            // False marking the substitute. The SDK's impression carries the same placement with
            // "_interstitial" added.
            Assert.Equal(["GetVideoRequestEvent", "VideoDisplayEvent(double_coins,False)", "VideoClickEvent(False)", "VideoSuccessEvent(False)"],
                r.Events.Shows());
            Assert.Equal(["double_coins_interstitial"], r.M.Mediation.Impressions.Select(i => i.Placement));
        }
        finally
        {
            Screen.SetHeadlessSize(1280, 720);
        }
    }

    /// <summary>
    /// Same state as a substitute case, no video and a cached interstitial, but without the remote
    /// table. The failure is then raised with the flag True, and no interstitial show reaches the
    /// SDK.
    /// </summary>
    [Fact]
    public void Without_the_remote_switch_a_ready_interstitial_does_not_stand_in_for_a_missing_video()
    {
        using var r = new IronSourceRun(s => s.Rewarded.Fill = AdFill.Never, autoCaching: true);
        r.UntilEvent("InterstitialCachedSuccessfulEvent");
        r.Events.Clear();

        Assert.False(r.Provider.IsVideoAvailable("p"));
        r.Provider.ShowVideo("p");
        // The failure is not raised within the call, so frames must run before the events are
        // read.
        r.Run.Frames(2);

        Assert.Equal(["VideoFailEvent(p,True)"], r.Events.Shows());
        Assert.Equal(0, r.CallsTo("ShowInterstitial"));
    }

    [Fact]
    public void The_remote_switch_is_read_again_after_every_successful_fetch()
    {
        // The lower-case "true" leaves the switch off, which gives the refetch below a visible
        // change to make.
        using var r = new IronSourceRun(remoteTable: """{"NORVASDK_SHOW_INTERSTITIAL_WHEN_VIDEO_FAIL":"true"}""");
        Assert.False(r.Provider.ShowsInterstitialOnVideoFail);

        r.Run.WriteContent("Configs/RemoteConfig.json", SubstitutesOn);
        // Moves the remote configuration's clock one second past the minimum fetch interval, so
        // the fetch below is not held back by an earlier one and can read the rewritten file.
        JavaPlugins.Find<DesktopRemoteConfig>(FirebaseRemoteConfig.NativeClass)!.Now =
            () => DateTimeOffset.UtcNow.AddSeconds(FirebaseRemoteConfig.MinimumFetchIntervalSeconds + 1);
        var fetched = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => fetched++;
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        Assert.True(r.Run.FramesUntilWithinSeconds(() => fetched > 0));

        Assert.True(r.Provider.ShowsInterstitialOnVideoFail);
    }

    /// <summary>
    /// Cancels divided by shows, times 100: 2 of 4 gives 50 and 1 of 8 gives 12.5. With no shows
    /// the result is 0, not a division by zero, and 5 cancels on 3 shows, about 167, is capped at
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 3, 0f)]
    [InlineData(3, 5, 100f)]
    [InlineData(4, 2, 50f)]
    [InlineData(8, 1, 12.5f)]
    public void The_cancel_percentage_of_shows_and_cancels(int showed, int canceled, float expected)
    {
        // Only the stored counters matter, so a bare host is enough and no provider is started.
        using var run = new SdkHost();
        Prefs.SetInt(IronSourceProvider.ShowedVideoKey, showed);
        Prefs.SetInt(IronSourceProvider.CanceledVideoKey, canceled);

        Assert.Equal(expected, IronSourceProvider.CancelPercent());
    }

    [Fact]
    public void The_segment_writes_the_cancel_percentage_the_same_in_every_culture_and_carries_the_devices_traits()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 12.5 as "12,5", so a number formatted in the current culture would
            // fail the check below. The old culture is restored in the finally block.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // The start is held back because the segment is built during Initialize: counters and
            // ad source must be stored before that call to appear in it.
            using var r = new IronSourceRun(remoteTable: """{"ironsource_segment_custom_property_name":"cohort","ironsource_segment_custom_property_value":"b"}""",
                start: false);
            Prefs.SetInt(IronSourceProvider.ShowedVideoKey, 8);
            Prefs.SetInt(IronSourceProvider.CanceledVideoKey, 1);
            Prefs.SetString(AppsFlyerProvider.AdSourceKey, "Face book_ads-1");

            r.Provider.Initialize([IronSourceRun.AppKey], false);

            var segment = r.Face.Segment!;
            // One cancel in eight shows: 1 / 8 × 100 = 12.5, written with a point.
            Assert.Equal("12.5", segment["CancelPercent"]);
            Assert.Equal("b", segment["cohort"]);
            Assert.Equal("1dot21dot2", segment["NorvaSDKVersion"]);
            // The space, the underscore and the hyphen of "Face book_ads-1" are gone, leaving only
            // letters and digits.
            Assert.Equal("Facebookads1", segment["AdSource"]);
            Assert.Equal("FALSE", segment["FbInstalled"]);
            Assert.Equal(EngineApp.SystemMemoryMB.ToString(CultureInfo.InvariantCulture), segment["RAMMemory"]);
            // The SDK's answer to the segment comes back as an event, so frames run before its log
            // line is looked for.
            r.Run.Frames(2);
            Assert.True(r.Run.Logged("IronSourceProvider :: onSegmentReceivedEvent :: desktop"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The table names a custom property but gives no value, and no ad source is stored, so neither
    /// gets a key. The comparison also fixes the order of the remaining keys. With no shows counted
    /// the percentage is written as "0".
    /// </summary>
    [Fact]
    public void A_segment_without_an_attribution_source_or_a_whole_custom_property_leaves_them_out()
    {
        using var r = new IronSourceRun(remoteTable: """{"ironsource_segment_custom_property_name":"cohort"}""");

        Assert.Equal(["CancelPercent", "RAMMemory", "NorvaSDKVersion", "FbInstalled"], r.Face.Segment!.Keys);
        Assert.Equal("0", r.Face.Segment["CancelPercent"]);
    }

    /// <summary>
    /// The metadata flag is the reverse of consent: granted gives do_not_sell "false", refused
    /// gives "true". Granted consent also makes one call to the audience SDK with an empty list of
    /// options, and refused consent makes none.
    /// </summary>
    [Theory]
    [InlineData(true, "false", 1)]
    [InlineData(false, "true", 0)]
    public void Consent_reaches_the_SDK_and_its_metadata_at_the_start_and_personalised_ads_limit_nothing_in_the_audience_SDK(
        bool consent, string doNotSell, int audienceCalls)
    {
        using var r = new IronSourceRun(consent: consent);

        Assert.Equal(consent, r.Face.Consent);
        Assert.Equal(doNotSell, r.Face.MetaData["do_not_sell"]);
        var audience = JavaPlugins.Find<DesktopAudienceAdSettings>(DesktopAudienceAdSettings.ClassNameValue)!.DataProcessingOptions;
        Assert.Equal(audienceCalls, audience.Count);
        Assert.All(audience, call => Assert.Empty(call.Options));
        Assert.True(r.Face.ClientSideCallbacks);
        var calls = r.M.Mediation.Calls.Select(c => c.Name).ToList();
        // The order of the calls matters: segment first, then consent, then Init, so the SDK
        // already has both when it starts.
        Assert.True(calls.IndexOf("SetConsent") < calls.IndexOf("Init") && calls.IndexOf("SetSegment") < calls.IndexOf("SetConsent"));
    }

    [Fact]
    public void Without_the_audience_SDKs_class_the_start_goes_on_with_one_line_naming_it()
    {
        using var r = new IronSourceRun(consent: true, settings: s => s.Social.AudienceNetworkMissing = true);
        // A second consent after the one at the start, to show that the missing class is reported
        // once for both.
        r.Provider.SetConsent(true);

        Assert.True(r.Run.Logged("END Init IronSource"));
        Assert.True(r.Face.IsInitialized);
        Assert.True(r.Face.Consent);
        // Lines with "is missing, as set" are left out of the count, because they tell of the
        // test's own setting and not of the provider's report.
        Assert.Equal(1, r.Run.Log.Lines.Count(l => l.Message.Contains(AudienceNetworkOptions.NativeClass, StringComparison.Ordinal) && !l.Message.Contains("is missing, as set", StringComparison.Ordinal)));
        Assert.Empty(r.Run.Errors);
        // Goes on to a loaded video, which shows that the mediation works without the audience
        // class.
        r.UntilVideo();
    }

    [Fact]
    public void The_application_key_reaches_the_SDK_and_no_log_line()
    {
        using var r = new IronSourceRun(s => s.Rewarded.Outcomes = [AdShowOutcome.Watched], consent: true);
        r.UntilVideo();
        r.Provider.ShowVideo("p");
        r.UntilEvent("VideoSuccessEvent(True)");

        Assert.Equal(IronSourceRun.AppKey, r.Face.AppKey);
        // Searched after start, load, show and outcome, so the log lines of all these steps are
        // covered. The key is compared with what the SDK received just above.
        Assert.DoesNotContain(r.Run.Log.Lines, l => l.Message.Contains("SECRET", StringComparison.Ordinal));
        Assert.True(r.Run.Logged("START Init IronSource"));
    }

    [Fact]
    public void With_auto_caching_the_first_interstitial_loads_at_the_end_of_the_frame_and_without_it_none_loads_by_itself()
    {
        using (var auto = new IronSourceRun(autoCaching: true))
        {
            // Nothing is loaded inside the start itself; the request comes at the end of the first
            // frame and its event is the first one raised.
            Assert.Equal(0, auto.CallsTo("LoadInterstitial"));
            auto.Run.Frames(1);
            Assert.Equal(1, auto.CallsTo("LoadInterstitial"));
            Assert.Equal("GetInterstitialRequestEvent", auto.Events.Names[0]);
            auto.UntilEvent("InterstitialCachedSuccessfulEvent");
        }

        // Sixty frames without a load show that nothing happens unasked. Of the two requests in a
        // row only the first reaches the SDK, since its load is still under way.
        using var manual = new IronSourceRun();
        manual.Run.Frames(60);
        Assert.Equal(0, manual.CallsTo("LoadInterstitial"));
        manual.Provider.StartCachingInterstitial();
        manual.Provider.StartCachingInterstitial();
        Assert.Equal(1, manual.CallsTo("LoadInterstitial"));
    }

    [Fact]
    public void An_interstitial_shows_for_its_placement_and_its_close_loads_the_next()
    {
        using var r = new IronSourceRun(s => s.Interstitial.Outcomes = [AdShowOutcome.Watched]);
        // Auto caching is not asked for here, so this query does more than answer: finding nothing
        // ready, it starts the load that the next line waits for.
        Assert.False(r.Provider.IsInterstitialReady("level_end"));
        r.UntilEvent("InterstitialCachedSuccessfulEvent");
        Assert.True(r.Provider.IsInterstitialReady("level_end"));

        r.Events.Clear();
        r.Provider.ShowAdWithLocation("level_end");
        r.UntilEvent("EndOfAdEvent");
        // The next load is requested at the end of a frame after the close, so one more frame runs
        // before the list is compared.
        r.Run.Frames(1);

        Assert.Equal(["InterstitialDisplayEvent(level_end)", "EndOfAdEvent", "GetInterstitialRequestEvent"], r.Events.Names);
    }

    [Fact]
    public void A_second_show_while_an_interstitial_is_on_screen_starts_nothing_and_raises_nothing()
    {
        // The Player outcome keeps the first interstitial on screen until it is clicked, so the
        // second call surely meets an open ad.
        using var r = new IronSourceRun(s => s.Interstitial.Outcomes = [AdShowOutcome.Player]);
        r.UntilInterstitial();
        r.Provider.ShowAdWithLocation("level_end");
        r.UntilEvent("InterstitialDisplayEvent(level_end)");
        r.Events.Clear();

        r.Provider.ShowAdWithLocation("level_end");
        r.Run.Frames(10);

        Assert.Equal(1, r.CallsTo("ShowInterstitial"));
        Assert.Empty(r.Events.Names);
    }

    [Fact]
    public void A_capped_placement_is_not_ready_and_a_show_for_it_only_loads()
    {
        // A cap of 0 leaves "menu" with no shows at all, so it is not ready even though an
        // interstitial is loaded.
        using var r = new IronSourceRun(s => s.Interstitial.CappedPlacements = new() { ["menu"] = 0 });
        r.UntilInterstitial();

        Assert.False(r.Provider.IsInterstitialReady("menu"));
        r.Provider.ShowAdWithLocation("menu");
        r.Run.Frames(5);

        Assert.Equal(0, r.CallsTo("ShowInterstitial"));
        Assert.DoesNotContain(r.Events.Names, n => n.StartsWith("InterstitialDisplayEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_raises_the_failure_and_loads_the_next_and_a_failed_load_is_not_retried_by_itself()
    {
        using var r = new IronSourceRun(s =>
        {
            s.Interstitial.Outcomes = [AdShowOutcome.Failed];
            // Filling every second load makes the first one fail and the second succeed.
            s.Interstitial.Fill = AdFill.EveryNth;
            s.Interstitial.FillEvery = 2;
        });
        r.Provider.StartCachingInterstitial();
        r.UntilEvent("InterstitialCachedFailEvent");
        // Well after the failure the count is still 1: the provider does not retry by itself.
        r.Run.Frames(120);
        Assert.Equal(1, r.CallsTo("LoadInterstitial"));

        // Asking whether an interstitial is ready starts the second load, which fills and is then
        // shown only to fail.
        Assert.False(r.Provider.IsInterstitialReady("level_end"));
        r.UntilEvent("InterstitialCachedSuccessfulEvent");
        r.Events.Clear();
        r.Provider.ShowAdWithLocation("level_end");
        r.UntilEvent("AdFailEvent");

        Assert.Equal(["AdFailEvent", "GetInterstitialRequestEvent"], r.Events.Names);
    }

    [Fact]
    public void The_banner_shows_twice_when_wanted_hides_at_the_end_of_the_frame_and_a_click_names_the_mediation()
    {
        using var r = new IronSourceRun();

        r.Provider.ShowBanner();
        r.UntilEvent("BannerShowEvent");
        r.Run.Frames(1);
        // The first show of a newly loaded banner raises the event twice, the second time by the
        // end of the following frame.
        Assert.Equal(["BannerShowEvent", "BannerShowEvent"], r.Events.Shows());
        Assert.True(r.M.Mediation.IsBannerShown);
        Assert.True(r.Provider.IsBannerVisible);
        Click(r.Run, r.M.Mediation.Banner!.Strip!);
        r.UntilEvent("ClickOnBannerEvent(IronSource)");

        r.Events.Clear();
        r.Provider.HideBanner();
        // Hiding raises nothing within the call; the event and the change on screen come at the
        // end of the frame.
        Assert.Empty(r.Events.Shows());
        r.Run.Frames(1);
        Assert.Equal(["BannerHideEvent"], r.Events.Shows());
        Assert.False(r.M.Mediation.IsBannerShown);

        r.Events.Clear();
        // The loaded banner is kept while hidden, so showing it again raises a single event and
        // needs no new load, and LoadBanner stays at one call.
        r.Provider.ShowBanner();
        r.Run.Frames(2);
        Assert.Equal(["BannerShowEvent"], r.Events.Shows());
        Assert.True(r.M.Mediation.IsBannerShown);
        Assert.Equal(1, r.CallsTo("LoadBanner"));
    }

    /// <summary>
    /// The second show falls into the running load and must not start another. The hide cannot
    /// cancel that load, so the banner still arrives, raises one show event instead of two, and is
    /// hidden at once.
    /// </summary>
    [Fact]
    public void During_a_banner_load_a_show_is_ignored_and_a_hide_makes_the_arriving_banner_hidden_after_one_show_event()
    {
        using var r = new IronSourceRun();
        r.Provider.ShowBanner();
        r.Provider.ShowBanner();
        Assert.Equal(1, r.CallsTo("LoadBanner"));

        r.Provider.HideBanner();
        r.UntilEvent("BannerHideEvent");
        r.Run.Frames(5);

        Assert.Equal(["BannerShowEvent", "BannerHideEvent"], r.Events.Shows());
        Assert.False(r.M.Mediation.IsBannerShown);
        Assert.False(r.Provider.IsBannerVisible);
    }

    [Fact]
    public void A_failed_banner_load_is_reported_destroyed_and_tried_again_while_the_banner_is_wanted()
    {
        using var r = new IronSourceRun(s =>
        {
            // The first load fails and the second fills, so one retry is enough to reach a banner.
            s.Banner.Fill = AdFill.EveryNth;
            s.Banner.FillEvery = 2;
        });

        // Asked for once only: the second load comes from the provider itself, after it has
        // destroyed the failed banner.
        r.Provider.ShowBanner();
        r.UntilEvent("BannerIsNotShownEvent");
        r.UntilEvent("BannerShowEvent");

        Assert.Equal(["BannerIsNotShownEvent", "BannerShowEvent", "BannerShowEvent"], r.Events.Shows().Take(3));
        // Two loads and one destroy: only the failed banner is torn down. The one that arrives
        // raises its usual pair of show events.
        Assert.Equal(2, r.CallsTo("LoadBanner"));
        Assert.Equal(1, r.CallsTo("DestroyBanner"));
        Assert.True(r.M.Mediation.IsBannerShown);
    }

    /// <summary>
    /// The switch stops the upload queue alone; the ad_impression line is expected in the analytics
    /// file in both rows.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("""{"NORVASDK_DISABLE_SENDING_IMPRESSION_DATA_IS":"TRUE"}""", false)]
    public void Every_impression_logs_ad_impression_and_is_queued_for_upload_unless_switched_off(string? table, bool queued)
    {
        using var r = new IronSourceRun(s =>
        {
            // An impression without revenue must still be logged, with a value of 0, which is
            // checked below.
            s.Rewarded.Revenue = null;
            s.Rewarded.Outcomes = [AdShowOutcome.Watched];
        }, remoteTable: table);
        // Consent is given before the show, ahead of the impression whose line the test reads
        // back.
        AnalyticsFile.Consent(true);
        r.UntilVideo();

        r.Provider.ShowVideo("double_coins");
        r.Until(() => r.Sdk.Heard("ImpressionSucceeded"), "the impression");
        r.Run.Frames(1);

        var line = Assert.Single(AnalyticsFile.Lines(r.Run), l => l.GetProperty("event").GetString() == "ad_impression");
        var parameters = line.GetProperty("parameters");
        Assert.Equal("ironSource", parameters.GetProperty("ad_platform").GetString());
        Assert.Equal("DesktopHouse", parameters.GetProperty("ad_source").GetString());
        Assert.Equal("rewarded_video", parameters.GetProperty("ad_format").GetString());
        Assert.Equal("House Rewarded", parameters.GetProperty("ad_unit_name").GetString());
        Assert.Equal("USD", parameters.GetProperty("currency").GetString());
        Assert.Equal(0d, parameters.GetProperty("value").GetDouble());
        var tracker = r.Provider.ImpressionTracker!;
        Assert.Equal(queued ? 1 : 0, tracker.Queue.Count);
        if (queued)
        {
            Assert.Equal("IronSource", tracker.Queue[0]["ad_mediation"]);
        }

        // The tracker hangs under the provider's own transform, so it belongs to the provider's
        // part of the scene.
        Assert.Same(r.Provider.Transform, tracker.Transform.Parent);
    }

    /// <summary>
    /// The number is how many warnings the provider logs for the foreign show: three for a rewarded
    /// video, one for an interstitial.
    /// </summary>
    [Theory]
    [InlineData("rewarded", 3)]
    [InlineData("interstitial", 1)]
    public void Reports_of_a_show_this_provider_never_asked_for_raise_nothing_and_say_so(string format, int lines)
    {
        // One array is assigned to both formats, so either ad plays to its end without a click.
        using var r = new IronSourceRun(s => s.Interstitial.Outcomes = s.Rewarded.Outcomes = [AdShowOutcome.Watched], autoCaching: true);
        r.UntilVideo();
        r.UntilEvent("InterstitialCachedSuccessfulEvent");
        r.Events.Clear();

        // Another caller of the same SDK shows an ad.
        if (format == "rewarded")
        {
            r.M.IronSource.ShowRewardedVideo("elsewhere");
            r.Until(() => r.Sdk.Heard("RewardedVideoClosed"), "the close report");
        }
        else
        {
            r.M.IronSource.ShowInterstitial("elsewhere");
            r.Until(() => r.Sdk.Heard("InterstitialClosed"), "the close report");
        }

        // A video's outcome is delayed after the close, so these frames must pass before an empty
        // list means anything. The cancel counter must stay at 0 as well, or foreign shows would
        // shift the percentage sent in the segment.
        r.Run.Frames(90);

        Assert.Empty(r.Events.Shows());
        Assert.Equal(0, Prefs.GetInt(IronSourceProvider.CanceledVideoKey));
        Assert.Equal(lines, r.Run.Log.Warnings.Count(w => w.StartsWith("IronSourceProvider ::", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pauses_and_returns_of_the_application_reach_the_SDK()
    {
        using var r = new IronSourceRun();

        r.Run.Host.SetPaused(true);
        r.Run.Host.SetPaused(false);

        // One entry per change, in order: true for the pause, false for the return.
        Assert.Equal([true, false], r.Face.Pauses);
    }

    [Fact]
    public void A_second_start_changes_nothing_and_says_so()
    {
        using var r = new IronSourceRun();

        // A different key and consent value are passed on purpose: neither may lead to a second
        // Init, and the provider must still have a single impression tracker beneath it.
        r.Provider.Initialize(["other"], true);

        Assert.Equal(1, r.CallsTo("Init"));
        Assert.Single(r.Provider.Transform.Children, c => c.SceneObject.Name == AdImpressionTracker.ObjectName);
        Assert.True(r.Run.Logged("already started"));
    }
}
