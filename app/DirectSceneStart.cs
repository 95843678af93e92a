using Loom;

namespace App;

/// <summary>
/// A level started straight from the command line has no splash before it: the framework (and with it the game
/// controller the level ties its runs to) starts before that scene loads.
/// </summary>
public static class DirectSceneStart
{
    internal static bool Requested { get; set; }

    internal static string? SceneName { get; set; }

    [RunOnLoad(RunOnLoadTime.BeforeFirstScene)]
    internal static void StartFrameworkFirst()
    {
        if (!Requested || Core.IsInitialized || Core.IsInitializing)
        {
            return;
        }

        Core.Initialize(success =>
        {
            if (!success)
            {
                EngineLog.Error("The framework did not start; the lines above say why. The game goes on without it.");
                return;
            }

            // A level opened by name plays as its own world's level (caption, reward multiplier, upgrades), as the
            // debug picker does; other scenes are no level and leave the progress alone.
            var worlds = GamePlay.Worlds.WorldsConfigs.Instance;
            if (SceneName is { Length: > 0 } name && worlds.SetWorldAndLevelBySceneName(name))
            {
                EngineLog.Info($"'{name}' plays as level {worlds.CurrentWorld?.LevelsConfig?.CurrentConfigIndex + 1} of world {worlds.CurrentWorldIndex + 1}.");
            }
        });
    }
}
