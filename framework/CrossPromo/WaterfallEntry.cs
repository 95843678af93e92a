namespace Kestrane.CrossPromo;

/// <summary>
/// One campaign as a waterfall source delivers it; the order of the entries in a delivered list is the order of the
/// waterfall. The controllers read the content address under the key "video" of <see cref="contentAssetsUrl"/>.
/// </summary>
public struct WaterfallEntry
{
    public const string ContentKey = "video";

    public string internalId;
    public string targetPlacement;
    public string hostAssetUrl;
    public Dictionary<string, string> contentAssetsUrl;
    public string impressionUrl;
    public string clickUrl;
    public string displayName;
    public string creationId;
    public string mediaType;
}
