/*
 * Tracks one asset's way into memory and tells listeners about progress and the end. The code that
 * drives a request sets State, Progress and the loaded object, then calls Finish; a caller may
 * instead call CancelDownload while the file is downloading. Both paths set the outcome first,
 * then Progress, IsDone and State, and end in RaiseFinished. The texture and bundle classes
 * override Progress and RaiseFinished to raise events typed to their own interface.
 */
using Loom;

namespace Kestrane.Assets;

/// <summary>
/// Finishing and cancelling both go back to Idle, so Idle alone does not tell a new request from a
/// completed one; IsDone does.
/// </summary>
public enum AssetRequestState
{
    Idle = 0,
    Downloading = 1,
    Loading = 2,
}

/// <summary>A file on its way from a shipped copy, the cache or a download into memory.</summary>
public interface IAssetRequest
{
    AssetRequestState State { get; }
    bool IsDone { get; }
    bool IsSuccessful { get; }
    string? Error { get; set; }
    int StatusCode { get; set; }
    float Progress { get; }

    void CancelDownload();
}

public interface ITextureRequest : IAssetRequest
{
    Texture2D? LoadedTexture { get; set; }

    event Action<ITextureRequest>? ProgressUpdated;

    event Action<ITextureRequest>? Finished;
}

public interface IBundleRequest : IAssetRequest
{
    AssetBundle? Bundle { get; set; }

    event Action<IBundleRequest>? ProgressUpdated;

    event Action<IBundleRequest>? Finished;
}

/// <summary>The shared state of every asset request; a texture or bundle request adds what it loads and its events.</summary>
public class AssetRequest : IAssetRequest
{
    public const string UnknownErrorText = "Unknown texture request error.";
    public const string CancelledText = "Client closed the request.";

    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }
    public AssetRequestState State { get; set; } = AssetRequestState.Idle;
    public bool IsDone { get; set; }
    public bool IsSuccessful { get; set; }
    public string? Error { get; set; }
    public int StatusCode { get; set; }

    /// <summary>How this request lets go of its download; by default it cancels it (a shared download only when it is the last one waiting).</summary>
    internal Action? CancelFileDownload { get; set; }

    public virtual float Progress { get; set; }

    /// <summary>
    /// On failure, set Error and StatusCode before calling. An empty Error counts as unknown and
    /// overwrites StatusCode too; a given Error keeps its code unless that is Success, which
    /// becomes UnknownError.
    /// </summary>
    public virtual void Finish(bool success)
    {
        IsSuccessful = success;
        if (success)
        {
            Log.Info("Asset request has been completed.");
        }
        else
        {
            if (string.IsNullOrEmpty(Error))
            {
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Error = UnknownErrorText;
                Log.Error("Asset request finished with an unknown error.");
            }
            else
            {
                Log.ErrorFormat("Asset request finished with an error: \"{0}\".", Error);
            }

            // A failure never carries the success code.
            if (StatusCode == AssetsRequestStatusCode.Success)
            {
                StatusCode = AssetsRequestStatusCode.UnknownError;
            }
        }

        // In the derived classes this setter raises ProgressUpdated, so those handlers see
        // progress 1 and the final outcome while IsDone is still false.
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        RaiseFinished();
    }

    public virtual void CancelDownload()
    {
        // Loading from disk or memory cannot be cancelled, and neither can a finished request: the
        // call logs a warning and changes nothing.
        if (State != AssetRequestState.Downloading)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
            return;
        }

        IsSuccessful = false;
        StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        Error = CancelledText;
        Progress = 1f;
        IsDone = true;
        // Idle before the event is raised, so a Finished handler that calls CancelDownload again
        // stops at the check above.
        State = AssetRequestState.Idle;
        RaiseFinished();
        // Last: the download may report its cancellation at once, finishing the request a second time.
        if (CancelFileDownload is { } cancel)
        {
            // Takes precedence over FileDownloadRequest, which is cancelled directly just when no
            // action was set.
            cancel();
        }
        else
        {
            FileDownloadRequest?.CancelDownload();
        }
    }

    /// <summary>
    /// Empty here because the base class has no event; derived classes raise their own Finished.
    /// </summary>
    protected virtual void RaiseFinished()
    {
    }
}

public class TextureRequest : AssetRequest, ITextureRequest
{
    private float progress;

    public Texture2D? LoadedTexture { get; set; }

    public override float Progress
    {
        get => progress;
        // Raises the event on each assignment, even when the value is unchanged.
        set
        {
            progress = value;
            ProgressUpdatedInternal?.Invoke(this);
        }
    }

    public event Action<ITextureRequest>? ProgressUpdated
    {
        add => ProgressUpdatedInternal += value;
        remove => ProgressUpdatedInternal -= value;
    }

    public event Action<ITextureRequest>? Finished
    {
        add => FinishedInternal += value;
        remove => FinishedInternal -= value;
    }

    private event Action<ITextureRequest>? FinishedInternal;

    private event Action<ITextureRequest>? ProgressUpdatedInternal;

    protected override void RaiseFinished() => FinishedInternal?.Invoke(this);
}

public class BundleRequest : AssetRequest, IBundleRequest
{
    private float progress;

    public AssetBundle? Bundle { get; set; }

    /// <summary>
    /// Overridden so that the progress set by Finish and CancelDownload in the base class also
    /// reaches bundle listeners.
    /// </summary>
    public override float Progress
    {
        get => progress;
        set
        {
            progress = value;
            ProgressUpdated?.Invoke(this);
        }
    }

    public event Action<IBundleRequest>? ProgressUpdated;

    public event Action<IBundleRequest>? Finished;

    protected override void RaiseFinished() => Finished?.Invoke(this);
}
