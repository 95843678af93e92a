/*
 * Checks what analytics calls leave behind on the desktop: lines in the analytics file, stored
 * preferences and log lines. A test starts an SdkHost, grants consent through AnalyticsFile where
 * events are expected, calls FirebaseBinding or AnalyticsTracker, and reads the file back. Restart
 * tests open two hosts one after the other on the same root folder, so the second one finds the
 * file and preferences of the first.
 */
using Loom;
using Loom.Java;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Analytics;

public sealed class AnalyticsTests
{
    [Fact]
    public void Events_and_properties_are_written_only_while_consent_is_on()
    {
        using var run = new SdkHost();

        FirebaseBinding.LogEvent("before_consent");
        FirebaseBinding.SetProperty("p", "0");
        AnalyticsFile.Consent(true);
        FirebaseBinding.LogEvent("level_start", new Dictionary<string, object?> { ["level"] = 3, ["world"] = "w1" });
        FirebaseBinding.SetProperty("ad_network", "organic");
        AnalyticsFile.Consent(false);
        FirebaseBinding.LogEvent("after_withdrawal");

        // Two lines remain of the five calls: the event and the property made between grant and
        // withdrawal. Calls made without consent are dropped, not held back until it is granted.
        var lines = AnalyticsFile.Lines(run);
        Assert.Equal(2, lines.Count);
        Assert.Equal("level_start", lines[0].GetProperty("event").GetString());
        Assert.Equal(3, lines[0].GetProperty("parameters").GetProperty("level").GetInt32());
        Assert.Equal("w1", lines[0].GetProperty("parameters").GetProperty("world").GetString());
        Assert.Equal(("ad_network", "organic"), (lines[1].GetProperty("property").GetString(), lines[1].GetProperty("value").GetString()));
    }

    [Fact]
    public void Without_consent_no_analytics_file_is_made()
    {
        using var run = new SdkHost();

        FirebaseBinding.LogEvent("x");
        // Flushing first rules out that the file is missing just because a write is still waiting.
        AnalyticsFile.Plugin.Flush();

        Assert.False(File.Exists(run.DataFile(run.Settings.Analytics.File)));
    }

    [Fact]
    public void Events_queued_before_a_normal_quit_are_all_on_disk()
    {
        var run = new SdkHost();
        try
        {
            AnalyticsFile.Consent(true);
            // No frame and no flush runs between these events, so the shutdown below has to write
            // out whatever is still queued.
            for (var i = 0; i < 2000; i++)
            {
                FirebaseBinding.LogEvent("e", new Dictionary<string, object?> { ["i"] = i });
            }

            // The count is taken after Shutdown and without AnalyticsFile.Lines, whose Flush would
            // hide entries lost at quit.
            run.Host.Shutdown();

            Assert.Equal(2000, File.ReadLines(run.DataFile(run.Settings.Analytics.File)).Count());
        }
        finally
        {
            run.Dispose();
        }
    }

    [Fact]
    public void The_app_instance_id_is_made_once_per_installation_and_never_logged()
    {
        using var temp = new TempRoot();
        var root = temp.Path;
        string first;
        using (var run = new SdkHost(root: root))
        {
            _ = new SceneObject(FirebaseManager.ObjectName).AddComponent<FirebaseManager>();
            Assert.Null(FirebaseBinding.GetAppInstanceId());
            FirebaseBinding.RequestAppInstanceId();
            // Still null right after the request: the id arrives while later frames run, so
            // callers have to poll for it.
            Assert.Null(FirebaseBinding.GetAppInstanceId());
            Assert.True(run.FramesUntilWithinSeconds(() => FirebaseBinding.GetAppInstanceId() is not null));
            first = FirebaseBinding.GetAppInstanceId()!;
            Assert.DoesNotContain(run.LogLines(), l => l.Contains(first));
        }

        // The first host is disposed by now; the same root makes this the same installation, so
        // the id must be equal.
        using (var next = new SdkHost(root: root))
        {
            _ = new SceneObject(FirebaseManager.ObjectName).AddComponent<FirebaseManager>();
            FirebaseBinding.RequestAppInstanceId();
            Assert.True(next.FramesUntilWithinSeconds(() => FirebaseBinding.GetAppInstanceId() is not null));
            Assert.Equal(first, FirebaseBinding.GetAppInstanceId());
        }
    }

    [Fact]
    public void An_event_sent_once_goes_out_once_also_after_a_restart()
    {
        using var temp = new TempRoot();
        var root = temp.Path;
        using (var run = new SdkHost(root: root))
        {
            AnalyticsFile.Consent(true);
            FirebaseBinding.LogEventOnce("tutorial_done");
            FirebaseBinding.LogEventOnce("tutorial_done");
            Assert.Equal(["tutorial_done"], AnalyticsFile.Events(run));
        }

        using var next = new SdkHost(root: root);
        AnalyticsFile.Consent(true);
        FirebaseBinding.LogEventOnce("tutorial_done");
        // The file under the shared root still holds the line of the first run, so a single entry
        // means that the second run added none.
        Assert.Single(AnalyticsFile.Events(next));
    }

    [Fact]
    public void On_a_Huawei_only_device_events_are_skipped_but_the_once_flag_is_kept()
    {
        var settings = new DesktopPluginSettings();
        settings.Device.HmsOnly = true;
        using var run = new SdkHost(settings);
        // Consent is given on the plug-in directly, so missing consent cannot be what keeps the
        // event list empty.
        JavaPlugins.Find<DesktopAnalytics>(DesktopAnalytics.ClassNameValue)!.Call("setConsent", [true]);

        FirebaseBinding.LogEvent("x");
        FirebaseBinding.LogEventOnce("once");

        Assert.Empty(AnalyticsFile.Events(run));
        // The flag is stored although nothing was written, so the event counts as sent from here
        // on.
        Assert.Equal(1, Prefs.GetInt("event_once_tracked"));
    }

    [Fact]
    public void Without_the_analytics_class_calls_are_skipped_with_one_log_line()
    {
        using var run = new SdkHost();
        JavaPlugins.Unregister(FirebaseBinding.NativeClass);

        FirebaseBinding.LogEvent("a");
        FirebaseBinding.LogEvent("b", new Dictionary<string, object?> { ["k"] = 1 });
        FirebaseBinding.SetProperty("p", "v");

        // Three calls, with and without parameters and for a property, share one log line that
        // names the missing class.
        Assert.Equal(1, run.CountLogged(FirebaseBinding.NativeClass));
    }

    /// <summary>
    /// A milestone is reached at exactly its number: 4 displays give nothing, 5 give ads_5, and 6
    /// add nothing more.
    /// </summary>
    [Theory]
    [InlineData(4, new string[0])]
    [InlineData(5, new[] { "ads_5" })]
    [InlineData(6, new[] { "ads_5" })]
    [InlineData(10, new[] { "ads_5", "ads_10" })]
    [InlineData(200, new[] { "ads_5", "ads_10", "ads_25", "ads_50", "ads_75", "ads_100", "ads_200" })]
    public void Displayed_ads_reach_their_milestones_over_all_launches(int displays, string[] milestones)
    {
        using var temp = new TempRoot();
        var root = temp.Path;
        // Integer division splits the displays over two launches: for 5, the first run tracks 2
        // and the second 3, so ads_5 is reached only if the count is carried over.
        var half = displays / 2;
        using (var run = new SdkHost(root: root))
        {
            AnalyticsFile.Consent(true);
            var tracker = new AnalyticsTracker();
            for (var i = 0; i < half; i++)
            {
                tracker.TrackDisplay(i % 2 == 0 ? AdType.interstitial : AdType.rewarded, "p");
            }

            // A banner in between must not move the count; if it did, the total checked below
            // would be one too high.
            tracker.TrackDisplay(AdType.banner, "");
        }

        using var next = new SdkHost(root: root);
        AnalyticsFile.Consent(true);
        var again = new AnalyticsTracker();
        for (var i = half; i < displays; i++)
        {
            again.TrackDisplay(AdType.interstitial, "p");
        }

        Assert.Equal(displays, Prefs.GetInt(AnalyticsTracker.DisplayedAdsCountKey));
        // The prefix leaves out the "ad" events written per display; the file covers both
        // launches, so a milestone sent twice would show up.
        Assert.Equal(milestones, AnalyticsFile.Events(next).Where(e => e.StartsWith("ads_")));
    }

    [Fact]
    public void Displays_fills_and_failures_carry_their_type_and_place_and_banners_change_nothing()
    {
        using var run = new SdkHost();
        AnalyticsFile.Consent(true);
        var tracker = new AnalyticsTracker();

        tracker.TrackDisplay(AdType.banner, "");
        tracker.TrackFill(AdType.banner);
        tracker.TrackAdFail(AdType.banner, "x");
        tracker.TrackDisplay(AdType.rewarded, "reward_multiplier");
        tracker.TrackFill(AdType.rewarded);
        tracker.TrackAdFail(AdType.interstitial, "level_end");

        var lines = AnalyticsFile.Lines(run);
        // The rewarded display writes two events, "ad" with the type and "ad_video" with the
        // place; the fill and the failure write one each, and the three banner calls none.
        Assert.Equal(["ad", "ad_video", "ad_fill", "ad_fail"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("rewarded", lines[0].GetProperty("parameters").GetProperty("ad_type").GetString());
        Assert.Equal("reward_multiplier", lines[1].GetProperty("parameters").GetProperty("ad_location").GetString());
        Assert.Equal("interstitial", lines[3].GetProperty("parameters").GetProperty("ad_type").GetString());
        Assert.Equal(1, Prefs.GetInt(AnalyticsTracker.DisplayedAdsCountKey));
    }

    /// <summary>
    /// 720 by 1280 pixels at 96 dpi is a diagonal of about 15.3 inches, a tablet; 1080 by 1920 at
    /// 400 dpi is about 5.5 inches and is reported. The last case repeats the first screen as
    /// unreadable, and that is reported too.
    /// </summary>
    [Theory]
    [InlineData(96f, 96f, 720, 1280, true, false)]
    [InlineData(400f, 400f, 1080, 1920, true, true)]
    [InlineData(96f, 96f, 720, 1280, false, true)]
    public void Not_a_tablet_is_reported_once_and_an_unreadable_display_counts_as_not_a_tablet(float xdpi, float ydpi, int width, int height, bool readable, bool reported)
    {
        var settings = new DesktopPluginSettings();
        settings.Display = new DisplaySettings { Xdpi = xdpi, Ydpi = ydpi, WidthPixels = width, HeightPixels = height, Readable = readable };
        using var run = new SdkHost(settings);
        AnalyticsFile.Consent(true);
        var tracker = new AnalyticsTracker();

        tracker.TrackNoTablet();
        tracker.TrackNoTablet();

        // The call was made twice, so the single entry also shows that the report is not repeated.
        Assert.Equal(reported ? ["no_tablet"] : [], AnalyticsFile.Events(run));
    }
}
