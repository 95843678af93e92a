/*
 * Measures the time between a StartExecution and an EndExecution call with the same key, holding
 * the start in a shared dictionary. Ending a timer removes its key, so the key can be used again.
 */
namespace Kestrane.Diagnostics;

/// <summary>Named wall-clock timers that log their duration. Main thread only.</summary>
public static class Performance
{
    private const double SixtiethOfASecond = 0.01666666753590107;

    /// <summary>Timer key → start time in 100-nanosecond ticks of the local clock.</summary>
    public static readonly Dictionary<string, long> RegisteredExecutions = new(StringComparer.Ordinal);

    public static void StartExecution(string key)
    {
        // A second start under a running key keeps the first start time, so the measurement covers
        // the longer span.
        if (RegisteredExecutions.ContainsKey(key))
        {
            Log.InfoFormat("The key {0} already is measured. ignoring", key);
            return;
        }

        RegisteredExecutions[key] = DateTime.Now.Ticks;
    }

    public static void EndExecution(string key)
    {
        if (!RegisteredExecutions.Remove(key, out var start))
        {
            Log.InfoFormat("The key {0} already not being currently measured. ignoring", key);
            return;
        }

        var seconds = TimeSpan.FromTicks(DateTime.Now.Ticks - start).TotalSeconds;
        // Half a second, for example, is logged as about 30 frames.
        Log.InfoFormat("Execution of {0} ended. Measured time: {1}. Approx: {2} 60FPS frames", key, seconds, seconds / SixtiethOfASecond);
    }
}
