namespace Vantrel.Norva.Desktop;

public sealed class AnalyticsSettings
{
    /// <summary>Events and user properties as JSON lines, under the player's data folder.</summary>
    public string File { get; set; } = "Analytics/events.jsonl";
    public string AppInstanceIdFile { get; set; } = "Analytics/app_instance_id";
}
