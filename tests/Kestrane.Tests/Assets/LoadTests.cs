/*
 * Runs texture and bundle requests through the real service and checks their status, logged text
 * and the files left behind. A test starts a fixture, puts bytes into the cache, the shipped
 * content or a route of a local server, makes a request and runs frames until it is done. Requests
 * that read or download advance with those frames, while some refusals and loads from memory are
 * complete when the call returns. Several tests also read static state, such as the list of loaded
 * bundles and the cached file versions, which lives outside the fixture object.
 */
using Kestrane.Assets;
using Loom;

namespace Kestrane.Tests.Assets;

/// <summary>Texture and bundle requests: from a shipped copy, the cache or a download, into engine textures and bundles.</summary>
public sealed class LoadTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "kestrane-bundles", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until a test makes its fixture, so Dispose also works after an earlier failure.
    /// It remembers one fixture: a second Start in the same test would leave the first undisposed.
    /// </summary>
    private AssetsFixture? _made;

    public void Dispose()
    {
        // The fixture goes first, while the server that its downloads talk to still exists.
        _made?.Dispose();
        _server.Dispose();
        TestHost.DeleteFolder(_scratch);
    }

    private AssetsFixture Start(string? coreAssets) => _made = new AssetsFixture(coreAssets);

    /// <summary>
    /// The name serves as folder, archive file and bundle name, and the bundle name is what the
    /// engine looks up and refuses to load twice. Tests that need two bundles loaded together must
    /// therefore pass different names. Padding makes the content larger.
    /// </summary>
    private byte[] PackCrate(string name = "crates", int padding = 0)
    {
        var folder = Path.Combine(_scratch, name);
        TestBundles.WriteCrate(folder, padding);
        return TestBundles.Pack(folder, Path.Combine(_scratch, name + ".bundle"), name);
    }

    /// <summary>
    /// Runs frames until the request is done or the wait times out. Done does not mean successful,
    /// so callers check the outcome themselves; the type parameter keeps the bundle or texture
    /// property within their reach.
    /// </summary>
    private static T Finish<T>(AssetsFixture fixture, T request) where T : IAssetRequest
    {
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => request.IsDone), "timed out waiting");
        return request;
    }

    [Fact]
    public void A_bundle_packed_by_the_tool_is_downloaded_loaded_and_its_template_instantiated()
    {
        var fixture = Start(null);
        // Written to the framework's content folder and not into the bundle, which the lookup of
        // the shared material further down depends on.
        TestBundles.WriteSharedContent(fixture.Framework.ContentPath);
        _server.Answer("/bundles/crates.bundle", 200, PackCrate());
        var finished = 0;
        var progress = new List<float>();

        var request = fixture.Service.LoadTemporaryBundle(_server.Url("/bundles/crates.bundle"), 1, _ => finished++, r => progress.Add(r.Progress));
        // No frame has run yet, so the state must be set within the load call itself.
        Assert.Equal(AssetRequestState.Downloading, request.State);
        Finish(fixture, request);

        Assert.True(request.IsSuccessful, request.Error);
        // One callback in total, and the state is back to idle although the request has ended
        // successfully.
        Assert.Equal((1, AssetsRequestStatusCode.Success, AssetRequestState.Idle), (finished, request.StatusCode, request.State));
        Assert.Equal(1f, progress[^1]);
        var bundle = request.Bundle!;
        Assert.Equal("crates", bundle.Name);
        Assert.Same(bundle, AssetBundle.GetLoaded("crates"));
        Assert.Equal("made by the bundle tests", bundle.LoadAsset<TextAsset>("Crates/notes")!.Text);

        var crate = bundle.LoadAsset<Template>(TestBundles.CrateTemplate)!.Instantiate()!;
        var material = crate.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal("Crate", material.Name);
        var texture = Assert.IsType<Texture2D>(material.MainTexture);
        // The size and the flag together show that the texture's own pixels were read, since a
        // placeholder could also be a Texture2D.
        Assert.Equal((4, 4, false), (texture.Width, texture.Height, texture.IsPlaceholder));
        Assert.Equal("Paint", crate.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material!.Name);

        // Content outside the bundle is not the bundle's.
        Assert.Null(bundle.LoadAsset<Material>(TestBundles.SharedMaterial));
        // Unloading frees the name at once, and the bundle object then answers lookups with null
        // instead of throwing.
        bundle.Unload(true);
        Assert.Null(AssetBundle.GetLoaded("crates"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Crates/notes"));
    }

    [Fact]
    public void A_configured_bundle_is_loaded_from_the_cache_and_then_from_memory_by_its_name()
    {
        var fixture = Start("""{"resources":[{"identifier":"crates","defaultVariant":{"resourceName":"crates"}}]}""");
        var bytes = PackCrate();
        // The server has no route in this test, so the first load can succeed from this file
        // alone.
        fixture.WriteCached("AssetBundles/crates", bytes, 1);

        var first = Finish(fixture, fixture.Service.LoadBundle("crates"));
        Assert.True(first.IsSuccessful, first.Error);
        Assert.True(fixture.Framework.Logged("Loading resource \"crates\" from local cache..."));

        var ended = 0;
        var second = fixture.Service.LoadBundle("crates", _ => ended++);
        // No frame runs between the call and this check: a bundle already in memory completes the
        // request inside LoadBundle. The callback has run by then, before the caller holds the
        // returned request.
        Assert.True(second.IsDone);
        Assert.Equal(1, ended);
        Assert.Same(first.Bundle, second.Bundle);
        Assert.True(fixture.Framework.Logged("Loading asset bundle \"crates\" from memory..."));
    }

    [Fact]
    public void A_bundle_of_a_name_already_loaded_fails_with_200()
    {
        var fixture = Start(null);
        // The same archive under two urls: the cache sees two resources, but both carry the bundle
        // name "crates", and the name is what collides.
        var bytes = PackCrate();
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(_server.Url("/a")), bytes, 1);
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(_server.Url("/b")), bytes, 1);

        var first = Finish(fixture, fixture.Service.LoadTemporaryBundle(_server.Url("/a"), 1));
        var second = Finish(fixture, fixture.Service.LoadTemporaryBundle(_server.Url("/b"), 1));

        Assert.True(first.IsSuccessful, first.Error);
        Assert.Equal((false, AssetsRequestStatusCode.ResourceLoadFailed), (second.IsSuccessful, second.StatusCode));
        Assert.Equal(AssetsResourcesLoader.BundleLoadError, second.Error);
        Assert.True(fixture.Framework.Logged("a bundle named \"crates\" is already loaded"));
        // The refused load leaves the first bundle loaded and adds nothing beside it.
        Assert.Equal([first.Bundle!], AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The first value labels the case in the test results and is ignored by the test. Wrong hashes
    /// are covered by a test of their own, because they are reported with a different log message.
    /// </summary>
    public static TheoryData<string, byte[]> BadBundles() => new()
    {
        { "not an archive", "<html>sorry</html>"u8.ToArray() },
        { "no manifest", TestBundles.Lying(TestBundles.Lie.NoManifest) },
        { "a listed file missing", TestBundles.Lying(TestBundles.Lie.MissingFile) },
        { "a size that lies", TestBundles.Lying(TestBundles.Lie.WrongSize) },
        { "a path that climbs out", TestBundles.Lying(TestBundles.Lie.ClimbingPath) },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_download_fails_with_200_and_keeps_the_cached_copy(string _, byte[] bad)
    {
        var fixture = Start(AssetsFixture.OneResource(_server, "crates", "crates.bundle", requiredVersion: 2));
        var good = PackCrate();
        // Version 1 is below the required 2, so the service must download, yet there is a good
        // copy that a bad download could destroy.
        fixture.WriteCached("AssetBundles/crates", good, 1);
        _server.Answer("/crates.bundle", 200, bad);

        var request = Finish(fixture, fixture.Service.LoadBundle("crates"));

        Assert.False(request.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, request.StatusCode);
        Assert.Equal(AssetsResourcesLoader.BundleLoadError, request.Error);
        // Stops at the common start of the message, because the reason after it differs from case
        // to case.
        Assert.True(fixture.Framework.Logged($"The download of {_server.Url("/crates.bundle")} failed: the bundle is unusable: "));
        Assert.Equal(good, File.ReadAllBytes(fixture.Data("AssetBundles/crates")));
        // The recorded version must stay with the old bytes. Were it raised to 2, the old copy
        // would pass for the required one.
        Assert.Equal(1u, Cache.GetFileVersion("AssetBundles/crates"));
        // Exactly the old pair, so no staging file of the refused download remains.
        Assert.Equal(["crates", "crates.meta"], Directory.GetFiles(fixture.Data("AssetBundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The kept copy is not loaded as a fallback: the request fails although an older usable
        // bundle is on disk.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_whose_content_does_not_match_its_manifest_fails_to_load_with_200()
    {
        var fixture = Start(null);
        var url = _server.Url("/liar.bundle");
        _server.Answer("/liar.bundle", 200, TestBundles.Lying(TestBundles.Lie.WrongHash));

        var request = Finish(fixture, fixture.Service.LoadTemporaryBundle(url, 1));

        Assert.Equal((false, AssetsRequestStatusCode.ResourceLoadFailed), (request.IsSuccessful, request.StatusCode));
        Assert.Equal(AssetsResourcesLoader.BundleLoadError, request.Error);
        // Status and error text are the same for other unusable bundles; the log line is what
        // proves that the hash was the cause.
        Assert.True(fixture.Framework.Logged("does not match its SHA-256"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_load_aborted_by_the_framework_stopping_is_reported_as_failed()
    {
        var fixture = Start(null);
        var url = _server.Url("/big.bundle");
        // The 30,000,000 bytes of padding make the load outlast the single frame below. With a
        // small bundle the request could be done before there was anything to abort.
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(url), PackCrate("big", padding: 30_000_000), 1);
        var finished = new List<(bool Success, int Status)>();

        var request = fixture.Service.LoadTemporaryBundle(url, 1, r => finished.Add((r.IsSuccessful, r.StatusCode)), null);
        fixture.Framework.Frames(1);
        Assert.False(request.IsDone);
        // The failure must be reported before this call returns, as no frame runs between it and
        // the checks.
        global::Core.Deinitialize();

        Assert.Equal([(false, AssetsRequestStatusCode.ResourceLoadFailed)], finished);
        Assert.Equal("Unknown error while loading the resource to memory.", request.Error);
        Assert.True(fixture.Framework.Logged(AssetsResourcesLoader.BundleAbortedError));
        Assert.Null(request.Bundle);
        // Gives work still running in the background time to end, so that a bundle registered late
        // would show up in the next check.
        Thread.Sleep(500);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The root need not exist before the first unpacking, and listing a missing folder would
    /// throw. Tests that count the result depend on no other folders lying there.
    /// </summary>
    private static string[] UnpackedFolders()
    {
        var root = Path.Combine(EngineApp.TemporaryCachePath, AssetBundle.FolderName);
        return Directory.Exists(root) ? Directory.GetDirectories(root) : [];
    }

    /// <summary>
    /// With 30,000 bytes of padding the content passes the limit of 20,000 by the padding alone;
    /// with none the crate fits. The fitting cases show that the refusal comes from the limit and
    /// not from the crate, and both sources must meet the same check.
    /// </summary>
    [Theory]
    [InlineData("cached", 30_000, false)]
    [InlineData("downloaded", 30_000, false)]
    [InlineData("cached", 0, true)]
    [InlineData("downloaded", 0, true)]
    public void A_bundle_whose_files_add_up_to_more_than_the_limit_is_refused_with_200_before_unpacking(string source, int padding, bool fits)
    {
        // The manifest is honest: only the total it lists is too large.
        var fixture = Start("""{"maxBundleUnpackedBytes":20000}""");
        var url = _server.Url("/huge.bundle");
        var bytes = PackCrate("huge", padding);
        if (source == "cached")
        {
            fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(url), bytes, 1);
        }
        else
        {
            _server.Answer("/huge.bundle", 200, bytes);
        }

        var request = Finish(fixture, fixture.Service.LoadTemporaryBundle(url, 1));
        // One more frame, so that anything put off to the frame after completion has happened
        // before the folders are looked at.
        fixture.Framework.Frames(1);

        if (fits)
        {
            Assert.True(request.IsSuccessful, request.Error);
            return;
        }

        Assert.Equal((false, AssetsRequestStatusCode.ResourceLoadFailed, AssetsResourcesLoader.BundleLoadError), (request.IsSuccessful, request.StatusCode, request.Error));
        Assert.True(fixture.Framework.Logged("more than the limit of 20000 bytes"));
        // An empty result shows the refusal left nothing unpacked, not even a part.
        Assert.Empty(UnpackedFolders());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_unloaded_with_its_objects_leaves_no_files_and_one_unloaded_without_them_none_after_quit()
    {
        var fixture = Start(null);
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(_server.Url("/a")), PackCrate("first"), 1);
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(_server.Url("/b")), PackCrate("second"), 1);
        var first = Finish(fixture, fixture.Service.LoadTemporaryBundle(_server.Url("/a"), 1)).Bundle!;
        var second = Finish(fixture, fixture.Service.LoadTemporaryBundle(_server.Url("/b"), 1)).Bundle!;
        // Each loaded bundle has a folder of its own, so the counts below follow single bundles:
        // 2, then 1 after the first unload, and still 1 after the second.
        Assert.Equal(2, UnpackedFolders().Length);

        first.Unload(true);
        Assert.Single(UnpackedFolders());

        // Objects taken from it may still read its files while the game runs; they go when it quits.
        second.Unload(false);
        Assert.Single(UnpackedFolders());
        // Possible because the name "first" was freed above. At shutdown there are thus two kinds
        // of folder to remove: that of a bundle still loaded and that of one unloaded without its
        // objects.
        var loaded = Finish(fixture, fixture.Service.LoadTemporaryBundle(_server.Url("/a"), 1));
        Assert.True(loaded.IsSuccessful, loaded.Error);
        fixture.Framework.Host.Shutdown();

        Assert.Empty(UnpackedFolders());
    }

    [Fact]
    public void The_next_start_removes_what_earlier_runs_left_unpacked_and_keeps_what_a_running_one_uses()
    {
        // Not started yet, because the cleanup belongs to the start and the leftovers have to be
        // in place before it.
        var fixture = _made = new AssetsFixture(null, start: false);
        var root = Path.Combine(EngineApp.TemporaryCachePath, AssetBundle.FolderName);
        // A live process and a finished one supply the two kinds of process number. The commands
        // sleep and true must exist on the machine that runs the test.
        using var running = System.Diagnostics.Process.Start("sleep", "30");
        using var ended = System.Diagnostics.Process.Start("true");
        // Without this wait the process might still be running at the cleanup, and its folder
        // would rightly be kept.
        ended.WaitForExit();
        // Builds a folder named by process number, dash and 32 hex digits, such as "4711-" and the
        // digits. The number is what ties the folder to its owner; the nested file makes the
        // folder one that needs a recursive delete.
        string Leftover(int pid)
        {
            var folder = Path.Combine(root, $"{pid}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(Path.Combine(folder, "Crates"));
            File.WriteAllBytes(Path.Combine(folder, "Crates", "padding.bytes"), new byte[1000]);
            return folder;
        }

        var ofEndedRun = Leftover(ended.Id);
        // A run killed earlier may have had this process's number (containers hand out the same few).
        var ofEarlierRunWithThisNumber = Leftover(Environment.ProcessId);
        var ofRunningProcess = Leftover(running.Id);
        var outside = Path.Combine(_scratch, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        // Sits inside a folder that will be deleted: the delete has to remove the link without
        // following it into the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(ofEndedRun, "Linked"), outside);
        // The same trap one level higher, where the link itself has a name that begins like that
        // of a leftover.
        Directory.CreateSymbolicLink(Path.Combine(root, "1-linked"), outside);
        // The sleeping process is ended even if the start throws; it must live until the start has
        // returned, or its folder would count as abandoned.
        try
        {
            fixture.Start();
        }
        finally
        {
            running.Kill();
        }

        Assert.False(Directory.Exists(ofEndedRun));
        Assert.False(Directory.Exists(ofEarlierRunWithThisNumber));
        Assert.True(File.Exists(Path.Combine(ofRunningProcess, "Crates", "padding.bytes")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void A_texture_with_an_up_to_date_shipped_copy_loads_without_any_download()
    {
        // The extra text starts with a comma because it continues the JSON object of the variant.
        // The download url stays configured, so the zero hits at the end mean that the shipped
        // copy was preferred, not that there was no other source.
        var fixture = Start(AssetsFixture.OneResource(_server, "logo", "logo.png", extra: ",\"streamingAssetsPath\":\"Art/logo.png\""));
        Directory.CreateDirectory(fixture.Streaming("Art"));
        File.WriteAllBytes(fixture.Streaming("Art/logo.png"), TestImages.Png(3, 2));
        ITextureRequest? ended = null;

        var request = Finish(fixture, fixture.Service.LoadTexture("logo", r => ended = r));

        Assert.Same(request, ended);
        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal((3, 2), (request.LoadedTexture!.Width, request.LoadedTexture.Height));
        Assert.Equal(0, _server.Hits("/logo.png"));
    }

    /// <summary>
    /// The url has no extension, so the one on disk must come from the content type. The JPEG is a
    /// fixed image of 8 x 6, while the PNG is generated as 5 x 3.
    /// </summary>
    [Theory]
    [InlineData("image/png", ".png", 5, 3)]
    [InlineData("image/jpeg", ".jpg", 8, 6)]
    public void A_temporary_image_is_downloaded_named_by_its_type_and_decoded(string contentType, string extension, int width, int height)
    {
        var fixture = Start(null);
        var url = _server.Url("/banner");
        _server.Route("/banner", AssetsFixture.Typed(contentType == "image/png" ? TestImages.Png(5, 3) : TestImages.Jpeg, contentType));

        var request = Finish(fixture, fixture.Service.LoadTemporaryTexture(url, 1));

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal((width, height), (request.LoadedTexture!.Width, request.LoadedTexture.Height));
        Assert.True(File.Exists(fixture.Data(AssetsUtility.GetTemporaryBasePathForUrl(url) + extension)));
        Assert.True(fixture.Framework.Logged($"Will download resource '{url}' from remote server."));

        var again = Finish(fixture, fixture.Service.LoadTemporaryTexture(url, 1));
        Assert.True(again.IsSuccessful);
        // The second request asked for the same version, was served from the cache and left the
        // count at 1.
        Assert.Equal(1, _server.Hits("/banner"));
    }

    /// <summary>
    /// Each case must fail for its own reason. The 16 x 16 header is within the limit and fails for
    /// want of valid pixels; the 5000 x 10 one exceeds the width of 4096 and is reported for its
    /// size, although its pixels are missing too.
    /// </summary>
    public static TheoryData<string, byte[], string> NotUsable() => new()
    {
        { "not an image", "GIF89a not really"u8.ToArray(), "neither a PNG nor a JPEG" },
        { "damaged pixels", TestImages.PngHeaderOnly(16, 16), "damaged" },
        { "larger than the limit", TestImages.PngHeaderOnly(5000, 10), "outside the limit of 4096 x 4096" },
    };

    [Theory]
    [MemberData(nameof(NotUsable))]
    public void A_cached_file_that_is_no_usable_image_fails_with_200(string _, byte[] bytes, string reason)
    {
        var fixture = Start(null);
        var url = _server.Url("/pic");
        // Stored at the version requested below and with no route on the server, so the bytes go
        // straight to the decoder.
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(url), bytes, 1);

        var request = Finish(fixture, fixture.Service.LoadTemporaryTexture(url, 1));

        Assert.Equal((false, AssetsRequestStatusCode.ResourceLoadFailed), (request.IsSuccessful, request.StatusCode));
        Assert.Equal(AssetsResourcesLoader.TextureLoadError, request.Error);
        Assert.True(fixture.Framework.Logged(reason));
        Assert.Null(request.LoadedTexture);
    }

    [Fact]
    public void The_image_size_limit_comes_from_the_configuration()
    {
        var fixture = Start("""{"maxTextureWidth":4,"maxTextureHeight":4}""");
        var url = _server.Url("/pic");
        // A sound image whose width is one more than allowed while its height equals the limit, so
        // the default of 4096 would have let it through.
        fixture.WriteCached(AssetsUtility.GetTemporaryBasePathForUrl(url), TestImages.Png(5, 4), 1);

        var request = Finish(fixture, fixture.Service.LoadTemporaryTexture(url, 1));

        Assert.Equal(AssetsResourcesLoader.TextureLoadError, request.Error);
        Assert.True(fixture.Framework.Logged("5 x 4, outside the limit of 4 x 4"));
    }

    /// <summary>
    /// The same HTML body is stopped at two different points. Declared as text/html it is refused
    /// for its type as a bad web request; declared as image/png it passes that check and is refused
    /// for its content as a load failure.
    /// </summary>
    [Theory]
    [InlineData("text/html", AssetsRequestStatusCode.BadWebRequest, "Invalid web request. Check settings of the resource variant in the config.", "not an image")]
    [InlineData("image/png", AssetsRequestStatusCode.ResourceLoadFailed, AssetsResourcesLoader.TextureLoadError, "neither a PNG nor a JPEG")]
    public void A_downloaded_texture_of_the_wrong_kind_fails_and_keeps_the_cached_copy(string contentType, int status, string message, string reason)
    {
        var fixture = Start(null);
        var url = _server.Url("/pic");
        var basePath = AssetsUtility.GetTemporaryBasePathForUrl(url);
        var old = TestImages.Png(2, 2);
        fixture.WriteCached(basePath, old, 1, "image/png", ".png");
        _server.Route("/pic", AssetsFixture.Typed("<html>login</html>"u8.ToArray(), contentType));

        // Asking for version 2 over the cached version 1 forces the download.
        var request = Finish(fixture, fixture.Service.LoadTemporaryTexture(url, 2));

        Assert.Equal((false, status, message), (request.IsSuccessful, request.StatusCode, request.Error));
        Assert.True(fixture.Framework.Logged(reason));
        Assert.Equal(old, File.ReadAllBytes(fixture.Data(basePath + ".png")));
        Assert.Equal(1u, Cache.LoadFileMeta(basePath + ".meta", Cache.CacheTargetDirectory)!.fileVersion);
        // The old image and its metadata, and no staging file or second image beside them.
        Assert.Equal(2, Directory.GetFiles(fixture.Data("Temp")).Length);
    }

    [Fact]
    public void A_second_texture_load_of_a_downloading_variant_fails_at_once_with_402()
    {
        var fixture = Start(AssetsFixture.OneResource(_server, "logo", "logo.png"));
        // Holds back the server's answer until the test releases it, so the first download is
        // surely unfinished when the second request is made, without relying on timing.
        var release = new TaskCompletionSource();
        _server.Route("/logo.png", async (_, stream, token) =>
        {
            // Waiting with the token lets the handler end when the server stops, even if the test
            // fails before the release.
            await release.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, TestImages.Png(2, 2), "image/png", token);
        });

        var first = fixture.Service.LoadTexture("logo");
        var second = fixture.Service.LoadTexture("logo");

        // Refused inside the call, before any frame has run, and without disturbing the first
        // request, which still succeeds below.
        Assert.True(second.IsDone);
        Assert.Equal((AssetsRequestStatusCode.AlreadyDownloading, AssetsService.AlreadyDownloadingText), (second.StatusCode, second.Error));
        Assert.True(fixture.Service.IsDownloadingResource("logo"));
        release.SetResult();
        Finish(fixture, first);
        Assert.True(first.IsSuccessful, first.Error);
        Assert.False(fixture.Service.IsDownloadingResource("logo"));
    }

    [Fact]
    public void Cancelling_a_downloading_texture_finishes_it_with_499_at_once_and_401_when_the_download_reports()
    {
        var fixture = Start(null);
        _server.Route("/slow.png", (_, s, t) => AssetsFixture.Stall(s, t));
        var statuses = new List<int>();
        var request = fixture.Service.LoadTemporaryTexture(_server.Url("/slow.png"), 1, r => statuses.Add(r.StatusCode), null);
        // The request must have reached the server first, so that a transfer under way is what
        // gets cancelled.
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => _server.Hits("/slow.png") == 1), "timed out waiting");

        request.CancelDownload();
        // The callback runs inside CancelDownload, as no frame has passed since.
        Assert.Equal([AssetsRequestStatusCode.ClientClosedRequest], statuses);
        Assert.Equal("Client closed the request.", request.Error);
        // The same callback runs a second time, now with 401, when the cancelled transfer reports
        // back. A finish callback has to cope with two calls for a cancelled request.
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => statuses.Count == 2), "timed out waiting");

        Assert.Equal(AssetsRequestStatusCode.WebRequestCanceled, statuses[1]);
        // Nothing is downloading any more, so a further cancel is answered with a log message and
        // does not throw.
        request.CancelDownload();
        fixture.Framework.Frames(1);
        Assert.True(fixture.Framework.Logged("Cannot cancel request which is currently not downloading file."));
        Assert.Empty(Directory.GetFiles(fixture.Data("Temp")));
    }

    [Fact]
    public void A_cancelled_request_that_shares_a_download_lets_the_other_one_finish()
    {
        var fixture = Start(null);
        var release = new TaskCompletionSource();
        _server.Route("/shared.png", async (_, stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, TestImages.Png(2, 2), "image/png", token);
        });
        var url = _server.Url("/shared.png");

        // Two requests for the same url and version share one transfer, as the single hit shows.
        // Configured resources behave differently: there a second load during a download is
        // refused with 402.
        var leaving = fixture.Service.LoadTemporaryTexture(url, 1);
        var staying = fixture.Service.LoadTemporaryTexture(url, 1);
        Assert.True(fixture.Framework.FramesUntilWithinSeconds(() => _server.Hits("/shared.png") == 1), "timed out waiting");
        leaving.CancelDownload();
        // Released after the cancel, so the remaining request gets its image from a transfer that
        // one of its users has already left.
        release.SetResult();
        Finish(fixture, staying);
        fixture.Settle();

        Assert.True(staying.IsSuccessful, staying.Error);
        // Still 499 after settling. The shared transfer was not cancelled, so there is no later
        // 401 as there is for a request that cancels its own download.
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, leaving.StatusCode);
        Assert.Equal(1, _server.Hits("/shared.png"));
    }
}
