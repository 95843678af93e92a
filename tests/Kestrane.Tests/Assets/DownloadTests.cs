/*
 * Runs downloads through the assets service against a local HTTP server and checks the callbacks,
 * the files with their sidecars, and the log. A test calls Start, scripts the server's answer for
 * a path, asks for a resource, and then runs frames until a callback has arrived, because finished
 * transfers are reported on frames. Answers from the cache and immediate refusals come inside the
 * call, so those tests check them without running a frame. The server counts hits per path, which
 * shows whether the network was used. The data folder belongs to the test class and outlives a
 * fixture, so a second Start plays a restart over the same cache.
 */
using Kestrane.Assets;
using Loom;

namespace Kestrane.Tests.Assets;

/// <summary>Configured resources and temporary files downloaded into the cache by the assets service, from a local server.</summary>
public sealed class DownloadTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// The random name keeps test cases apart, as each one gets its own instance of the class and
    /// so its own folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kestrane-assets", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until the test calls Start, and replaced when it calls Start again.
    /// </summary>
    private AssetsFixture? _fixture;

    public void Dispose()
    {
        // The framework is closed first, while the server and folder its downloads may still be
        // using exist.
        _fixture?.Dispose();
        _server.Dispose();
        TestHost.DeleteFolder(_data);
    }

    private AssetsFixture Start(string? coreAssets, TimeProvider? clock = null)
    {
        // The old fixture has to go before the new one is built: both work on the static Core and
        // AssetsService.Clock, and a late Dispose would shut down or reset what the new one had
        // just set up.
        _fixture?.Dispose();
        Directory.CreateDirectory(_data);
        _fixture = new AssetsFixture(coreAssets, _data, clock: clock);
        return _fixture;
    }

    /// <summary>
    /// Random bytes from a fixed seed: the same on every run, so a failure can be repeated, while
    /// another seed gives content that cannot be confused with the first.
    /// </summary>
    private static byte[] Bytes(int count, int seed = 1)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_configured_resource_is_downloaded_once_and_then_served_from_the_cache_across_a_restart()
    {
        var content = Bytes(200_000);
        _server.Answer("/files/level.bin", 200, content);
        var config = AssetsFixture.OneResource(_server, "level", "files/level.bin");
        var fixture = Start(config);
        IAssetFileDownloadRequest? done = null;

        Assert.False(fixture.Service.IsResourceUpToDate("level"));
        fixture.Service.DownloadResource("level", null, r => done = r, r => Assert.Fail(r.Error));
        // No frame has run since the call, so the resource counts as downloading from the moment
        // it is asked for.
        Assert.True(fixture.Service.IsDownloadingResource("level"));
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => done is not null), "timed out waiting");

        Assert.Equal(AssetsRequestStatusCode.Success, done!.StatusCode);
        Assert.Equal(fixture.Data("AssetBundles/level"), done.DestinationPath);
        Assert.Equal(content, File.ReadAllBytes(fixture.Data("AssetBundles/level")));
        Assert.False(fixture.Service.IsDownloadingResource("level"));
        // A transfer writes to a ".part" file first; one left here would mean the move into place
        // did not clean up.
        Assert.DoesNotContain(Directory.GetFiles(fixture.Data("AssetBundles")), f => f.EndsWith(".part", StringComparison.Ordinal));

        // Same configuration and same folder, but a new service, so whatever it knows about the
        // resource has to come from the disk.
        fixture = Start(config);
        IAssetFileDownloadRequest? again = null;
        fixture.Service.DownloadResource("level", null, r => again = r, r => Assert.Fail(r.Error));

        // No frame runs between the call and this check, which proves that a cached answer is
        // given before DownloadResource returns.
        Assert.NotNull(again);
        Assert.True(again!.IsSuccessful);
        Assert.True(fixture.Service.IsResourceUpToDate("level"));
        // The server outlives both fixtures, so the single hit counts the time before and after
        // the restart together.
        Assert.Equal(1, _server.Hits("/files/level.bin"));
    }

    [Fact]
    public void A_new_required_version_replaces_the_old_copy_and_its_sidecar()
    {
        var fixture = Start(AssetsFixture.OneResource(_server, "level", "files/level.bin", requiredVersion: 2));
        // Written after Start and one version behind the required 2, so the copy is present but
        // outdated.
        fixture.WriteCached("AssetBundles/level", [1, 1, 1], 1);
        var fresh = Bytes(5_000, 2);
        _server.Answer("/files/level.bin", 200, fresh);
        IAssetFileDownloadRequest? done = null;

        Assert.False(fixture.Service.IsResourceUpToDate("level"));
        fixture.Service.DownloadResource("level", null, r => done = r, r => Assert.Fail(r.Error));
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => done is not null), "timed out waiting");

        Assert.Equal(fresh, File.ReadAllBytes(fixture.Data("AssetBundles/level")));
        // The recorded version is the one the configuration requires; the server's answer says
        // nothing about versions.
        Assert.Equal(2u, Cache.GetFileVersion("AssetBundles/level"));
        Assert.Equal("application/octet-stream", Cache.LoadFileMeta("AssetBundles/level.meta", Cache.CacheTargetDirectory)!.mimeType);
        Assert.True(fixture.Service.IsResourceUpToDate("level"));
    }

    /// <summary>
    /// The extension comes from the answer's content type and not from the ".jpeg" in the URL. With
    /// the charset parameter the type no longer matches exactly, so the file gets no extension, yet
    /// the sidecar keeps the complete header.
    /// </summary>
    [Theory]
    [InlineData("image/jpeg", ".jpg")]
    [InlineData("text/html; charset=utf-8", "")]
    public void A_temporary_file_takes_the_extension_of_its_content_type_and_its_sidecar_records_the_header(string contentType, string extension)
    {
        var fixture = Start(null);
        var url = _server.Url("/img/photo.jpeg?size=2");
        // The route is given without the query: the server matches and counts by path, while the
        // cache name is made from the full URL.
        _server.Route("/img/photo.jpeg", AssetsFixture.Typed(TestImages.Jpeg, contentType));
        // The path without an extension, shared by the file and its sidecar; the file's extension
        // is known only once the answer has arrived.
        var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url);
        IAssetFileDownloadRequest? done = null;

        fixture.Service.DownloadTemporaryResource(url, 1, null, r => done = r, r => Assert.Fail(r?.Error));
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => done is not null), "timed out waiting");

        Assert.Equal(fixture.Data(basePath + extension), done!.DestinationPath);
        Assert.Equal(url, done.FileUrl);
        Assert.Equal(TestImages.Jpeg, File.ReadAllBytes(done.DestinationPath!));
        var meta = Cache.LoadFileMeta(basePath + ".meta", Cache.CacheTargetDirectory)!;
        Assert.Equal((1u, contentType, extension), (meta.fileVersion, meta.mimeType, meta.fileExtension));
        // Only the URL is passed in, so the extension has to be found again through the sidecar.
        Assert.Equal(done.DestinationPath, fixture.Service.GetCachedTemporaryResourcePath(url));
        Assert.True(fixture.Service.IsTemporaryResourceUpToDate(url, 1));

        // Asked again, it is answered from the cache inside the call.
        IAssetFileDownloadRequest? cached = null;
        fixture.Service.DownloadTemporaryResource(url, 1, null, r => cached = r, null);
        Assert.NotNull(cached);
        Assert.Equal((AssetsRequestStatusCode.Success, done.DestinationPath), (cached!.StatusCode, cached.DestinationPath));
        Assert.Equal(1, _server.Hits("/img/photo.jpeg"));

        fixture.Service.DeleteTemporaryResource(url);
        Assert.False(File.Exists(done.DestinationPath));
        Assert.False(File.Exists(fixture.Data(basePath + ".meta")));
    }

    [Fact]
    public void A_newer_version_of_a_temporary_file_replaces_the_old_one_without_doubling_its_extension()
    {
        var fixture = Start(null);
        var url = _server.Url("/pic.png");
        var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url);
        // The old copy already has ".png" on disk. Building the new name from that path instead of
        // the base path would end in ".png.png".
        fixture.WriteCached(basePath, [1, 2, 3], 1, "image/png", ".png");
        var png = TestImages.Png(4, 4);
        _server.Route("/pic.png", AssetsFixture.Typed(png, "image/png"));
        IAssetFileDownloadRequest? done = null;

        Assert.False(fixture.Service.IsTemporaryResourceUpToDate(url, 2));
        fixture.Service.DownloadTemporaryResource(url, 2, null, r => done = r, r => Assert.Fail(r?.Error));
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => done is not null), "timed out waiting");

        Assert.Equal(fixture.Data(basePath + ".png"), done!.DestinationPath);
        Assert.Equal(png, File.ReadAllBytes(fixture.Data(basePath + ".png")));
        Assert.Equal(2u, Cache.LoadFileMeta(basePath + ".meta", Cache.CacheTargetDirectory)!.fileVersion);
        // Exactly these two files may remain, which rules out a doubled extension, a leftover old
        // copy and a ".part" file at once. In ordinal order ".meta" comes before ".png".
        Assert.Equal([basePath + ".meta", basePath + ".png"], Directory.GetFiles(fixture.Data("Temp")).Select(f => "Temp/" + Path.GetFileName(f)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_requests_for_one_url_at_once_share_one_download()
    {
        var fixture = Start(null);
        // Holds the server's answer back until the test has made both requests, so the first
        // cannot finish and turn the second into a plain cache hit.
        var release = new TaskCompletionSource();
        var content = Bytes(50_000);
        _server.Route("/shared.bin", async (_, stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, content, "application/octet-stream", token);
        });
        var url = _server.Url("/shared.bin");
        var done = new List<IAssetFileDownloadRequest>();

        fixture.Service.DownloadTemporaryResource(url, 1, null, done.Add, r => Assert.Fail(r?.Error));
        fixture.Service.DownloadTemporaryResource(url, 1, null, done.Add, r => Assert.Fail(r?.Error));
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => _server.Hits("/shared.bin") == 1), "timed out waiting");
        release.SetResult();
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => done.Count == 2), "timed out waiting");
        // Runs on for a while after both callbacks, so that a second transfer or a repeated
        // callback would show up in the checks below.
        fixture.Settle();

        // Both callers receive the very same request object, so a change made through one is seen
        // by the other.
        Assert.Same(done[0], done[1]);
        Assert.Equal(1, _server.Hits("/shared.bin"));
        Assert.Equal(content, File.ReadAllBytes(done[0].DestinationPath!));
    }

    /// <summary>
    /// Unlike temporary files, which share a running download, a configured variant turns the
    /// second caller away. The refusal arrives inside the call through the failure callback, with a
    /// request that is already done.
    /// </summary>
    [Fact]
    public void A_second_download_of_a_variant_is_refused_with_402_while_the_first_runs_on()
    {
        var fixture = Start(AssetsFixture.OneResource(_server, "level", "files/level.bin"));
        var release = new TaskCompletionSource();
        _server.Route("/files/level.bin", async (_, stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, [7, 7], "application/octet-stream", token);
        });
        IAssetFileDownloadRequest? first = null;
        IAssetFileDownloadRequest? refused = null;

        fixture.Service.DownloadResource("level", null, r => first = r, r => Assert.Fail(r.Error));
        fixture.Service.DownloadResource("level", null, r => Assert.Fail("the second download ran"), r => refused = r);

        Assert.NotNull(refused);
        Assert.True(refused!.IsDone);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, refused.StatusCode);
        // The first answer is let go only after the refusal was checked, so the first download was
        // certainly still running at that point.
        release.SetResult();
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => first is not null), "timed out waiting");
        Assert.True(first!.IsSuccessful);
    }

    /// <summary>
    /// Each row holds a label, the server's behaviour and the expected assets code. The 404 and the
    /// 503 are told apart as a bad request and a server error. The cut-off answer announces 100,000
    /// bytes and sends 50,000, and the stalled one sends nothing; both end as UnknownError, since a
    /// time-out has no code of its own.
    /// </summary>
    public static TheoryData<string, Func<ReceivedRequest, Stream, CancellationToken, Task>?, int> Failures() => new()
    {
        { "refused (404)", (_, s, t) => LocalHttpServer.WriteAnswer(s, 404, "missing"u8.ToArray(), "text/plain", t), AssetsRequestStatusCode.BadWebRequest },
        { "server error (503)", (_, s, t) => LocalHttpServer.WriteAnswer(s, 503, "busy"u8.ToArray(), "text/plain", t), AssetsRequestStatusCode.ServerError },
        { "cut off", AssetsFixture.CutOff(new byte[100_000]), AssetsRequestStatusCode.UnknownError },
        { "stalled past the time-out", (_, s, t) => AssetsFixture.Stall(s, t), AssetsRequestStatusCode.UnknownError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_keeps_the_cached_copy_and_leaves_nothing_half_written(string _, Func<ReceivedRequest, Stream, CancellationToken, Task>? answer, int status)
    {
        // Requiring version 2 over a cached version 1 forces a download. The time-out is cut to
        // one second so that the stalled case ends within the wait below; the replacement depends
        // on the exact text OneResource writes.
        var fixture = Start(AssetsFixture.OneResource(_server, "level", "files/level.bin", requiredVersion: 2).Replace("\"timeout\":5000", "\"timeout\":1000"));
        fixture.WriteCached("AssetBundles/level", [1, 2, 3], 1);
        _server.Route("/files/level.bin", answer!);
        IAssetFileDownloadRequest? failed = null;

        fixture.Service.DownloadResource("level", null, r => Assert.Fail("it succeeded"), r => failed = r);
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => failed is not null), "timed out waiting");

        Assert.False(failed!.IsSuccessful);
        Assert.Equal(status, failed.StatusCode);
        Assert.False(string.IsNullOrEmpty(failed.Error));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(fixture.Data("AssetBundles/level")));
        Assert.Equal(1u, Cache.GetFileVersion("AssetBundles/level"));
        // Any ".part" file would appear in this list, so the check covers the remains of the
        // broken transfer as well as the old pair.
        Assert.Equal(["level", "level.meta"], Directory.GetFiles(fixture.Data("AssetBundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A failure must also free the variant, or later downloads of it would be refused as
        // already running.
        Assert.False(fixture.Service.IsDownloadingResource("level"));
    }

    /// <summary>
    /// An announced answer gives its length of 6,000 in the header and can be refused up front. A
    /// chunked one has no length, so the limit of 2,000 can only be noticed by counting what
    /// arrives; with pieces of 500 the fifth one goes over it.
    /// </summary>
    [Theory]
    [InlineData("announced")]
    [InlineData("chunked")]
    public void A_download_larger_than_the_configured_limit_fails_and_keeps_the_cached_copy(string kind)
    {
        // The limit is put in front of the time-out by replacing text, so it relies on that key
        // being spelled this way in OneResource.
        var fixture = Start(AssetsFixture.OneResource(_server, "level", "files/level.bin", requiredVersion: 2).Replace("\"timeout\"", "\"maxDownloadBytes\":2000,\"timeout\""));
        fixture.WriteCached("AssetBundles/level", [1, 2, 3], 1);
        var body = Bytes(6_000);
        _server.Route("/files/level.bin", (_, stream, token) => kind == "chunked"
            ? LocalHttpServer.WriteChunked(stream, 200, body, 500, "application/octet-stream", token)
            : LocalHttpServer.WriteAnswer(stream, 200, body, "application/octet-stream", token));
        IAssetFileDownloadRequest? failed = null;

        fixture.Service.DownloadResource("level", null, r => Assert.Fail("it succeeded"), r => failed = r);
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => failed is not null), "timed out waiting");
        fixture.Framework.Frames(1);

        Assert.Equal(AssetsRequestStatusCode.UnknownError, failed!.StatusCode);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(fixture.Data("AssetBundles/level")));
        Assert.Equal(["level", "level.meta"], Directory.GetFiles(fixture.Data("AssetBundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(fixture.Framework.Logged("more than the limit of 2000 bytes"));
    }

    [Fact]
    public void Addresses_reach_the_log_without_their_user_and_password()
    {
        // The limit of 100 bytes makes the 1,000-byte file fail, which brings out the log line
        // about a stopped download. No server is configured, as temporary files carry their full
        // address.
        var fixture = Start("""{"maxDownloadBytes":100}""");
        // Puts a user and password into the address; the checks below look for the same address
        // without them.
        string Secret(string path) => _server.Url(path).Replace("://", "://player:hunter2@");
        _server.Answer("/big.bin", 200, Bytes(1_000));
        _server.Route("/pic.png", AssetsFixture.Typed(TestImages.Png(2, 2), "image/png"));
        // The cache name is made from the complete address, credentials included, so the file has
        // to be stored under that form to be found. Version 2 against the required 1 also brings
        // out the warning about a higher version.
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(Secret("/cached.png")), TestImages.Png(2, 2), 2, "image/png", ".png");
        IAssetFileDownloadRequest? failed = null;

        fixture.Service.DownloadTemporaryResource(Secret("/big.bin"), 1, null, null, r => failed = r);
        var texture = fixture.Service.LoadTemporaryTexture(Secret("/pic.png"), 1);
        var cached = fixture.Service.LoadTemporaryTexture(Secret("/cached.png"), 1);
        // All three requests have to end first, so that each had the chance to write its log
        // lines.
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => failed is not null && texture.IsDone && cached.IsDone), "timed out waiting");
        fixture.Framework.Frames(1);

        Assert.DoesNotContain(fixture.Framework.Log.Lines, l => l.Message.Contains("hunter2", StringComparison.Ordinal));
        // These checks show that the addresses really were logged, so the absence of the password
        // above does not come from missing lines.
        Assert.True(fixture.Framework.Logged($"Downloading resource \"{_server.Url("/big.bin")}\" from remote server..."));
        Assert.True(fixture.Framework.Logged($"The download of {_server.Url("/big.bin")} was stopped"));
        Assert.True(fixture.Framework.Logged($"Will download resource '{_server.Url("/pic.png")}' from remote server."));
        Assert.True(fixture.Framework.Logged($"Cached resource for URL '{_server.Url("/cached.png")}' version is higher than required."));
        Assert.True(fixture.Framework.Logged($"Will load resource '{_server.Url("/cached.png")}' from local cache"));
    }

    [Fact]
    public void A_cancelled_download_reports_401_and_the_variant_is_free_again()
    {
        var fixture = Start(AssetsFixture.OneResource(_server, "level", "files/level.bin"));
        _server.Route("/files/level.bin", (_, s, t) => AssetsFixture.Stall(s, t));
        IAssetFileDownloadRequest? failed = null;
        // Cancelling when nothing is running changes nothing and only leaves a log line.
        fixture.Service.CancelDownload("level");
        fixture.Framework.Frames(1);
        Assert.True(fixture.Framework.Logged("There is no asset download request being active for the resource: level."));

        fixture.Service.DownloadResource("level", null, null, r => failed = r);
        // Waits until the server has seen the request, so the cancel meets a transfer in progress
        // and not one that has yet to begin.
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => _server.Hits("/files/level.bin") == 1), "timed out waiting");
        // Taken before the cancel, so the same object can be watched through both stages of
        // ending.
        var request = fixture.Service.GetCurrentDownloadRequest("level")!;
        fixture.Service.CancelDownload("level");
        // Over at once for its caller; the download's own report follows on a later frame.
        Assert.Equal((true, false, AssetsRequestStatusCode.ClientClosedRequest, "Client closed the request."), (request.IsDone, request.IsSuccessful, request.StatusCode, request.Error));
        // Progress reads 1 although nothing was delivered: it means finished, so success has to be
        // read from IsSuccessful.
        Assert.Equal((AssetRequestState.Idle, 1f), (request.State, request.Progress));
        Assert.Null(failed);
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => failed is not null), "timed out waiting");

        Assert.Equal(AssetsRequestStatusCode.WebRequestCanceled, failed!.StatusCode);
        // The status of the same request changes from ClientClosedRequest to WebRequestCanceled
        // once the download itself reports, so code that reads it early sees the other value.
        Assert.Equal((true, false, AssetsRequestStatusCode.WebRequestCanceled), (request.IsDone, request.IsSuccessful, request.StatusCode));
        Assert.False(fixture.Service.IsDownloadingResource("level"));
        Assert.False(File.Exists(fixture.Data("AssetBundles/level")));
    }

    [Fact]
    public void A_sidecar_that_cannot_be_written_fails_the_download_with_a_save_error_never_success()
    {
        var fixture = Start(null);
        var url = _server.Url("/blocked.bin");
        _server.Answer("/blocked.bin", 200, [5, 6, 7]);
        var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url);
        // A folder where the sidecar should go: the move into place works, the sidecar cannot be written.
        Directory.CreateDirectory(fixture.Data(basePath + ".meta"));
        IAssetFileDownloadRequest? failed = null;

        fixture.Service.DownloadTemporaryResource(url, 1, null, r => Assert.Fail("it succeeded"), r => failed = r);
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => failed is not null), "timed out waiting");

        // The bytes arrived whole, but a file without a sidecar does not count as cached, so
        // reporting success would promise a copy that later calls could not find.
        Assert.Equal((AssetsRequestStatusCode.ResourceSaveFailed, "Unknown error while saving the resource on disk."), (failed!.StatusCode, failed.Error));
        Assert.False(failed.IsSuccessful);
        fixture.Framework.Frames(1);
        Assert.True(fixture.Framework.Logged($"The download of {url} failed: the sidecar of '{basePath}' could not be written."));
        // The file had already been moved into place, so it has to be taken away again when its
        // sidecar fails.
        Assert.False(File.Exists(fixture.Data(basePath)));
        Assert.False(fixture.Service.IsTemporaryResourceUpToDate(url, 1));
    }

    [Fact]
    public void An_empty_url_fails_at_once_without_a_request()
    {
        var fixture = Start(null);
        var calls = new List<string>();

        // The failure callback gets null here because no request was ever created; callbacks for
        // temporary files therefore have to allow for a missing request.
        fixture.Service.DownloadTemporaryResource("", 1, p => calls.Add("progress " + p), r => calls.Add("succeeded"), r => calls.Add("failed " + (r is null)));

        // Both calls happen before any frame, and progress reaches 1 before the failure is
        // reported, so a progress display is completed even then.
        Assert.Equal(["progress 1", "failed True"], calls);
        fixture.Framework.Frames(1);
        Assert.Contains(fixture.Framework.Log.Of(LogSeverity.Error), e => e == "Invalid url ``.");

        // A texture request for it ends at once with the message of its status.
        var texture = fixture.Service.LoadTemporaryTexture("", 1);
        Assert.Equal((true, AssetsRequestStatusCode.BadWebRequest, "Invalid web request. Check settings of the resource variant in the config."), (texture.IsDone, texture.StatusCode, texture.Error));
    }

    /// <summary>
    /// Names and paths from the configuration end up in file paths, so one unsafe value drops the
    /// whole resource, even when it sits in a single variant. A leading slash is accepted in
    /// serverRelativePath, as "fine" shows, but refused in streamingAssetsPath, as "shipped" shows.
    /// </summary>
    [Fact]
    public void Unsafe_names_in_the_configuration_are_refused_with_a_log_line()
    {
        var server = _server.BaseUrl;
        var fixture = Start($$$"""
            {"serverConfig":{"url":"{{{server}}}"},"resources":[
              {"identifier":"../escape","defaultVariant":{"serverRelativePath":"a"}},
              {"identifier":"rooted","defaultVariant":{"serverRelativePath":"C:/Windows/system.ini"}},
              {"identifier":"climbs","variants":[{"identifier":"hd","serverRelativePath":"x/../../../prefs.json"}]},
              {"identifier":"variant","variants":[{"identifier":"../../up","serverRelativePath":"v"}]},
              {"identifier":"shipped","defaultVariant":{"serverRelativePath":"s","streamingAssetsPath":"/etc/passwd"}},
              {"identifier":"fine","defaultVariant":{"serverRelativePath":"/files/fine.bin"}} ]}
            """);

        foreach (var refused in new[] { "../escape", "rooted", "climbs", "variant", "shipped" })
        {
            Assert.Contains(fixture.Framework.Log.Of(LogSeverity.Error), e => e.StartsWith($"Refused the assets resource \"{refused}\"", StringComparison.Ordinal));
            // A refused resource is not registered, so asking for it fails in the same way as
            // asking for an unknown name.
            Assert.Throws<ArgumentException>(() => fixture.Service.IsResourceUpToDate(refused));
        }

        // The bad entries do not stop the rest of the list from loading: false here means known
        // but not yet cached, where a refused name would throw.
        Assert.False(fixture.Service.IsResourceUpToDate("fine"));
        // The cached file is named after the identifier and not after the server path
        // "/files/fine.bin".
        Assert.Equal(fixture.Data("AssetBundles/fine"), fixture.Service.GetCachedResourcePath("fine"));
    }

    [Fact]
    public void Resolution_errors_name_the_resource_or_variant()
    {
        var fixture = Start($$$"""
            {"serverConfig":{"url":"{{{_server.BaseUrl}}}"},"resources":[
              {"identifier":"art","variants":[{"identifier":"sd","serverRelativePath":"sd.bin"},{"identifier":"hd","serverRelativePath":"hd.bin"}]} ]}
            """);

        // With two variants and no default, the service does not pick one by itself; the caller
        // has to name it.
        Assert.EndsWith("Use GetVariant with variantName instead.", Assert.Throws<ArgumentException>(() => fixture.Service.IsResourceUpToDate("art")).Message);
        Assert.Equal("Could not find resource named \"nope\" in Assets config.", Assert.Throws<ArgumentException>(() => fixture.Service.IsResourceUpToDate("nope")).Message);
        Assert.Equal("Variant with identifier \"4k\" does not exist in \"art\" resource.", Assert.Throws<ArgumentException>(() => fixture.Service.IsResourceUpToDate("art", "4k")).Message);

        // From here on "hd" is used when no variant is named, so the call that threw above now
        // resolves. A named variant is stored in a folder of its resource, while a defaultVariant
        // is stored directly under the resource's identifier.
        fixture.Service.AddDefaultVariant("hd");
        Assert.Equal(fixture.Data("AssetBundles/art/hd"), fixture.Service.GetCachedResourcePath("art"));
    }

    [Fact]
    public void A_shipped_copy_of_a_higher_version_is_up_to_date_without_any_cached_file()
    {
        // The shipped version 2 is compared with the required version 1, the default of
        // OneResource, so the shipped copy is good enough by itself.
        var fixture = Start(AssetsFixture.OneResource(_server, "level", "files/level.bin", extra: ",\"streamingAssetsPath\":\"Levels/level.bin\",\"versionInStreamingAssets\":2"));
        Directory.CreateDirectory(Path.GetDirectoryName(fixture.Streaming("Levels/level.bin"))!);
        File.WriteAllBytes(fixture.Streaming("Levels/level.bin"), [1]);
        IAssetFileDownloadRequest? done = null;

        Assert.True(fixture.Service.IsResourceUpToDate("level"));
        fixture.Service.DownloadResource("level", null, r => done = r, null);

        // The request is complete without a frame, just as for a cached file, and the server is
        // not contacted.
        Assert.Equal(AssetsRequestStatusCode.Success, done!.StatusCode);
        Assert.Equal(0, _server.Hits("/files/level.bin"));
    }

    [Fact]
    public void An_up_to_date_copy_in_the_older_layout_moves_to_the_variant_path_over_an_outdated_one()
    {
        var fixture = Start(AssetsFixture.OneResource(_server, "level", "files/level.bin", requiredVersion: 2));
        // The older layout names the file after its server path, "files/level.bin", where the
        // current one uses the identifier "level". Both copies exist, and only the one in the
        // older place has the required version 2.
        fixture.WriteCached("AssetBundles/files/level.bin", [2, 2], 2);
        fixture.WriteCached("AssetBundles/level", [1], 1);
        IAssetFileDownloadRequest? done = null;

        fixture.Service.DownloadResource("level", null, r => done = r, r => Assert.Fail(r.Error));

        Assert.True(done!.IsSuccessful);
        // Cache.MoveFile leaves an occupied destination alone, so the outdated copy has to be gone
        // before such a move can bring these bytes here.
        Assert.Equal([2, 2], File.ReadAllBytes(fixture.Data("AssetBundles/level")));
        Assert.Equal(2u, Cache.GetFileVersion("AssetBundles/level"));
        // The folder "files" held nothing else, so it is removed once the file and its sidecar
        // have left it.
        Assert.False(Directory.Exists(fixture.Data("AssetBundles/files")));
        Assert.Equal(0, _server.Hits("/files/level.bin"));
    }
}
