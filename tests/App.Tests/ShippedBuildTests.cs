/*
 * Checks build output on disk without running the game: the runtime options of app and benchmarks
 * are compared, and the assemblies' PE headers are inspected. The app's options come from the
 * tests' own output folder, the rest from each project's bin folder, found by climbing to the
 * repository root. Both projects must therefore have been built in the tests' configuration.
 */
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// The game's build as it ships, and the benchmarks that time it: a release build of the app carries the game's
/// assemblies compiled ahead, and the benchmarks run on the same code with the app's own runtime options.
/// </summary>
public class ShippedBuildTests
{
    /// <summary>
    /// The SDK stamps this attribute at build time; the value serves both as a folder name and as
    /// the Release check.
    /// </summary>
    private static readonly string Configuration =
        typeof(ShippedBuildTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;

    [Fact]
    public void TheBenchmarksRunWithEveryRuntimeOptionTheAppShipsWith()
    {
        var app = Options(Path.Combine(AppContext.BaseDirectory, "Slingshot.runtimeconfig.json"));
        var bench = Options(Path.Combine(Output("bench"), "Bench.runtimeconfig.json"));

        // Options returns an empty dictionary when the section is absent, and the loop would then
        // compare nothing. The comparison runs one way: the benchmarks may set extra options.
        Assert.Contains("System.Runtime.TieredPGO", app.Keys);
        foreach (var (name, value) in app)
        {
            Assert.True(bench.TryGetValue(name, out var benchValue), $"the benchmarks' runtimeconfig lacks {name}");
            Assert.Equal(value, benchValue);
        }
    }

    [Theory]
    [InlineData("app", "Slingshot.dll")]
    [InlineData("app", "Loom.dll")]
    [InlineData("app", "Game.dll")]
    [InlineData("app", "Jitter2.dll")]
    [InlineData("bench", "Loom.dll")]
    [InlineData("bench", "Game.dll")]
    [InlineData("bench", "Jitter2.dll")]
    public void A_release_build_carries_the_game_compiled_ahead(string project, string assembly)
    {
        // Other configurations pass here without looking at a file.
        if (Configuration != "Release")
        {
            return;
        }

        var path = Path.Combine(Output(project), assembly);
        Assert.True(File.Exists(path), $"{path} is missing");
        using var pe = new PEReader(File.OpenRead(path));
        // Ahead-of-time (ReadyToRun) code is announced by this header directory; its size is 0 in
        // an IL-only assembly.
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{path} holds IL only");
    }

    private static string Output(string project) => Path.Combine(Repository(), project, "bin", Configuration, "net10.0");

    private static Dictionary<string, string> Options(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var options = root["runtimeOptions"]?["configProperties"]?.AsObject() ?? [];
        // Values stay JSON text, so true and "true" count as different.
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
