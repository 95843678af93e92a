/*
 * Ties the plug-in host to the engine: delayed answers go out in EarlyFrame, and Shutdown stops
 * the plug-ins.
 */
namespace Loom.Java;

internal sealed class JavaPluginSystem : EngineSystem
{
    public override void EarlyFrame() => JavaPlugins.SendDueAnswers();

    public override void Shutdown() => JavaPlugins.ShutdownAll();
}
