/*
 * Times six operations on one benchmark graph, from a bare walk up to a full round trip, and
 * prints the mean milliseconds of each. Run builds the graph once through Setup and repeats the
 * set three times, so that rounds can be compared. Time does the measuring.
 */
using System.Diagnostics;
using Kestrane.Serialization;
using Kestrane.Serialization.Binary;

namespace Bench;

/// <summary>Stopwatch split of the binary payload's graph walk: in place, detached, and the byte writing.</summary>
public sealed class BinaryWalkProbe : IStopwatchSuite
{
    public string Name => "binary-walk";

    public void Run(string[] args)
    {
        var b = new BinarySerializerBenchmarks();
        b.Setup();
        var graph = b.Graph;
        var direct = new BinaryObjectSerializer(new FormerlyKnownAsSupportingTypeNameConverter());
        for (var round = 0; round < 3; round++)
        {
            Time("in-place walk", () => GraphSnapshot.InPlace(graph).Release());
            Time("detached walk", () => GraphSnapshot.Detach(graph).Release());
            Time("write (in place)", () => direct.Serialize(graph));
            Time("detach + write", () => direct.Write(direct.Describe(graph)));
            Time("detach + write + b64", () => Convert.ToBase64String(direct.Write(direct.Describe(graph))));
            Time("read", () => BinarySerializer.Deserialize<BenchGraph>(BinarySerializer.Serialize(graph)));
        }
    }

    private static void Time(string what, Action action)
    {
        // Twenty untimed calls come first to keep JIT compilation out of the mean, and the
        // collection clears their garbage before the clock starts.
        for (var i = 0; i < 20; i++) action();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        const int n = 100;
        for (var i = 0; i < n; i++) action();
        Console.WriteLine($"{what,-20} {sw.Elapsed.TotalMilliseconds / n,8:F3} ms");
    }
}
