using System.Globalization;
using GamePlay.Analitics;
using GamePlay.Levels;
using GamePlay.Worlds;
using Loom;

namespace GamePlay.Analytics;

/// <summary>
/// The game's progression events. Level, checkpoint and by-video events are sent for the first world's first eleven
/// levels only, and only until the level is completed once; the first completion, the end of every run and the
/// rewarded videos are always sent.
/// </summary>
public static class BranticGameEvents
{
    private const int LastTrackedLevelIndex = 10;

    private static int currentWorldIndex;
    private static int currentLevelIndex;
    private static int currentChunkIndex;
    private static bool worldOutOfBounds;
    private static bool levelOutOfBounds;
    private static LevelConfig? currentLevel;

    public static bool IsOutOfBounds => worldOutOfBounds || levelOutOfBounds;

    public static void LevelStart()
    {
        UpdateEventData();
        if (!IsOutOfBounds)
        {
            EventSender.Track(Format("world_{0}_level_{1}_start"));
        }
    }

    /// <summary>Before the level's completion is counted: only its first completion is reported, in any world.</summary>
    public static void LevelComplete()
    {
        UpdateEventData();
        if (currentLevel is null || currentLevel.CompletedCounter > 0)
        {
            return;
        }

        EventSender.Track(Format("world_{0}_level_{1}_completed"));
    }

    public static void CheckpointStart() => TrackInBounds("world_{0}_level_{1}_checkpoint_{2}_start");

    /// <summary>Before the stored checkpoint index advances, so the index is the checkpoint just completed.</summary>
    public static void CheckpointComplete() => TrackInBounds("world_{0}_level_{1}_checkpoint_{2}_complete");

    public static void UpgradeByAd() => TrackInBounds("world_{0}_level_{1}_checkpoint_{2}_upgr_video");

    public static void RewardMultiplierByAd() => TrackInBounds("world_{0}_level_{1}_checkpoint_{2}_upgr_currency");

    /// <summary>The end of a run, with the level it was in; the distance in the invariant number format.</summary>
    public static void GameOver(string chunk, float distance, bool won)
    {
        var level = LevelSceneName();
        EventSender.Track("game_over", new Dictionary<string, object>
        {
            ["level"] = level,
            ["chunk"] = level + "_" + chunk,
            ["distance"] = distance.ToString("G7", CultureInfo.InvariantCulture),
            ["won"] = won ? "True" : "False",
        });
    }

    public static void UpdateEventData()
    {
        var worlds = WorldsConfigs.Instance;
        currentWorldIndex = worlds.CurrentWorldIndex;
        worldOutOfBounds = currentWorldIndex != 0;
        var levels = worlds.CurrentWorld?.LevelsConfig;
        currentLevel = levels?.CurrentConfig;
        currentLevelIndex = currentLevel is null ? -1 : levels!.GetLevelIndex(currentLevel);
        // Without a level there is nothing to report on.
        levelOutOfBounds = currentLevel is null || currentLevel.CompletedCounter > 0 || currentLevelIndex > LastTrackedLevelIndex;
        currentChunkIndex = LevelChunksController.Instance?.CurrentChunk ?? 0;
    }

    private static void TrackInBounds(string format)
    {
        UpdateEventData();
        if (!IsOutOfBounds)
        {
            EventSender.Track(Format(format));
        }
    }

    private static string Format(string format) =>
        string.Format(CultureInfo.InvariantCulture, format, currentWorldIndex, currentLevelIndex, currentChunkIndex);

    // The level last computed; a run ended before any was (a scene started directly) names the scene itself.
    private static string LevelSceneName() =>
        currentLevel?.sceneName ?? WorldsConfigs.Instance.CurrentLevel?.sceneName ?? SceneManager.ActiveScene.Name;

    internal static void ResetForTests()
    {
        currentWorldIndex = currentLevelIndex = currentChunkIndex = 0;
        worldOutOfBounds = levelOutOfBounds = false;
        currentLevel = null;
    }
}
