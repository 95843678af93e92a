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
        var graph = typeof(BinarySerializerBenchmarks).GetField("graph", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(b)!;
        var direct = new BinaryObjectSerializer(new FormerlyKnownAsSupportingTypeNameConverter());
        var records = ((BenchGraph)graph).Records!;
        var clone = typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();
        var map = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        for (var round = 0; round < 2; round++)
        {
            Time("10k clones", () => { foreach (var r in records) clone(r); });
            Time("10k tags ToArray", () => { foreach (var r in records) r.Tags!.ToArray(); });
            Time("20k map inserts", () => { map.Clear(); foreach (var r in records) { map.TryAdd(r, 1); map.TryAdd(r.Tags!, 2); } });
            Time("dict copy", () => { var d = ((BenchGraph)graph).Index!; var a = new KeyValuePair<string, int>[d.Count]; ((ICollection<KeyValuePair<string, int>>)d).CopyTo(a, 0); });
        }

        for (var round = 0; round < 3; round++)
        {
            Time("in-place walk", () => GraphSnapshot.InPlace(graph).Release());
            Time("detached walk", () => GraphSnapshot.Detach(graph).Release());
            Time("write (in place)", () => direct.Serialize(graph));
            Time("detach + write", () => direct.Write(direct.Describe(graph)));
            Time("read", () => BinarySerializer.Deserialize<BenchGraph>(BinarySerializer.Serialize(graph)));
        }
    }

    private static void Time(string what, Action action)
    {
        for (var i = 0; i < 20; i++) action();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        const int n = 100;
        for (var i = 0; i < n; i++) action();
        Console.WriteLine($"{what,-20} {sw.Elapsed.TotalMilliseconds / n,8:F3} ms");
    }
}
