using System.Text.Json.Nodes;
using GamePlay.Monetization;
using LevelBuilder;
using static LevelBuilder.J;
using VideoAd = GamePlay.Monetization.AdsConfig.VideoAdEnum;

namespace AdsConfigBuilder;

/// <summary>
/// Writes the ad pacing's designer data, "Configs/AdsConfig": where banners show, where interstitials are asked for,
/// and a rewarded placement for every kind of video a screen asks for. Run from the repository root:
/// dotnet run --project tools/AdsConfigBuilder.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The banner stays through the menu pages and a level's runs, so it does not flicker between them; it goes while
    /// the loading overlay and the transition between levels cover the screen.
    /// </summary>
    private static readonly GameState[] BannerStates =
    [
        GameState.MAIN_MENU_PLAY, GameState.MAIN_MENU_SETTINGS, GameState.MAIN_MENU_LANGUAGES, GameState.MAIN_MENU_CARS_STORE,
        GameState.TAP_TO_PLAY, GameState.SLING_SHOT, GameState.GAMEPLAY, GameState.GATE_OPENING, GameState.GAME_OVER, GameState.PAUSE,
    ];

    /// <summary>Between runs: the next run waits for the car to be set up anyway, and a reward is never covered.</summary>
    private static readonly GameState[] InterstitialStates = [GameState.TAP_TO_PLAY];

    private static readonly (string Placement, VideoAd Kind)[] RewardedPlacements =
    [
        ("upgrade_engine", VideoAd.Upgrade1),
        ("upgrade_boost", VideoAd.Upgrade2),
        ("upgrade_bonus", VideoAd.Upgrade3),
        ("reward_multiplier", VideoAd.RewardMultiplier),
    ];

    public const string InterstitialPlacement = "between_runs";
    public const string VideoNotAvailableKey = "video_not_available";

    private static int Main(string[] args)
    {
        var content = args.Length > 0 ? args[0] : "content";
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"No content folder at {content}; run from the repository root or pass the folder.");
            return 1;
        }

        var missing = Enum.GetValues<VideoAd>().Where(k => RewardedPlacements.All(p => p.Kind != k)).ToList();
        if (missing.Count > 0)
        {
            // A screen asking for a kind without a placement would only ever see the video fail.
            Console.Error.WriteLine("No rewarded placement serves " + string.Join(", ", missing));
            return 1;
        }

        var videos = new JsonArray(RewardedPlacements.Select(p => (JsonNode)Fields<VideoAdConfig>(new JsonObject
        {
            [nameof(VideoAdConfig.placement)] = p.Placement,
            [nameof(VideoAdConfig.type)] = p.Kind.ToString(),
        })).ToArray());
        var fields = new JsonObject
        {
            [nameof(AdsConfig.reviewModeAppVersion)] = "0",
            [nameof(AdsConfig.showAdsSinceLevel)] = 1,
            [nameof(AdsConfig.showBanner)] = true,
            [nameof(AdsConfig.showBannerOnFirstSession)] = false,
            [nameof(AdsConfig.bannerGameStates)] = States(BannerStates),
            [nameof(AdsConfig.showInterstitial)] = true,
            [nameof(AdsConfig.interstitialPlacement)] = InterstitialPlacement,
            [nameof(AdsConfig.showInterstitialOnFirstSession)] = false,
            [nameof(AdsConfig.timeBetweenInterstitial)] = 60,
            [nameof(AdsConfig.callsBetweenInterstitals)] = 2,
            [nameof(AdsConfig.adIntervalDependency)] = nameof(AdIntervalDependency.and),
            [nameof(AdsConfig.timeToNextInterstitialAfterReset)] = 60,
            [nameof(AdsConfig.interstitialGameStates)] = States(InterstitialStates),
            [nameof(AdsConfig.videoAdsConfigs)] = videos,
            [nameof(AdsConfig.videoNotAvailableMessage)] = VideoNotAvailableKey,
            [nameof(AdsConfig.videoNotAvailableMessageDuration)] = 2.5,
            [nameof(AdsConfig.rewardedVideoResetsInterstitialDelay)] = false,
        };
        var path = Path.Combine(content, AdsConfig.ResourcePathName + Loom.Resources.AssetExtension);
        Write(path, DataAsset<AdsConfig>(fields));
        Console.WriteLine($"Wrote {path}.");
        return 0;
    }
}
