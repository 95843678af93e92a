using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the benchmarks: BenchmarkDotNet suites by filter, or the stopwatch harnesses by name.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && StopwatchSuites.TryRun(args[0], args[1..]))
        {
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Plain stopwatch harnesses for whole-process or frame-loop figures that BenchmarkDotNet does not fit.</summary>
public static class StopwatchSuites
{
    private static readonly Dictionary<string, Action<string[]>> Suites = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Action<string[]> run) => Suites[name] = run;

    public static bool TryRun(string name, string[] args)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SuiteList).TypeHandle);
        if (!Suites.TryGetValue(name, out var run))
        {
            return false;
        }

        run(args);
        return true;
    }
}

/// <summary>Each stopwatch suite adds itself here.</summary>
internal static partial class SuiteList
{
}
