namespace Vantrel.Norva.Desktop;

public sealed class AttributionSettings
{
    public AttributionAnswer Answer { get; set; }

    /// <summary>Seconds of real time between the start of the SDK and its answer.</summary>
    public float DelaySeconds { get; set; } = 1.5f;

    public string DeviceIdFile { get; set; } = "Attribution/device_id";
}
