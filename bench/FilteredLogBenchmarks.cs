/*
 * Measures four log calls under configs meant to refuse them, with the two-argument InfoFormat as
 * baseline. One config filters by severity alone, the other adds a category entry for Bench that
 * names errors only. A setup registers the config its benchmarks need, and the matching cleanup
 * removes the same instance.
 */
using BenchmarkDotNet.Attributes;
using Kestrane;
using Kestrane.FilteredLogger;
using Kestrane.FilteredLogger.Output;

namespace Bench;

/// <summary>What a log line costs when no output accepts it.</summary>
[MemoryDiagnoser]
public class FilteredLogBenchmarks
{
    private sealed class ErrorsOnly : ILoggerOutputConfig
    {
        public List<CategoryConfig>? Categories { get; init; }
        public Severity TypeFilter => Severity.Error | Severity.Warning;
        public Type? OutputProviderType => typeof(EngineConsoleOutput);
        public bool DisableBuiltInOutput => true;
    }

    private readonly ErrorsOnly bySeverity = new();
    private readonly ErrorsOnly byCategory = new() { Categories = [new CategoryConfig("Bench", Severity.Error)] };
    private readonly object first = "first";
    private readonly object second = "second";
    private int counter = 42;

    /// <summary>
    /// BenchmarkDotNet runs a targeted setup only for the benchmarks it names, so a new severity
    /// benchmark must join this list and the cleanup's.
    /// </summary>
    [GlobalSetup(Targets = [nameof(InfoFormatTwoArguments), nameof(InfoPlain), nameof(InfoFormatTwoIntArguments)])]
    public void SeveritySetup() => Log.AddConfig(bySeverity);

    [GlobalCleanup(Targets = [nameof(InfoFormatTwoArguments), nameof(InfoPlain), nameof(InfoFormatTwoIntArguments)])]
    public void SeverityCleanup() => Log.RemoveConfig(bySeverity);

    /// <summary>
    /// TypeFilter includes warnings, so here the severity test passes and the category entry is
    /// left to decide.
    /// </summary>
    [GlobalSetup(Target = nameof(WarningFormatRejectedByCategory))]
    public void CategorySetup() => Log.AddConfig(byCategory);

    [GlobalCleanup(Target = nameof(WarningFormatRejectedByCategory))]
    public void CategoryCleanup() => Log.RemoveConfig(byCategory);

    [Benchmark(Baseline = true)]
    public void InfoFormatTwoArguments() => Log.InfoFormat("Loaded {0} with {1}", first, second);

    [Benchmark]
    public void InfoPlain() => Log.Info("A plain line");

    /// <summary>Value-type arguments are boxed by the caller before the logger can refuse the line.</summary>
    [Benchmark]
    public void InfoFormatTwoIntArguments() => Log.InfoFormat("Count {0} of {1}", counter, counter + 1);

    /// <summary>Passes the severity test, so the caller's stack is walked for its categories.</summary>
    [Benchmark]
    public void WarningFormatRejectedByCategory() => Log.WarningFormat("Loaded {0} with {1}", first, second);
}
