/*
 * Holds a time that changes only when set or advanced.
 */
namespace Loom;

public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
