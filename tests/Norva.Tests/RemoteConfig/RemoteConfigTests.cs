/*
 * Drives the remote configuration from a fetch to the values the game reads, with the desktop
 * plug-in standing on a content file or a local HTTP server. A typical test builds a host, writes
 * a table, starts the bridge, runs frames to the first outcome and then reads through the game's
 * typed readers, the bridge or the facade. The bridge and the game's reader are reached through
 * static members, so the host must exist before they are used. Event counters are attached before
 * or after the first fetch, depending on whether that fetch should be counted.
 */
using GamePlay.Analytics;
using GamePlay.Monetization;
using Loom;
using Loom.Java;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.RemoteConfig;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// The number, the fraction and the flag are written as JSON strings, so they read back exactly
    /// as typed here.
    /// </summary>
    private const string Table = """{"SHOW_BANNER":"true","show_ads_since_level":"3","Interstitial_ad_time_interval":"12.5","REVIEW_MODE":"r1"}""";

    /// <summary>
    /// Makes new settings on each call, so a test can add a failure or a device flag without
    /// touching another test's settings.
    /// </summary>
    private static DesktopPluginSettings FromFile(string source = "Configs/RemoteConfig.json")
    {
        var settings = new DesktopPluginSettings();
        settings.RemoteConfig.Source = source;
        return settings;
    }

    /// <summary>Starts the bridge under the facade and runs frames until the first fetch outcome.</summary>
    private static void StartAndFetch(SdkHost run)
    {
        FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);
        // The flag tells that an outcome arrived, not that it was a success: a failed fetch or a
        // failed start sets it too. Callers must check readiness or the values themselves.
        Assert.True(run.FramesUntilWithinSeconds(() => FirebaseRemoteConfig.FirebaseConfigFetched), "no fetch outcome arrived");
        // A start report that activated a stored table is followed by the fetch it asks for.
        run.Frames(3);
    }

    [Fact]
    public void The_table_is_fetched_from_the_content_file()
    {
        using var run = new SdkHost(FromFile());
        run.WriteContent("Configs/RemoteConfig.json", Table);
        var ready = 0;
        // Subscribed before the bridge starts, so the count of one covers the first fetch and
        // would show a second announcement.
        GamePlay.Analytics.RemoteConfig.RemoteConfigReady += () => ready++;

        StartAndFetch(run);

        Assert.True(GamePlay.Analytics.RemoteConfig.IsReady);
        Assert.Equal(1, ready);
        Assert.Equal("true", GamePlay.Analytics.RemoteConfig.GetRemoteValue("SHOW_BANNER"));
        Assert.Equal("r1", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
    }

    [Fact]
    public void The_table_is_fetched_from_a_local_server_and_activated_at_the_next_start()
    {
        using var server = new LocalHttpServer();
        server.Answer("/config", 200, Table, "application/json");
        using var temp = new TempRoot();
        // Both hosts share this root, which is how the table stored by the first reaches the
        // second. The directory is declared before them, so it is disposed after them.
        var root = temp.Path;
        // The block disposes the first host before the second is built on the same root.
        using (var first = new SdkHost(FromFile(server.Url("/config")), root))
        {
            StartAndFetch(first);
            Assert.Equal("3", FirebaseRemoteConfig.GetValueForKey("show_ads_since_level"));
            Assert.Single(server.Requests);
        }

        // Next start: the server is gone, the stored table is activated at once.
        server.Dispose();
        // The address stays the same while the fetch is made to fail, so values seen in the second
        // run can only come from the stored table.
        var offline = FromFile(server.Url("/config"));
        offline.RemoteConfig.Failure = RemoteConfigFailure.Fetch;
        using var second = new SdkHost(offline, root);
        var ready = 0;
        GamePlay.Analytics.RemoteConfig.RemoteConfigReady += () => ready++;

        StartAndFetch(second);

        Assert.True(GamePlay.Analytics.RemoteConfig.IsReady);
        // Activating the stored table announces readiness once, and the failed fetch that follows
        // adds nothing to the count.
        Assert.Equal(1, ready);
        Assert.Equal("3", FirebaseRemoteConfig.GetValueForKey("show_ads_since_level"));
        Assert.Equal("12.5", FirebaseRemoteConfig.GetValueForKey("Interstitial_ad_time_interval"));
    }

    [Fact]
    public void A_read_that_fails_half_way_leaves_the_previous_table_whole()
    {
        using var run = new SdkHost(FromFile());
        run.WriteContent("Configs/RemoteConfig.json", Table);
        StartAndFetch(run);
        var plugin = JavaPlugins.Find<DesktopRemoteConfig>(FirebaseRemoteConfig.NativeClass)!;
        var successes = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;

        // None of these keys is in the first table, so a value for "a" would show that part of the
        // abandoned read had been let through.
        run.WriteContent("Configs/RemoteConfig.json", """{"a":"1","b":"2","c":"3"}""");
        plugin.Settings.Failure = RemoteConfigFailure.Read;
        plugin.Settings.FailReadAt = 2;
        // Puts the plug-in's clock two hours ahead, past the minimum fetch interval. Without this
        // the plug-in would answer from its last table and the failing read would not be reached.
        plugin.Now = () => DateTimeOffset.UtcNow.AddHours(2);
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        // An abandoned read raises no success event, so the log line is what the test waits for.
        Assert.True(run.FramesUntilWithinSeconds(() => run.Logged("the read was abandoned")));

        Assert.Equal(0, successes);
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("a"));
        Assert.Equal("true", FirebaseRemoteConfig.GetValueForKey("SHOW_BANNER"));
        Assert.Equal("r1", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
    }

    [Fact]
    public void A_later_fetch_with_fewer_keys_replaces_the_table_and_raises_ready_again()
    {
        using var run = new SdkHost(FromFile());
        run.WriteContent("Configs/RemoteConfig.json", Table);
        StartAndFetch(run);
        // Counting starts after the first fetch, so the two fetches below bring it to one and then
        // two.
        var ready = 0;
        GamePlay.Analytics.RemoteConfig.RemoteConfigReady += () => ready++;
        var plugin = JavaPlugins.Find<DesktopRemoteConfig>(FirebaseRemoteConfig.NativeClass)!;

        run.WriteContent("Configs/RemoteConfig.json", """{"SHOW_BANNER":"false"}""");
        // Within the minimum interval the plug-in answers from the last table.
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        // An answer from the last table still raises the ready event, although the value stays
        // "true" while the file already says "false".
        Assert.True(run.FramesUntilWithinSeconds(() => ready == 1));
        Assert.Equal("true", FirebaseRemoteConfig.GetValueForKey("SHOW_BANNER"));

        // One second past the interval is enough for the plug-in to read the file again.
        plugin.Now = () => DateTimeOffset.UtcNow.AddSeconds(FirebaseRemoteConfig.MinimumFetchIntervalSeconds + 1);
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        Assert.True(run.FramesUntilWithinSeconds(() => ready == 2));

        Assert.Equal("false", FirebaseRemoteConfig.GetValueForKey("SHOW_BANNER"));
        // The new table replaces the old one and is not merged into it: a key it lacks reads as
        // empty.
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
    }

    /// <summary>
    /// The first text is cut off and doesn't parse; the second is valid JSON but an array. Both
    /// must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"SHOW_BANNER\":")]
    [InlineData("[1,2]")]
    public void A_remote_table_that_is_not_a_JSON_object_is_one_failure_and_keeps_the_defaults(string text)
    {
        using var run = new SdkHost(FromFile());
        run.WriteContent("Configs/RemoteConfig.json", text);
        var failures = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;

        StartAndFetch(run);

        Assert.Equal(1, failures);
        Assert.False(GamePlay.Analytics.RemoteConfig.IsReady);
        Assert.Equal(1, run.CountLogged("is not a JSON object"));
        // Starts as true, so a reader that wrote false for the missing value would be noticed.
        var showBanner = true;
        GamePlay.Analytics.RemoteConfig.GetRemoteValue("SHOW_BANNER", ref showBanner);
        Assert.True(showBanner);
    }

    [Fact]
    public void A_failed_first_fetch_leaves_the_game_not_ready()
    {
        var settings = FromFile();
        settings.RemoteConfig.Failure = RemoteConfigFailure.Fetch;
        using var run = new SdkHost(settings);
        var ready = 0;
        GamePlay.Analytics.RemoteConfig.RemoteConfigReady += () => ready++;

        StartAndFetch(run);

        // The outcome flag is set while readiness is not: code that waits for the fetch can go on,
        // and code that needs values can tell there are none.
        Assert.True(FirebaseRemoteConfig.FirebaseConfigFetched);
        Assert.False(GamePlay.Analytics.RemoteConfig.IsReady);
        Assert.Equal(0, ready);
    }

    [Fact]
    public void A_failed_start_ends_the_wait_for_a_fetch_outcome()
    {
        var settings = FromFile();
        // The failure comes at the start, before a fetch. It must still raise the fail event and
        // set the outcome flag, or the wait in StartAndFetch would run out.
        settings.RemoteConfig.Failure = RemoteConfigFailure.Initialize;
        using var run = new SdkHost(settings);
        var failures = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;

        StartAndFetch(run);

        Assert.Equal(1, failures);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigReady);
    }

    [Fact]
    public void Before_any_fetch_readers_keep_their_defaults_silently_and_the_facade_falls_back_to_local()
    {
        // The bridge is not started here, so the local configuration is the only source of values.
        using var run = new SdkHost(localConfiguration: new() { ["ads_mediation"] = "MP" });
        var showBanner = false;

        GamePlay.Analytics.RemoteConfig.GetRemoteValue("SHOW_BANNER", ref showBanner);

        Assert.Equal("", GamePlay.Analytics.RemoteConfig.GetRemoteValue("SHOW_BANNER"));
        Assert.False(showBanner);
        Assert.False(run.Logged("Can't parse"));
        // GetParameter falls back to the local "MP", while GetRemoteParameter looks at the remote
        // side alone and gives an empty string.
        Assert.Equal("MP", NorvaSDK.GetParameter("ads_mediation"));
        Assert.Equal("", NorvaSDK.GetRemoteParameter("ads_mediation"));
    }

    [Fact]
    public void The_facade_prefers_a_remote_value_that_is_not_empty()
    {
        using var run = new SdkHost(FromFile(), localConfiguration: new() { ["ads_mediation"] = "MP", ["TrovInterstitialInterval"] = "4" });
        // One key for each branch: "IS" wins over the local "MP", while the empty remote interval
        // counts as absent and leaves the local "4".
        run.WriteContent("Configs/RemoteConfig.json", """{"ads_mediation":"IS","TrovInterstitialInterval":""}""");

        StartAndFetch(run);

        Assert.Equal("IS", NorvaSDK.GetParameter("ads_mediation"));
        Assert.Equal("4", NorvaSDK.GetParameter("TrovInterstitialInterval"));
    }

    /// <summary>
    /// The default's runtime type picks the reader under test. 2147483648 is one above the largest
    /// int, so the default 7 stays. "12,5" becomes 125 because the invariant culture takes the
    /// comma as a group separator. Enum names are matched by case, and "5" or the list "or, and" is
    /// refused although Enum.Parse would accept such text. NaN and Infinity are refused as well, so
    /// a float read can't bring in a value that is not finite.
    /// </summary>
    public static TheoryData<string, object, object, bool> TypedReads => new()
    {
        // remote text, the reader's default, the expected value, whether a parse failure is logged
        { "true", false, true, false },
        { " TRUE ", false, true, false },
        { "True", false, true, false },
        { "1", false, false, true },
        { "yes", true, true, true },
        { "42", 7, 42, false },
        { " -3 ", 7, -3, false },
        { "2147483648", 7, 7, true },
        { "4.5", 7, 7, true },
        { "12.5", 1f, 12.5f, false },
        { "1e2", 1f, 100f, false },
        { "12,5", 1f, 125f, false },
        { "NaN", 1f, 1f, true },
        { "Infinity", 1f, 1f, true },
        { "and", AdIntervalDependency.or, AdIntervalDependency.and, false },
        { "0", AdIntervalDependency.and, AdIntervalDependency.or, false },
        { "5", AdIntervalDependency.or, AdIntervalDependency.or, true },
        { "or, and", AdIntervalDependency.or, AdIntervalDependency.or, true },
        { "AND", AdIntervalDependency.or, AdIntervalDependency.or, true },
        { "text", "default", "text", false },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void Typed_reads_convert_with_the_invariant_culture_and_keep_the_default_otherwise(string remote, object fallback, object expected, bool logged)
    {
        using var run = new SdkHost(FromFile());
        // Serialized rather than pasted into a JSON literal, so the text reaches the reader
        // unchanged, surrounding spaces included.
        run.WriteContent("Configs/RemoteConfig.json", System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["key"] = remote }));
        StartAndFetch(run);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // A player's culture with a decimal comma must not change what the maker wrote.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, Read(fallback));
        }
        finally
        {
            // Restored even when the assertion fails, so later code on this thread doesn't inherit
            // the German culture.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }

        // Checks the log as well as the value, since a refused text and an accepted one can give
        // the same result: "yes" with the default true returns true but must log once.
        Assert.Equal(logged ? 1 : 0, run.CountLogged($"Can't parse key with value {remote}"));
    }

    /// <summary>
    /// Unboxes the default into a variable of its own type, because the ref argument's type selects
    /// the overload. The variable is boxed again on return, so the comparison sees both value and
    /// type. A default of a type not listed fails at the string cast.
    /// </summary>
    private static object Read(object fallback)
    {
        switch (fallback)
        {
            case bool b:
                GamePlay.Analytics.RemoteConfig.GetRemoteValue("key", ref b);
                return b;
            case int i:
                GamePlay.Analytics.RemoteConfig.GetRemoteValue("key", ref i);
                return i;
            case float f:
                GamePlay.Analytics.RemoteConfig.GetRemoteValue("key", ref f);
                return f;
            case AdIntervalDependency d:
                GamePlay.Analytics.RemoteConfig.GetRemoteValue("key", ref d);
                return d;
            default:
                var s = (string)fallback;
                GamePlay.Analytics.RemoteConfig.GetRemoteValue("key", ref s);
                return s;
        }
    }

    [Fact]
    public void A_present_but_empty_value_keeps_the_default_without_a_log_line()
    {
        using var run = new SdkHost(FromFile());
        // An empty text can't be parsed as an int either, but it counts as no value, so the reader
        // leaves 3 in place and logs nothing, unlike "4.5" for an int.
        run.WriteContent("Configs/RemoteConfig.json", """{"rate_me_popup_interval":""}""");
        StartAndFetch(run);
        var interval = 3;

        GamePlay.Analytics.RemoteConfig.GetRemoteValue("rate_me_popup_interval", ref interval);

        Assert.Equal(3, interval);
        Assert.False(run.Logged("Can't parse"));
    }

    [Fact]
    public void The_JSON_message_stores_text_forms_and_an_empty_one_keeps_the_old_values()
    {
        using var run = new SdkHost(FromFile());
        run.WriteContent("Configs/RemoteConfig.json", """{"old":"1"}""");
        StartAndFetch(run);
        var successes = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;

        // Sent straight to the receiving object by name, so the text doesn't pass through the
        // plug-in's fetch. The frames after it give the message time to be delivered.
        MessageRouter.Send(FirebaseRemoteConfig.ObjectName, "ConfigJsonReceiver", "");
        run.Frames(2);
        // The empty message still counts as a success, but the table is left as it was.
        Assert.Equal((1, "1"), (successes, FirebaseRemoteConfig.GetValueForKey("old")));

        MessageRouter.Send(FirebaseRemoteConfig.ObjectName, "ConfigJsonReceiver", """{"a":1.5,"b":true,"c":null,"d":7}""");
        run.Frames(2);

        Assert.Equal(2, successes);
        // Values become text in .NET form: true turns into "True" with a capital, null into an
        // empty string, and the numbers 1.5 and 7 into "1.5" and "7".
        Assert.Equal(("1.5", "True", "", "7"), (FirebaseRemoteConfig.GetValueForKey("a"), FirebaseRemoteConfig.GetValueForKey("b"),
            FirebaseRemoteConfig.GetValueForKey("c"), FirebaseRemoteConfig.GetValueForKey("d")));
        // A message with content replaces the whole table, so the key from the first fetch is
        // gone.
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("old"));
    }

    [Fact]
    public void On_a_Huawei_only_device_nothing_is_started_or_fetched()
    {
        var settings = FromFile();
        settings.Device.HmsOnly = true;
        using var run = new SdkHost(settings);
        run.WriteContent("Configs/RemoteConfig.json", Table);

        FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);
        // StartAndFetch can't be used here, since it demands an outcome and none comes. A fixed
        // run of 30 frames gives an unwanted fetch time to show itself.
        run.Frames(30);

        // The start still counts as finished, so code that waits for initialization isn't held up
        // on such a device.
        Assert.True(FirebaseRemoteConfig.FirebaseConfigInitialized);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigFetched);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigReady);
    }

    [Fact]
    public void A_missing_native_class_fails_the_start_with_an_error_naming_it()
    {
        using var run = new SdkHost(FromFile());
        // Removed after the host is built and before the bridge starts, so the bridge finds no
        // class to load.
        JavaPlugins.Unregister(FirebaseRemoteConfig.NativeClass);

        FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);
        run.Frames(5);

        Assert.True(FirebaseRemoteConfig.FirebaseConfigInitialized);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigFetched);
        Assert.Contains(run.Log.Lines, l => l.Severity == LogSeverity.Error
            && l.Message.Contains($"Firebase Remote Config failed to load {FirebaseRemoteConfig.NativeClass} class"));
    }

    [Fact]
    public void A_return_from_the_background_asks_for_a_new_fetch()
    {
        using var run = new SdkHost(FromFile());
        run.WriteContent("Configs/RemoteConfig.json", Table);
        StartAndFetch(run);
        // Counted only from here, after the first fetch, so a success seen below comes from the
        // return.
        var successes = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;

        run.Host.SetPaused(true);
        run.Frames(2);
        // Going to the background must not fetch by itself; only the resume below may raise the
        // count.
        Assert.Equal(0, successes);
        run.Host.SetPaused(false);

        // The plug-in's clock isn't moved, so this may be answered from the last table; the
        // success event is raised either way.
        Assert.True(run.FramesUntilWithinSeconds(() => successes == 1));
    }
}
