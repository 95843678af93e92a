namespace Kestrane.CrossPromo;

/// <summary>The campaign one ad shows; it travels with every impression and click. Every text may be empty.</summary>
public struct DisplayedAdInfo
{
    public string placementIdentifier;
    public string creationId;
    public string promotedAppId;
    public string promotedAppName;
    public string clickTrackingUrl;
    public string impressionTrackingUrl;
    public string promotedMediaType;
}
