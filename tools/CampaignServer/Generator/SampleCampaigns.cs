using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CampaignServer.Generator;

/// <summary>
/// Draws the sample campaigns: three made-up games of the studio, each with a small banner (320 x 50 points at twice
/// the density: 640 x 100 pixels), a big one (728 x 90 at twice: 1456 x 180), a square video the engine's video player
/// plays (a clip description carrying its frames) and its store link; with the index and the banners' host page.
/// The same files come out every time.
/// </summary>
public static class SampleCampaigns
{
    public const string CampaignId = "slingshot-sample";
    public const string SmallBanner = "banner_small.png";
    public const string BigBanner = "banner_big.png";
    public const string Video = "square.video.json";
    public const int VideoSize = 256;
    public const int VideoFrames = 30;
    public const float VideoSeconds = 2f;

    public static readonly GameArt[] Games = [new HoopHopperArt(), new TowerStackArt(), new KiteRushArt()];

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static void Write(string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var index = new JsonObject
        {
            ["campaign"] = CampaignId,
            ["games"] = new JsonArray(Games.Select(g => (JsonNode)g.Folder).ToArray()),
        };
        File.WriteAllText(Path.Combine(folder, CampaignCatalog.IndexFile), index.ToJsonString(Indented) + "\n");
        File.WriteAllText(Path.Combine(folder, CampaignCatalog.HostPageFile), HostPage);

        foreach (var game in Games)
        {
            var dir = Path.Combine(folder, game.Folder);
            Directory.CreateDirectory(dir);
            var description = new JsonObject
            {
                ["app"] = game.App,
                ["title"] = game.Title,
                ["store"] = game.StoreLink,
                ["banner"] = new JsonObject { ["small"] = SmallBanner, ["big"] = BigBanner },
                ["video"] = Video,
                ["bannerType"] = "image",
                ["videoType"] = "video",
            };
            File.WriteAllText(Path.Combine(dir, CampaignCatalog.GameFile), description.ToJsonString(Indented) + "\n");
            File.WriteAllBytes(Path.Combine(dir, SmallBanner), game.Banner(640, 100));
            File.WriteAllBytes(Path.Combine(dir, BigBanner), game.Banner(1456, 180));
            File.WriteAllText(Path.Combine(dir, Video), Clip(game));
            log.WriteLine($"{game.Title}: {dir}");
        }
    }

    /// <summary>A clip description whose frames travel inside it, one base64 PNG a line.</summary>
    private static string Clip(GameArt game)
    {
        // Each frame is drawn on its own; the order in the file is the frames' order.
        var frames = new byte[VideoFrames][];
        Parallel.For(0, VideoFrames, i => frames[i] = game.VideoFrame(VideoSize, i / (float)VideoFrames));
        var text = new StringBuilder("{\n \"frames\": [\n");
        for (var i = 0; i < VideoFrames; i++)
        {
            var png = frames[i];
            text.Append("  \"data:image/png;base64,").Append(Convert.ToBase64String(png)).Append('"').Append(i < VideoFrames - 1 ? ",\n" : "\n");
        }

        return text.Append(" ],\n \"duration\": ").Append(VideoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("\n}\n").ToString();
    }

    // What a web view would show: the content picture the plug-in puts where "$asset_path_0$" stands.
    private const string HostPage = """
        <!DOCTYPE html>
        <html>
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <style>
          html, body { margin: 0; padding: 0; background: transparent; overflow: hidden; }
          img { display: block; width: 100%; height: 100%; object-fit: contain; }
        </style>
        </head>
        <body><img src="$asset_path_0$" alt=""></body>
        </html>

        """;
}
