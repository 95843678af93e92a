namespace Loom;

/// <summary>A wait that is asked each frame whether it still holds.</summary>
public abstract class RoutineWait
{
    public abstract bool KeepWaiting { get; }
}
