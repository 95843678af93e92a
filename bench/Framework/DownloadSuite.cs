/*
 * Downloads the same 100 files in parallel over four rounds and checks each result byte by byte
 * against the data the server was given. The requests report completion through a countdown that
 * the calling thread waits on, and only then are the status codes and files examined. Each round
 * writes to a folder of its own and deletes it afterwards, so no round finds the files of an
 * earlier one.
 */
using System.Diagnostics;
using Kestrane.Web;
using Loom.Testing;

namespace Bench.Framework;

/// <summary>100 downloads of 1 MB files from a local server at once; every one must complete and match.</summary>
public sealed class DownloadSuite : IStopwatchSuite
{
    private const int Count = 100;
    private const int Size = 1 << 20;

    public string Name => "downloads";

    public void Run(string[] args)
    {
        using var server = new LocalHttpServer();
        var files = new byte[Count][];
        for (var i = 0; i < Count; i++)
        {
            files[i] = new byte[Size];
            // Seeding with the index gives each file its own repeatable content, so a mixed-up
            // answer shows in the comparison.
            new Random(i).NextBytes(files[i]);
            server.Answer($"/f{i}.bin", 200, files[i]);
        }

        for (var round = 0; round < 4; round++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "slingshot-downloads", Guid.NewGuid().ToString("N"));
            var done = new CountdownEvent(Count);
            var requests = new FileDownloadRequest[Count];
            var threadsBefore = ThreadPool.ThreadCount;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Count; i++)
            {
                requests[i] = new FileDownloadRequest(server.Url($"/f{i}.bin"), Path.Combine(folder, $"f{i}.bin"));
                // Subscribed before the start, so that even a very quick completion is counted.
                requests[i].Executed += () => done.Signal();
                requests[i].StartDownload();
            }

            // Gives up after 60 seconds, so a request that never completes shows as TIMED OUT
            // instead of hanging the run.
            var finished = done.Wait(TimeSpan.FromSeconds(60));
            watch.Stop();
            var ok = 0;
            for (var i = 0; i < Count; i++)
            {
                // A file counts only if the request reports success, the file exists and its bytes
                // match.
                if (requests[i].StatusCode == FileDownloaderStatusCode.Success && File.Exists(requests[i].destinationPath) &&
                    File.ReadAllBytes(requests[i].destinationPath).AsSpan().SequenceEqual(files[i]))
                {
                    ok++;
                }
            }

            Console.WriteLine($"downloads: {ok} of {Count} complete and matching ({(finished ? "all finished" : "TIMED OUT")}) in {watch.Elapsed.TotalMilliseconds:F0} ms, {Count * (double)Size / (1 << 20) / watch.Elapsed.TotalSeconds:F0} MB/s, pool threads {threadsBefore} -> {ThreadPool.ThreadCount}");
            Directory.Delete(folder, recursive: true);
        }
    }
}
