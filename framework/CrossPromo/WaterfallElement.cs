namespace Kestrane.CrossPromo;

/// <summary>
/// One campaign in a queue. The local paths start empty and are written once, from empty to the complete path, by
/// the download manager on whatever thread completes the download; readers see one or the other.
/// </summary>
public class WaterfallElement
{
    public string internalIdentifier = string.Empty;
    public string name = string.Empty;
    public string? remoteHostAssetUrl;
    public string remoteContentAssetUrl = string.Empty;
    public string impressionUrl = string.Empty;
    public string clickUrl = string.Empty;
    public volatile string localContentAssetUrl = string.Empty;
    public volatile string localHostAssetUrl = string.Empty;
    public string creationId = string.Empty;
    public string mediaType = string.Empty;
}
