using System.Text.Json;
using GamePlay;
using GamePlay.Analitics;
using GamePlay.Levels;
using GamePlay.Worlds;
using Loom;

namespace Game.Tests.Analytics;

/// <summary>
/// A headless game with two worlds (twelve levels in the first, four in the second) and a checkpoint controller,
/// recording every event the game hands to analytics.
/// </summary>
public sealed class AnalyticsGame : IDisposable
{
    public static readonly int[] LevelCounts = [12, 4];

    public AnalyticsGame()
    {
        GameplayState.ResetForTests();
        Host = new GameHost(beforeStart: Write);
        EventSender.Sent += OnSent;
        Chunks = new SceneObject("Checkpoints").AddComponent<LevelChunksController>();
    }

    public GameHost Host { get; }

    public LevelChunksController Chunks { get; }

    public List<(string Name, IReadOnlyDictionary<string, object>? Properties)> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public static string SceneName(int world, int level) => $"{(char)('A' + world)}_Level{level}";

    /// <summary>Makes the level current, as choosing it in the menu does, and returns it.</summary>
    public LevelConfig SetLevel(int world, int level)
    {
        var worlds = WorldsConfigs.Instance;
        worlds.SetWorld(world);
        var levels = worlds.CurrentWorld!.LevelsConfig!;
        levels.SetNextLevel(level);
        return levels.CurrentConfig!;
    }

    private void OnSent(string name, IReadOnlyDictionary<string, object>? properties) => Events.Add((name, properties));

    private static void Write(GameHost host)
    {
        var worlds = new List<object>();
        for (var w = 0; w < LevelCounts.Length; w++)
        {
            var prefix = ((char)('A' + w)).ToString();
            var levels = new List<object>();
            for (var l = 0; l < LevelCounts[w]; l++)
            {
                var scene = SceneName(w, l);
                Asset(host, $"Configs/Worlds/Levels/{scene}", new { sceneName = scene, displayName = scene });
                host.WriteScene(scene, $$"""{"objects":[{"name":"{{scene}} root"}]}""");
                levels.Add(new { asset = $"Configs/Worlds/Levels/{scene}" });
            }

            Asset(host, $"Configs/Worlds/{prefix}Levels", new { configs = levels });
            Asset(host, $"Configs/Worlds/{prefix}", new { dataName = prefix + "_data", name = prefix + "World", levelsConfig = new { asset = $"Configs/Worlds/{prefix}Levels" }, defaultUnlocked = true });
            worlds.Add(new { asset = $"Configs/Worlds/{prefix}" });
        }

        Asset(host, "Configs/Worlds/WorldsConfigs", new { worlds });
    }

    private static void Asset(GameHost host, string path, object fields) =>
        host.WriteContent(path + Resources.AssetExtension, JsonSerializer.Serialize(new { fields }));

    public void Dispose()
    {
        EventSender.Sent -= OnSent;
        Host.Dispose();
        GameplayState.ResetForTests();
    }
}
