/*
 * Tests how ad impressions are queued, stored, uploaded and turned into revenue events, using a
 * local HTTP server as the receiver. Tracker() makes an AdImpressionTracker pointed at that
 * server; a test then tracks impressions, steps frames until the queue or the failure count
 * changes, and compares it with the requests received. The fields _status and _reply set the
 * server's answer and may change in mid-test. An SdkHost has to be running before Tracker() is
 * called. The second class checks the shipped server addresses.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Loom;
using Vantrel.Norva;

namespace Norva.Tests.Analytics;

public sealed class ImpressionTests : IDisposable
{
    /// <summary>
    /// The tracker appends the server version "v1" to its base address, so these paths are the
    /// bases set in Tracker() plus that version.
    /// </summary>
    private const string IronSourcePath = "/send-data/ironsource/v1";
    private const string MoPubPath = "/send-data/v1";

    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Written by the test while the server's handlers read it, hence volatile; the same goes for
    /// the reply below.
    /// </summary>
    private volatile int _status = 200;
    private volatile string _reply = """{"status":"ok"}""";

    public ImpressionTests()
    {
        _server.Route(IronSourcePath, Answer);
        _server.Route(MoPubPath, Answer);
        // Accepts the request but never answers: the delay ends only when the token is cancelled.
        _server.Route("/stall/ironsource/v1", async (_, _, token) => await Task.Delay(Timeout.Infinite, token));
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Reads status and reply at the time of the answer, so a change made by a test applies to the
    /// next request.
    /// </summary>
    private Task Answer(ReceivedRequest request, Stream stream, CancellationToken token) =>
        LocalHttpServer.WriteAnswer(stream, _status, Encoding.UTF8.GetBytes(_reply), "application/json", token);

    /// <summary>
    /// Adding the component already loads addresses from the settings content, so the overrides
    /// come after AddComponent and before Initialize. The consent source is static and is replaced
    /// on each call; with consent false, records stay in the queue.
    /// </summary>
    private AdImpressionTracker Tracker(bool consent = true, string? ironSource = null)
    {
        AnalyticsConsent.Source = () => consent;
        var tracker = new SceneObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
        tracker.IronSourceServerApi = ironSource ?? _server.Url("/send-data/ironsource/");
        tracker.MoPubServerApi = _server.Url("/send-data/");
        tracker.RequestTimeoutMilliseconds = 2000;
        tracker.Initialize();
        return tracker;
    }

    private static Dictionary<string, object?> Report(string id = "imp-1") => new() { ["auctionId"] = id, ["placement"] = "level_end", ["ad_network"] = "net" };

    /// <summary>
    /// Decodes the bodies posted to exactly this path, in the order the server lists them; a
    /// retried record appears once per attempt.
    /// </summary>
    private List<Dictionary<string, JsonElement>> Posted(string path) => _server.Requests.Where(r => r.Target == path)
        .Select(r => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(r.Body)!).ToList();

    [Fact]
    public void Lifetime_revenue_of_0_35_sends_the_three_floors_in_order_once_per_installation()
    {
        var root = Path.Combine(Path.GetTempPath(), "norva-tests", Guid.NewGuid().ToString("N"));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.35 as "0,35", so the event names and the stored revenue below also
            // prove that formatting ignores the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using (var run = new SdkHost(root: root))
            {
                AnalyticsFile.Consent(true);
                // Two consents are at work: the analytics file accepts events, while the tracker
                // may not upload, which keeps the network out of this test.
                Tracker(consent: false).TrackImpression(Report(), "IronSource", 0.35);

                Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3"], AnalyticsFile.Events(run));
                Assert.Equal("0.35", Prefs.GetString(AdImpressionTracker.LifetimeRevenueKey));
            }

            using var next = new SdkHost(root: root);
            AnalyticsFile.Consent(true);
            var tracker = Tracker(consent: false);
            Assert.Equal(0.35, tracker.LifetimeRevenue, 10);
            // The total goes from 0.35 to 0.36, which passes no new floor.
            tracker.TrackImpression(Report(), "IronSource", 0.01);

            // The file holds both runs: the floors walked again were not sent again.
            Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3"], AnalyticsFile.Events(next));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            // The second host is declared inside the try block, so it is already disposed when the
            // folder is deleted.
            TestHost.DeleteFolder(root);
        }
    }

    [Fact]
    public void Exactly_the_floor_does_not_pass_it_and_an_impression_without_revenue_is_still_queued()
    {
        using var run = new SdkHost();
        AnalyticsFile.Consent(true);
        var tracker = Tracker(consent: false);

        // The first 0.25 passes 0.1 and 0.2, the second brings the total to 0.5 and passes 0.3 and
        // 0.4. The floor 0.5 is met but not exceeded; 0.25 is exact in binary, so no rounding
        // blurs the comparison.
        tracker.TrackImpression(Report("a"), "IronSource", 0.25);
        tracker.TrackImpression(Report("b"), "IronSource", 0.25);
        tracker.TrackImpression(Report("c"), "IronSource");

        Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3", "ad_revenue_over_0_4"], AnalyticsFile.Events(run));
        Assert.Equal(0.5, tracker.LifetimeRevenue, 10);
        Assert.Equal(3, tracker.Queue.Count);
        // A null report is ignored as a whole: neither the queue nor the revenue changes, despite
        // the amount of 5.
        tracker.TrackImpression(null, "IronSource", 5);
        Assert.Equal(3, tracker.Queue.Count);
        Assert.Equal(0.5, tracker.LifetimeRevenue, 10);
    }

    [Fact]
    public void A_record_is_posted_as_JSON_to_its_provider_address_and_leaves_the_queue_on_200()
    {
        using var run = new SdkHost(localConfiguration: new() { ["appId"] = "com.example.game" });
        var tracker = Tracker();

        tracker.TrackImpression(Report("is-1"), "IronSource", 0.01);
        tracker.TrackImpression(Report("mp-1"), "MoPub", 0.01);
        // Waits for the sender to be idle as well as for an empty queue, so both uploads are
        // finished before the requests are read.
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.Queue.Count == 0 && !tracker.IsSending));

        var request = _server.Requests.First(r => r.Target == IronSourcePath);
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/json", request.Headers["Content-Type"]);
        var record = Posted(IronSourcePath).Single();
        Assert.Equal("is-1", record["auctionId"].GetString());
        Assert.Equal("IronSource", record["ad_mediation"].GetString());
        Assert.Equal("com.example.game", record["app_id"].GetString());
        Assert.Equal("v1", record["server_version"].GetString());
        Assert.Equal(32, record["appsflyer_id"].GetString()!.Length);
        // Both times are sent as strings, so they are parsed before comparing; a record cannot be
        // sent before its event happened.
        Assert.True(long.Parse(record["request_timestamp"].GetString()!, CultureInfo.InvariantCulture) >= long.Parse(record["event_timestamp"].GetString()!, CultureInfo.InvariantCulture));
        Assert.Equal("mp-1", Posted(MoPubPath).Single()["auctionId"].GetString());
        // An emptied queue removes its stored key, so a restart would find nothing to send again.
        Assert.False(Prefs.HasKey(AdImpressionTracker.QueueKey));
        Assert.True(run.Logged("AdImpressionTracker :: SendingImpressionData :: OK"));
        // Bodies are logged by their keys only.
        Assert.DoesNotContain(run.LogLines(), l => l.Contains("is-1") || l.Contains("com.example.game"));
    }

    /// <summary>
    /// Status 200 settles the matter whatever the body says: the record is dropped and the problem
    /// goes to the error log, with no retry.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"error","message":"quota"}""", "Server Error")]
    [InlineData("not json", "Can't Deserialize server response")]
    public void A_200_reply_that_reports_an_error_or_cannot_be_read_still_drops_the_record(string reply, string logged)
    {
        _reply = reply;
        using var run = new SdkHost();
        var tracker = Tracker();

        tracker.TrackImpression(Report(), "IronSource");
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.Queue.Count == 0));

        Assert.Contains(run.Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains(logged));
    }

    [Fact]
    public void Failures_back_off_by_the_cube_on_the_scaled_clock_and_a_success_resets_it()
    {
        _status = 500;
        using var run = new SdkHost();
        var tracker = Tracker();
        tracker.TrackImpression(Report(), "IronSource");
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.FailCount == 1));

        // Stopped game time holds the wait.
        Time.TimeScale = 0f;
        // 120 frames of 0.1 make 12 seconds, far beyond the 1 second wait after one failure, yet
        // no second request may go out at time scale 0.
        run.Frames(120, 0.1f);
        Assert.Single(_server.Requests);
        Time.TimeScale = 1f;

        Assert.True(run.FramesUntilWithinSeconds(() => tracker.FailCount == 2, dt: 0.1f));
        Assert.Equal(2, _server.Requests.Count);
        // After two failures the wait is 2 cubed, 8 seconds; 75 frames of 0.1 cover 7.5, so the
        // third request must not have been sent yet.
        run.Frames(75, 0.1f);
        Assert.Equal(2, _server.Requests.Count);

        _status = 200;
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.Queue.Count == 0, dt: 0.1f));
        Assert.Equal(3, _server.Requests.Count);
        Assert.Equal(0, tracker.FailCount);
    }

    /// <summary>
    /// 3 failures give 27 seconds and 8 give 512; 9 would give 729 and is cut to 600.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 27f)]
    [InlineData(8f, 512f)]
    [InlineData(9f, 600f)]
    [InlineData(1000f, 600f)]
    public void The_back_off_is_the_cube_of_the_failures_capped_at_ten_minutes(float failures, float seconds) =>
        Assert.Equal(seconds, AdImpressionTracker.BackOffSeconds(failures));

    /// <summary>
    /// Status 400 is final for the record but not a failure of the server, so FailCount stays 0 and
    /// the next record does not have to wait.
    /// </summary>
    [Fact]
    public void A_record_refused_for_good_is_dropped_and_the_next_one_goes_out()
    {
        _status = 400;
        using var run = new SdkHost();
        var tracker = Tracker();

        tracker.TrackImpression(Report("bad"), "IronSource");
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.Queue.Count == 0));
        _status = 200;
        tracker.TrackImpression(Report("good"), "IronSource");
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.Queue.Count == 0 && !tracker.IsSending));

        // The refused record is listed too, because it did reach the server; appearing once shows
        // that it was not retried.
        Assert.Equal(["bad", "good"], Posted(IronSourcePath).Select(r => r["auctionId"].GetString()));
        Assert.Equal(1, run.CountLogged("refused the record for good (HTTP 400)"));
        Assert.Equal(0, tracker.FailCount);
    }

    /// <summary>
    /// These statuses may pass with time, so the failure is counted and the record stays both in
    /// memory and in the preferences.
    /// </summary>
    [Theory]
    [InlineData(408)]
    [InlineData(429)]
    [InlineData(503)]
    public void Time_outs_throttling_and_server_errors_keep_the_record_for_a_retry(int status)
    {
        _status = status;
        using var run = new SdkHost();
        var tracker = Tracker();

        tracker.TrackImpression(Report(), "IronSource");
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.FailCount == 1));

        Assert.Single(tracker.Queue);
        Assert.True(Prefs.HasKey(AdImpressionTracker.QueueKey));
    }

    [Fact]
    public void A_server_that_stalls_counts_as_a_failure_and_the_record_stays()
    {
        using var run = new SdkHost();
        var tracker = Tracker(ironSource: _server.Url("/stall/ironsource/"));
        // Shortens the 2000 set by Tracker() before anything is sent, so the stalled request is
        // given up soon.
        tracker.RequestTimeoutMilliseconds = 300;

        tracker.TrackImpression(Report(), "IronSource");
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.FailCount == 1));

        Assert.Single(tracker.Queue);
    }

    [Fact]
    public void The_queue_survives_a_restart_and_is_sent_by_the_next_run()
    {
        _status = 500;
        using var temp = new TempRoot();
        var root = temp.Path;
        using (var run = new SdkHost(root: root))
        {
            var tracker = Tracker();
            tracker.TrackImpression(Report("1"), "IronSource");
            tracker.TrackImpression(Report("2"), "IronSource");
            Assert.True(run.FramesUntilWithinSeconds(() => tracker.FailCount >= 1));
        }

        _status = 200;
        using var next = new SdkHost(root: root);
        var again = Tracker();
        // The new tracker has loaded both records from the preferences before any frame has run.
        Assert.Equal(2, again.Queue.Count);
        Assert.True(next.FramesUntilWithinSeconds(() => again.Queue.Count == 0 && !again.IsSending));

        // The server outlives both hosts and also lists the failed attempts of the first run, so
        // repeated ids are removed before the order is compared.
        Assert.Equal(["1", "2"], Posted(IronSourcePath).Select(r => r["auctionId"].GetString()).Distinct());
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON but an object where a list is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"a":1}""")]
    public void An_unreadable_stored_queue_starts_empty_and_is_kept_aside(string stored)
    {
        using var run = new SdkHost();
        // Has to be stored before the tracker is made, which reads the queue while it is set up.
        Prefs.SetString(AdImpressionTracker.QueueKey, stored);

        var tracker = Tracker(consent: false);

        Assert.Empty(tracker.Queue);
        Assert.Equal(1, run.CountLogged("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list"));
        Assert.Equal(stored, Prefs.GetString(AdImpressionTracker.UnreadableQueueKey));
    }

    [Fact]
    public void Nothing_is_uploaded_before_the_analytics_consent_is_granted()
    {
        using var run = new SdkHost();
        var granted = false;
        var tracker = Tracker();
        // Replaces the fixed answer that Tracker() has just installed; no frame runs in between,
        // so nothing can be sent under it. The lambda reads the variable anew on each call, so
        // setting it to true later grants consent.
        AnalyticsConsent.Source = () => granted;

        tracker.TrackImpression(Report(), "IronSource");
        run.Frames(60);
        Assert.Empty(_server.Requests);

        granted = true;
        Assert.True(run.FramesUntilWithinSeconds(() => tracker.Queue.Count == 0));
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_plain_http_address_is_refused_once_and_the_records_stay_queued()
    {
        using var run = new SdkHost();
        var tracker = Tracker(ironSource: "http://impressions.example.com/send-data/ironsource/");

        tracker.TrackImpression(Report("1"), "IronSource");
        tracker.TrackImpression(Report("2"), "IronSource");
        run.Frames(10);

        Assert.Equal(2, tracker.Queue.Count);
        Assert.False(tracker.IsSending);
        Assert.Empty(_server.Requests);
        // Two records were tracked over ten frames, yet the refusal is logged once.
        Assert.Equal(1, run.CountLogged("only https addresses (or loopback ones) are allowed"));
    }

    [Theory]
    [InlineData("https://impressions.example.com/send-data/v1", true)]
    [InlineData("http://127.0.0.1:8080/send-data/v1", true)]
    [InlineData("http://[::1]:8080/send-data/v1", true)]
    [InlineData("http://localhost/send-data/v1", true)]
    [InlineData("http://impressions.example.com/send-data/v1", false)]
    [InlineData("ftp://127.0.0.1/send-data/v1", false)]
    [InlineData("send-data/v1", false)]
    public void Upload_addresses_must_be_https_but_for_loopback(string address, bool allowed) =>
        Assert.Equal(allowed, AdImpressionTracker.IsAllowedUploadAddress(address));

    [Fact]
    public void The_stored_queue_is_capped_and_the_oldest_records_go_first()
    {
        using var run = new SdkHost();
        // Without consent nothing is uploaded, so records can leave the queue only through the
        // cap.
        var tracker = Tracker(consent: false);
        tracker.MaxQueuedRecords = 3;

        for (var i = 1; i <= 5; i++)
        {
            tracker.TrackImpression(Report(i.ToString(CultureInfo.InvariantCulture)), "IronSource");
        }

        Assert.Equal(["3", "4", "5"], tracker.Queue.Select(r => (string?)r["auctionId"]));
        // With a limit of 3, the fourth record pushes out "1" and the fifth pushes out "2", one
        // log line each time.
        Assert.Equal(2, run.CountLogged("dropped 1 oldest record(s)"));
    }
}

public sealed class ImpressionServerSettingsTests
{
    [Fact]
    public void The_shipped_addresses_are_https_and_reach_the_tracker()
    {
        using var run = new SdkHost();
        // The settings content must be in place before the component is added below, as the
        // addresses are checked without a call to Initialize.
        run.WriteContent(AdImpressionTracker.SettingsResource + ".json",
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Configs", "ImpressionServer.json")));

        var tracker = new SceneObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();

        Assert.EndsWith("/send-data/", tracker.MoPubServerApi);
        Assert.EndsWith("/send-data/ironsource/", tracker.IronSourceServerApi);
        // The version is appended as it is at upload time, so the check covers the complete
        // address.
        Assert.True(AdImpressionTracker.IsAllowedUploadAddress(tracker.MoPubServerApi + AdImpressionTracker.ServerVersion));
        Assert.True(AdImpressionTracker.IsAllowedUploadAddress(tracker.IronSourceServerApi + AdImpressionTracker.ServerVersion));
    }
}
