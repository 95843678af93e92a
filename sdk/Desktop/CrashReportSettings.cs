namespace Vantrel.Norva.Desktop;

public sealed class CrashReportSettings
{
    /// <summary>Log lines and exceptions as JSON lines, under the player's data folder.</summary>
    public string File { get; set; } = "CrashReports/reports.jsonl";

    /// <summary>Whether reports are recorded before the game sets the collection switch.</summary>
    public bool CollectionEnabled { get; set; }
}
