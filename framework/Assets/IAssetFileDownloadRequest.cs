namespace Kestrane.Assets;

/// <summary>One file download into the asset cache.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }
    bool IsSuccessful { get; }
    int StatusCode { get; set; }
    string? Error { get; }

    /// <summary>The absolute path of the file (with the extension its content type gave it, once done).</summary>
    string? DestinationPath { get; }

    string FileUrl { get; }

    /// <summary>Starts the download; each callback may be absent and may run before this returns.</summary>
    void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);

    void StartDownload();

    void CancelDownload();
}
