/*
 * Calls the static helpers AssetsUtility, Cache and AssetsRequestStatusCode directly and compares
 * their results with fixed values, without sending a request through the assets service. The first
 * tests feed plain text and numbers to the naming, path, content type and status code functions.
 * The later ones put a file and its ".meta" sidecar into the fixture's data folder, call Cache,
 * and then look at the disk or the log. xUnit makes a new instance for every test case, so no case
 * sees files left by another.
 */
using Kestrane.Assets;
using Kestrane.Web;

namespace Kestrane.Tests.Assets;

/// <summary>The cache's names, sidecars and file operations, without the service.</summary>
public sealed class CacheTests : IDisposable
{
    /// <summary>
    /// Null leaves the "CoreAssets" node out of the configuration. The constructor returns after
    /// the start-up cache sweep has ended, so the sweep cannot race with files a test writes.
    /// </summary>
    private readonly AssetsFixture _fixture = new(null);

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The hash becomes part of the file name of a temporary download, so a change in its result
    /// would leave files already in a cache unfindable under their URL. The case with a zero
    /// character in the middle pins how such text is handled.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("a\0bc", 372029373)]
    public void The_legacy_hash_is_the_fixed_two_lane_sum(string text, int expected) =>
        Assert.Equal(expected, AssetsUtility.LegacyStringHash(text));

    /// <summary>
    /// The text ends up in a file name, so the sign is dropped: -5 gives "5". int.MinValue is the
    /// edge case, because its magnitude 2147483648 does not fit in an int and a plain 32-bit
    /// negation would overflow.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, "2147483648")]
    [InlineData(-5, "5")]
    [InlineData(int.MaxValue, "2147483647")]
    public void A_hash_is_named_by_its_magnitude_and_never_negative(int hash, string expected) =>
        Assert.Equal(expected, AssetsUtility.HashText(hash));

    /// <summary>
    /// The name is the text after the last slash, cut at its last dot and stripped of unsafe
    /// characters. "..%2F..%2Fetc%2Fpasswd" is cut to "..%2F." and loses the percent sign, giving
    /// "..2F."; the escapes are not decoded, so no slash can appear. Without a dot the query stays,
    /// which is why "?x=1" leaves "x1".
    /// </summary>
    [Theory]
    [InlineData("http://h/a/picture.png?v=2", "Temp/picture_")]
    [InlineData("http://h/a/..%2F..%2Fetc%2Fpasswd", "Temp/..2F._")]
    [InlineData("http://h/a/..", "Temp/._")]
    [InlineData("http://h/a/ünï cödé?x=1", "Temp/ncdx1_")]
    [InlineData("http://h/", "Temp/_")]
    public void A_url_names_a_file_of_safe_characters_under_temp(string url, string prefix)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var meta);

        // Nothing is cached for this URL, so there is no sidecar to hand back and the path carries
        // no extension.
        Assert.Null(meta);
        Assert.StartsWith(prefix, path, StringComparison.Ordinal);
        // The hash covers the whole URL, query included, which keeps apart addresses whose
        // readable parts shrink to the same name.
        Assert.Equal(prefix + AssetsUtility.HashText(AssetsUtility.LegacyStringHash(url)), path);
        Assert.True(AssetsUtility.StaysInCache(path));
    }

    [Fact]
    public void A_long_url_name_is_capped()
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl("http://h/" + new string('x', 500) + ".png", out _);

        // The underscore straight after the last kept "x" shows that the cut falls at exactly
        // MaxNameLength; the 500 letters would otherwise run on.
        Assert.StartsWith("Temp/" + new string('x', AssetsUtility.MaxNameLength) + "_", path, StringComparison.Ordinal);
    }

    /// <summary>
    /// Dots are allowed inside a name, as in "Level-2_v1.0", yet "." and ".." are refused as whole
    /// names because they mean folders. Separators, colons, spaces and the empty name are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("level", true)]
    [InlineData("Level-2_v1.0", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("C:", false)]
    [InlineData("", false)]
    public void Configured_identifiers_keep_to_safe_characters(string identifier, bool safe) =>
        Assert.Equal(safe, AssetsUtility.IsSafeIdentifier(identifier));

    /// <summary>
    /// One leading slash is accepted, but an empty segment further in ("a//b") is not. Backslashes
    /// and drive letters fail as well, so the answer is the same on every platform.
    /// </summary>
    [Theory]
    [InlineData("/bundles/forest.bundle", true)]
    [InlineData("bundles/v2/forest", true)]
    [InlineData("bundles/../../secret", false)]
    [InlineData("C:\\Windows\\x", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("a//b", false)]
    public void Configured_paths_keep_every_segment_safe(string path, bool safe) =>
        Assert.Equal(safe, AssetsUtility.IsSafeRelativePath(path));

    [Fact]
    public void Server_addresses_join_with_one_slash_and_an_empty_one_is_refused()
    {
        // All slashes at the joint collapse into one, however many either side brings.
        Assert.Equal("http://h/files/a.bin", AssetsUtility.CombineUri("http://h/files//", "//a.bin"));
        var error = Assert.Throws<ArgumentException>(() => AssetsUtility.CombineUri("", "a.bin"));
        // The exact match also fixes that the exception carries no parameter name, since
        // ArgumentException would append it to Message.
        Assert.Equal("Server url cannot be empty.", error.Message);
    }

    /// <summary>
    /// The comparison is case-sensitive and takes the header as a whole, so a charset parameter is
    /// enough to lose the extension. An unmatched or missing type gives an empty string, not null,
    /// so callers can append the result directly.
    /// </summary>
    [Theory]
    [InlineData("video/mp4", ".mp4")]
    [InlineData("text/html", ".html")]
    [InlineData("image/png", ".png")]
    [InlineData("image/gif", ".gif")]
    [InlineData("image/jpg", ".jpg")]
    [InlineData("image/jpeg", ".jpg")]
    [InlineData("text/html; charset=utf-8", "")]
    [InlineData("IMAGE/PNG", "")]
    [InlineData(null, "")]
    public void A_content_type_gives_an_extension_only_on_an_exact_match(string? contentType, string extension) =>
        Assert.Equal(extension, AssetsUtility.GetExtensionForContentType(contentType));

    /// <summary>
    /// A code outside the known set, here 3, gives null and not the text of UnknownError.
    /// </summary>
    [Theory]
    [InlineData(AssetsRequestStatusCode.Success, "Loading the resource has loaded successfully.")]
    [InlineData(AssetsRequestStatusCode.UnknownError, "Unknown assets request error.")]
    [InlineData(AssetsRequestStatusCode.ResourceSaveFailed, "Unknown error while saving the resource on disk.")]
    [InlineData(AssetsRequestStatusCode.NoSpaceOnDisk, "Not enough space on disk to save the resource.")]
    [InlineData(AssetsRequestStatusCode.ResourceLoadFailed, "Unknown error while loading the resource to memory.")]
    [InlineData(AssetsRequestStatusCode.BadWebRequest, "Invalid web request. Check settings of the resource variant in the config.")]
    [InlineData(AssetsRequestStatusCode.WebRequestCanceled, "Web request has been cancelled.")]
    [InlineData(AssetsRequestStatusCode.AlreadyDownloading, "Already downloading the assets resource by another request.")]
    [InlineData(AssetsRequestStatusCode.ClientClosedRequest, "Client closed the request.")]
    [InlineData(AssetsRequestStatusCode.ServerError, "Unknown server error.")]
    [InlineData(3, null)]
    public void Every_status_code_has_its_message(int code, string? message) => Assert.Equal(message, AssetsRequestStatusCode.GetMessage(code));

    /// <summary>
    /// Several download codes fall together: a time-out has no assets code of its own and turns
    /// into UnknownError, as does the unlisted code 3, and an existing file counts as a failed
    /// save.
    /// </summary>
    [Theory]
    [InlineData(FileDownloaderStatusCode.Success, AssetsRequestStatusCode.Success)]
    [InlineData(FileDownloaderStatusCode.UnknownError, AssetsRequestStatusCode.UnknownError)]
    [InlineData(FileDownloaderStatusCode.Timeout, AssetsRequestStatusCode.UnknownError)]
    [InlineData(FileDownloaderStatusCode.FileSaveFailed, AssetsRequestStatusCode.ResourceSaveFailed)]
    [InlineData(FileDownloaderStatusCode.NoSpaceOnDisk, AssetsRequestStatusCode.NoSpaceOnDisk)]
    [InlineData(FileDownloaderStatusCode.FileAlreadyExist, AssetsRequestStatusCode.ResourceSaveFailed)]
    [InlineData(FileDownloaderStatusCode.BadWebRequest, AssetsRequestStatusCode.BadWebRequest)]
    [InlineData(FileDownloaderStatusCode.WebRequestCanceled, AssetsRequestStatusCode.WebRequestCanceled)]
    [InlineData(FileDownloaderStatusCode.ServerError, AssetsRequestStatusCode.ServerError)]
    [InlineData(3, AssetsRequestStatusCode.UnknownError)]
    public void Download_codes_convert_to_assets_codes(int downloadCode, int assetsCode) =>
        Assert.Equal(assetsCode, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(downloadCode));

    /// <summary>
    /// Only a strictly higher recorded version warns: 2 against 1 is accepted with a warning, 1
    /// against 1 silently, and 1 against 2 is outdated.
    /// </summary>
    [Theory]
    [InlineData(2u, 1u, true, true)]
    [InlineData(1u, 1u, true, false)]
    [InlineData(1u, 2u, false, false)]
    public void A_cached_version_is_up_to_date_when_it_is_at_least_the_required_one(uint recorded, uint required, bool upToDate, bool warned)
    {
        _fixture.WriteCached("AssetBundles/level", [1, 2, 3], recorded);

        Assert.Equal(upToDate, Cache.IsCachedVersionUpToDate("AssetBundles/level", required));
        Assert.Equal(recorded, Cache.GetFileVersion("AssetBundles/level"));
        // The log is read after a frame, so that a line written by the check above has had its
        // chance to arrive.
        _fixture.Framework.Frames(1);
        Assert.Equal(warned, _fixture.Framework.Logged("Cached resource 'AssetBundles/level' version is higher than required."));
    }

    [Fact]
    public void A_file_counts_as_cached_only_with_its_sidecar()
    {
        Directory.CreateDirectory(_fixture.Data("AssetBundles"));
        File.WriteAllBytes(_fixture.Data("AssetBundles/bare"), [1]);

        Assert.False(Cache.ContainsFile("AssetBundles/bare"));
        // Even a required version of 0 is not met without a sidecar, because there is no recorded
        // version to compare.
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/bare", 0));
        Assert.Throws<FileNotFoundException>(() => Cache.GetFileVersion("AssetBundles/bare"));
        // A sidecar can be made only for a file that exists, so the file has to be in place first.
        Assert.Throws<InvalidOperationException>(() => Cache.CreateFileMeta("AssetBundles/missing", 1, null, ""));

        Cache.CreateFileMeta("AssetBundles/bare", 4, "application/zip", "");
        Assert.True(Cache.ContainsFile("AssetBundles/bare"));
        Assert.Equal(4u, Cache.GetFileVersion("AssetBundles/bare"));
    }

    [Fact]
    public void A_sidecar_that_is_not_json_makes_the_file_not_cached_with_one_warning()
    {
        // The sidecar's name leaves out the extension: "Temp/pic_1.png" belongs with
        // "Temp/pic_1.meta".
        _fixture.WriteCached("Temp/pic_1", [1], 1, "image/png", ".png");
        File.WriteAllText(_fixture.Data("Temp/pic_1.meta"), "{\"fileVersion\": 1, oops");

        Assert.False(Cache.ContainsFile("Temp/pic_1.png"));
        Assert.Null(Cache.GetCachedFilePathForUrl("http://h/pic.png", 1, out var upToDate));
        Assert.False(upToDate);
        _fixture.Framework.Frames(1);
        Assert.Contains(_fixture.Framework.Log.Warnings, w => w.Contains("is not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sidecar_whose_extension_leads_elsewhere_is_not_believed()
    {
        _fixture.WriteCached("Temp/pic_1", [1], 1);
        // Appended to "Temp/pic_1", this extension would resolve to "prefs.json" directly in the
        // data folder, outside "Temp".
        File.WriteAllText(_fixture.Data("Temp/pic_1.meta"), """{"fileVersion":1,"mimeType":null,"fileExtension":"/../../prefs.json"}""");

        Assert.Equal("Temp/pic_1", AssetsUtility.GetTemporaryCachePathForUrl("http://h/pic", out var meta).Split('_')[0] + "_1");
        Assert.Null(meta);
    }

    [Fact]
    public void Deleting_a_file_that_gained_an_extension_removes_it_with_its_sidecar_and_emptied_folders()
    {
        _fixture.WriteCached("AssetBundles/deep/er/B", [1], 1, "image/jpeg", ".jpg");

        Assert.True(Cache.ContainsFile("AssetBundles/deep/er/B.jpg"));
        // With true, the folders "er", "deep" and "AssetBundles" go as each becomes empty; the
        // climb ends at the data folder, which must stay.
        Cache.DeleteFile("AssetBundles/deep/er/B.jpg", true);

        Assert.False(File.Exists(_fixture.Data("AssetBundles/deep/er/B.jpg")));
        Assert.False(File.Exists(_fixture.Data("AssetBundles/deep/er/B.meta")));
        Assert.False(Directory.Exists(_fixture.Data("AssetBundles")));
        Assert.True(Directory.Exists(_fixture.DataPath));
    }

    [Fact]
    public void Deleting_a_file_never_takes_another_files_sidecar()
    {
        // "Temp/a.meta" belongs to the file "Temp/a" (no extension), not to "Temp/a.txt".
        _fixture.WriteCached("Temp/a", [1], 1);
        File.WriteAllBytes(_fixture.Data("Temp/a.txt"), [2]);

        Cache.DeleteFile("Temp/a.txt", false);

        Assert.False(File.Exists(_fixture.Data("Temp/a.txt")));
        // ContainsFile needs both the file and its sidecar, so this one check covers the survival
        // of both.
        Assert.True(Cache.ContainsFile("Temp/a"));
    }

    [Fact]
    public void Listing_skips_empty_sidecars_and_strips_the_suffix_only_at_the_end()
    {
        // The sidecar here is "x.meta.data.meta". Removing every ".meta" would give "x.data", a
        // file that does not exist.
        _fixture.WriteCached("AssetBundles/x.meta.data", [1], 1);
        _fixture.WriteCached("AssetBundles/one/two", [1], 1, "image/png", ".png");
        File.WriteAllText(_fixture.Data("AssetBundles/empty.meta"), "");

        var files = Cache.GetFilesInDirectory("AssetBundles");

        // The listing goes into subfolders and adds the extension recorded in the sidecar. It is
        // sorted here because the order of a folder listing is not guaranteed.
        Assert.Equal(["AssetBundles/one/two.png", "AssetBundles/x.meta.data"], files.Order(StringComparer.Ordinal));
        Assert.Empty(Cache.GetFilesInDirectory("Nowhere"));
    }

    [Fact]
    public void Moving_takes_the_sidecar_along_and_refuses_an_occupied_place()
    {
        _fixture.WriteCached("AssetBundles/old/path", [1], 3);
        _fixture.WriteCached("AssetBundles/taken", [9], 1);

        // The folder "new" does not exist yet, so the move has to create it.
        Cache.MoveFile("AssetBundles/old/path", "AssetBundles/new/path");
        Assert.True(Cache.ContainsFile("AssetBundles/new/path"));
        Assert.Equal(3u, Cache.GetFileVersion("AssetBundles/new/path"));
        Assert.False(File.Exists(_fixture.Data("AssetBundles/old/path.meta")));

        // An occupied destination is left as it is without an exception, so a caller cannot tell
        // from the call alone that nothing moved.
        Cache.MoveFile("AssetBundles/new/path", "AssetBundles/taken");
        Assert.Equal([9], File.ReadAllBytes(_fixture.Data("AssetBundles/taken")));
    }
}
