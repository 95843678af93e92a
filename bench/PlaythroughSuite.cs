using System.Diagnostics;
using System.Globalization;
using Game.Testing;

namespace Bench;

/// <summary>
/// The whole playthrough headless, as the test plays it (the first world from a fresh data folder, the second
/// world's first level, the menu, a later launch with its ads): its wall time, the process's peak working set, and
/// how many frames allocated managed memory on the main thread per minute of play. Arguments: [rounds] (1 by default;
/// later rounds show the figures of a warm process).
/// </summary>
public sealed class PlaythroughSuite : IStopwatchSuite
{
    public string Name => "playthrough";

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 1;
        for (var round = 1; round <= rounds; round++)
        {
            using var play = new HeadlessPlaythrough();
            var watch = Stopwatch.StartNew();
            play.Launch(play.Driver.FirstLaunch);
            play.Launch(play.Driver.LaterLaunch);
            watch.Stop();
            var minutes = play.GameSeconds / 60.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"playthrough round {round}: {watch.Elapsed.TotalSeconds:F1} s wall time for {play.GameSeconds:F0} s of play ({play.FramesRun} frames, {play.Errors.Count} error lines); " +
                $"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB; " +
                $"{play.FramesAllocating} frames allocated ({play.FramesAllocating / minutes:F0} per minute of play, {100.0 * play.FramesAllocating / play.FramesRun:F0}% of frames)"));
            foreach (var (stage, wall) in play.StageTimes)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {stage}: {wall.TotalSeconds:F2} s"));
            }
        }
    }
}
