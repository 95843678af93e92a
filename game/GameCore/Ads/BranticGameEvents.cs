using System.Globalization;
using GamePlay.Levels;
using GamePlay.Worlds;
using Loom;

namespace GameCore.Ads
{
    /// <summary>
    /// The game's progression events. No analytics back end runs on the desktop: each event is logged and raised
    /// through <see cref="Tracked"/>, where a tracker (or a test) picks it up.
    /// </summary>
    public static class BranticGameEvents
    {
        /// <summary>An event name and its properties, in the order they were added.</summary>
        public static event Action<string, IReadOnlyList<KeyValuePair<string, string>>>? Tracked;

        public static void GameOver(string chunk, float distance, bool won)
        {
            var level = WorldsConfigs.Instance.CurrentLevel?.sceneName ?? SceneManager.ActiveScene.Name;
            Track("game_over",
            [
                new("level", level),
                new("chunk", level + "_" + chunk),
                new("distance", distance.ToString(CultureInfo.InvariantCulture)),
                new("won", won ? "True" : "False"),
            ]);
        }

        public static void CheckpointStart() => Track(CheckpointEvent("start"), []);

        public static void CheckpointComplete() => Track(CheckpointEvent("complete"), []);

        public static void LevelComplete() => Track("level_complete", []);

        /// <summary>
        /// A level has loaded: "world_{0}_level_{1}_start" with the world index and the level's position in its world,
        /// sent for the first world's first eleven levels until the level is completed once.
        /// </summary>
        public static void LevelStart()
        {
            var worlds = WorldsConfigs.Instance;
            var worldIndex = worlds.CurrentWorldIndex;
            var levels = worlds.CurrentWorld?.LevelsConfig;
            var level = levels?.CurrentConfig;
            if (level is null)
            {
                return;
            }

            var position = levels!.GetLevelIndex(level);
            if (worldIndex != 0 || level.CompletedCounter > 0 || position > 10)
            {
                return;
            }

            Track(string.Format(CultureInfo.InvariantCulture, "world_{0}_level_{1}_start", worldIndex, position), []);
        }

        private static string CheckpointEvent(string what)
        {
            var index = LevelChunksController.Instance?.CurrentChunk ?? 0;
            return string.Format(CultureInfo.InvariantCulture, "checkpoint_{0}_{1}", index, what);
        }

        private static void Track(string name, IReadOnlyList<KeyValuePair<string, string>> properties)
        {
            EngineLog.Info("[EVENT SENDER] " + name);
            Tracked?.Invoke(name, properties);
        }
    }
}
