/*
 * Calls the condition on each KeepWaiting read; false means keep waiting.
 */
namespace Loom;

public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => !condition();
}
