/*
 * Measures how fast callbacks queued from four threads get through the main-thread queue, and
 * whether the full million arrives. Once starts the producers behind a gate and drains on the
 * calling thread until the count is reached; Run repeats it six times and prints all but the
 * first.
 */
using System.Diagnostics;
using Kestrane.Utility;

namespace Bench.Framework;

/// <summary>1,000,000 callbacks queued from 4 threads while the main thread drains; none may be lost.</summary>
public sealed class MainThreadQueueSuite : IStopwatchSuite
{
    private const int Producers = 4;
    private const int PerProducer = 250_000;

    public string Name => "main-thread-queue";

    public void Run(string[] args)
    {
        ThreadUtility.SetMainThreadId();
        // Clears callbacks queued earlier, so that the first round does not spend time on them.
        ThreadUtility.InvokeAwaitingCallbacks();
        for (var round = 0; round < 6; round++)
        {
            var (elapsed, ran, drains) = Once();
            // The first round warms up the code paths.
            if (round > 0)
            {
                Console.WriteLine($"main-thread-queue: {ran:N0} of {Producers * PerProducer:N0} ran in {elapsed.TotalMilliseconds:F1} ms over {drains:N0} drains = {ran / elapsed.TotalSeconds / 1e6:F2} million/s (limit 5)");
            }
        }
    }

    private static (TimeSpan Elapsed, long Ran, long Drains) Once()
    {
        long ran = 0;
        long drains = 0;
        // A plain increment is enough, because the callbacks run on the draining thread and not on
        // the producers.
        Action callback = () => ran++;
        using var go = new ManualResetEventSlim();
        // ToList matters: without it the query would build new, unstarted threads when Join
        // enumerates it again.
        var threads = Enumerable.Range(0, Producers).Select(_ => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < PerProducer; i++)
            {
                ThreadUtility.ExecuteOnMainThread(callback);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        var watch = Stopwatch.StartNew();
        go.Set();
        const long total = Producers * PerProducer;
        // The time limit ends the loop even if callbacks are lost, so the shortfall is printed.
        while (ran < total && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            drains++;
        }

        watch.Stop();
        // The producers must have ended before the last drain, so that nothing can be queued after
        // it. This drain still adds to ran but not to the elapsed time.
        threads.ForEach(t => t.Join());
        ThreadUtility.InvokeAwaitingCallbacks();
        return (watch.Elapsed, ran, drains);
    }
}
