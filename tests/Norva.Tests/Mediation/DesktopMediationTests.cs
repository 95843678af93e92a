/*
 * Drives the desktop mediation frame by frame and compares what its three faces, IronSource, MoPub
 * and HuaweiAds, report with exact names, codes and orders. Settings are changed in the callback
 * given to MediationRun, a face is started, and Until or FramesUntil runs frames until the awaited
 * report or state comes. Where a test reads a show's reports it clears the list between load and
 * show, so that the names left belong to the show. The HuaweiAds face is reached by Java method
 * name through MediationRun's static helpers, the other two through their C# calls. The settings
 * tests near the end use a bare SdkHost instead and check what DesktopPluginSettings.Parse
 * accepts, replaces and logs.
 */
using Loom;
using Loom.Java;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Mediation;

/// <summary>
/// The desktop mediation as its callers see it: loads that take their delay and fill by rule, capped placements,
/// how each show ends and what each face reports of it, and the failure modes the settings choose.
/// </summary>
public sealed class DesktopMediationTests
{
    /// <summary>
    /// The length of the expected string sets the number of loads, one sign per load: "+" for a
    /// fill, "-" for none. With EveryNth and 3, loads 1 and 2 come back empty and load 3 fills,
    /// then the count starts over, giving "--+--+". EveryNth with 1 must behave as Always does.
    /// </summary>
    [Theory]
    [InlineData(MediationFormat.Interstitial, AdFill.Always, 1, "++++++")]
    [InlineData(MediationFormat.Rewarded, AdFill.Never, 1, "------")]
    [InlineData(MediationFormat.Banner, AdFill.EveryNth, 3, "--+--+")]
    [InlineData(MediationFormat.Interstitial, AdFill.EveryNth, 1, "++++++")]
    public void Loads_fill_as_the_formats_rule_says(MediationFormat format, AdFill fill, int every, string expected)
    {
        using var m = new MediationRun(s =>
        {
            MediationFormatSettings f = format switch
            {
                MediationFormat.Interstitial => s.Interstitial,
                MediationFormat.Rewarded => s.Rewarded,
                _ => s.Banner,
            };
            f.Fill = fill;
            f.FillEvery = every;
        });
        // The slot is built here and not taken from a face, so no face's own loads can advance the
        // fill count before the first one asked for below. It is handed the settings of the format
        // under test, which the callback above has changed.
        var slot = new AdSlot(m.Mediation, "Test", format, format switch
        {
            MediationFormat.Interstitial => m.Mediation.Settings.Interstitial,
            MediationFormat.Rewarded => m.Mediation.Settings.Rewarded,
            _ => m.Mediation.Settings.Banner,
        });
        var outcomes = "";

        for (var i = 0; i < expected.Length; i++)
        {
            // A filled load answers with a null error, so null alone can't tell "filled" from "not
            // answered yet"; the separate flag does that. Both are declared inside the loop so
            // that one round's answer can't pass for the next one's.
            MediationError? answer = null;
            var answered = false;
            Assert.True(slot.Load(e => { answer = e; answered = true; }));
            Assert.True(m.Run.FramesUntil(() => answered));
            outcomes += answer is null ? "+" : "-";
            Assert.Equal(answer is null, slot.IsLoaded);
            // Dropping the ad lets the next round ask again after a fill. The fill count has to
            // outlive the drop: were it reset here, EveryNth with 3 would never reach its third
            // load and the string would be all "-".
            slot.Drop();
        }

        Assert.Equal(expected, outcomes);
    }

    /// <summary>
    /// The frame counts bracket the one-second delay. The interstitial is still missing after 2 +
    /// 50 = 52 frames and is there after 15 more, at 67, which fits a run of about 60 frames to the
    /// second. Changing the run's frame time means changing these counts too.
    /// </summary>
    [Fact]
    public void A_load_answers_after_its_delay_of_real_time_and_never_in_the_frame_it_was_asked()
    {
        using var m = new MediationRun(s =>
        {
            s.Interstitial.LoadDelaySeconds = 1f;
            s.Banner.LoadDelaySeconds = 0f;
        });
        m.StartIronSource(waitForVideo: false);

        m.IronSource.LoadInterstitial();
        m.IronSource.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
        // The banner's delay is zero, yet nothing may be reported inside the call itself; its
        // answer comes with the frames run next. The empty list also relies on StartIronSource
        // leaving no reports behind.
        Assert.Empty(m.IronSourceReports.Names);
        m.Run.Frames(2);
        Assert.True(m.IronSourceReports.Heard("BannerLoaded"));
        m.Run.Frames(50);
        Assert.False(m.IronSourceReports.Heard("InterstitialReady"));
        Assert.False(m.IronSource.IsInterstitialReady());

        m.Run.Frames(15);

        Assert.True(m.IronSourceReports.Heard("InterstitialReady"));
        Assert.True(m.IronSource.IsInterstitialReady());
    }

    /// <summary>
    /// Caps count shows per placement name. A cap of 0 refuses from the start, a cap of 1 refuses
    /// after one finished show, and a name missing from the dictionary has no cap, which is why
    /// "other" is still open after its show.
    /// </summary>
    [Fact]
    public void A_capped_placement_refuses_its_shows_once_it_had_those_its_cap_allows_and_the_others_go_on()
    {
        using var m = new MediationRun(s =>
        {
            // Watched lets a show run to its end without a click; the helper below waits for the
            // closing report and would otherwise wait in vain.
            s.Interstitial.Outcomes = [AdShowOutcome.Watched];
            s.Interstitial.CappedPlacements = new() { ["once"] = 1, ["never"] = 0 };
        });
        m.StartIronSource(waitForVideo: false);
        var sdk = m.IronSource;

        Assert.True(sdk.IsInterstitialPlacementCapped("never"));
        Assert.False(sdk.IsInterstitialPlacementCapped("once"));
        Assert.False(sdk.IsInterstitialPlacementCapped("other"));
        ShowInterstitialToItsEnd(m, "once");
        Assert.True(sdk.IsInterstitialPlacementCapped("once"));

        m.IronSourceReports.Clear();
        sdk.LoadInterstitial();
        m.Until(m.IronSourceReports, "InterstitialReady");
        sdk.ShowInterstitial("once");
        m.Run.Frames(1);
        // The refusal arrives as a failed show with code 524, checked after one frame, and no show
        // object is left behind. A caller therefore learns of the cap through the same report as
        // any other failed show.
        Assert.Contains("InterstitialShowFailed(524)", m.IronSourceReports.Names);
        Assert.Null(m.Mediation.Show);

        // The refusal does not use up the loaded ad: another placement shows it.
        Assert.True(sdk.IsInterstitialReady());
        ShowInterstitialToItsEnd(m, "other");
        Assert.False(sdk.IsInterstitialPlacementCapped("other"));
        // The list holds the two shows that opened, in order. The refused one between them adds no
        // impression, so a third entry here would mean that a refusal was counted.
        Assert.Equal(["once", "other"], m.Mediation.Impressions.Select(i => i.Placement));
    }

    /// <summary>
    /// Plays one interstitial from load to close. It loads only when none is ready, so an ad left
    /// over from a refused show is the one used, which the capping test depends on. The reports are
    /// cleared first because an InterstitialClosed from an earlier show could end the last wait too
    /// soon. The settings must choose an outcome that ends by itself.
    /// </summary>
    private static void ShowInterstitialToItsEnd(MediationRun m, string placement)
    {
        m.IronSourceReports.Clear();
        if (!m.IronSource.IsInterstitialReady())
        {
            m.IronSource.LoadInterstitial();
            m.Until(m.IronSourceReports, "InterstitialReady");
        }

        m.IronSource.ShowInterstitial(placement);
        m.Until(m.IronSourceReports, "InterstitialClosed");
    }

    /// <summary>
    /// The last column is the complete list of reports for one show, joined by single spaces, so a
    /// missing, extra or swapped report fails the case. A reward stands in the Watched rows alone,
    /// before the close. For IronSource the availability change comes first when a video opens but
    /// after the failure when it can't. The HuaweiAds rows hold neither impression reports nor
    /// error codes.
    /// </summary>
    public static TheoryData<string, MediationFormat, AdShowOutcome, string> ShowReportOrders => new()
    {
        { "IronSource", MediationFormat.Rewarded, AdShowOutcome.Watched,
            "RewardedVideoAvailabilityChanged(False) RewardedVideoOpened RewardedVideoStarted ImpressionSucceeded RewardedVideoEnded RewardedVideoRewarded(coins) RewardedVideoClosed" },
        { "IronSource", MediationFormat.Rewarded, AdShowOutcome.ClosedEarly,
            "RewardedVideoAvailabilityChanged(False) RewardedVideoOpened RewardedVideoStarted ImpressionSucceeded RewardedVideoClosed" },
        { "IronSource", MediationFormat.Rewarded, AdShowOutcome.Failed, "RewardedVideoShowFailed(1022) RewardedVideoAvailabilityChanged(False)" },
        { "IronSource", MediationFormat.Interstitial, AdShowOutcome.Watched, "InterstitialOpened InterstitialShowSucceeded ImpressionSucceeded InterstitialClosed" },
        { "IronSource", MediationFormat.Interstitial, AdShowOutcome.Failed, "InterstitialShowFailed(1022)" },
        { "MoPub", MediationFormat.Rewarded, AdShowOutcome.Watched, "RewardedVideoShown ImpressionTracked RewardedVideoReceivedReward(coins) RewardedVideoClosed" },
        { "MoPub", MediationFormat.Rewarded, AdShowOutcome.ClosedEarly, "RewardedVideoShown ImpressionTracked RewardedVideoClosed" },
        { "MoPub", MediationFormat.Rewarded, AdShowOutcome.Failed, "RewardedVideoFailedToPlay(1022)" },
        { "MoPub", MediationFormat.Interstitial, AdShowOutcome.ClosedEarly, "InterstitialShown ImpressionTracked InterstitialDismissed" },
        { "MoPub", MediationFormat.Interstitial, AdShowOutcome.Failed, "InterstitialFailed(1022)" },
        { "HuaweiAds", MediationFormat.Rewarded, AdShowOutcome.Watched, "OnVideoOpened OnVideoFinished OnVideoRewarded OnVideoClosed" },
        { "HuaweiAds", MediationFormat.Rewarded, AdShowOutcome.ClosedEarly, "OnVideoOpened OnVideoCancelled OnVideoClosed" },
        { "HuaweiAds", MediationFormat.Rewarded, AdShowOutcome.Failed, "OnVideoFailed" },
        { "HuaweiAds", MediationFormat.Interstitial, AdShowOutcome.Watched, "OnInterstitialOpened OnInterstitialClosed" },
        { "HuaweiAds", MediationFormat.Interstitial, AdShowOutcome.Failed, "OnInterstitialFailed" },
    };

    [Theory]
    [MemberData(nameof(ShowReportOrders))]
    public void Each_face_reports_a_show_in_its_own_order_for_the_outcome_the_settings_choose(string face, MediationFormat format,
        AdShowOutcome outcome, string expected)
    {
        // The next load takes longer than the frames watched after the show, so its answer is not among them.
        using var m = new MediationRun(s =>
        {
            // A list of one outcome gives that outcome to any show, and setting it for both
            // formats saves choosing by the case's format.
            s.Interstitial.Outcomes = [outcome];
            s.Rewarded.Outcomes = [outcome];
            s.Interstitial.LoadDelaySeconds = s.Rewarded.LoadDelaySeconds = 0.5f;
        });
        var reports = face switch { "IronSource" => m.IronSourceReports, "MoPub" => m.MoPubReports, _ => m.HuaweiReports };
        var rewarded = format == MediationFormat.Rewarded;
        switch (face)
        {
            case "IronSource":
                // By default this also waits for a rewarded video, which this face loads on its
                // own, so only the interstitial needs a load call. MoPub and HuaweiAds below have
                // to be asked for either format.
                m.StartIronSource();
                if (!rewarded)
                {
                    m.IronSource.LoadInterstitial();
                    m.Until(reports, "InterstitialReady");
                }

                reports.Clear();
                if (rewarded)
                {
                    m.IronSource.ShowRewardedVideo("level_end");
                }
                else
                {
                    m.IronSource.ShowInterstitial("level_end");
                }

                break;
            case "MoPub":
                m.StartMoPub();
                if (rewarded)
                {
                    m.MoPub.RequestRewardedVideo("mp-rewarded");
                    m.Until(reports, "RewardedVideoLoaded");
                    reports.Clear();
                    m.MoPub.ShowRewardedVideo("mp-rewarded");
                }
                else
                {
                    m.MoPub.RequestInterstitialAd("mp-interstitial");
                    m.Until(reports, "InterstitialLoaded");
                    reports.Clear();
                    m.MoPub.ShowInterstitialAd("mp-interstitial");
                }

                break;
            default:
                m.StartHuawei();
                // This face is called by Java method name, so a misspelt name shows up as a Java
                // exception at run time and not as a compile error.
                MediationRun.CallHuawei(rewarded ? "loadRewardedVideo" : "loadInterstitial");
                m.Until(reports, rewarded ? "OnVideoLoadSucceeded" : "OnInterstitialLoadSucceeded");
                reports.Clear();
                MediationRun.CallHuawei(rewarded ? "showRewardedVideo" : "showInterstitial");
                break;
        }

        // No show exists before one opens either, so a null Show alone could end the wait at once;
        // asking for at least one report as well rules that out, and it also covers a failed show
        // that never opens. The result is not asserted: after 300 frames without an end, the
        // comparison below fails and prints what was heard.
        m.Run.FramesUntil(() => m.Mediation.Show is null && reports.Names.Count > 0, 300);
        // Five more frames pick up reports that trail the end of the show. They have to stay well
        // below the half-second load delay, or the next load's answer would join the list.
        m.Run.Frames(5);

        Assert.Equal(expected, string.Join(" ", reports.Names));
        Assert.Null(m.Mediation.Show);
        // A missing overlay counts as a closed one, so the check holds whether or not the outcome
        // needed a view.
        Assert.False(m.Mediation.Overlay?.IsOpen ?? false);
    }

    /// <summary>
    /// Two outcomes serve three shows: the first is Watched and pays, the second ClosedEarly and
    /// doesn't, and the third takes the first entry again and pays, hence true, false, true.
    /// </summary>
    [Fact]
    public void Shows_end_in_turn_as_the_outcomes_list_says_and_start_again_from_its_first()
    {
        using var m = new MediationRun(s => s.Rewarded.Outcomes = [AdShowOutcome.Watched, AdShowOutcome.ClosedEarly]);
        m.StartIronSource();
        var rewards = new List<bool>();

        for (var i = 0; i < 3; i++)
        {
            m.IronSourceReports.Clear();
            m.IronSource.ShowRewardedVideo("p");
            m.Until(m.IronSourceReports, "RewardedVideoClosed");
            rewards.Add(m.IronSourceReports.Heard("RewardedVideoRewarded(coins)"));
            // The face loads its next video by itself, and the next show needs it, so the round
            // ends when availability is back. The clear at the top of the loop then removes this
            // report, so the following round waits for a new one.
            m.Until(m.IronSourceReports, "RewardedVideoAvailabilityChanged(True)");
        }

        Assert.Equal([true, false, true], rewards);
    }

    /// <summary>
    /// IronSource and MoPub give code 509 for a load without fill, while HuaweiAds reports the
    /// failure without a code. MoPub uses the name InterstitialFailed for failed shows too, so
    /// there the code is what tells a load (509) from a show (1022).
    /// </summary>
    [Theory]
    [InlineData("IronSource", "InterstitialLoadFailed(509)")]
    [InlineData("MoPub", "InterstitialFailed(509)")]
    [InlineData("HuaweiAds", "OnInterstitialLoadFailed")]
    public void A_load_set_to_fail_is_answered_with_no_fill_and_leaves_nothing_to_show(string face, string expected)
    {
        using var m = new MediationRun(s => s.Interstitial.Fill = AdFill.Never);
        SdkReports reports;
        switch (face)
        {
            case "IronSource":
                m.StartIronSource();
                reports = m.IronSourceReports;
                m.IronSource.LoadInterstitial();
                break;
            case "MoPub":
                m.StartMoPub();
                reports = m.MoPubReports;
                m.MoPub.RequestInterstitialAd("mp-interstitial");
                break;
            default:
                m.StartHuawei();
                reports = m.HuaweiReports;
                MediationRun.CallHuawei("loadInterstitial");
                break;
        }

        m.Until(reports, expected);

        // The three faces are all asked although one was started, so the two idle ones must answer
        // false as well and not throw.
        Assert.False(m.IronSource.IsInterstitialReady() || m.MoPub.IsInterstitialReady("mp-interstitial") || MediationRun.AskHuawei<bool>("isInterstitialLoaded"));
    }

    /// <summary>
    /// Leaves out the closing reports of two faces and checks that the shows still end. A game can
    /// thus be tested against an SDK that stays silent, with the log telling why.
    /// </summary>
    [Fact]
    public void A_report_set_never_to_come_is_not_sent_while_the_work_behind_it_is_done_and_one_line_says_so()
    {
        using var m = new MediationRun(s =>
        {
            s.Interstitial.Outcomes = [AdShowOutcome.Watched];
            // The names are those the faces report under, so the one list holds the closing report
            // of IronSource and that of HuaweiAds side by side.
            s.DroppedReports = ["InterstitialClosed", "OnInterstitialClosed"];
        });
        m.StartIronSource(waitForVideo: false);
        m.StartHuawei();

        // Two rounds are needed for the log count below: the line must come once for the report's
        // name, not once per show that would have sent it.
        for (var i = 0; i < 2; i++)
        {
            m.IronSource.LoadInterstitial();
            m.Until(m.IronSourceReports, "InterstitialReady");
            m.IronSourceReports.Clear();
            m.IronSource.ShowInterstitial("p");
            m.Until(m.IronSourceReports, "ImpressionSucceeded");
            // The closing report can't be waited for here, as it is the one left out, so the end
            // is read from the mediation's own state. The 30 frames after it give a late report
            // time to appear.
            Assert.True(m.Run.FramesUntil(() => m.Mediation.Show is null, 200));
            m.Run.Frames(30);
        }

        MediationRun.CallHuawei("loadInterstitial");
        m.Until(m.HuaweiReports, "OnInterstitialLoadSucceeded");
        MediationRun.CallHuawei("showInterstitial");
        m.Until(m.HuaweiReports, "OnInterstitialOpened");
        Assert.True(m.Run.FramesUntil(() => m.Mediation.Show is null, 200));
        m.Run.Frames(30);

        Assert.DoesNotContain("InterstitialClosed", m.IronSourceReports.Names);
        Assert.DoesNotContain("OnInterstitialClosed", m.HuaweiReports.Names);
        Assert.Equal(1, m.Run.CountLogged("IronSource never reports InterstitialClosed"));
        Assert.Equal(1, m.Run.CountLogged("HuaweiAds never reports OnInterstitialClosed"));
    }

    /// <summary>
    /// The three situations need different set-ups, chosen by name in the body, and each has its
    /// own code: 508 before the start, 520 with nothing loaded, 526 while another ad is up. The
    /// situation strings are compared literally, so a renamed case has to be renamed in the
    /// conditions as well.
    /// </summary>
    [Theory]
    [InlineData("not started", "RewardedVideoShowFailed(508)")]
    [InlineData("nothing loaded", "RewardedVideoShowFailed(520)")]
    [InlineData("another on screen", "RewardedVideoShowFailed(526)")]
    public void A_show_that_cannot_start_fails_with_its_reason_and_opens_nothing(string situation, string expected)
    {
        using var m = new MediationRun(s =>
        {
            s.Rewarded.Fill = situation == "nothing loaded" ? AdFill.Never : AdFill.Always;
            // Player leaves closing to the person at the window. Nobody clicks here, so the first
            // interstitial is still up when the rewarded video is asked for.
            s.Interstitial.Outcomes = [AdShowOutcome.Player];
        });
        if (situation != "not started")
        {
            // With Fill set to Never no video would come, so waiting for one has to be switched
            // off in that case.
            m.StartIronSource(waitForVideo: situation != "nothing loaded");
        }

        if (situation == "another on screen")
        {
            m.IronSource.LoadInterstitial();
            m.Until(m.IronSourceReports, "InterstitialReady");
            m.IronSource.ShowInterstitial("first");
            m.Until(m.IronSourceReports, "InterstitialOpened");
        }

        // This is null in the first two situations and the open interstitial in the third.
        // Comparing by reference afterwards covers both: no show has begun, and the one on screen
        // was not replaced.
        var before = m.Mediation.Show;
        m.IronSourceReports.Clear();

        m.IronSource.ShowRewardedVideo("p");
        m.Run.Frames(2);

        Assert.Contains(expected, m.IronSourceReports.Names);
        Assert.DoesNotContain("RewardedVideoOpened", m.IronSourceReports.Names);
        Assert.Same(before, m.Mediation.Show);
    }

    /// <summary>
    /// The revenues 0.012 and 0.0008 are the settings' defaults, as the test leaves them alone; the
    /// rewarded one is set to null to cover an impression without revenue. A change to those
    /// defaults has to be repeated here.
    /// </summary>
    [Theory]
    [InlineData(MediationFormat.Interstitial, 0.012, "interstitial", "House Interstitial")]
    [InlineData(MediationFormat.Rewarded, null, "rewarded_video", "House Rewarded")]
    [InlineData(MediationFormat.Banner, 0.0008, "banner", "House Banner")]
    public void Every_impression_reports_the_network_ad_unit_instance_and_the_set_revenue(MediationFormat format, double? revenue,
        string adUnit, string instance)
    {
        using var m = new MediationRun(s =>
        {
            s.Network = "TestHouse";
            s.Rewarded.Revenue = null;
            s.Interstitial.Outcomes = s.Rewarded.Outcomes = [AdShowOutcome.Watched];
        });
        m.StartIronSource();
        switch (format)
        {
            case MediationFormat.Interstitial:
                m.IronSource.LoadInterstitial();
                m.Until(m.IronSourceReports, "InterstitialReady");
                m.IronSource.ShowInterstitial("p");
                break;
            case MediationFormat.Rewarded:
                m.IronSource.ShowRewardedVideo("p");
                break;
            default:
                // A banner has no show call on this face: loading it puts it on screen, and the
                // impression follows from that.
                m.IronSource.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
                break;
        }

        m.Until(m.IronSourceReports, "ImpressionSucceeded");

        var data = Assert.Single(m.IronSourceReports.IronSourceImpressions);
        Assert.Equal((adUnit, "TestHouse", instance, revenue), (data.AdUnit, data.AdNetwork, data.InstanceName, data.Revenue));
        Assert.Equal(adUnit, data.AllData["adUnit"]);
        // Without a revenue the key is absent from the raw data, not present with a null value, so
        // code reading AllData has to test for the key.
        Assert.Equal(revenue is not null, data.AllData.ContainsKey("revenue"));
    }

    /// <summary>
    /// The same interstitial that IronSource calls "interstitial" is "Fullscreen" here, and the
    /// currency is a field of its own. The network is the default name, since the settings don't
    /// set one. The cast makes the expected tuple's last item nullable, like the revenue it is
    /// compared with.
    /// </summary>
    [Fact]
    public void The_second_SDK_reports_impressions_in_its_own_terms_with_the_currency()
    {
        using var m = new MediationRun(s => s.Interstitial.Outcomes = [AdShowOutcome.Watched]);
        m.StartMoPub();
        m.MoPub.RequestInterstitialAd("mp-interstitial");
        m.Until(m.MoPubReports, "InterstitialLoaded");

        m.MoPub.ShowInterstitialAd("mp-interstitial");
        m.Until(m.MoPubReports, "ImpressionTracked");

        var data = Assert.Single(m.MoPubReports.MoPubImpressions);
        Assert.Equal(("DesktopHouse", "Fullscreen", "House Interstitial", "USD", (double?)0.012),
            (data.NetworkName, data.AdUnitFormat, data.AdUnitName, data.Currency, data.PublisherRevenue));
    }

    /// <summary>
    /// The face is not started here, so these calls have to work before Init. The segment is the
    /// one call of the five that gets an answer, and it comes a frame later, as the empty list
    /// before Frames(1) shows.
    /// </summary>
    [Fact]
    public void Consent_metadata_segment_and_pauses_are_recorded_and_the_segment_is_answered_on_a_later_frame()
    {
        using var m = new MediationRun(s => s.SegmentName = "payers");
        var sdk = m.IronSource;

        sdk.SetConsent(true);
        sdk.SetMetaData("do_not_sell", "false");
        sdk.SetSegment(new Dictionary<string, string> { ["CancelPercent"] = "12.5", ["RAMMemory"] = "8000" });
        sdk.OnApplicationPause(true);
        sdk.OnApplicationPause(false);
        Assert.Empty(m.IronSourceReports.Names);
        m.Run.Frames(1);

        var face = m.Mediation.IronSource;
        Assert.Equal(["SegmentReceived(payers)"], m.IronSourceReports.Names);
        Assert.True(face.Consent);
        Assert.Equal("false", face.MetaData["do_not_sell"]);
        Assert.Equal("12.5", face.Segment!["CancelPercent"]);
        Assert.Equal([true, false], face.Pauses);
        // Calls are recorded in the order made and repeats are kept, so the two pauses appear
        // twice here while their values stand in the face's own Pauses list.
        Assert.Equal(["SetConsent", "SetMetaData", "SetSegment", "OnApplicationPause", "OnApplicationPause"],
            m.Mediation.Calls.Select(c => c.Name));
    }

    /// <summary>
    /// Identifiers may be read back from the faces' properties but must not turn up in a log
    /// message or in a recorded call's Detail. New logging that mentions an ad unit has to leave
    /// its id out.
    /// </summary>
    [Fact]
    public void Application_keys_and_ad_unit_ids_are_kept_for_tests_but_never_logged_nor_recorded()
    {
        using var m = new MediationRun();
        m.StartIronSource();
        m.StartMoPub("mp-inter-SECRET", "mp-reward-SECRET", "mp-banner-SECRET");
        m.MoPub.RequestInterstitialAd("mp-inter-SECRET");
        // An id that was not registered takes the refusal path, whose message could just as easily
        // quote the id as a normal load's could.
        m.MoPub.RequestInterstitialAd("unregistered-SECRET");
        m.StartHuawei();
        MediationRun.CallHuawei("loadInterstitial");
        // Both loads are run to their answers before the log is read, so that lines written when a
        // load ends are searched too.
        m.Until(m.MoPubReports, "InterstitialLoaded");
        m.Until(m.HuaweiReports, "OnInterstitialLoadSucceeded");

        Assert.Equal("is-app-key-1234", m.Mediation.IronSource.AppKey);
        Assert.Equal(("hw-interstitial-id", "hw-video-id", "hw-banner-id"), m.Mediation.HuaweiAds.UnitIds);
        string[] secrets = ["is-app-key-1234", "SECRET", "hw-interstitial-id", "hw-video-id", "hw-banner-id"];
        Assert.DoesNotContain(m.Run.Log.Lines, l => secrets.Any(s => l.Message.Contains(s, StringComparison.Ordinal)));
        Assert.DoesNotContain(m.Mediation.Calls, c => secrets.Any(s => c.Detail.Contains(s, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first request fails with 508 although its unit is registered, because the SDK has not
    /// started. The second comes after the start but fails with 1024: naming "mp-rewarded" in the
    /// configuration does not register it, and no register call was made for it.
    /// </summary>
    [Fact]
    public void The_second_SDK_refuses_everything_before_it_has_started_and_ad_units_never_registered()
    {
        using var m = new MediationRun();
        m.MoPub.RegisterInterstitialPlugin(["mp-interstitial"]);
        m.MoPub.RequestInterstitialAd("mp-interstitial");
        m.MoPub.InitializeSdk(new MoPubSdkConfiguration("mp-rewarded", MoPubLogLevel.Info, []));
        // Initialisation finishes on a later frame, so right after the call the SDK still counts
        // as not started; callers have to wait for SdkInitialized.
        Assert.False(m.MoPub.IsSdkInitialized);
        m.Until(m.MoPubReports, "SdkInitialized");

        m.MoPub.RequestRewardedVideo("mp-rewarded");
        m.Run.Frames(1);

        Assert.Equal(["InterstitialFailed(508)", "SdkInitialized", "RewardedVideoFailed(1024)"], m.MoPubReports.Names);
        Assert.True(m.MoPub.IsSdkInitialized);
    }

    /// <summary>
    /// The receiver's name is read from the Java class as a static field and must equal the one in
    /// the settings. The plug-in answers a query before it is started with false, and an unknown
    /// method raises JavaException carrying the Java error's class name, so callers can tell a
    /// missing method from a failed one.
    /// </summary>
    [Fact]
    public void The_store_plug_in_names_its_receiver_in_a_static_field_and_misses_methods_it_lacks()
    {
        using var m = new MediationRun(s => s.HuaweiReceiverObjectName = "HuaweiReceiver");
        using var type = new JavaClass(MediationRun.HuaweiClass);

        Assert.Equal("HuaweiReceiver", type.GetStatic<string>(DesktopHuaweiAds.ReceiverField));
        Assert.False(MediationRun.AskHuawei<bool>("isRewardedVideoLoaded"));
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => MediationRun.CallHuawei("loadNative")).JavaExceptionClass);
    }

    /// <summary>
    /// Eight values in the text can't work and are replaced: an empty network by "DesktopHouse",
    /// fillEvery 0 by 2, a negative delay by its default, closeAfterSeconds 9 by the 4-second
    /// duration, an empty outcomes list by Player, closeEarlyAfterSeconds 5 (past a duration of 3)
    /// by 1.5, a negative revenue by none, and a banner width of 0 by 320. The valid values beside
    /// them must come through unchanged.
    /// </summary>
    [Fact]
    public void The_mediation_settings_are_read_from_the_plug_in_settings_and_what_cannot_work_takes_its_default_with_a_line_each()
    {
        const string json = """
            {
              "mediation": {
                "network": "",
                "interstitial": { "fill": "everyNth", "fillEvery": 0, "loadDelaySeconds": -1, "outcomes": ["watched", "failed"],
                                  "cappedPlacements": { "level_end": 2 }, "durationSeconds": 4, "closeAfterSeconds": 9 },
                "rewarded": { "outcomes": [], "durationSeconds": 3, "closeEarlyAfterSeconds": 5, "revenue": -2 },
                "banner": { "width": 0, "height": 50 },
                "droppedReports": ["OnVideoRewarded"]
              },
              "social": { "initDelaySeconds": 2, "audienceNetworkMissing": true }
            }
            """;
        // The host starts without plug-ins because the test installs them itself from the parsed
        // settings. The values are then read from the installed mediation, which also shows that
        // they reach it.
        using var run = new SdkHost(installPlugins: false);
        var settings = DesktopPluginSettings.Parse(json);
        DesktopPlugins.Install(settings);
        var mediation = DesktopPlugins.Mediation!.Settings;

        Assert.Equal(AdFill.EveryNth, mediation.Interstitial.Fill);
        Assert.Equal(2, mediation.Interstitial.FillEvery);
        Assert.Equal(new MediationInterstitialSettings().LoadDelaySeconds, mediation.Interstitial.LoadDelaySeconds);
        Assert.Equal([AdShowOutcome.Watched, AdShowOutcome.Failed], mediation.Interstitial.Outcomes);
        Assert.Equal(2, mediation.Interstitial.CappedPlacements["level_end"]);
        Assert.Equal(4f, mediation.Interstitial.CloseAfterSeconds);
        Assert.Equal([AdShowOutcome.Player], mediation.Rewarded.Outcomes);
        Assert.Equal(1.5f, mediation.Rewarded.CloseEarlyAfterSeconds);
        Assert.Null(mediation.Rewarded.Revenue);
        Assert.Equal((320f, 50f), (mediation.Banner.Width, mediation.Banner.Height));
        Assert.Equal("DesktopHouse", mediation.Network);
        Assert.Equal(["OnVideoRewarded"], mediation.DroppedReports);
        Assert.Equal(2f, settings.Social.InitDelaySeconds);
        foreach (var setting in new[] { "mediation.network", "mediation.interstitial.fillEvery", "mediation.interstitial.loadDelaySeconds",
                     "mediation.interstitial.closeAfterSeconds", "mediation.rewarded.outcomes", "mediation.rewarded.closeEarlyAfterSeconds",
                     "mediation.rewarded.revenue", "mediation.banner.width" })
        {
            // Exactly one warning may name each setting by its full path: none would hide the
            // correction, and two would mean the value was checked twice.
            Assert.Equal(1, run.Log.Warnings.Count(w => w.Contains(setting, StringComparison.Ordinal)));
        }

        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// "sometimes" is no AdFill value, so the fill falls back to Always with a warning that names
    /// the section. The social section in the same text is still read, so one bad section doesn't
    /// cost the others their values.
    /// </summary>
    [Fact]
    public void A_mediation_section_of_the_wrong_kind_takes_its_defaults_and_the_other_sections_keep_theirs()
    {
        using var run = new SdkHost(installPlugins: false);

        var settings = DesktopPluginSettings.Parse("""{ "mediation": { "interstitial": { "fill": "sometimes" } }, "social": { "neverInitializes": true } }""");

        Assert.Equal(AdFill.Always, settings.Mediation.Interstitial.Fill);
        Assert.True(settings.Social.NeverInitializes);
        Assert.Contains(run.Log.Warnings, w => w.Contains("mediation", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_settings_ship_the_stand_in_as_a_person_in_the_window_meets_it()
    {
        var text = File.ReadAllText(Path.Combine(TestHost.RepositoryContentPath, DesktopPluginSettings.ResourcePath + ".json"));
        // The host has to exist before Parse runs, as its log is where the warnings checked below
        // are collected.
        using var run = new SdkHost(installPlugins: false);

        var settings = DesktopPluginSettings.Parse(text);

        // No warnings means that no value in the shipped file had to be replaced. The checks after
        // it pin the file to Player outcomes with no report left out, so an outcome or dropped
        // report set there for a trial and left in fails here.
        Assert.Empty(run.Log.Warnings);
        Assert.Equal([AdShowOutcome.Player], settings.Mediation.Interstitial.Outcomes);
        Assert.Equal([AdShowOutcome.Player], settings.Mediation.Rewarded.Outcomes);
        Assert.Empty(settings.Mediation.DroppedReports);
        Assert.False(settings.Social.AudienceNetworkMissing);
    }
}
