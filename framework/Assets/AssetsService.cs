/*
 * Turns resource names or URLs into files, textures and bundles, preferring copies already at hand
 * over a download. Calls by name go through Resolve, which needs the configuration read in
 * Initialize, and then to DownloadResource or LoadResource; calls by URL skip the configuration
 * and share downloads through JoinTemporaryDownload. A configured variant's running download is
 * recorded in its DownloadRequest, which cancelling, progress queries and the refusal of a second
 * download rely on. Deinitialize cancels what is running and drops the configuration, after which
 * calls by name raise an error.
 */
using Kestrane.Assets.Config;
using Kestrane.Engine;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Utility;
using Kestrane.Web;
using Loom;

namespace Kestrane.Assets;

/// <summary>
/// Delivers configured resources and files of any URL through the versioned cache: downloads them, answers whether a
/// cached copy is up to date, loads textures and bundles, and sweeps the cache once at every start (on a worker thread).
/// Main thread only; downloads report back on it.
/// </summary>
[RequiredServices]
[InitializeAfterServices(typeof(ILoggerConfiguratorService), typeof(IComponentHostService))]
#pragma warning disable CS0618 // the former name of the service kind is still implemented
public partial class AssetsService : CoreService, IAssetsService, AssetsModule
#pragma warning restore CS0618
{
    /// <summary>
    /// Error text of a load that finds its variant already downloading; a plain download in the
    /// same position gets the status's own message.
    /// </summary>
    public const string AlreadyDownloadingText =
        "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";

    /// <summary>
    /// Null before Initialize and after Deinitialize; Resolve uses that to tell whether the service
    /// is running.
    /// </summary>
    protected AssetsConfigNode? configNode;
    /// <summary>
    /// Identifiers that AssetsResource.GetVariant matches against when the caller names no variant.
    /// </summary>
    protected List<string>? defaultVariants;

    /// <summary>
    /// Running downloads by exact, case-sensitive URL. Entries are added by JoinTemporaryDownload
    /// and removed when the download reports its outcome.
    /// </summary>
    private readonly Dictionary<string, SharedDownload> _temporaryDownloads = new(StringComparer.Ordinal);

    /// <summary>The clock of the retention of temporary files (tests put a fake one in).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The start-up sweep, which runs on a worker thread.</summary>
    public Task CacheSweep { get; private set; } = Task.CompletedTask;

    protected override void Initialize()
    {
        // A missing configuration section gives a node with default values, so the code after this
        // can rely on configNode being set.
        configNode = Core.Config?.GetDeserializedPropertyTree<AssetsConfigNode>(AssetsConfigNode.ConfigKey) ?? new AssetsConfigNode();
        // Has to come before ClearCache and any load, because those build file paths from the
        // names that remain.
        configNode.resources = RefuseUnsafeResources(configNode.resources ?? []);
        defaultVariants = new List<string>();
        // The limits are static on the loader, so they also apply to calls that do not pass
        // through this service. An image size below 1 is raised to 1, while a byte limit below 1
        // falls back to the default: 0 gives a width of 1 but the default download size.
        AssetsResourcesLoader.MaxTextureWidth = Math.Max(1, configNode.maxTextureWidth);
        AssetsResourcesLoader.MaxTextureHeight = Math.Max(1, configNode.maxTextureHeight);
        AssetsResourcesLoader.MaxDownloadBytes = configNode.maxDownloadBytes >= 1 ? configNode.maxDownloadBytes : Kestrane.Web.FileDownloadRequest.DefaultMaxDownloadBytes;
        AssetsResourcesLoader.MaxBundleUnpackedBytes = configNode.maxBundleUnpackedBytes >= 1 ? configNode.maxBundleUnpackedBytes : AssetBundle.DefaultMaxUnpackedBytes;
        ClearCache();
    }

    protected override void Deinitialize()
    {
        defaultVariants?.Clear();
        // Walks the resources of configNode, so the node may be cleared only after this call.
        CancelAllDownloads();
        // Bundles already past their download are not reached by the cancelling above and are
        // stopped here.
        AssetsResourcesLoader.AbortAllBundleLoads();
        configNode = null;
    }

    /// <summary>
    /// The last added identifier has no priority, since the order of a resource's variants decides.
    /// Identifiers added before Initialize do not survive it, because it assigns a new list.
    /// </summary>
    public virtual void AddDefaultVariant(string variantIdentifier) => defaultVariants?.Add(variantIdentifier);

    /// <summary>
    /// Hands out the live list, so a change made by the caller affects later variant choices.
    /// </summary>
    public virtual List<string> GetDefaultVariants() => defaultVariants ??= new List<string>();

    public virtual bool IsDownloadingResource(string resource) => GetCurrentDownloadRequest(resource) is not null;

    public virtual bool IsDownloadingResource(string resource, string variant) => GetCurrentDownloadRequest(resource, variant) is not null;

    /// <summary>
    /// Null both when the name does not resolve and when the variant has no download running.
    /// Temporary downloads are not covered, as they belong to no variant.
    /// </summary>
    public virtual IAssetRequest? GetCurrentDownloadRequest(string resource) => Resolve(resource, null) is { } r ? r.Variant.DownloadRequest : null;

    public virtual IAssetRequest? GetCurrentDownloadRequest(string resource, string variant) => Resolve(resource, variant) is { } r ? r.Variant.DownloadRequest : null;

    public virtual void CancelDownload(string resource) => CancelDownload(resource, null, $"There is no asset download request being active for the resource: {resource}.");

    public virtual void CancelDownload(string resource, string variant) =>
        CancelDownload(resource, variant, $"There is no asset download request being active for the resource: {resource} with variant {variant}.");

    /// <summary>
    /// A resource that does not resolve counts as not up to date.
    /// </summary>
    public virtual bool IsResourceUpToDate(string resource) => Resolve(resource, null) is { } r && IsResourceUpToDate(r.Resource, r.Variant);

    public virtual bool IsResourceUpToDate(string resource, string variant) => Resolve(resource, variant) is { } r && IsResourceUpToDate(r.Resource, r.Variant);

    public virtual void DeleteCachedResource(string resource) => DeleteCached(Resolve(resource, null));

    public virtual void DeleteCachedResource(string resource, string variant) => DeleteCached(Resolve(resource, variant));

    public virtual void DownloadResource(string resource) => DownloadResource(resource, null, null, null);

    public virtual void DownloadResource(string resource, string variant) => DownloadResource(resource, variant, null, null, null);

    public virtual void DownloadResource(string resource, Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        // The server is chosen per variant, since a variant may bring its own server
        // configuration.
        if (Resolve(resource, null) is { } r)
        {
            DownloadResource(GetServerConfig(r.Variant), r.Resource, r.Variant, progress, succeeded, failed);
        }
    }

    public virtual void DownloadResource(string resource, string variant, Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        if (Resolve(resource, variant) is { } r)
        {
            DownloadResource(GetServerConfig(r.Variant), r.Resource, r.Variant, progress, succeeded, failed);
        }
    }

    /// <summary>
    /// Ends in one of three ways: an empty URL fails at once with a null request, an up-to-date
    /// cached copy succeeds within this call, and otherwise the caller joins or starts the shared
    /// download. The failed callback must therefore accept null.
    /// </summary>
    public virtual void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", WebAddress.ForLog(url));
            progress?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }

        var cached = Cache.GetCachedFilePathForUrl(url, resourceVersion, out var isUpToDate);
        if (cached is not null && isUpToDate)
        {
            // Stamped with the same clock from which the sweep takes its current time, so
            // retention is judged on one time base.
            Cache.MarkAccessed(cached, Clock.GetUtcNow().UtcDateTime);
            progress?.Invoke(1f);
            // This request is not started; it only carries the cached path and a success status to
            // the callback, so callers handle a cache hit like a download.
            var done = new AssetFileDownloadRequest(url, cached, resourceVersion, Timeout);
            done.FinalizeWithoutDownload(true, AssetsRequestStatusCode.Success);
            succeeded?.Invoke(done);
            return;
        }

        Log.InfoFormat("Downloading resource \"{0}\" from remote server...", WebAddress.ForLog(url));
        // No acceptance check is passed, because a plain file download has no expected kind to
        // test against.
        JoinTemporaryDownload(url, resourceVersion, new Participant(progress, succeeded, failed), null);
    }

    public virtual bool IsTemporaryResourceUpToDate(string url, uint resourceVersion)
    {
        // Only the out value matters here; an outdated copy may still have a path.
        Cache.GetCachedFilePathForUrl(url, resourceVersion, out var isUpToDate);
        return isUpToDate;
    }

    public virtual void DeleteTemporaryResource(string url) => Cache.DeleteFile(AssetsUtility.GetTemporaryCachePathForUrl(url, out _), true);

    /// <summary>
    /// Derives the path from the configuration without comparing versions, so use
    /// IsResourceUpToDate to learn whether the copy there is current.
    /// </summary>
    public virtual string? GetCachedResourcePath(string resource) =>
        Resolve(resource, null) is { } r ? FileUtility.GetGlobalPathToFile(AssetsUtility.GetVariantCachePath(r.Resource, r.Variant), Cache.CacheTargetDirectory) : null;

    public virtual string? GetCachedResourcePath(string resource, string variant) =>
        Resolve(resource, variant) is { } r ? FileUtility.GetGlobalPathToFile(AssetsUtility.GetVariantCachePath(r.Resource, r.Variant), Cache.CacheTargetDirectory) : null;

    public virtual string? GetCachedTemporaryResourcePath(string url)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var meta);
        // Without metadata for the URL the answer is null rather than a path. The version is not
        // compared, so the path may lead to an outdated copy.
        return meta is null ? null : FileUtility.GetGlobalPathToFile(path, Cache.CacheTargetDirectory);
    }

    public virtual ITextureRequest LoadTexture(string resource) => LoadConfigured(Texture(null, null), resource, null);

    public virtual ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended) => LoadTexture(resource, ended, null);

    /// <summary>
    /// Texture attaches the handlers before LoadConfigured starts, because a request can finish
    /// within this call, for example when the resource is not configured.
    /// </summary>
    public virtual ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated) =>
        LoadConfigured(Texture(ended, progressUpdated), resource, null);

    public virtual ITextureRequest LoadTexture(string resource, string variant) => LoadTexture(resource, variant, null, null);

    public virtual ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended) => LoadTexture(resource, variant, ended, null);

    public virtual ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated) =>
        LoadConfigured(Texture(ended, progressUpdated), resource, variant);

    public virtual ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion) => LoadTemporaryTexture(url, resourceVersion, null, null);

    /// <summary>
    /// The request is returned whatever happens; an empty URL gives one that has already finished
    /// as failed.
    /// </summary>
    public virtual ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = Texture(ended, progressUpdated);
        LoadTemporaryResource(request, url, resourceVersion);
        return request;
    }

    public virtual bool IsBundleUpToDate(string resource) => IsResourceUpToDate(resource);

    public virtual bool IsBundleUpToDate(string resource, string variant) => IsResourceUpToDate(resource, variant);

    public virtual IBundleRequest LoadBundle(string resource) => LoadConfigured(Bundle(null, null), resource, null);

    public virtual IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended) => LoadBundle(resource, ended, null);

    /// <summary>
    /// A bundle found in memory finishes within this call, so the ended handler may run before the
    /// caller holds the returned request.
    /// </summary>
    public virtual IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated) =>
        LoadConfigured(Bundle(ended, progressUpdated), resource, null);

    public virtual IBundleRequest LoadBundle(string resource, string variant) => LoadBundle(resource, variant, null, null);

    public virtual IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended) => LoadBundle(resource, variant, ended, null);

    public virtual IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated) =>
        LoadConfigured(Bundle(ended, progressUpdated), resource, variant);

    public virtual IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion) => LoadTemporaryBundle(url, resourceVersion, null, null);

    /// <summary>
    /// Shares the path of LoadTemporaryTexture; the request's type decides which check the download
    /// must pass and how the file is loaded.
    /// </summary>
    public virtual IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = Bundle(ended, progressUpdated);
        LoadTemporaryResource(request, url, resourceVersion);
        return request;
    }

    public virtual void DeleteCachedBundle(string resource) => DeleteCachedResource(resource);

    public virtual void DeleteCachedBundle(string resource, string variant) => DeleteCachedResource(resource, variant);

    public virtual void DownloadBundle(string resource) => DownloadResource(resource);

    public virtual void DownloadBundle(string resource, string variant) => DownloadResource(resource, variant);

    public virtual void DownloadBundle(string resource, Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        DownloadResource(resource, progress, succeeded, failed);

    public virtual void DownloadBundle(string resource, string variant, Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        DownloadResource(resource, variant, progress, succeeded, failed);

    /// <summary>
    /// A custom configuration with an empty url is ignored in favour of the shared one. The result
    /// is null when neither exists, which callers treat as an empty address.
    /// </summary>
    public AssetsServerConfig? GetServerConfig(AssetsResourceVariant variant) =>
        variant.customServerConfig is { url.Length: > 0 } custom ? custom : configNode?.serverConfig;

    /// <summary>
    /// The shipped version may be higher than required: version 3 satisfies a requirement of 2,
    /// version 1 does not. The file must also exist, so a configured path alone is not enough.
    /// </summary>
    public bool IsStreamingAssetsResourceUpToDate(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.streamingAssetsPath) && variant.versionInStreamingAssets >= variant.requiredVersion &&
        FileUtility.FileExists(variant.streamingAssetsPath, TargetDirectory.StreamingAssets);

    /// <summary>
    /// Either copy is enough, and the shipped one is tested first, in the same order as
    /// LoadResource uses them.
    /// </summary>
    public bool IsResourceUpToDate(AssetsResource resource, AssetsResourceVariant variant) =>
        IsStreamingAssetsResourceUpToDate(variant) || Cache.IsCachedVersionUpToDate(AssetsUtility.GetVariantCachePath(resource, variant), variant.requiredVersion);

    /// <summary>Starts the start-up sweep on a worker thread; <see cref="CacheSweep"/> completes when it is done.</summary>
    protected void ClearCache()
    {
        // Needs configNode to be set. All that the sweep needs is gathered here on the main
        // thread, so the worker does not touch configNode, which Deinitialize may clear while the
        // sweep is still running.
        var node = configNode!;
        var defined = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in node.resources)
        {
            foreach (var variant in resource.GetVariants())
            {
                // Gives the sweeper the cache path of each configured variant, whether or not a
                // file is there.
                defined.Add(AssetsUtility.GetVariantCachePath(resource, variant));
            }
        }

        var retention = node.TemporaryResourcesRetentionTimeSpan;
        var now = Clock.GetUtcNow().UtcDateTime;
        CacheSweep = Task.Run(() =>
        {
            try
            {
                CacheSweeper.Run(defined, retention, now);
                // Bundles unpacked by runs that were killed or quit with bundles loaded.
                if (AssetBundle.RemoveLeftoverFolders() is > 0 and var removed)
                {
                    Log.InfoFormat("Removed {0} unpacked asset bundle folder(s) left by earlier runs.", removed);
                }
            }
            catch (Exception e)
            {
                // The sweep is housekeeping: nothing it meets may stop the framework.
                Log.ErrorFormat("The asset cache sweep stopped: {0}", e);
            }
        });
    }

    protected void CancelAllDownloads()
    {
        // Tolerates a missing configuration, so stopping a service that was not initialized does
        // not fail here.
        foreach (var resource in configNode?.resources ?? [])
        {
            foreach (var variant in resource.GetVariants())
            {
                if (variant.DownloadRequest is { } request)
                {
                    CancelRequest(request);
                }
            }
        }

        // The copy is needed because a cancelled download may report at once and remove its entry
        // during the loop. Cancelling the shared download directly, not through Leave, ends it
        // however many participants still wait.
        foreach (var shared in _temporaryDownloads.Values.ToList())
        {
            shared.Request.CancelDownload();
        }
    }

    /// <summary>A configured resource's download into its cache path (which keeps no content-type extension: the resource is found by that path).</summary>
    protected void DownloadResource(AssetsServerConfig? serverConfig, AssetsResource resource, AssetsResourceVariant variant,
        Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        var url = AssetsUtility.CombineUri(serverConfig?.url ?? string.Empty, variant.serverRelativePath);
        if (url.Length == 0)
        {
            return;
        }

        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        // The older path is tried only when the current locations have nothing recent enough. The
        // second check confirms that the moved file really counts as up to date, which saves a
        // download.
        if (IsResourceUpToDate(resource, variant) || (MoveFromLegacyPath(resource, variant) && IsResourceUpToDate(resource, variant)))
        {
            progress?.Invoke(1f);
            var done = ConfiguredDownload(url, cachePath, variant);
            done.FinalizeWithoutDownload(true, AssetsRequestStatusCode.Success);
            succeeded?.Invoke(done);
            return;
        }

        // Unlike a temporary download, a configured one is not shared: the second caller is told
        // at once that it failed, and the first download goes on.
        if (variant.DownloadRequest is not null)
        {
            var refused = ConfiguredDownload(url, cachePath, variant);
            refused.FinalizeWithoutDownload(false, AssetsRequestStatusCode.AlreadyDownloading, AssetsRequestStatusCode.GetMessage(AssetsRequestStatusCode.AlreadyDownloading));
            progress?.Invoke(1f);
            failed?.Invoke(refused);
            return;
        }

        // Stands for the download alone and loads nothing. It exists so that
        // IsDownloadingResource, GetCurrentDownloadRequest and CancelDownload can find this
        // download through the variant.
        var request = new AssetRequest { State = AssetRequestState.Downloading };
        // Set before the start, so that an outcome reported during StartDownload clears it and is
        // not overwritten afterwards.
        variant.DownloadRequest = request;
        var download = ConfiguredDownload(url, cachePath, variant);
        request.FileDownloadRequest = download;
        Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, VariantText(variant));
        // The request follows the download's outcome after the file and its sidecar are in place, never before.
        download.StartDownload(
            value =>
            {
                request.Progress = value;
                progress?.Invoke(value);
            },
            finished =>
            {
                // Cleared before the callbacks, so that a succeeded handler may download or load
                // the same variant again without being refused.
                variant.DownloadRequest = null;
                // Cancelling finishes the request at once, so it may already be over when the
                // download reports.
                if (!request.IsDone)
                {
                    request.StatusCode = AssetsRequestStatusCode.Success;
                    request.Finish(true);
                }

                succeeded?.Invoke(finished);
            },
            finished =>
            {
                // Cleared first for the same reason as on success: a failed handler can then retry
                // straight away.
                variant.DownloadRequest = null;
                request.Error = finished.Error;
                request.StatusCode = finished.StatusCode;
                request.Finish(false);
                failed?.Invoke(finished);
            });
    }

    /// <summary>The sources of a configured resource, in order: memory (bundles), the shipped copy, the older cache path, a download, the cache.</summary>
    protected void LoadResource(AssetRequest request, AssetsServerConfig? serverConfig, AssetsResource resource, AssetsResourceVariant variant)
    {
        var variantText = VariantText(variant);
        // A shipped copy that is recent enough wins without a look at the cache, even if a newer
        // version lies there.
        if (IsStreamingAssetsResourceUpToDate(variant))
        {
            // Loads all the same: shipped 3 with 2 required logs this warning, while equal
            // versions pass silently.
            if (variant.versionInStreamingAssets > variant.requiredVersion)
            {
                Log.WarningFormat("Resource \"{0}\"{1} version in streaming assets is higher than required. It can cause unexpected error in future updates.", resource.identifier, variantText);
            }

            Log.InfoFormat("Loading resource \"{0}\"{1} from streaming assets...", resource.identifier, variantText);
            AssetsResourcesLoader.LoadResourceFromFile(request, variant.streamingAssetsPath, TargetDirectory.StreamingAssets);
            return;
        }

        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        // Must precede the version check below, so that a current copy in the older layout is used
        // instead of being downloaded again. The result is not needed, as the check looks at the
        // cache path itself.
        MoveFromLegacyPath(resource, variant);
        if (!Cache.IsCachedVersionUpToDate(cachePath, variant.requiredVersion))
        {
            if (variant.DownloadRequest is not null)
            {
                // The load does not wait for the running download; it fails now and the caller may
                // try again once that has ended. Status, state and error are set before Finish, so
                // handlers can read them.
                request.StatusCode = AssetsRequestStatusCode.AlreadyDownloading;
                request.State = AssetRequestState.Idle;
                request.Error = AlreadyDownloadingText;
                request.Finish(false);
                return;
            }

            var url = AssetsUtility.CombineUri(serverConfig?.url ?? string.Empty, variant.serverRelativePath);
            if (url.Length == 0)
            {
                AssetsResourcesLoader.Fail(request, AssetsRequestStatusCode.BadWebRequest, "Server url cannot be empty.");
                return;
            }

            Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, variantText);
            // The loader records the request on the variant and, after the download, loads the
            // file into it, so nothing is left to do here. A null serverConfig is read there as an
            // empty url.
            AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, serverConfig!, resource, variant, Timeout);
            return;
        }

        Log.InfoFormat("Loading resource \"{0}\"{1} from local cache...", resource.identifier, variantText);
        AssetsResourcesLoader.LoadResourceFromFile(request, cachePath, Cache.CacheTargetDirectory);
    }

    protected void LoadTemporaryResource(AssetRequest request, string url, uint resourceVersion)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", WebAddress.ForLog(url));
            // The URL was logged just above, so no reason is passed and no second line is written.
            AssetsResourcesLoader.Fail(request, AssetsRequestStatusCode.BadWebRequest, null);
            return;
        }

        var cached = Cache.GetCachedFilePathForUrl(url, resourceVersion, out var isUpToDate);
        // An outdated copy is passed over here, and a download is made for the required version.
        if (cached is not null && isUpToDate)
        {
            Log.InfoFormat("Will load resource '{0}' from local cache under path '{1}'.", WebAddress.ForLog(url), cached);
            Cache.MarkAccessed(cached, Clock.GetUtcNow().UtcDateTime);
            AssetsResourcesLoader.LoadResourceFromFile(request, cached, Cache.CacheTargetDirectory);
            return;
        }

        Log.InfoFormat("Will download resource '{0}' from remote server.", WebAddress.ForLog(url));
        request.State = AssetRequestState.Downloading;
        Participant? participant = null;
        // Ties this request to the shared download. The callbacks affect only their own request,
        // so one participant may be cancelled while others go on to load the same file.
        participant = new Participant(
            value => request.Progress = value,
            finished =>
            {
                // A request cancelled meanwhile is already over.
                if (!request.IsDone)
                {
                    // The path comes from the finished download and is not rebuilt from the URL,
                    // since only configured downloads are told to add no content-type extension.
                    AssetsResourcesLoader.LoadResourceFromFile(request, ((AssetFileDownloadRequest)finished).RelativeSavePath, Cache.CacheTargetDirectory);
                }
            },
            finished =>
            {
                request.Error = finished?.Error;
                // A missing download report leaves no status to copy, so the request ends with
                // UnknownError.
                request.StatusCode = finished?.StatusCode ?? AssetsRequestStatusCode.UnknownError;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
        // The acceptance check follows the request's type, so a download started for a texture
        // must hold an image before it can replace the cached copy.
        request.FileDownloadRequest = JoinTemporaryDownload(url, resourceVersion, participant, AssetsResourcesLoader.AcceptFor(request));
        // Cancelling the request must not stop a download that others wait for, so it goes through
        // Leave: with two participants the first only drops out, and the second cancels the
        // download.
        request.CancelFileDownload = () => Leave(url, participant);
    }

    /// <summary>
    /// Read anew for each download; the constant applies only while there is no configuration.
    /// </summary>
    private int Timeout => configNode?.timeout ?? FileDownloadTimeoutDefault;

    private const int FileDownloadTimeoutDefault = 60000;

    /// <summary>
    /// Common entry of the calls by name. Null means the service is not running, the resource is
    /// unknown or no variant fits, and callers then stop without touching the cache.
    /// </summary>
    private (AssetsResource Resource, AssetsResourceVariant Variant)? Resolve(string resource, string? variant)
    {
        if (configNode is null)
        {
            Exceptions.Throw(new InvalidOperationException("The assets service is not initialized."));
            return null;
        }

        var found = configNode.FindResource(resource);
        // Null asks for the default choice, while an empty string is a real identifier to look up:
        // it matches the unnamed defaultVariant of a resource without variants.
        var chosen = found is null ? null : variant is null ? found.GetVariant() : found.GetVariant(variant);
        return found is null || chosen is null ? null : (found, chosen);
    }

    /// <summary>
    /// Returns the request it was given in each case, so failures show in its status and events and
    /// not in the return value.
    /// </summary>
    private T LoadConfigured<T>(T request, string resource, string? variant) where T : AssetRequest
    {
        if (Resolve(resource, variant) is not { } r)
        {
            AssetsResourcesLoader.Fail(request, AssetsRequestStatusCode.BadWebRequest, $"the resource \"{resource}\" is not configured");
            return request;
        }

        // Memory comes before the files because loading a bundle that is already loaded can fail.
        // The variant's version plays no part in this lookup.
        if (request is BundleRequest bundleRequest && TryLoadBundleFromMemory(r.Variant.resourceName, bundleRequest))
        {
            return request;
        }

        LoadResource(request, GetServerConfig(r.Variant), r.Resource, r.Variant);
        return request;
    }

    private static bool TryLoadBundleFromMemory(string bundleName, BundleRequest request)
    {
        // An empty resourceName means the variant has no bundle to look for in memory.
        if (string.IsNullOrEmpty(bundleName) || AssetBundle.GetLoaded(bundleName) is not { } bundle)
        {
            return false;
        }

        Log.InfoFormat("Loading asset bundle \"{0}\" from memory...", bundleName);
        // Bundle and status are set before Finish, because the ended handlers read them.
        request.Bundle = bundle;
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
        return true;
    }

    private AssetFileDownloadRequest ConfiguredDownload(string url, string cachePath, AssetsResourceVariant variant) =>
        AssetsResourcesLoader.ConfiguredDownload(url, cachePath, variant, Timeout);

    /// <summary>
    /// Moves an up-to-date copy from the older layout (the server path under "AssetBundles") to the variant's cache
    /// path, replacing an outdated copy there; true when it moved one.
    /// </summary>
    private static bool MoveFromLegacyPath(AssetsResource resource, AssetsResourceVariant variant)
    {
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        var legacyPath = AssetsUtility.GetLegacyVariantCachePath(variant);
        // Nothing is moved when there is no server path to derive the older place from, when the
        // copy there is outdated, or when both paths are equal. In the last case the delete below
        // would remove the very file to be moved.
        if (string.IsNullOrEmpty(variant.serverRelativePath) || legacyPath == cachePath || !Cache.IsCachedVersionUpToDate(legacyPath, variant.requiredVersion))
        {
            return false;
        }

        Log.InfoFormat("Moving resource \"{0}\"{1} to the new path...", resource.identifier, VariantText(variant));
        // Clears the target first. This happens only once the older copy is known to be current,
        // so no copy is given up without a replacement.
        Cache.DeleteFile(cachePath, false);
        Cache.MoveFile(legacyPath, cachePath);
        // Clears away folders that the move left empty, up to the cache folder.
        Cache.RemoveEmptyParentDirectories(legacyPath, Cache.CacheTargetDirectory);
        // Looks for the file itself, so a move that did not take place is reported as false and
        // the caller goes on to download.
        return Cache.ContainsFile(cachePath);
    }

    /// <summary>
    /// Takes the result of Resolve directly; null deletes nothing. Only the cached copy is
    /// affected, not a shipped one or a bundle already in memory.
    /// </summary>
    private void DeleteCached((AssetsResource Resource, AssetsResourceVariant Variant)? resolved)
    {
        if (resolved is { } r)
        {
            Cache.DeleteFile(AssetsUtility.GetVariantCachePath(r.Resource, r.Variant), true);
        }
    }

    /// <summary>
    /// Serves both public overloads, with a null variant standing for the default choice. The
    /// warning is passed in because its wording depends on whether a variant was named.
    /// </summary>
    private void CancelDownload(string resource, string? variant, string warning)
    {
        if (Resolve(resource, variant) is not { } r)
        {
            return;
        }

        if (r.Variant.DownloadRequest is not { } request)
        {
            Log.Warning(warning);
            return;
        }

        CancelRequest(request);
    }

    private static void CancelRequest(IAssetRequest request)
    {
        // A request that has moved on to loading no longer has a download to cancel, so it is left
        // to finish.
        if (request.State != AssetRequestState.Downloading)
        {
            return;
        }

        // Every kind finishes at once as closed by the client; the download's own report (cancelled) follows later.
        request.CancelDownload();
    }

    /// <summary>
    /// Creates the request with its handlers attached but starts nothing; the caller passes it on
    /// to be loaded. Null handlers are skipped.
    /// </summary>
    private static TextureRequest Texture(Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = new TextureRequest();
        if (ended is not null)
        {
            request.Finished += ended;
        }

        if (progressUpdated is not null)
        {
            request.ProgressUpdated += progressUpdated;
        }

        return request;
    }

    /// <summary>
    /// The counterpart of Texture for bundles, with the same rule: handlers go on before the load
    /// starts, since a bundle found in memory finishes immediately.
    /// </summary>
    private static BundleRequest Bundle(Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = new BundleRequest();
        if (ended is not null)
        {
            request.Finished += ended;
        }

        if (progressUpdated is not null)
        {
            request.ProgressUpdated += progressUpdated;
        }

        return request;
    }
}
