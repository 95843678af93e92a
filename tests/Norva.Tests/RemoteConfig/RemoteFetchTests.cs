/*
 * Drives the desktop remote configuration plug-in through failing and succeeding fetches and
 * checks what a lookup by key then answers. All tests but the last begin with Started, which lets
 * a first fetch from the content file succeed, so that an active table and a cache file exist. A
 * test then points the live settings at a route of a local HTTP server, or changes the content
 * file or cache setting, and fetches again. Answers arrive through static success and failure
 * events while the host runs frames, so the counters are attached after Started and the frames are
 * run before anything is checked.
 */
using System.Text;
using Loom.Java;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.RemoteConfig;

/// <summary>The desktop plug-in's fetch over HTTP and its cached table: every way a fetch can go wrong.</summary>
public sealed class RemoteFetchTests
{
    /// <summary>
    /// Both tables hold the same two keys with different values, so one lookup of REVIEW_MODE tells
    /// which table is active: r1 for this one, r2 for the new one.
    /// </summary>
    private const string Table = """{"SHOW_BANNER":"true","REVIEW_MODE":"r1"}""";
    private const string NewTable = """{"SHOW_BANNER":"false","REVIEW_MODE":"r2"}""";
    /// <summary>
    /// One mebibyte, 1,048,576 bytes. The tests pin both sides of the edge: a body of exactly this
    /// size is accepted and one byte more is refused.
    /// </summary>
    private const int Limit = 1024 * 1024;

    /// <summary>The table from the content file is active and cached; later fetches are due at once.</summary>
    private static (SdkHost Run, DesktopRemoteConfig Plugin) Started()
    {
        var settings = new DesktopPluginSettings();
        // Far beyond the wait of a test: a reply that stalls must not be ended by the time-out.
        settings.RemoteConfig.TimeoutSeconds = 120;
        // The order matters from here: the content file has to exist before the bridge starts,
        // because the first fetch reads it.
        var run = new SdkHost(settings);
        run.WriteContent("Configs/RemoteConfig.json", Table);
        FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);
        Assert.True(run.FramesUntilWithinSeconds(() => FirebaseRemoteConfig.FirebaseConfigReady), "the first fetch did not succeed");
        // Late work of the first fetch that lands in these frames is over before the caller
        // attaches its counters.
        run.Frames(3);
        var plugin = JavaPlugins.Find<DesktopRemoteConfig>(FirebaseRemoteConfig.NativeClass)!;
        // The clock is asked anew at each call, so it keeps running two hours ahead instead of
        // standing still.
        plugin.Now = () => DateTimeOffset.UtcNow.AddHours(2);
        return (run, plugin);
    }

    private static string CachePath(SdkHost run) => Path.Combine(run.DataPath, "Cache", "RemoteConfig", "activated.json");

    /// <summary>
    /// Builds a JSON object with the single key k that is exactly the given length. The head takes
    /// 6 characters and the tail 2, so Body(1048576) holds 1,048,568 times x. The text is pure
    /// ASCII, so characters and UTF-8 bytes count the same. A length below 8 throws, as the repeat
    /// count turns negative.
    /// </summary>
    private static string Body(int length)
    {
        const string head = "{\"k\":\"";
        const string tail = "\"}";
        return head + new string('x', length - head.Length - tail.Length) + tail;
    }

    private static Task Raw(Stream stream, string head, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).AsTask();

    /// <summary>
    /// Sends the body without a Content-Length, so a client can learn its size only by counting
    /// what arrives.
    /// </summary>
    private static async Task Chunked(Stream stream, string body, CancellationToken token)
    {
        await Raw(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", token);
        var bytes = Encoding.UTF8.GetBytes(body);
        for (var at = 0; at < bytes.Length; at += 64 * 1024)
        {
            // The last piece may be shorter. A body at the limit makes 16 chunks with the
            // hexadecimal size 10000; one byte more adds a seventeenth chunk of size 1.
            var size = Math.Min(64 * 1024, bytes.Length - at);
            await Raw(stream, $"{size:x}\r\n", token);
            await stream.WriteAsync(bytes.AsMemory(at, size), token);
            await Raw(stream, "\r\n", token);
        }

        // The chunk of size zero ends the body. Without it the client would see a reply that was
        // cut off, and the tests at the limit would fail for the wrong reason.
        await Raw(stream, "0\r\n\r\n", token);
    }

    /// <summary>
    /// Answers with an empty 302. The location may be a full address or, as with /moved, a path on
    /// the same server.
    /// </summary>
    private static void Redirect(LocalHttpServer server, string path, string location) =>
        server.Route(path, (_, stream, token) => Raw(stream, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", token));

    /// <summary>Serves one kind of reply at /config.</summary>
    private static void Serve(LocalHttpServer server, string reply)
    {
        switch (reply)
        {
            case "redirect to a file":
                Redirect(server, "/config", "file:///etc/hostname");
                break;
            case "redirect to another protocol":
                Redirect(server, "/config", $"ftp://127.0.0.1:{server.Port}/config");
                break;
            case "redirects without end":
                // The route points at itself, so following it never reaches a body and only a cap
                // on the number of redirects ends the fetch.
                Redirect(server, "/config", "/config");
                break;
            case "announced over the limit":
                // Announces more than the limit, sends a little and then holds the connection: only a client that
                // refuses on the announcement answers before the time-out.
                server.Route("/config", async (_, stream, token) =>
                {
                    await Raw(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Limit + 1}\r\nConnection: close\r\n\r\n{{\"k\":\"", token);
                    await Task.Delay(Timeout.Infinite, token);
                });
                break;
            case "streamed over the limit":
                server.Route("/config", (_, stream, token) => Chunked(stream, Body(Limit + 1), token));
                break;
            case "server error":
                server.Answer("/config", 503, "down");
                break;
            default:
                // A misspelt case name stops the test here instead of passing as a fetch that
                // fails because nothing is served.
                throw new ArgumentOutOfRangeException(nameof(reply), reply, null);
        }
    }

    [Theory]
    [InlineData("redirect to a file")]
    [InlineData("redirect to another protocol")]
    [InlineData("redirects without end")]
    [InlineData("announced over the limit")]
    [InlineData("streamed over the limit")]
    [InlineData("server error")]
    public void A_failing_reply_is_one_failed_fetch_with_one_log_line_and_the_table_stays(string reply)
    {
        // Declared before the host, so it is disposed after it and stays up as long as the host
        // runs.
        using var server = new LocalHttpServer();
        Serve(server, reply);
        var (run, plugin) = Started();
        using var _ = run;
        var cached = File.ReadAllText(CachePath(run));
        var (failures, successes) = (0, 0);
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;
        var linesBefore = run.CountLogged("Remote configuration");

        plugin.Settings.Source = server.Url("/config");
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

        // Waits for at least one failure, not exactly one, and then runs more frames: a second
        // report of the same fetch would show up in the counts below.
        Assert.True(run.FramesUntilWithinSeconds(() => failures > 0), "the fetch was never answered");
        run.Frames(3);
        Assert.Equal((1, 0), (failures, successes));
        Assert.Equal(linesBefore + 1, run.CountLogged("Remote configuration"));
        Assert.Equal("r1", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
        Assert.Equal(cached, File.ReadAllText(CachePath(run)));

        // The worker is free again: the next fetch goes through.
        plugin.Settings.Source = "Configs/RemoteConfig.json";
        run.WriteContent("Configs/RemoteConfig.json", NewTable);
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        Assert.True(run.FramesUntilWithinSeconds(() => successes == 1), "the fetch after the failure was never answered");
        Assert.Equal("r2", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
    }

    [Fact]
    public void A_failed_fetch_logs_its_address_without_the_user_and_password()
    {
        using var server = new LocalHttpServer();
        Serve(server, "server error");
        var (run, plugin) = Started();
        using var _ = run;
        var failures = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;

        // Puts a user and password in front of the host name. The log line must still contain the
        // plain address in one piece, so removing only the password would not be enough.
        plugin.Settings.Source = server.Url("/config").Replace("http://", "http://someone:secret@", StringComparison.Ordinal);
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

        Assert.True(run.FramesUntilWithinSeconds(() => failures > 0), "the fetch was never answered");
        var line = Assert.Single(run.LogLines(), l => l.Contains("could not be fetched", StringComparison.Ordinal));
        Assert.Contains(server.Url("/config"), line);
        Assert.DoesNotContain("secret", line);
        Assert.DoesNotContain("someone", line);
    }

    [Fact]
    public void A_content_file_over_the_limit_is_refused_like_a_reply()
    {
        var (run, _) = Started();
        using var _ = run;
        var failures = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;
        run.WriteContent("Configs/RemoteConfig.json", Body(Limit + 1));

        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

        Assert.True(run.FramesUntilWithinSeconds(() => failures == 1), "the fetch was not refused");
        Assert.Equal("r1", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
        // The refused file holds only the key k; an empty answer shows that nothing of it was
        // merged into the active table.
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("k"));
    }

    /// <summary>
    /// The accepted side of the rules: a redirect that stays on the server, and bodies of exactly
    /// the limit, once with an announced length and once in chunks.
    /// </summary>
    [Theory]
    [InlineData("redirect on the same server")]
    [InlineData("announced at the limit")]
    [InlineData("streamed at the limit")]
    public void A_reply_within_the_rules_replaces_the_table(string reply)
    {
        using var server = new LocalHttpServer();
        var body = reply == "redirect on the same server" ? NewTable : Body(Limit);
        switch (reply)
        {
            case "redirect on the same server":
                Redirect(server, "/config", "/moved");
                server.Answer("/moved", 200, body, "application/json");
                break;
            case "announced at the limit":
                server.Answer("/config", 200, body, "application/json");
                break;
            default:
                server.Route("/config", (_, stream, token) => Chunked(stream, body, token));
                break;
        }

        var (run, plugin) = Started();
        using var _ = run;
        var successes = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;

        plugin.Settings.Source = server.Url("/config");
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

        Assert.True(run.FramesUntilWithinSeconds(() => successes == 1), "the fetch did not succeed");
        var expected = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(body)!;
        Assert.All(expected, pair => Assert.Equal(pair.Value, FirebaseRemoteConfig.GetValueForKey(pair.Key)));
        // For the large bodies this looks up a key of the old table, which must be gone: a fetched
        // table replaces the old one and is not merged with it.
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey(reply == "redirect on the same server" ? "k" : "REVIEW_MODE"));
    }

    [Theory]
    [InlineData("a folder where the new table is written")]
    [InlineData("a file name the system refuses")]
    [InlineData("a cache file outside the cache folder")]
    public void A_table_that_cannot_be_stored_is_a_failed_fetch_and_the_active_table_stays(string fault)
    {
        var (run, plugin) = Started();
        using var _ = run;
        var cached = File.ReadAllText(CachePath(run));
        // The cache setting is relative to the Cache folder, so ../escaped.json would land here,
        // one level above it.
        var outside = Path.Combine(run.DataPath, "escaped.json");
        switch (fault)
        {
            case "a folder where the new table is written":
                // A folder that already has the name of the temporary file makes it impossible to
                // write a file there.
                Directory.CreateDirectory(CachePath(run) + ".tmp");
                break;
            case "a file name the system refuses":
                // A zero character in a path is refused by .NET with an argument exception, not an
                // I/O exception, so this fault takes another route than the folder does.
                plugin.Settings.CacheFile = "RemoteConfig/bad\0name.json";
                break;
            default:
                plugin.Settings.CacheFile = "../escaped.json";
                break;
        }

        var (failures, successes) = (0, 0);
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;
        var linesBefore = run.CountLogged("Remote configuration");
        run.WriteContent("Configs/RemoteConfig.json", NewTable);

        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

        // Either answer ends the wait, so a wrong success fails at the counts below and not by
        // running out of time.
        Assert.True(run.FramesUntilWithinSeconds(() => failures + successes > 0), "the fetch was never answered");
        run.Frames(3);
        Assert.Equal((1, 0), (failures, successes));
        Assert.Equal(linesBefore + 1, run.CountLogged("Remote configuration"));
        Assert.Equal("r1", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
        Assert.Equal(cached, File.ReadAllText(CachePath(run)));
        Assert.False(File.Exists(outside));
    }

    [Fact]
    public void A_cached_table_stamped_in_the_future_is_fetched_again()
    {
        using var temp = new TempRoot();
        var cache = Path.Combine(temp.Path, "data", "Cache", "RemoteConfig", "activated.json");
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        // Three days ahead gives the table a negative age. A plain test for "old enough" would
        // hold back the fetch until the clock had caught up.
        var future = DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeSeconds();
        // The cache file is written before the host exists, so the start finds it. With three
        // dollar signs only triple braces insert a value; the single ones are JSON.
        File.WriteAllText(cache, $$$"""{"FetchedAt":{{{future}}},"Source":"Configs/RemoteConfig.json","Values":{"REVIEW_MODE":"cached"}}""");
        using var run = new SdkHost(new DesktopPluginSettings(), temp.Path);
        run.WriteContent("Configs/RemoteConfig.json", NewTable);
        var successes = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;

        // The start activates the cached table, and its report asks for a fetch.
        FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);

        // The first success reports the cached table and the second the fetch, so waiting for one
        // alone would still read "cached".
        Assert.True(run.FramesUntilWithinSeconds(() => successes == 2), "the start and its fetch were not both answered");
        Assert.Equal("r2", FirebaseRemoteConfig.GetValueForKey("REVIEW_MODE"));
        Assert.Contains("r2", File.ReadAllText(cache));
    }
}
