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
