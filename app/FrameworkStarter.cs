using Loom;

namespace App;

/// <summary>
/// Starts the framework from the first scene, where the splash screen will later do it. The host logs
/// "'Core' initialization finished with success." when every service is up.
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
