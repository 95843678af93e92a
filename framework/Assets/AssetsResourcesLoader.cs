using System.Collections;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Assets;

/// <summary>Downloads files into the cache and loads them into texture and bundle requests.</summary>
public static class AssetsResourcesLoader
{
    public const string TextureLoadError = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";
    public const string BundleLoadError = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
    /// <summary>Why a bundle load that the framework's stop cut short failed (the request carries the message of status 200).</summary>
    public const string BundleAbortedError = "Loading the asset bundle was aborted because the framework is stopping.";

    private static readonly HashSet<(BundleRequest Request, AssetBundleCreateRequest Load)> RunningBundleLoads = new();

    /// <summary>Images beyond this size are refused from their header, before decoding.</summary>
    public static int MaxTextureWidth { get; set; } = Config.AssetsConfigNode.DefaultMaxTextureSize;

    public static int MaxTextureHeight { get; set; } = Config.AssetsConfigNode.DefaultMaxTextureSize;

    /// <summary>The most bytes one download of the assets service may bring.</summary>
    public static long MaxDownloadBytes { get; set; } = Kestrane.Web.FileDownloadRequest.DefaultMaxDownloadBytes;

    /// <summary>The most bytes one bundle may unpack.</summary>
    public static long MaxBundleUnpackedBytes { get; set; } = AssetBundle.DefaultMaxUnpackedBytes;

    public static void DownloadFromRemote(AssetRequest request) => DownloadFromRemote(request, null, null, null);

    public static void DownloadFromRemote(AssetRequest request, Action<float>? progress, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        request.FileDownloadRequest?.StartDownload(progress, succeeded, failed);

    public static void LoadResourceFromFile(AssetRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case BundleRequest bundleRequest:
                if (Core.ComponentHost?.StartRoutine(LoadBundleFromFile(bundleRequest, relativePath, targetDirectory)) is null)
                {
                    Fail(bundleRequest, AssetsRequestStatusCode.ResourceLoadFailed, BundleLoadError, "no component host runs to load it");
                }

                break;
            case TextureRequest textureRequest:
                LoadTexture(textureRequest, relativePath, targetDirectory);
                break;
            default:
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException($"Unsupported AssetRequest type: {request.GetType().FullName}."));
                break;
        }
    }

    /// <summary>Reads and decodes the image on a worker thread; the texture reaches the request (and the GPU) on the main thread.</summary>
    public static void LoadTexture(TextureRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        var full = FileUtility.GetGlobalPathToFile(relativePath, targetDirectory);
        var (maxWidth, maxHeight) = (MaxTextureWidth, MaxTextureHeight);
        _ = Task.Run(() =>
        {
            var texture = Decode(full, relativePath, maxWidth, maxHeight, out var reason);
            ThreadUtility.ExecuteOnMainThread(() => FinishTexture(request, texture, reason));
        });
    }

    /// <summary>A texture from an absolute path, decoded on the calling thread; null (with a log line) when it is no usable image.</summary>
    public static Texture2D? LoadTexture(string texturePath)
    {
        var texture = Decode(texturePath, Path.GetFileName(texturePath), MaxTextureWidth, MaxTextureHeight, out var reason);
        if (texture is null)
        {
            Log.ErrorFormat("{0} ({1})", TextureLoadError, reason);
        }

        return texture;
    }

    /// <summary>The step-wise bundle load: the archive is read on a worker thread; this only publishes its progress once per frame.</summary>
    public static IEnumerator LoadBundleFromFile(BundleRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        var full = FileUtility.GetGlobalPathToFile(relativePath, targetDirectory);
        if (full is null)
        {
            Fail(request, AssetsRequestStatusCode.ResourceLoadFailed, BundleLoadError, $"the path '{relativePath}' was refused");
            yield break;
        }

        var load = AssetBundle.LoadFromFileAsync(full, MaxBundleUnpackedBytes);
        lock (RunningBundleLoads)
        {
            RunningBundleLoads.Add((request, load));
        }

        try
        {
            while (!load.IsDone)
            {
                if (Core.IsDeinitializing)
                {
                    Abort(request, load);
                    yield break;
                }

                request.Progress = load.Progress;
                yield return null;
            }
        }
        finally
        {
            lock (RunningBundleLoads)
            {
                RunningBundleLoads.Remove((request, load));
            }
        }

        if (request.IsDone)
        {
            yield break;
        }

        request.Bundle = load.AssetBundle;
        if (request.Bundle is null)
        {
            Fail(request, AssetsRequestStatusCode.ResourceLoadFailed, BundleLoadError, load.Error ?? "the load gave no bundle");
            yield break;
        }

        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    /// <summary>
    /// Downloads a configured variant into its cache path and loads it into the request; the variant counts as
    /// downloading (its <see cref="AssetsResourceVariant.DownloadRequest"/>) until the download reports.
    /// </summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, AssetsServerConfig serverConfig, AssetsResource resource, AssetsResourceVariant variant, int timeout)
    {
        var url = AssetsUtility.CombineUri(serverConfig?.url ?? string.Empty, variant.serverRelativePath);
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        request.State = AssetRequestState.Downloading;
        variant.DownloadRequest = request;
        var download = ConfiguredDownload(url, cachePath, variant, timeout);
        download.Accept = AcceptFor(request);
        request.FileDownloadRequest = download;
        download.StartDownload(
            value => request.Progress = value,
            _ =>
            {
                // A request cancelled meanwhile is already over.
                if (!request.IsDone)
                {
                    LoadResourceFromFile(request, cachePath, Cache.CacheTargetDirectory);
                }

                variant.DownloadRequest = null;
            },
            finished =>
            {
                variant.DownloadRequest = null;
                request.Error = finished.Error;
                request.StatusCode = finished.StatusCode;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
    }

    /// <summary>A configured resource's download: it keeps its cache path whatever its content type, since the resource is found by that path.</summary>
    internal static AssetFileDownloadRequest ConfiguredDownload(string url, string cachePath, AssetsResourceVariant variant, int timeout) =>
        new(url, cachePath, variant.requiredVersion, timeout) { AddContentTypeExtension = false, MaxDownloadBytes = MaxDownloadBytes };

    /// <summary>What a download for the request must hold before it may replace the cached copy.</summary>
    internal static Func<string, string?, (int Code, string Message, string Reason)?>? AcceptFor(AssetRequest request) => request switch
    {
        TextureRequest => AcceptTexture,
        BundleRequest => AcceptBundle,
        _ => null,
    };

    /// <summary>Stops every bundle load in progress; each request finishes as failed.</summary>
    internal static void AbortAllBundleLoads()
    {
        List<(BundleRequest Request, AssetBundleCreateRequest Load)> running;
        lock (RunningBundleLoads)
        {
            running = RunningBundleLoads.ToList();
            RunningBundleLoads.Clear();
        }

        foreach (var (request, load) in running)
        {
            Abort(request, load);
        }
    }

    /// <summary>Refuses a downloaded file that is no PNG or JPEG within the size limit, before it replaces the cached copy.</summary>
    internal static (int Code, string Message, string Reason)? AcceptTexture(string stagingPath, string? contentType)
    {
        if (contentType is not null && !contentType.StartsWith("image/", StringComparison.OrdinalIgnoreCase) &&
            !contentType.StartsWith("application/octet-stream", StringComparison.OrdinalIgnoreCase))
        {
            return (AssetsRequestStatusCode.BadWebRequest, AssetsRequestStatusCode.GetMessage(AssetsRequestStatusCode.BadWebRequest)!,
                $"the server answered with the content type \"{contentType}\", which is not an image");
        }

        var reason = CheckImageHeader(stagingPath, MaxTextureWidth, MaxTextureHeight);
        return reason is null ? null : (AssetsRequestStatusCode.ResourceLoadFailed, TextureLoadError, reason);
    }

    /// <summary>Refuses a downloaded file that is no bundle whose manifest matches its files, before it replaces the cached copy.</summary>
    internal static (int Code, string Message, string Reason)? AcceptBundle(string stagingPath, string? contentType) =>
        AssetBundle.Inspect(stagingPath, MaxBundleUnpackedBytes) is { } reason ? (AssetsRequestStatusCode.ResourceLoadFailed, BundleLoadError, "the bundle is unusable: " + reason) : null;

    /// <summary>Finishes a request as failed with its status and the status's message; the reason, when there is one, goes to the log.</summary>
    internal static void Fail(AssetRequest request, int code, string? reason) =>
        Fail(request, code, AssetsRequestStatusCode.GetMessage(code) ?? AssetRequest.UnknownErrorText, reason);

    /// <summary>Finishes a request as failed with the given message (one of the fixed texts); the reason, when there is one, goes to the log.</summary>
    internal static void Fail(AssetRequest request, int code, string message, string? reason)
    {
        if (reason is not null)
        {
            Log.ErrorFormat("{0} ({1})", message, reason);
        }

        request.Error = message;
        request.StatusCode = code;
        request.Finish(false);
    }

    private static void Abort(BundleRequest request, AssetBundleCreateRequest load)
    {
        load.Abort();
        if (request.IsDone)
        {
            return;
        }

        request.Progress = 0f;
        request.Bundle = null;
        Fail(request, AssetsRequestStatusCode.ResourceLoadFailed, BundleAbortedError);
    }

    private static void FinishTexture(TextureRequest request, Texture2D? texture, string? reason)
    {
        if (texture is null)
        {
            Fail(request, AssetsRequestStatusCode.ResourceLoadFailed, TextureLoadError, reason ?? "the image could not be decoded");
            return;
        }

        texture.Upload();
        request.LoadedTexture = texture;
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    private static Texture2D? Decode(string? fullPath, string name, int maxWidth, int maxHeight, out string? reason)
    {
        try
        {
            if (fullPath is null || !File.Exists(fullPath))
            {
                reason = "the file does not exist";
                return null;
            }

            // The header is checked before the whole file is even read.
            reason = CheckImageHeader(fullPath, maxWidth, maxHeight);
            return reason is null ? Texture2D.Decode(File.ReadAllBytes(fullPath), name, maxWidth, maxHeight, out reason) : null;
        }
        catch (Exception e)
        {
            // It runs on a worker thread: whatever goes wrong has to reach the request as its reason.
            reason = e.Message;
            return null;
        }
    }

    private static string? CheckImageHeader(string fullPath, int maxWidth, int maxHeight)
    {
        if (!Texture2D.TryReadImageFileSize(fullPath, out var width, out var height, out var error))
        {
            return error ?? "the file is neither a PNG nor a JPEG image";
        }

        return width < 1 || height < 1 || width > maxWidth || height > maxHeight
            ? $"the image is {width} x {height}, outside the limit of {maxWidth} x {maxHeight}"
            : null;
    }
}
