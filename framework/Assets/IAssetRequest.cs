namespace Kestrane.Assets;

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
