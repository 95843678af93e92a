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
        Host = new GameHost(beforeStart: host => TestWorlds.Write(host, LevelCounts));
        EventSender.Sent += OnSent;
        Chunks = new SceneObject("Checkpoints").AddComponent<LevelChunksController>();
    }

    public GameHost Host { get; }

    public LevelChunksController Chunks { get; }

    public List<(string Name, IReadOnlyDictionary<string, object>? Properties)> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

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

    public void Dispose()
    {
        EventSender.Sent -= OnSent;
        Host.Dispose();
        GameplayState.ResetForTests();
    }
}
