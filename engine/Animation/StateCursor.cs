namespace Loom;

/// <summary>Where a layer is in one state: normalised time (1 = one pass of the clip) and the time before this frame's step.</summary>
internal struct StateCursor
{
    public int State;
    public double Time;
    public double PreviousTime;

    /// <summary>Not stepped yet: its first step also sends the events at its starting time.</summary>
    public bool Fresh;

    public static StateCursor At(int state, double time) => new() { State = state, Time = time, PreviousTime = time, Fresh = true };
}
