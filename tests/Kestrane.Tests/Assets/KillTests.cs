/*
 * Kills a child process in the middle of two downloads and checks what is left on disk. A local
 * server sends part of each file and then holds the connection open, so neither transfer can
 * finish before the kill. The child gets the content folder, the data folder and a url as
 * arguments, and its printed line "receiving" tells the test when to kill it. The test then reads
 * the data folder as the dead process left it, starts a service of its own over the same folder,
 * and checks that the leftovers are gone and neither resource counts as up to date.
 */
using System.Diagnostics;
using System.Text;
using Kestrane.Assets;
using Child = AssetsDownloadChild.Program;

namespace Kestrane.Tests.Assets;

/// <summary>A process killed in the middle of its downloads leaves no partial file in place, and the next start cleans up.</summary>
public sealed class KillTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrane-kill", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _server.Dispose();
        TestHost.DeleteFolder(_root);
    }

    /// <summary>Promises a large file, sends a part of it and then waits forever.</summary>
    private static Func<ReceivedRequest, Stream, CancellationToken, Task> HalfThenStall(string contentType) => async (_, stream, token) =>
    {
        // The header promises 4,000,000 bytes but 1,000,000 are sent, so a client that trusts
        // Content-Length cannot take the body for complete.
        const int size = 4_000_000;
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {size}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(new byte[size / 4], token);
        await stream.FlushAsync(token);
        // Ends by cancellation of the token alone; returning here would close the response and let
        // the child see a failed download instead of a running one.
        await Task.Delay(Timeout.Infinite, token);
    };

    [Fact]
    public void A_kill_during_downloads_leaves_the_old_copy_and_no_partial_file_in_place()
    {
        _server.Route("/files/level.bin", HalfThenStall("application/octet-stream"));
        _server.Route("/temp/video.mp4", HalfThenStall("video/mp4"));
        // The longer timeout keeps the stalled transfers alive until the kill, which may come up
        // to 30 seconds after the start. The replacement is textual: if the fixture's JSON is
        // written differently, it changes nothing and raises no error.
        var coreAssets = AssetsFixture.OneResource(_server, Child.ResourceName, "files/level.bin", requiredVersion: 2).Replace("\"timeout\":5000", "\"timeout\":60000");
        var content = Path.Combine(_root, "content");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(content, "Core"));
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Core", "config.json"),
            $$"""{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},"CoreAssets":{{coreAssets}}}""");
        Directory.CreateDirectory(Path.Combine(data, "AssetBundles"));
        // The old copy has version 1 while the configuration requires 2, which gives the child a
        // reason to download; its three bytes are easy to tell from the zeros the server sends.
        File.WriteAllBytes(Path.Combine(data, "AssetBundles", "level"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(data, "AssetBundles", "level.meta"), """{"fileVersion":1,"mimeType":null,"fileExtension":""}""");
        var url = _server.Url("/temp/video.mp4");

        RunUntilReceivingAndKill(content, data, url);

        var basePath = Path.Combine(data, AssetsUtility.GetTemporaryBasePathForUrl(url));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(data, "AssetBundles", "level")));
        Assert.Contains("\"fileVersion\":1", File.ReadAllText(Path.Combine(data, "AssetBundles", "level.meta")), StringComparison.Ordinal);
        Assert.False(File.Exists(basePath));
        Assert.False(File.Exists(basePath + ".mp4"));
        Assert.False(File.Exists(basePath + ".meta"));
        // What the kill left is only ever a staging file beside the place.
        var left = Directory.GetFiles(Path.Combine(data, "Temp")).Concat(Directory.GetFiles(Path.Combine(data, "AssetBundles"))).Select(Path.GetFileName).ToList();
        // These two checks show that both downloads had begun writing. Without them the checks for
        // missing files would also pass if nothing had been downloaded.
        Assert.Contains("level.part.download", left);
        Assert.Contains(Path.GetFileName(basePath) + ".part.download", left);
        Assert.All(left.Where(f => f is not ("level" or "level.meta")), f => Assert.Contains(AssetFileDownloadRequest.StagingExtension, f, StringComparison.Ordinal));

        // Same data folder as the killed child; constructing the fixture starts the service, and
        // with it the cleanup checked below.
        using var next = new AssetsFixture(coreAssets, data);

        Assert.Empty(Directory.GetFiles(Path.Combine(data, "Temp"), "*", SearchOption.AllDirectories));
        // Sorted because the file system promises no order of names.
        Assert.Equal(["level", "level.meta"], Directory.GetFiles(Path.Combine(data, "AssetBundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(next.Service.IsTemporaryResourceUpToDate(url, 1));
        // The surviving copy is intact but still at version 1, below the required 2.
        Assert.False(next.Service.IsResourceUpToDate(Child.ResourceName));
    }

    /// <summary>
    /// Returns once the child is dead. The kill comes before the assertion, so a child that never
    /// reports is ended too and the test fails with its collected output.
    /// </summary>
    private static void RunUntilReceivingAndKill(string content, string data, string url)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Child).Assembly.Location);
        start.ArgumentList.Add(content);
        start.ArgumentList.Add(data);
        start.ArgumentList.Add(url);
        using var process = Process.Start(start)!;
        var receiving = new ManualResetEventSlim();
        var output = new StringBuilder();
        // Runs on another thread, hence the lock around the builder and the event for signalling;
        // a null line marks the end of the output.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data == "receiving")
            {
                receiving.Set();
            }
        };
        process.BeginOutputReadLine();
        // Read alongside the standard output: a child that filled an unread error pipe would block
        // and might never print its line.
        var errors = process.StandardError.ReadToEndAsync();
        var ok = receiving.Wait(TimeSpan.FromSeconds(30));
        process.Kill(entireProcessTree: true);
        // The caller inspects the folder next, so the process must have ended and stopped writing.
        process.WaitForExit();
        lock (output)
        {
            Assert.True(ok, "the child never received its files: " + output + errors.Result);
        }
    }
}
