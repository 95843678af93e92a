/*
 * Checks how FileDownloadRequest turns an HTTP answer into a file on disk, a status code and a
 * fixed order of events. A download test sets up an answer or route on the local server, builds a
 * request with a destination, and hands it to Run, which starts it and blocks until Executed has
 * been raised. The returned journal shows the order of events; the test then looks at the
 * request's properties, the requests that reached the server and the files left behind. xUnit
 * creates a new instance for each test case, so the server and folder fields are not shared
 * between cases.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrane.Tests.Core;
using Kestrane.Utility;
using Kestrane.Web;

namespace Kestrane.Tests.Web;

public sealed class FileDownloadRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// The GUID keeps parallel and repeated runs apart. Only the path is built here; a test that
    /// needs the folder beforehand has to create it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrane-downloads", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit also calls this after a failed test, so partial downloads do not pile up in the
    /// temporary folder.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        TestHost.DeleteFolder(_folder);
    }

    /// <summary>
    /// The "nested" level normally does not exist when a download starts, so a successful one also
    /// shows that missing parent folders get created.
    /// </summary>
    private string Destination(string name = "file.bin") => Path.Combine(_folder, "nested", name);

    /// <summary>
    /// Handlers are attached before StartDownload, because an event raised early would otherwise be
    /// lost. Executed releases the wait, so the journal is complete only as long as it is the last
    /// event; the list has no lock and relies on events coming one after another.
    /// </summary>
    private static List<string> Run(FileDownloadRequest request, int seconds = 10)
    {
        var journal = new List<string>();
        var done = new ManualResetEventSlim();
        request.Succeded += () => journal.Add("Succeded");
        request.Failed += () => journal.Add("Failed");
        request.Executed += () =>
        {
            journal.Add("Executed");
            done.Set();
        };
        request.StartDownload();
        Assert.True(done.Wait(TimeSpan.FromSeconds(seconds)), "the download did not finish");
        return journal;
    }

    /// <summary>
    /// The count is also the seed, so a given size yields the same bytes on every run and a failure
    /// can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_download_writes_the_file_and_reports_progress_to_the_end()
    {
        var content = RandomBytes(300_000);
        _server.Answer("/file.bin", 200, content);
        var request = new FileDownloadRequest(_server.Url("/file.bin"), Destination());
        var progress = new List<float>();
        request.DownloadProgressChangedTo += p =>
        {
            // The handler may run on a thread other than the test's, so additions to the plain
            // list are guarded.
            lock (progress)
            {
                progress.Add(p);
            }
        };

        var journal = Run(request);

        Assert.Equal(["Succeded", "Executed"], journal);
        Assert.Equal(FileDownloaderStatusCode.Success, request.StatusCode);
        Assert.True(request.Completed);
        Assert.Equal(content, File.ReadAllBytes(Destination()));
        // Progress is a fraction, not a percentage: a finished download stands at exactly 1.
        Assert.Equal(1f, request.DownloadProgress);
        Assert.NotEmpty(progress);
        // Nothing may remain beside the result under the destination's name with ".download"
        // appended.
        Assert.False(File.Exists(Destination() + ".download"));
    }

    [Fact]
    public void An_existing_file_is_kept_unless_overwriting_is_allowed()
    {
        // WriteAllText does not create folders, so the parent must exist before the file can be
        // planted.
        Directory.CreateDirectory(Path.GetDirectoryName(Destination())!);
        File.WriteAllText(Destination(), "mine");
        _server.Answer("/file.bin", 200, "theirs");
        var request = new FileDownloadRequest(_server.Url("/file.bin"), Destination());

        var journal = Run(request);

        Assert.Equal(["Failed", "Executed"], journal);
        Assert.Equal(FileDownloaderStatusCode.FileAlreadyExist, request.StatusCode);
        Assert.Contains(Destination(), request.Error);
        // The existing file has to be noticed before any network traffic; an empty list shows the
        // server was not even asked.
        Assert.Empty(_server.Requests);
        Assert.Equal("mine", File.ReadAllText(Destination()));

        var overwriting = new FileDownloadRequest(_server.Url("/file.bin"), Destination()) { OverwriteIfExists = true };
        Run(overwriting);
        Assert.Equal("theirs", File.ReadAllText(Destination()));
    }

    /// <summary>
    /// The first value doubles as the path on the server, except for "unreachable", whose address
    /// is replaced in the test. Note that a refused connection shares its code with a 404, while a
    /// body cut short has the code for unknown errors.
    /// </summary>
    public static TheoryData<string, int> FailureCases => new()
    {
        { "unavailable", FileDownloaderStatusCode.ServerError },
        { "missing", FileDownloaderStatusCode.BadWebRequest },
        { "truncated", FileDownloaderStatusCode.UnknownError },
        { "unreachable", FileDownloaderStatusCode.BadWebRequest },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failures_map_to_status_codes(string kind, int expected)
    {
        _server.Answer("/unavailable", 503, "later");
        _server.Answer("/missing", 404, "no");
        // A good status, then the connection closes long before the promised length: no success.
        _server.Route("/truncated", (_, stream, token) => LocalHttpServer.WriteAnswer(stream, 200, new byte[100], "application/octet-stream", token, declaredLength: 100_000));
        var url = _server.Url("/" + kind);
        if (kind == "unreachable")
        {
            // Port 0 lets the system pick a free port. It must be read before Stop, and after Stop
            // nothing listens there, so connecting is refused.
            var closed = new TcpListener(IPAddress.Loopback, 0);
            closed.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/x";
            closed.Stop();
        }

        var request = new FileDownloadRequest(url, Destination(), 5000);

        var journal = Run(request);

        Assert.Equal(["Failed", "Executed"], journal);
        Assert.Equal(expected, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // In the truncated case 100 bytes did arrive; they must not show up under the final name.
        Assert.False(File.Exists(Destination()));
    }

    [Fact]
    public void A_download_without_progress_for_longer_than_its_time_out_times_out()
    {
        // The head promises 100,000 bytes but only 1,000 follow, and the connection then stays
        // open. The client sees neither an end nor further data, so only its own time-out of 1,000
        // ms can finish the download.
        _server.Route("/stall", async (_, stream, token) =>
        {
            var head = "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(new byte[1000], token);
            await stream.FlushAsync(token);
            await Task.Delay(Timeout.Infinite, token);
        });
        var request = new FileDownloadRequest(_server.Url("/stall"), Destination(), 1000);
        var watch = Stopwatch.StartNew();

        var journal = Run(request);

        Assert.Equal(["Failed", "Executed"], journal);
        Assert.Equal(FileDownloaderStatusCode.Timeout, request.StatusCode);
        Assert.Equal("Request timed out.", request.Error);
        // The lower bound leaves 100 ms of timer tolerance and shows the stall was really waited
        // out; the upper one stays below the 10 seconds Run allows.
        Assert.InRange(watch.ElapsedMilliseconds, 900, 5000);
    }

    [Fact]
    public void Cancelling_a_running_download_fails_it_as_cancelled()
    {
        _server.Route("/slow", async (_, stream, token) =>
        {
            var head = "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(new byte[1000], token);
            await stream.FlushAsync(token);
            await Task.Delay(Timeout.Infinite, token);
        });
        var request = new FileDownloadRequest(_server.Url("/slow"), Destination());
        // Cancelling from the progress event guarantees the download is under way by then. The
        // server sends nothing more after its first 1,000 bytes, so the request cannot complete
        // first.
        request.DownloadProgressChanged += request.CancelDownload;

        var journal = Run(request);

        Assert.Equal(["Failed", "Executed"], journal);
        Assert.Equal(FileDownloaderStatusCode.WebRequestCanceled, request.StatusCode);
        Assert.Equal("Request has been cancelled.", request.Error);
        Assert.False(File.Exists(Destination()));
    }

    /// <summary>
    /// A body of exactly 1,000 bytes passes a limit of 1,000, so the limit is inclusive. Both ways
    /// of sending must reach the same verdict.
    /// </summary>
    [Theory]
    [InlineData("announced", 4_000, false)]
    [InlineData("chunked", 4_000, false)]
    [InlineData("announced", 1_000, true)]
    [InlineData("chunked", 1_000, true)]
    public void An_answer_beyond_the_size_limit_fails_and_leaves_no_file(string kind, int size, bool fits)
    {
        var body = RandomBytes(size);
        // The announced one says so before any byte of its body; the chunked one only shows it by sending.
        _server.Route("/big", (_, stream, token) => kind == "chunked"
            ? LocalHttpServer.WriteChunked(stream, 200, body, 100, "application/octet-stream", token)
            : LocalHttpServer.WriteAnswer(stream, 200, body, "application/octet-stream", token));
        var request = new FileDownloadRequest(_server.Url("/big"), Destination()) { MaxDownloadBytes = 1_000 };

        var journal = Run(request);

        if (fits)
        {
            Assert.Equal(["Succeded", "Executed"], journal);
            Assert.Equal(body, File.ReadAllBytes(Destination()));
            return;
        }

        Assert.Equal(["Failed", "Executed"], journal);
        Assert.Equal(FileDownloaderStatusCode.UnknownError, request.StatusCode);
        Assert.Equal(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.UnknownError), request.Error);
        // The search covers partial files under any name. GetFiles throws when the folder is
        // missing, so this also needs the request to have created it before failing.
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_size_limit_is_a_gibibyte_unless_set()
    {
        // The request is only constructed, never started, so "/any" needs no answer. The limit is
        // 1,073,741,824 bytes.
        var request = new FileDownloadRequest(_server.Url("/any"), Destination());

        Assert.Equal(1L << 30, request.MaxDownloadBytes);
        Assert.Equal(1L << 30, FileDownloadRequest.DefaultMaxDownloadBytes);
    }

    /// <summary>
    /// The second path goes down one level and up two, ending one above its root, so looking only
    /// at how a path begins would miss it. The third is absolute: "{root}" is filled in by the
    /// test, because the root does not exist yet when this data is built.
    /// </summary>
    public static TheoryData<string, TargetDirectory> EscapingDestinations => new()
    {
        { "../escape.bin", TargetDirectory.Cache },
        { "a/../../escape.bin", TargetDirectory.PersistentDataPath },
        { "{root}/escape.bin", TargetDirectory.DataPath },
    };

    [Theory]
    [MemberData(nameof(EscapingDestinations))]
    public void A_destination_that_leaves_its_root_fails_the_download_and_writes_nothing(string relative, TargetDirectory directory)
    {
        using var roots = new EngineRoots();
        var previousWorkingFolder = Environment.CurrentDirectory;
        // A refused path taken as it stands would land beside the working folder: keep that inside the temporary root.
        var working = Directory.CreateDirectory(Path.Combine(roots.Root, "work", "here")).FullName;
        // Two levels below the root leave room to climb: "../escape.bin" from work/here lands in
        // work, where the search at the end still finds it.
        Environment.CurrentDirectory = working;
        Exceptions.ResetState();
        try
        {
            // The server is ready to deliver, so an absent file can only come from the refusal.
            _server.Answer("/escape.bin", 200, "payload");
            var request = new FileDownloadRequest(_server.Url("/escape.bin"), relative.Replace("{root}", roots.Root), directory);

            var journal = Run(request);

            Assert.Equal(["Failed", "Executed"], journal);
            Assert.Equal(FileDownloaderStatusCode.FileSaveFailed, request.StatusCode);
            Assert.Contains("refused", request.Error);
            Assert.Empty(_server.Requests);
            // The trailing wildcard also catches names with something appended, such as a partial
            // download.
            Assert.Empty(Directory.GetFiles(roots.Root, "escape.bin*", SearchOption.AllDirectories));
        }
        finally
        {
            // The working folder belongs to the whole process, so it is restored even after a
            // failed assertion, and before the roots are disposed.
            Environment.CurrentDirectory = previousWorkingFolder;
        }
    }

    /// <summary>
    /// Both ends of a range are tried: 200 and 299 give 0, 500 and 599 give 500. A 302 counts as a
    /// failure and shares its code with 404.
    /// </summary>
    [Theory]
    [InlineData(200, 0)]
    [InlineData(299, 0)]
    [InlineData(302, 400)]
    [InlineData(404, 400)]
    [InlineData(500, 500)]
    [InlineData(599, 500)]
    public void Http_statuses_map_to_download_codes(int status, int code) =>
        Assert.Equal(code, FileDownloaderStatusCode.AnalyzeHttpStatusCode(status));
}
