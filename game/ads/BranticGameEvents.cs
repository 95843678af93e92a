using System.Globalization;
using GamePlay.Levels;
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
            var level = SceneManager.ActiveScene.Name;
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

    /// <summary>Remote values. The desktop fetches none, so every value keeps its in-code default.</summary>
    public static class RemoteConfig
    {
        private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);

        public static bool IsReady { get; private set; }

        public static event Action? RemoteConfigReady;

        public static string GetRemoteValue(string key) =>
            IsReady && key is not null && Values.TryGetValue(key, out var v) ? v : string.Empty;

        public static void GetRemoteValue<T>(string key, ref T value)
        {
            var text = GetRemoteValue(key);
            if (text.Length == 0)
            {
                return;
            }

            object? parsed = null;
            if (typeof(T) == typeof(bool) && bool.TryParse(text, out var b))
            {
                parsed = b;
            }
            else if (typeof(T) == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            {
                parsed = i;
            }
            else if (typeof(T) == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            {
                parsed = f;
            }
            else if (typeof(T) == typeof(string))
            {
                parsed = text;
            }

            if (parsed is T t)
            {
                value = t;
            }
            else
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Can't parse {0} with value {1}", key, text));
            }
        }

        /// <summary>Takes a fetched set of values (a remote source, or a test) and raises the ready signal.</summary>
        public static void Apply(IReadOnlyDictionary<string, string> values)
        {
            Values.Clear();
            foreach (var kv in values)
            {
                Values[kv.Key] = kv.Value;
            }

            IsReady = true;
            RemoteConfigReady?.Invoke();
        }

        internal static void ResetForTests()
        {
            Values.Clear();
            IsReady = false;
            RemoteConfigReady = null;
        }
    }
}
