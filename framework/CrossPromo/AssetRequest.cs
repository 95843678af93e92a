namespace Kestrane.CrossPromo;

/// <summary>
/// One remote campaign file of the download manager and the elements waiting for it, each with the slot (content or
/// host page) it asked for. Guarded by the manager's lock.
/// </summary>
public class AssetRequest
{
    /// <summary>An element waiting for the file, and whether it wants it as its content (else as its host page).</summary>
    public readonly record struct WaitingElement(WaterfallElement Element, bool IsContent);

    public readonly string remoteUrl;
    public string localUrl = string.Empty;

    /// <summary>The kind given by the first queuing of the address; each waiting element keeps its own.</summary>
    public readonly bool isContent;

    public bool isBeingDownloaded;
    public readonly List<WaitingElement> elements = new();

    /// <summary>Once downloaded: the file is a picture or a video, as a content file must be.</summary>
    public bool? isPictureOrVideo;

    public AssetRequest(string remoteUrl, bool isContent)
    {
        this.remoteUrl = remoteUrl;
        this.isContent = isContent;
    }
}
