using BenchmarkDotNet.Attributes;
using Kestrane.Serialization;
using Kestrane.Serialization.Binary;
using Kestrane.Utility;
using MessagePack;

namespace Bench;

[MessagePackObject]
public sealed class BinaryBenchRecord
{
    [Key(0)] public int Id;
    [Key(1)] public string? Name;
    [Key(2)] public float Score;
    [Key(3)] public long Stamp;
    [Key(4)] public bool Active;
    [Key(5)] public List<int>? Tags;
}

[MessagePackObject]
public sealed class BenchGraph
{
    [Key(0)] public List<BinaryBenchRecord>? Records;
    [Key(1)] public Dictionary<string, int>? Index;
}

/// <summary>
/// A 10,000-record graph written and read by the binary payload and by MessagePack, plus the two halves of the
/// worker-thread form: the graph copy on the calling thread and the byte writing on the worker.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BinarySerializerBenchmarks
{
    private static readonly BinaryObjectSerializer Direct = new(new FormerlyKnownAsSupportingTypeNameConverter());
    private BenchGraph graph = null!;
    private byte[] payload = null!;
    private byte[] packed = null!;

    internal BenchGraph Graph => graph;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        graph = new BenchGraph { Records = new List<BinaryBenchRecord>(10_000), Index = new Dictionary<string, int>() };
        for (var i = 0; i < 10_000; i++)
        {
            var record = new BinaryBenchRecord
            {
                Id = i, Name = "record-" + i, Score = (float)random.NextDouble(), Stamp = DateTime.UtcNow.Ticks + i,
                Active = i % 3 == 0, Tags = [i % 7, i % 11],
            };
            graph.Records.Add(record);
            graph.Index[record.Name] = i;
        }

        payload = BinarySerializer.Serialize(graph);
        packed = MessagePackSerializer.Serialize(graph);
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        Console.WriteLine($"// payload {payload.Length} bytes, MessagePack {packed.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public byte[] MessagePack_Write() => MessagePackSerializer.Serialize(graph);

    [Benchmark]
    public BenchGraph MessagePack_Read() => MessagePackSerializer.Deserialize<BenchGraph>(packed);

    [Benchmark]
    public byte[] Binary_Write() => BinarySerializer.Serialize(graph);

    [Benchmark]
    public BenchGraph? Binary_Read() => BinarySerializer.Deserialize<BenchGraph>(payload);

    /// <summary>What the worker-thread form costs the calling thread: the graph walk and copy.</summary>
    [Benchmark]
    public int Async_CallingThreadPart()
    {
        var snapshot = Direct.Describe(graph);
        var count = snapshot.Count;
        snapshot.Release();
        return count;
    }

    /// <summary>The calling thread's part and the worker's part (writing bytes and Base64) back to back, without the thread.</summary>
    [Benchmark]
    public string Async_BothPartsInline() => Convert.ToBase64String(Direct.Write(Direct.Describe(graph)));

    /// <summary>The whole worker-thread form, from the call to the callback on this (main) thread.</summary>
    [Benchmark]
    public string? Async_Whole()
    {
        string? result = null;
        BinarySerializer.SerializeToStringAsync(graph, b => result = b);
        var spin = new SpinWait();
        while (result == null)
        {
            spin.SpinOnce();
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        return result;
    }
}
