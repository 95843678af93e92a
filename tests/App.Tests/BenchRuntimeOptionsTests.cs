/*
 * Compares two built runtimeconfig files: the app's, copied beside the tests, and the benchmarks',
 * in their own output folder under the repository root. Each option of the app must be in the
 * other with an equal value; extra options there are allowed.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>The benchmarks time the game as it ships: their process runs with the app's own runtime options.</summary>
public class BenchRuntimeOptionsTests
{
    [Fact]
    public void TheBenchmarksRunWithEveryRuntimeOptionTheAppShipsWith()
    {
        var app = Options(Path.Combine(AppContext.BaseDirectory, "Slingshot.runtimeconfig.json"));
        var configuration = typeof(BenchRuntimeOptionsTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        // Uses the configuration this test assembly was built with, so a Debug test run needs a
        // Debug build of the benchmarks.
        var bench = Options(Path.Combine(Repository(), "bench", "bin", configuration, "net10.0", "Bench.runtimeconfig.json"));

        // Without one option known to be present, an empty list would let the loop below pass
        // unchecked.
        Assert.Contains("System.Runtime.TieredPGO", app.Keys);
        foreach (var (name, value) in app)
        {
            Assert.True(bench.TryGetValue(name, out var benchValue), $"the benchmarks' runtimeconfig lacks {name}");
            Assert.Equal(value, benchValue);
        }
    }

    private static Dictionary<string, string> Options(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var options = root["runtimeOptions"]?["configProperties"]?.AsObject() ?? [];
        // Values are compared as JSON text, so true and "true" count as different.
        return options.ToDictionary(p => p.Key, p => p.Value?.ToJsonString() ?? "null");
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Slingshot.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository");
    }
}
