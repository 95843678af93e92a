namespace CampaignServer;

/// <summary>
/// One promoted game as its folder describes it ("game.json"): the game's package name, its display name, its store
/// link, and the files of its campaign, named relative to its folder.
/// </summary>
public sealed record Campaign(
    string Folder,
    string App,
    string Title,
    string StoreLink,
    string? SmallBanner,
    string? BigBanner,
    string? Video,
    string BannerType,
    string VideoType)
{
    public bool HasBanner => SmallBanner is not null && BigBanner is not null;

    public bool HasVideo => Video is not null;
}
