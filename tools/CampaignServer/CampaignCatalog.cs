/*
 * Turns a folder on disk into a list of campaigns that is read once and not changed afterwards.
 * Load reads the index first, then passes each listed name to ReadGame, which checks the
 * description, its store link and its files before it builds a Campaign. Trouble with the index
 * stops the load with an exception, while trouble with one game is reported as a text and costs
 * only that game. For and Find then answer from the list in memory without reading the folder
 * again.
 */
using System.Text.Json;

namespace CampaignServer;

/// <summary>
/// The campaigns of a folder: "campaigns.json" names the campaign and lists the game folders in waterfall order, and
/// each game folder has a "game.json" and the files it names. A game folder that cannot be read is left out with a
/// line on the console; the others are served.
/// </summary>
public sealed class CampaignCatalog
{
    public const string IndexFile = "campaigns.json";
    public const string GameFile = "game.json";
    public const string HostPageFile = "banner.html";

    /// <summary>
    /// Private, so an instance comes only from Load and holds only games that passed its checks.
    /// </summary>
    private CampaignCatalog(string folder, string campaignId, IReadOnlyList<Campaign> campaigns)
    {
        Folder = folder;
        CampaignId = campaignId;
        Campaigns = campaigns;
    }

    /// <summary>The folder's full path.</summary>
    public string Folder { get; }

    /// <summary>The identifier the answers carry in "campaign".</summary>
    public string CampaignId { get; }

    /// <summary>In waterfall order.</summary>
    public IReadOnlyList<Campaign> Campaigns { get; }

    /// <exception cref="InvalidDataException">The folder has no readable index.</exception>
    public static CampaignCatalog Load(string folder, TextWriter log)
    {
        // Made absolute once, so the paths built from Folder later do not depend on the current
        // directory.
        var full = Path.GetFullPath(folder);
        var indexPath = Path.Combine(full, IndexFile);
        if (!File.Exists(indexPath))
        {
            throw new InvalidDataException($"{indexPath} is missing: the campaign folder needs an index of its games.");
        }

        string campaignId;
        var games = new List<string>();
        try
        {
            using var index = JsonDocument.Parse(File.ReadAllText(indexPath));
            var root = index.RootElement;
            campaignId = root.GetProperty("campaign").GetString() ?? throw new InvalidDataException("\"campaign\" is null");
            foreach (var game in root.GetProperty("games").EnumerateArray())
            {
                games.Add(game.GetString() ?? throw new InvalidDataException("a game folder name is null"));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Broken JSON, a missing property and a value of the wrong kind all become the one
            // exception type the method documents. The two null cases above already throw that
            // type and pass the filter with their own message.
            throw new InvalidDataException($"{indexPath} cannot be read: {e.Message}");
        }

        var campaigns = new List<Campaign>();
        // Games are added in index order, and a skipped one leaves no gap, so the position in the
        // list is the waterfall order that For keeps.
        foreach (var game in games)
        {
            if (ReadGame(full, game, out var error) is { } campaign)
            {
                campaigns.Add(campaign);
            }
            else
            {
                log.WriteLine($"campaign folder {game} left out: {error}");
            }
        }

        return new CampaignCatalog(full, campaignId, campaigns);
    }

    /// <summary>The campaigns that promote other games than the one asking, in waterfall order.</summary>
    public IEnumerable<Campaign> For(string askingApp) => Campaigns.Where(c => !string.Equals(c.App, askingApp, StringComparison.Ordinal));

    /// <summary>
    /// The match is exact, including case. If the index lists a folder twice, the list has two
    /// entries and this returns the first.
    /// </summary>
    public Campaign? Find(string folder) => Campaigns.FirstOrDefault(c => c.Folder == folder);

    /// <summary>
    /// Returns null with a reason in error, or a campaign with error null; Load logs the reason and
    /// goes on to the next game.
    /// </summary>
    private static Campaign? ReadGame(string root, string folder, out string? error)
    {
        error = null;
        if (!IsPlainName(folder))
        {
            error = "a game folder is named by a plain name inside the campaign folder";
            return null;
        }

        var path = Path.Combine(root, folder, GameFile);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var game = document.RootElement;
            // A "banner" that is absent or not an object means a game without banners. Once the
            // object is there, both "small" and "big" are required, so a campaign has both banner
            // files or neither.
            var banner = game.TryGetProperty("banner", out var b) && b.ValueKind == JsonValueKind.Object ? b : (JsonElement?)null;
            var campaign = new Campaign(
                folder,
                Text(game, "app")!,
                Text(game, "title")!,
                Text(game, "store")!,
                banner is { } small ? CampaignFile(root, folder, Text(small, "small")) : null,
                banner is { } big ? CampaignFile(root, folder, Text(big, "big")) : null,
                CampaignFile(root, folder, Text(game, "video", required: false)),
                Text(game, "bannerType", required: false) ?? "image",
                Text(game, "videoType", required: false) ?? "video");
            if (!Uri.TryCreate(campaign.StoreLink, UriKind.Absolute, out var store) || store.Scheme is not ("https" or "market"))
            {
                throw new InvalidDataException($"the store link \"{campaign.StoreLink}\" is neither an https nor a market address");
            }

            return campaign;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A missing property, a value that is no string and an empty string count the same. A required
    /// one throws, so the "!" in ReadGame holds; an optional one gives null, so "video": "" means
    /// no video.
    /// </summary>
    private static string? Text(JsonElement element, string name, bool required = true)
    {
        if (element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0)
        {
            return value.GetString();
        }

        return required ? throw new InvalidDataException($"\"{name}\" must be a text") : null;
    }

    // A campaign file is one plain name inside its game's folder, and it must be there.
    private static string? CampaignFile(string root, string folder, string? name)
    {
        if (name is null)
        {
            return null;
        }

        if (!IsPlainName(name))
        {
            throw new InvalidDataException($"the file \"{name}\" must be a plain name inside the game's folder");
        }

        // One missing file throws and leaves out the whole game, not just that banner or video.
        if (!File.Exists(Path.Combine(root, folder, name)))
        {
            throw new InvalidDataException($"the file {name} is missing");
        }

        return name;
    }

    /// <summary>
    /// The separators and the colon are listed explicitly because the set from
    /// GetInvalidFileNameChars differs between platforms; on Linux it lacks the backslash and the
    /// colon. "small.png" passes; "a/b.png", "..", ".hidden" and an empty name do not.
    /// </summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && !name.StartsWith('.') && name.IndexOfAny(['/', '\\', ':']) < 0 &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
