using Loom;

namespace App;

/// <summary>
/// Starts the framework in the showcase scenes, which are opened straight from the command line without the splash
/// scene that starts it in the game. The host logs "'Core' initialization finished with success." when every service is up.
/// </summary>
public sealed class FrameworkStarter : Component
{
    protected override void Start()
    {
        Core.Initialize(success =>
        {
            if (!success)
            {
                EngineLog.Error("The framework did not start; the lines above say why. The game goes on without it.");
            }
        });
    }
}

/// <summary>
/// A level started straight from the command line has no splash before it: the framework (and with it the game
/// controller the level ties its runs to) starts before that scene loads.
/// </summary>
public static class DirectSceneStart
{
    internal static bool Requested { get; set; }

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
            }
        });
    }
}
