namespace Kestrane.Assets;

public enum AssetRequestState
{
    Idle = 0,
    Downloading = 1,
    Loading = 2,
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

        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        RaiseFinished();
    }

    public virtual void CancelDownload()
    {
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
        State = AssetRequestState.Idle;
        RaiseFinished();
        // Last: the download may report its cancellation at once, finishing the request a second time.
        if (CancelFileDownload is { } cancel)
        {
            cancel();
        }
        else
        {
            FileDownloadRequest?.CancelDownload();
        }
    }

    protected virtual void RaiseFinished()
    {
    }
}
