/*
 * Labels the different things a waiting routine can be waiting for.
 */
namespace Loom;

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Condition,
    OtherRoutine,
    Task,
    FixedStep,
    EndOfFrame,
}
