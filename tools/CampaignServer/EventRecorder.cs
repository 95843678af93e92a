using System.Text.Json.Nodes;

namespace CampaignServer;

/// <summary>
/// Keeps what the game reported: each display event, and each click that came through the server, as one JSON line
/// of the events file ({"time", "kind", ...}) and one line on the console.
/// </summary>
public sealed class EventRecorder(string file, TextWriter console)
{
    private readonly object _gate = new();

    public string File { get; } = Path.GetFullPath(file);

    public void Event(JsonObject sent) =>
        Write(new JsonObject { ["kind"] = "event", ["event"] = sent },
            $"event {Text(sent, "event_type")} {Text(sent, "placement_name")}: {Text(sent, "promoted_app_name")} ({Text(sent, "promoted_app_id")}) {Text(sent, "asset")}");

    public void Click(Campaign campaign, string location) =>
        Write(new JsonObject { ["kind"] = "click", ["game"] = campaign.Folder, ["app"] = campaign.App, ["location"] = location },
            $"click {campaign.Title} ({campaign.App}) -> {location}");

    private void Write(JsonObject line, string shown)
    {
        line.Insert(0, "time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        lock (_gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(File)!);
            System.IO.File.AppendAllText(File, line.ToJsonString() + "\n");
            console.WriteLine(shown);
        }
    }

    private static string Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "-";
}
