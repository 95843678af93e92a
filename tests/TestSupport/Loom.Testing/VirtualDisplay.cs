using System.Diagnostics;

namespace Loom.Testing;

/// <summary>Runs a program with a window under xvfb-run, for tests that look at what it drew.</summary>
public static class VirtualDisplay
{
    /// <summary>xvfb-run on the path, or null when it is not installed (such tests skip themselves).</summary>
    public static string? Find() => FindTool("xvfb-run");

    /// <summary>The render probe built beside this test project: tests/X/bin/CONFIG/net10.0/ → tests/RenderProbe/bin/CONFIG/net10.0/.</summary>
    public static string ProbePath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "RenderProbe", "bin", here.Parent.Name, here.Name, "Loom.RenderProbe.dll");
    }

    /// <summary>A program on the path (xdotool, say), or null when it is not installed.</summary>
    public static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs <c>dotnet</c> with <paramref name="args"/> on a virtual screen; fails the test after two minutes.</summary>
    public static Task<(int Exit, string Out, string Err)> RunDotnet(string xvfb, string screen, params string[] args) =>
        Run(xvfb, screen, ["dotnet", .. args]);

    /// <summary>Runs a shell script on a virtual screen (its programs share the display); fails the test after two minutes.</summary>
    public static Task<(int Exit, string Out, string Err)> RunShell(string xvfb, string screen, string script) =>
        Run(xvfb, screen, ["sh", "-c", script]);

    private static async Task<(int Exit, string Out, string Err)> Run(string xvfb, string screen, string[] args)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{string.Join(' ', args.Take(2))} did not finish in two minutes");
        }

        return (process.ExitCode, await stdout, await stderr);
    }
}
