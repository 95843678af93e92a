using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>The body of a display event.</summary>
public class EventPayload : PayloadBase
{
    public const string DisplayEvent = "display";

    [SerializeToJsonAs("event_type")]
    public string eventType = DisplayEvent;

    /// <summary>"banner" for a banner ad, "default" for every other unit.</summary>
    [SerializeToJsonAs("placement_name")]
    public string adUnitType = string.Empty;

    [SerializeToJsonAs("promoted_app_name")]
    public string promotedAppName = string.Empty;

    [SerializeToJsonAs("promoted_app_id")]
    public string promotedAppId = string.Empty;

    [SerializeToJsonAs("promoted_app_type")]
    public string promotedAppType = string.Empty;

    [SerializeToJsonAs("url")]
    public string clickTrackingUrl = string.Empty;

    /// <summary>The campaign file's address (the ad's creation).</summary>
    [SerializeToJsonAs("asset")]
    public string assetUrl = string.Empty;
}
