using System.Diagnostics;

namespace Loom.Tests.Rendering;

/// <summary>Runs a program with a window under xvfb-run, for tests that look at what it drew.</summary>
internal static class VirtualDisplay
{
    /// <summary>xvfb-run on the path, or null when it is not installed (such tests skip themselves).</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    /// <summary>Runs <c>dotnet</c> with <paramref name="args"/> on a virtual screen; fails the test after two minutes.</summary>
    public static async Task<(int Exit, string Out, string Err)> RunDotnet(string xvfb, string screen, params string[] args)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen, "dotnet" }.Concat(args))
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
            Assert.Fail($"{args[0]} did not finish in two minutes");
        }

        return (process.ExitCode, await stdout, await stderr);
    }
}
