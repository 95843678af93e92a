/*
 * Times the framework's JSON writer and reader against System.Text.Json and Newtonsoft.Json on two
 * inputs, a large nested configuration and a flat list of 10,000 records. Setup builds both from
 * fixed seeds and writes each with the three libraries, so that every reader is later given the
 * text its own library wrote. BenchmarkDotNet calls Setup itself, while the two stopwatch suites
 * make their own JsonBenchmarks and must call Setup before any case, because the inputs are null
 * and the texts empty until then.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrane.Serialization.Json;
using Stj = System.Text.Json;

namespace Bench;

/// <summary>
/// The values run from 0 to 2, which MakeConfig relies on when it casts s % 3. System.Text.Json and
/// Newtonsoft.Json write an enum as its number by default, so Linear is 1 in their texts.
/// </summary>
public enum BenchMode { Off, Linear, Exponential }

/// <summary>
/// The data types hold public fields and no properties, so a serializer that looks only at
/// properties would find nothing to write in them.
/// </summary>
public sealed class BenchConfig
{
    public string name = "";
    public int version;
    public List<BenchService> services = [];
    public Dictionary<string, BenchFeature> features = [];
}

public sealed class BenchService
{
    public string type = "";
    public bool enabled;
    public int priority;
    public float timeout;
    public List<string> tags = [];
    /// <summary>
    /// Must start non-null: MakeConfig leaves it out of the object initializer and adds the entries
    /// by index afterwards.
    /// </summary>
    public Dictionary<string, string> settings = [];
    public BenchRetry retry = new();
}

public sealed class BenchRetry
{
    public int attempts;
    public double backoff;
    public BenchMode mode;
}

public sealed class BenchFeature
{
    public bool on;
    public double rollout;
    public int[] buckets = [];
    public string description = "";
}

public sealed class BenchRecord
{
    public int id;
    public string name = "";
    public double score;
    public bool active;
    public long stamp;
}

/// <summary>The framework JSON's reflection writer and reader beside two common libraries, on the same objects.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise. Without this option it would
    /// write each of these objects as {} and read back only defaults. One shared instance also
    /// keeps the type metadata it caches, which new options on each call would have to build again.
    /// </summary>
    private static readonly Stj.JsonSerializerOptions StjOptions = new() { IncludeFields = true };

    private BenchConfig config = null!;
    private List<BenchRecord> records = null!;
    private string configOurs = "", configStj = "", configNewtonsoft = "";
    private string recordsOurs = "", recordsStj = "", recordsNewtonsoft = "";

    /// <summary>
    /// The fixed seed gives the same numbers on each run. Every service draws its priority, then
    /// its timeout, then its backoff, so reordering those initializers changes the data and makes
    /// timings harder to compare with earlier ones.
    /// </summary>
    public static BenchConfig MakeConfig()
    {
        var random = new Random(7);
        var config = new BenchConfig { name = "production", version = 12 };
        for (var s = 0; s < 2500; s++)
        {
            // The pattern follows s: service 4 is enabled (4 % 3 is 1), tagged tag4, with 4
            // attempts and mode Linear, while service 3 is disabled with mode Off. The upper bound
            // of Next is exclusive, so priority ends at 99.
            var service = new BenchService
            {
                type = "Kestrane.Services.Service" + s,
                enabled = s % 3 != 0,
                priority = random.Next(-100, 100),
                timeout = (float)random.NextDouble() * 30,
                tags = ["core", "net", "tag" + (s % 17)],
                retry = new BenchRetry { attempts = s % 5, backoff = random.NextDouble() * 4, mode = (BenchMode)(s % 3) },
            };
            for (var k = 0; k < 4; k++)
            {
                // The quotation marks must be escaped in JSON, so these strings make each writer
                // escape and each reader unescape. For s = 5 and k = 2 the value is: value "5" /
                // 2.
                service.settings["key" + k] = "value \"" + s + "\" / " + k;
            }

            config.services.Add(service);
        }

        for (var f = 0; f < 2100; f++)
        {
            // Each key is distinct, so the dictionary ends with 2,100 entries. Feature 10 is on,
            // with buckets 0, 3, 1 and 110.
            config.features["feature_" + f] = new BenchFeature
            {
                on = f % 2 == 0,
                rollout = random.NextDouble(),
                buckets = [f % 10, f % 7, f % 3, 100 + f],
                description = "Feature number " + f + " with a longer description line",
            };
        }

        return config;
    }

    /// <summary>
    /// Hands JsonQuickSuite the framework's records text that Setup stored; it makes nothing itself
    /// and is empty before Setup.
    /// </summary>
    internal string MakeRecordsCached() => recordsOurs;

    public static List<BenchRecord> MakeRecords()
    {
        // A generator of its own, so changes to MakeConfig leave the records as they are. The
        // stamps are beyond the 32-bit range and need a long.
        var random = new Random(11);
        return Enumerable.Range(0, 10_000).Select(i => new BenchRecord
        {
            id = i,
            name = "record " + i,
            score = random.NextDouble() * 1000,
            active = i % 2 == 0,
            stamp = 1_700_000_000_000L + i,
        }).ToList();
    }

    /// <summary>
    /// BenchmarkDotNet runs this before the measured iterations, so building the data and texts is
    /// not part of any result. The objects must come first, as the texts are written from them.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        Loom.EngineLog.PrintToConsole = false;
        config = MakeConfig();
        records = MakeRecords();
        configOurs = Json.SerializeToString(config);
        configStj = Stj.JsonSerializer.Serialize(config, StjOptions);
        configNewtonsoft = Newtonsoft.Json.JsonConvert.SerializeObject(config);
        recordsOurs = Json.SerializeToString(records);
        recordsStj = Stj.JsonSerializer.Serialize(records, StjOptions);
        recordsNewtonsoft = Newtonsoft.Json.JsonConvert.SerializeObject(records);
        Console.WriteLine($"// config text: {configOurs.Length / 1024} KB (ours), records text: {recordsOurs.Length / 1024} KB");
    }

    /// <summary>
    /// Benchmarks are grouped by category, so each category has a baseline of its own and the
    /// ratios are relative to System.Text.Json on the same work. Returning the result keeps the
    /// call from being optimised away.
    /// </summary>
    [BenchmarkCategory("WriteConfig"), Benchmark(Baseline = true)]
    public string WriteConfig_Stj() => Stj.JsonSerializer.Serialize(config, StjOptions);

    [BenchmarkCategory("WriteConfig"), Benchmark]
    public string WriteConfig_Newtonsoft() => Newtonsoft.Json.JsonConvert.SerializeObject(config);

    [BenchmarkCategory("WriteConfig"), Benchmark]
    public string WriteConfig_Ours() => Json.SerializeToString(config);

    /// <summary>
    /// Needs the same options as the writer, or the fields present in the text would be ignored.
    /// </summary>
    [BenchmarkCategory("ReadConfig"), Benchmark(Baseline = true)]
    public BenchConfig? ReadConfig_Stj() => Stj.JsonSerializer.Deserialize<BenchConfig>(configStj, StjOptions);

    [BenchmarkCategory("ReadConfig"), Benchmark]
    public BenchConfig? ReadConfig_Newtonsoft() => Newtonsoft.Json.JsonConvert.DeserializeObject<BenchConfig>(configNewtonsoft);

    [BenchmarkCategory("ReadConfig"), Benchmark]
    public BenchConfig? ReadConfig_Ours() => Json.DeserializeFromString<BenchConfig>(configOurs);

    [BenchmarkCategory("WriteRecords"), Benchmark(Baseline = true)]
    public string WriteRecords_Stj() => Stj.JsonSerializer.Serialize(records, StjOptions);

    [BenchmarkCategory("WriteRecords"), Benchmark]
    public string WriteRecords_Newtonsoft() => Newtonsoft.Json.JsonConvert.SerializeObject(records);

    [BenchmarkCategory("WriteRecords"), Benchmark]
    public string WriteRecords_Ours() => Json.SerializeToString(records);

    [BenchmarkCategory("ReadRecords"), Benchmark(Baseline = true)]
    public List<BenchRecord>? ReadRecords_Stj() => Stj.JsonSerializer.Deserialize<List<BenchRecord>>(recordsStj, StjOptions);

    [BenchmarkCategory("ReadRecords"), Benchmark]
    public List<BenchRecord>? ReadRecords_Newtonsoft() => Newtonsoft.Json.JsonConvert.DeserializeObject<List<BenchRecord>>(recordsNewtonsoft);

    [BenchmarkCategory("ReadRecords"), Benchmark]
    public List<BenchRecord>? ReadRecords_Ours() => Json.DeserializeFromString<List<BenchRecord>>(recordsOurs);
}

/// <summary>A quick stopwatch view of the same work, for profiling between full benchmark runs.</summary>
public sealed class JsonQuickSuite : IStopwatchSuite
{
    public string Name => "json-quick";

    public void Run(string[] args)
    {
        var b = new JsonBenchmarks();
        b.Setup();
        // Func<object?> accepts the differing return types because they are all reference types.
        // ParseRecords_Ours asks for a property tree only, with no BenchRecord list built from it.
        var cases = new (string Name, Func<object?> Run)[]
        {
            ("WriteConfig_Stj", b.WriteConfig_Stj), ("WriteConfig_Newtonsoft", b.WriteConfig_Newtonsoft), ("WriteConfig_Ours", b.WriteConfig_Ours),
            ("ReadConfig_Stj", b.ReadConfig_Stj), ("ReadConfig_Newtonsoft", b.ReadConfig_Newtonsoft), ("ReadConfig_Ours", b.ReadConfig_Ours),
            ("WriteRecords_Stj", b.WriteRecords_Stj), ("WriteRecords_Newtonsoft", b.WriteRecords_Newtonsoft), ("WriteRecords_Ours", b.WriteRecords_Ours),
            ("ParseRecords_Ours", () => Json.GetPropertyTreeFromJson(b.MakeRecordsCached())),
            ("ReadRecords_Stj", b.ReadRecords_Stj), ("ReadRecords_Newtonsoft", b.ReadRecords_Newtonsoft), ("ReadRecords_Ours", b.ReadRecords_Ours),
        };
        // Round-robin and the best of many runs: the fairest view on a busy machine.
        var best = new double[cases.Length];
        // Starts above any real time, so the first timing replaces it.
        Array.Fill(best, double.MaxValue);
        foreach (var (_, run) in cases)
        {
            // Five untimed runs of each case, so first-call compilation falls before the timed
            // rounds.
            for (var i = 0; i < 5; i++) run();
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time is checked only between whole rounds, so every case gets the same number of
        // runs and the last round may end after 15 seconds.
        while (clock.ElapsedMilliseconds < 15000)
        {
            for (var c = 0; c < cases.Length; c++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                cases[c].Run();
                // Times of 4.1, 3.8 and 9.0 ms leave 3.8, so a run slowed by a collection or
                // another process does not count.
                best[c] = Math.Min(best[c], sw.Elapsed.TotalMilliseconds);
            }
        }

        for (var c = 0; c < cases.Length; c++)
        {
            Console.WriteLine($"{cases[c].Name,-26} {best[c],8:F3} ms");
        }
    }
}

/// <summary>Runs only the framework reader for a while, to attach a profiler to.</summary>
public sealed class JsonProfileSuite : IStopwatchSuite
{
    public string Name => "json-profile";

    public void Run(string[] args)
    {
        var b = new JsonBenchmarks();
        b.Setup();
        // The word read, also the default, reads both inputs and config reads the configuration
        // alone. Any other word runs the two writers.
        var which = args.Length > 0 ? args[0] : "read";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var n = 0;
        // There is no separate warm-up, so a profile also holds the first calls' compilation.
        while (sw.ElapsedMilliseconds < 8000)
        {
            if (which == "read") { b.ReadRecords_Ours(); b.ReadConfig_Ours(); }
            else if (which == "config") { b.ReadConfig_Ours(); }
            else { b.WriteRecords_Ours(); b.WriteConfig_Ours(); }
            n++;
        }

        Console.WriteLine($"{n} rounds");
    }
}
