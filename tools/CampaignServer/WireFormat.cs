using System.Text.Json;
using System.Text.Json.Nodes;

namespace CampaignServer;

/// <summary>
/// The campaign service's wire format. A query is a JSON object with "tracking_idfa", "tracking_idfv" and "app_id";
/// the banner answer is {"app", "campaign", "type": "banner", "queue": [{"app", "title", "type", "targetURL",
/// "bannerURL": {"small", "big"}}]} and the video answer the same with "type": "default" and "videoURL" in each element.
/// A display event is the query's three members and "event_type", "placement_name", "promoted_app_name",
/// "promoted_app_id", "promoted_app_type", "url" and "asset".
/// </summary>
public static class WireFormat
{
    public const string BannerAnswerType = "banner";
    public const string VideoAnswerType = "default";

    public const int MaxBodyBytes = 64 * 1024;

    private static readonly JsonDocumentOptions Reading = new() { MaxDepth = 16 };

    /// <summary>The asking app of a query; null with the reason when the body is no query.</summary>
    public static string? ReadQuery(byte[] body, out string? error)
    {
        using var document = Parse(body, out error);
        if (document is null)
        {
            return null;
        }

        var root = document.RootElement;
        foreach (var member in new[] { "tracking_idfa", "tracking_idfv" })
        {
            if (root.TryGetProperty(member, out var value) && value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                error = $"\"{member}\" must be a text";
                return null;
            }
        }

        if (!root.TryGetProperty("app_id", out var app) || app.ValueKind != JsonValueKind.String || app.GetString()!.Length == 0)
        {
            error = "\"app_id\" must be a text naming the asking app";
            return null;
        }

        return app.GetString();
    }

    /// <summary>A display event as it was sent; null with the reason when the body is no event.</summary>
    public static JsonObject? ReadEvent(byte[] body, out string? error)
    {
        using var document = Parse(body, out error);
        if (document is null)
        {
            return null;
        }

        if (!document.RootElement.TryGetProperty("event_type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            error = "\"event_type\" must be a text";
            return null;
        }

        return JsonNode.Parse(document.RootElement.GetRawText())!.AsObject();
    }

    public static JsonObject BannerAnswer(string askingApp, string campaignId, IEnumerable<Campaign> campaigns, Func<Campaign, string, string> fileUrl,
        Func<Campaign, string> clickUrl) =>
        Answer(askingApp, campaignId, BannerAnswerType, campaigns.Where(c => c.HasBanner).Select(c => new JsonObject
        {
            ["app"] = c.App,
            ["title"] = c.Title,
            ["type"] = c.BannerType,
            ["targetURL"] = clickUrl(c),
            ["bannerURL"] = new JsonObject { ["small"] = fileUrl(c, c.SmallBanner!), ["big"] = fileUrl(c, c.BigBanner!) },
        }));

    public static JsonObject VideoAnswer(string askingApp, string campaignId, IEnumerable<Campaign> campaigns, Func<Campaign, string, string> fileUrl,
        Func<Campaign, string> clickUrl) =>
        Answer(askingApp, campaignId, VideoAnswerType, campaigns.Where(c => c.HasVideo).Select(c => new JsonObject
        {
            ["app"] = c.App,
            ["title"] = c.Title,
            ["type"] = c.VideoType,
            ["targetURL"] = clickUrl(c),
            ["videoURL"] = fileUrl(c, c.Video!),
        }));

    private static JsonObject Answer(string askingApp, string campaignId, string type, IEnumerable<JsonObject> queue) => new()
    {
        ["app"] = askingApp,
        ["campaign"] = campaignId,
        ["type"] = type,
        ["queue"] = new JsonArray(queue.Cast<JsonNode?>().ToArray()),
    };

    private static JsonDocument? Parse(byte[] body, out string? error)
    {
        error = null;
        try
        {
            var document = JsonDocument.Parse(body, Reading);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                return document;
            }

            document.Dispose();
            error = "the body must be a JSON object";
            return null;
        }
        catch (JsonException e)
        {
            error = $"the body is no JSON ({e.Message})";
            return null;
        }
    }
}
