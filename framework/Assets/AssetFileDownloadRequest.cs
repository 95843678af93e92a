using Kestrane.Utility;
using Kestrane.Web;

namespace Kestrane.Assets;

/// <summary>
/// Downloads one file into the cache. The body goes to a staging name beside the file and is moved into place only
/// when complete and accepted; then the sidecar is written. A failure leaves the cached copy (if any) as it was.
/// </summary>
public class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    /// <summary>What the body is first saved as, beside its final name.</summary>
    public const string StagingExtension = ".part";

    protected readonly FileDownloadRequest fileDownloadRequest;
    protected string relativeSavePath;
    protected uint version;
    protected bool downloadStarted;
    protected Action<IAssetFileDownloadRequest>? successCallback;
    protected Action<IAssetFileDownloadRequest>? failureCallback;

    private string? _error;
    private string? _activeKey;

    /// <summary>Cache paths that running downloads are writing: the start-up sweep leaves their files alone.</summary>
    internal static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> ActiveDownloads = new(StringComparer.Ordinal);

    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout)
    {
        this.relativeSavePath = relativeSavePath;
        this.version = version;
        fileDownloadRequest = new FileDownloadRequest(url, relativeSavePath + StagingExtension, Cache.CacheTargetDirectory, timeout)
        {
            DispatchEventsInMainThread = true,
            OverwriteIfExists = true,
        };
    }

    public bool IsDone { get; protected set; }
    public bool IsSuccessful { get; protected set; }
    public int StatusCode { get; set; }
    public virtual string? Error => _error ?? fileDownloadRequest.Error;
    public virtual string? DestinationPath => FileUtility.GetGlobalPathToFile(relativeSavePath, Cache.CacheTargetDirectory);
    public virtual string FileUrl => fileDownloadRequest.fileUrl;

    /// <summary>The cache-relative path of the file (with its added extension once done).</summary>
    public string RelativeSavePath => relativeSavePath;

    /// <summary>The most bytes the download may take; a larger answer fails as an unknown download error.</summary>
    public long MaxDownloadBytes
    {
        get => fileDownloadRequest.MaxDownloadBytes;
        set => fileDownloadRequest.MaxDownloadBytes = value;
    }

    /// <summary>False keeps the file at its given path whatever its content type (configured resources are found by that path).</summary>
    public bool AddContentTypeExtension { get; set; } = true;

    /// <summary>
    /// Looks at a complete body before it replaces anything: the staging file's absolute path and the content type. A
    /// refusal gives the status, the request's message and the reason, which goes to the log.
    /// </summary>
    public Func<string, string?, (int Code, string Message, string Reason)?>? Accept { get; set; }

    public virtual void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }

        if (downloadStarted)
        {
            Log.Error("The download process has already been started");
            return;
        }

        downloadStarted = true;
        _activeKey = relativeSavePath;
        ActiveDownloads.TryAdd(_activeKey, 0);
        if (progressChangedTo is not null)
        {
            fileDownloadRequest.DownloadProgressChangedTo += progressChangedTo;
        }

        successCallback = succeeded;
        failureCallback = failed;
        fileDownloadRequest.Succeded += OnDownloadSucceeded;
        fileDownloadRequest.Failed += OnDownloadFailed;
        fileDownloadRequest.StartDownload();
    }

    public virtual void StartDownload() => StartDownload(null, null, null);

    public virtual void CancelDownload() => fileDownloadRequest.CancelDownload();

    /// <summary>Ends a request that was never started (an up-to-date copy, a refused download).</summary>
    internal void FinalizeWithoutDownload(bool success, int statusCode, string? error = null)
    {
        _error = error;
        Finalize(success, statusCode);
    }

    protected virtual void OnDownloadSucceeded()
    {
        var headers = fileDownloadRequest.WebClient.ResponseHeaders;
        string? contentType = null;
        headers?.TryGetValue("Content-Type", out contentType);
        var extension = AddContentTypeExtension ? AssetsUtility.GetExtensionForContentType(contentType) : string.Empty;
        var staging = fileDownloadRequest.destinationPath;
        if (Accept?.Invoke(staging, contentType) is { } refusal)
        {
            Cache.TryDelete(staging);
            Fail(refusal.Code, refusal.Message, refusal.Reason);
            return;
        }

        var finalPath = relativeSavePath + extension;
        var outcome = Commit(staging, finalPath, new AssetMetadata(version, contentType, extension));
        if (outcome is not null)
        {
            Cache.TryDelete(staging);
            Fail(outcome.Value.Code, AssetsRequestStatusCode.GetMessage(outcome.Value.Code)!, outcome.Value.Reason);
            return;
        }

        relativeSavePath = finalPath;
        Finalize(true, AssetsRequestStatusCode.Success);
        successCallback?.Invoke(this);
    }

    protected virtual void OnDownloadFailed()
    {
        // Only the staging file goes: a cached copy of an earlier version is no part of this failure.
        if (fileDownloadRequest.destinationPath.Length > 0)
        {
            Cache.TryDelete(fileDownloadRequest.destinationPath);
        }

        Finalize(false, null);
        failureCallback?.Invoke(this);
    }

    /// <summary>Replaces the old copy (sidecar first, so it never describes the wrong file) and writes the new sidecar last; a failure gives its status and reason.</summary>
    private (int Code, string Reason)? Commit(string staging, string finalPath, AssetMetadata meta)
    {
        var metaPath = relativeSavePath + Cache.MetaExtension;
        var finalFull = FileUtility.GetGlobalPathToFile(finalPath, Cache.CacheTargetDirectory);
        if (finalFull is null)
        {
            return (AssetsRequestStatusCode.ResourceSaveFailed, $"the cache path '{finalPath}' was refused");
        }

        if (!File.Exists(staging))
        {
            Log.ErrorFormat("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", relativeSavePath, version);
            return (AssetsRequestStatusCode.ResourceSaveFailed, $"the downloaded file of '{relativeSavePath}' is missing");
        }

        try
        {
            var old = Cache.LoadFileMeta(metaPath, Cache.CacheTargetDirectory);
            FileUtility.DeleteFile(metaPath, Cache.CacheTargetDirectory);
            if (old is not null && old.fileExtension != meta.fileExtension)
            {
                FileUtility.DeleteFile(relativeSavePath + old.fileExtension, Cache.CacheTargetDirectory);
            }

            File.Move(staging, finalFull, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (IsDiskFull(e) ? AssetsRequestStatusCode.NoSpaceOnDisk : AssetsRequestStatusCode.ResourceSaveFailed, $"the downloaded file could not be moved to '{finalPath}': {e.Message}");
        }

        if (!Cache.SaveFileMeta(meta, metaPath, Cache.CacheTargetDirectory))
        {
            // A file without its sidecar is no cached copy: take it away rather than leave it half-recorded.
            FileUtility.DeleteFile(finalPath, Cache.CacheTargetDirectory);
            return (AssetsRequestStatusCode.ResourceSaveFailed, $"the sidecar of '{finalPath}' could not be written");
        }

        return null;
    }

    /// <summary>The request carries the message of its status; why it failed goes to the log.</summary>
    private void Fail(int code, string message, string reason)
    {
        Log.ErrorFormat("The download of {0} failed: {1}.", WebAddress.ForLog(FileUrl), reason);
        _error = message;
        Finalize(false, code);
        failureCallback?.Invoke(this);
    }

    private void Finalize(bool success, int? statusCode)
    {
        if (_activeKey is not null)
        {
            ActiveDownloads.TryRemove(_activeKey, out _);
        }

        IsDone = true;
        IsSuccessful = success;
        StatusCode = statusCode ?? AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(fileDownloadRequest.StatusCode);
        if (!success && StatusCode == AssetsRequestStatusCode.Success)
        {
            StatusCode = AssetsRequestStatusCode.UnknownError;
        }
    }

    // ENOSPC on Unix, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception e) => (e.HResult & 0xFFFF) is 28 or 0x70 or 0x27;
}
