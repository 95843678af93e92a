/*
 * Calls the condition on each KeepWaiting read; true means keep waiting.
 */
namespace Loom;

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => condition();
}
