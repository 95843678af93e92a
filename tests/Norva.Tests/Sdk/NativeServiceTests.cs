/*
 * Runs the messaging, in-app messaging and crash report services against the desktop plug-ins that
 * stand behind their Java class names. A test starts a service through ICoreServiceBase, then
 * calls it or sends a message to its receiver object by name, and reads the outcome from events,
 * plug-in state or files. Some results are there as soon as the start returns, others only after
 * the host has run frames. Several tests also check that tokens, message ids and message contents
 * stay out of the log.
 */
using System.Text.Json;
using Kestrane;
using Loom;
using Loom.Java;
using Vantrel.Norva.Desktop;
using VTSDK.FirebaseCrashlytics.Android;
using VTSDK.FirebaseInAppMessaging.Android;
using VTSDK.FirebaseMessaging.Android;

namespace Norva.Tests.Sdk;

public sealed class NativeServiceTests
{
    /// <summary>
    /// Starts messaging and records its events in the order they come. The handlers are attached
    /// before the start, because the success or failure, and a message from the launch intent, are
    /// raised while it runs and would be missed afterwards.
    /// </summary>
    private static (AndroidFirebaseMessagingService Service, List<string> Journal) StartMessaging()
    {
        var service = new AndroidFirebaseMessagingService();
        var journal = new List<string>();
        service.InitializationSucceeded += () => journal.Add("succeeded");
        service.InitializationFailed += () => journal.Add("failed");
        service.MessageReceived += () => journal.Add("message");
        service.TokenReceived += _ => journal.Add("token");
        ((ICoreServiceBase)service).Initialize();
        return (service, journal);
    }

    [Fact]
    public void Messaging_starts_and_its_token_arrives_later_once_per_installation()
    {
        // Outlives both hosts, so the second one finds what the first left on disk, as a second
        // run of the same installation would.
        using var temp = new TempRoot();
        var root = temp.Path;
        string token;
        // The block disposes the first host before the second opens the same folder.
        using (var run = new SdkHost(root: root))
        {
            var (service, journal) = StartMessaging();
            Assert.True(service.IsInitialized);
            // The start has succeeded but the token is still missing: success does not wait for
            // it, and callers must cope with null until TokenReceived.
            Assert.Null(service.PushToken);
            Assert.True(run.FramesUntilWithinSeconds(() => service.PushToken is not null));
            Assert.Equal(["succeeded", "token"], journal);
            token = service.PushToken!;
            Assert.DoesNotContain(run.LogLines(), l => l.Contains(token));
        }

        using var next = new SdkHost(root: root);
        var (again, _) = StartMessaging();
        Assert.True(next.FramesUntilWithinSeconds(() => again.PushToken is not null));
        Assert.Equal(token, again.PushToken);
    }

    /// <summary>
    /// The start has already been reported as a success when the token fetch fails, so no "failed"
    /// may follow it.
    /// </summary>
    [Fact]
    public void A_failed_token_fetch_after_the_start_is_ignored()
    {
        var settings = new DesktopPluginSettings();
        settings.Messaging.FailTokenFetch = true;
        using var run = new SdkHost(settings);

        var (service, journal) = StartMessaging();
        run.Frames(3);

        Assert.True(service.IsInitialized);
        Assert.Equal(["succeeded"], journal);
    }

    [Fact]
    public void Without_the_messaging_class_the_start_fails_instead_of_throwing()
    {
        using var run = new SdkHost();
        // Has to happen before the start, which is where the class is looked up.
        JavaPlugins.Unregister(AndroidFirebaseMessagingService.NativeClass);

        var (service, journal) = StartMessaging();

        Assert.False(service.IsInitialized);
        Assert.Equal(["failed"], journal);
        Assert.Contains(run.Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains("ClassNotFoundException"));
    }

    [Fact]
    public void A_notification_in_the_launch_intent_is_announced_once_and_its_data_refreshed_on_resume()
    {
        using var run = new SdkHost();
        // The message id marks the extras as a notification. Of the three entries only
        // vantrel.reward ends up in the data; the id and "other" are left out.
        HostActivity.Current!.IntentExtras = new() { ["google.message_id"] = "m-1", ["vantrel.reward"] = "50", ["other"] = "x" };

        var (service, journal) = StartMessaging();
        Assert.Equal(["succeeded", "message"], journal);
        Assert.Equal(new Dictionary<string, string> { ["vantrel.reward"] = "50" }, service.GetData());

        run.Host.SetPaused(true);
        run.Host.SetPaused(false);

        // Resuming reads the same intent again. The data stays available, but a second
        // announcement would make the game handle one notification twice.
        Assert.Single(journal, "message");
        Assert.True(service.HasData);
        Assert.DoesNotContain(run.LogLines(), l => l.Contains("m-1"));
    }

    /// <summary>
    /// The same reward as in a real notification, but without google.message_id, so it is treated
    /// as an ordinary launch.
    /// </summary>
    [Fact]
    public void Launch_extras_without_a_message_id_store_and_announce_nothing()
    {
        using var run = new SdkHost();
        HostActivity.Current!.IntentExtras = new() { ["vantrel.reward"] = "50" };

        var (service, journal) = StartMessaging();

        Assert.False(service.HasData);
        Assert.DoesNotContain("message", journal);
    }

    /// <summary>
    /// Only a message with a data object counts. A body without one and a text that is not JSON are
    /// both dropped without an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"a":"private-value","n":2}}""", true)]
    [InlineData("""{"notification":{}}""", false)]
    [InlineData("not json", false)]
    public void A_pushed_message_stores_its_data_object(string json, bool announced)
    {
        using var run = new SdkHost();
        var (service, journal) = StartMessaging();
        run.Frames(2);

        MessageRouter.Send(run.Settings.Messaging.ReceiverObjectName, "OnMessageReceived", json);
        run.Frames(1);

        Assert.Equal(announced, journal.Contains("message"));
        // The number counts as an entry beside the text, which makes two. Without data the result
        // is an empty collection, not null.
        Assert.Equal(announced ? 2 : 0, service.GetData().Count);
        // Message bodies reach the log by their keys only.
        Assert.DoesNotContain(run.LogLines(), l => l.Contains("private-value"));
    }

    [Fact]
    public void Stopping_messaging_removes_its_receiver_and_reports_one_stop()
    {
        using var run = new SdkHost();
        var (service, _) = StartMessaging();
        var stops = 0;
        service.Deinitialized += () => stops++;

        ((ICoreServiceBase)service).Deinitialize();
        // Frames run before the scene is searched, so that the removal of the receiver can take
        // effect.
        run.Frames(2);

        Assert.False(service.IsInitialized);
        Assert.Equal(1, stops);
        Assert.Null(SceneObject.Find(run.Settings.Messaging.ReceiverObjectName));
    }

    [Fact]
    public void In_app_messaging_forwards_its_switches_and_stores_a_message()
    {
        using var run = new SdkHost();
        var service = new AndroidFirebaseInAppMessagingService();
        var received = 0;
        service.MessageReceived += () => received++;
        ((ICoreServiceBase)service).Initialize();

        service.SetAutomaticDataCollectionEnabled(true);
        service.SetMessagesSuppressed(true);
        service.TriggerEvent("level_end");
        // In-app messages have a receiver object of their own, although the method name is the
        // same as for pushed messages.
        MessageRouter.Send(run.Settings.Messaging.InAppReceiverObjectName, "OnMessageReceived", """{"offer":"coins","amount":100}""");
        run.Frames(1);

        var plugin = JavaPlugins.Find<DesktopInAppMessaging>(AndroidFirebaseInAppMessagingService.NativeClass)!;
        Assert.True(service.IsInitialized);
        Assert.True(plugin.DataCollectionEnabled && plugin.Suppressed);
        Assert.Equal(["level_end"], plugin.TriggeredEvents);
        Assert.Equal(1, received);
        // The number 100 of the message is handed out as text.
        Assert.Equal("100", service.GetData()["amount"]);
    }

    [Fact]
    public void Crash_reports_are_recorded_with_their_keys_only_while_collection_is_on()
    {
        using var run = new SdkHost();
        var crashes = new AndroidFirebaseCrashlyticsService();
        ((ICoreServiceBase)crashes).Initialize();

        // Collection is still off, so this line must be dropped and not kept for later: the file
        // ends up with one log entry, the one written after the switch.
        crashes.LogMessage("before the switch");
        crashes.SetCrashlyticsCollectionEnabled(true);
        crashes.SetCustomKey("level", 4);
        crashes.SetCustomKey("world", "w2");
        crashes.SetCustomKey("boost", true);
        crashes.SetCustomKey("speed", 2.5f);
        crashes.SetUserId("user-7");
        crashes.LogMessage("a line");
        crashes.LogException(new InvalidOperationException("broken ramp"));

        // The records have to be flushed before the file is read, or the last ones could still be
        // missing.
        JavaPlugins.Find<DesktopCrashReports>(AndroidFirebaseCrashlyticsService.NativeClass)!.Flush();
        // The file holds one JSON object per line, so each line is parsed by itself.
        var lines = File.ReadAllLines(run.DataFile(run.Settings.CrashReports.File)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["log", "exception"], lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Contains("broken ramp", lines[1].GetProperty("text").GetString());
        var keys = lines[1].GetProperty("keys");
        // The keys keep their types in the record: level is a JSON number and boost a JSON
        // boolean, not text.
        Assert.Equal((4, "w2", true), (keys.GetProperty("level").GetInt32(), keys.GetProperty("world").GetString(), keys.GetProperty("boost").GetBoolean()));
        Assert.Equal("user-7", lines[1].GetProperty("userId").GetString());
    }

    /// <summary>
    /// Unlike messaging, this service still counts as started when its class is missing. Three
    /// calls are skipped but give a single log line, so a game that logs often does not flood the
    /// log.
    /// </summary>
    [Fact]
    public void Without_the_crash_report_class_calls_are_skipped_with_one_log_line()
    {
        using var run = new SdkHost();
        JavaPlugins.Unregister(AndroidFirebaseCrashlyticsService.NativeClass);
        var crashes = new AndroidFirebaseCrashlyticsService();
        ((ICoreServiceBase)crashes).Initialize();

        crashes.LogMessage("a");
        crashes.LogException(new Exception("b"));
        crashes.SetCustomKey("k", 1);

        Assert.True(crashes.IsInitialized);
        Assert.Equal(1, run.CountLogged(AndroidFirebaseCrashlyticsService.NativeClass));
    }
}
