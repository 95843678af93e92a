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

/// <summary>A plain stopwatch harness for whole-process or frame-loop figures that BenchmarkDotNet does not fit.</summary>
public interface IStopwatchSuite
{
    string Name { get; }
    void Run(string[] args);
}

public static class StopwatchSuites
{
    public static bool TryRun(string name, string[] args)
    {
        var suite = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IStopwatchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IStopwatchSuite)Activator.CreateInstance(t)!)
            .FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
        if (suite is null)
        {
            return false;
        }

        suite.Run(args);
        return true;
    }
}
