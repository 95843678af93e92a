/*
 * Runs one file download through a CoreWebClient and turns its result into a status code, a
 * message and events. StartDownload checks the destination and the address on the calling thread,
 * then RunAsync starts the client on a pool thread and watches for inactivity. Progress and
 * completion come back through OnProgress and OnCompleted. Completion, time-out and early failures
 * compete for the _finished flag, so one start reports one outcome. Handlers go out through
 * Dispatch, directly or by way of the main-thread queue.
 */
using Kestrane.Utility;

namespace Kestrane.Web;

/// <summary>
/// Downloads one file to disk on a pool thread, with progress, cancellation and an inactivity time-out: every 500 ms
/// without a progress report counts a tick, and more than timeout / 500 ticks end the download as timed out.
/// </summary>
public class FileDownloadRequest
{
    public const int DefaultTimeout = 60000;

    /// <summary>The most bytes a download may take unless <see cref="MaxDownloadBytes"/> says otherwise: 1 GiB.</summary>
    public const long DefaultMaxDownloadBytes = CoreWebClient.DefaultMaxDownloadBytes;
    private const int TickMilliseconds = 500;

    /// <summary>
    /// Read once, when a request is constructed; changing it later leaves existing requests as they
    /// are.
    /// </summary>
    public static bool DispatchEventsToMainThreadByDefault { get; set; }

    private readonly CoreWebClient _client = new();
    /// <summary>
    /// Why the destination was refused, or null. When set, destinationPath is empty and
    /// StartDownload must fail before using it.
    /// </summary>
    private readonly string? _refusal;
    /// <summary>
    /// Ticks since the last progress report. The watch loop increments it while OnProgress resets
    /// it from the transfer, hence the interlocked access.
    /// </summary>
    private int _ticks;
    /// <summary>
    /// 0 while the outcome is open, 1 once taken. Whoever swaps it from 0 reports; later arrivals
    /// are ignored.
    /// </summary>
    private int _finished;

    public FileDownloadRequest(string fileUrl, string destinationPath, int timeout = DefaultTimeout)
    {
        this.fileUrl = fileUrl;
        this.destinationPath = destinationPath;
        // The client ignores values below 1, so such a timeout leaves its own default in force.
        _client.timeout = timeout;
    }

    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory, int timeout = DefaultTimeout)
        : this(fileUrl, Resolve(destinationPath, targetDirectory), timeout)
    {
    }

    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory, int timeout = DefaultTimeout)
        : this(fileUrl, Resolve(FileNameOf(fileUrl), targetDirectory), timeout)
    {
    }

    private FileDownloadRequest(string fileUrl, (string Path, string? Refusal) destination, int timeout)
        : this(fileUrl, destination.Path, timeout)
    {
        _refusal = destination.Refusal;
    }

    public string fileUrl { get; }
    public string destinationPath { get; }
    public CoreWebClient WebClient => _client;

    /// <summary>
    /// A fraction from 0 to 1, which stays 0 while the server does not announce a size.
    /// </summary>
    public float DownloadProgress { get; private set; }
    public bool OverwriteIfExists { get; set; }

    /// <summary>An answer announcing or sending more than this fails as an unknown download error, and no file is left.</summary>
    public long MaxDownloadBytes
    {
        get => _client.maxDownloadBytes;
        set => _client.maxDownloadBytes = value;
    }

    public bool Completed { get; private set; }
    public string? Error { get; private set; }
    /// <summary>
    /// A FileDownloaderStatusCode value, not the HTTP status, which is on WebClient. It is 0 before
    /// the first outcome, the same number as Success, so check Completed first.
    /// </summary>
    public int StatusCode { get; private set; }
    public bool DispatchEventsInMainThread { get; set; } = DispatchEventsToMainThreadByDefault;

    public event Action<float>? DownloadProgressChangedTo;
    public event Action? DownloadProgressChanged;
    public event Action? Succeded;
    public event Action? Failed;
    public event Action? Executed;

    public void StartDownload()
    {
        // Must come first: FailRequest does nothing while the flag is still 1 from an earlier run.
        Interlocked.Exchange(ref _finished, 0);
        Completed = false;
        if (_refusal is not null)
        {
            FailRequest(_refusal, FileDownloaderStatusCode.FileSaveFailed);
            return;
        }

        if (!OverwriteIfExists && File.Exists(destinationPath))
        {
            FailRequest(
                $"Destination target file ({destinationPath}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.",
                FileDownloaderStatusCode.FileAlreadyExist);
            return;
        }

        Uri address;
        try
        {
            address = new Uri(fileUrl, UriKind.Absolute);
            var parent = Path.GetDirectoryName(destinationPath);
            if (!string.IsNullOrEmpty(parent))
            {
                Directory.CreateDirectory(parent);
            }
        }
        catch (Exception e) when (e is UriFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only a malformed address counts as a bad request; the other exceptions caught here
            // are reported as a failure to save.
            FailRequest(e.Message, e is UriFormatException ? FileDownloaderStatusCode.BadWebRequest : FileDownloaderStatusCode.FileSaveFailed);
            return;
        }

        _ = Task.Run(() => RunAsync(address));
    }

    /// <summary>
    /// Only signals the client; the failure arrives later through OnCompleted as
    /// WebRequestCanceled.
    /// </summary>
    public void CancelDownload() => _client.CancelAsync();

    private async Task RunAsync(Uri address)
    {
        _ticks = 0;
        _client.DownloadProgressChanged += OnProgress;
        _client.DownloadFileCompleted += OnCompleted;
        var download = _client.DownloadFileAsync(address, destinationPath);
        // With the default 60000 ms the limit is 120, so the 121st tick in a row without progress
        // times out. A timeout under 500 ms gives 0, and the first tick ends it.
        var limit = _client.timeout / TickMilliseconds;
        while (!download.IsCompleted)
        {
            await Task.WhenAny(download, Task.Delay(TickMilliseconds)).ConfigureAwait(false);
            if (download.IsCompleted)
            {
                break;
            }

            if (Interlocked.Increment(ref _ticks) > limit)
            {
                // Unhooked before cancelling, so that the cancellation this causes is not reported
                // as WebRequestCanceled in place of the time-out.
                _client.DownloadFileCompleted -= OnCompleted;
                _client.CancelAsync();
                FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
                break;
            }
        }

        _client.DownloadProgressChanged -= OnProgress;
    }

    private void OnProgress(int percentage)
    {
        Interlocked.Exchange(ref _ticks, 0);
        DownloadProgress = percentage / 100f;
        // Copied because a queued callback may run after DownloadProgress has moved on; each call
        // then gets the value of its own report.
        var progress = DownloadProgress;
        Dispatch(DownloadProgressChanged);
        var to = DownloadProgressChangedTo;
        if (to is not null)
        {
            Dispatch(() => to(progress));
        }
    }

    private void OnCompleted(Exception? error, bool cancelled)
    {
        _client.DownloadFileCompleted -= OnCompleted;
        // DownloadTooLargeException is an IOException, so it has to be tested before the general
        // error branch. A cancelled download arrives with a null error.
        if (error is TimeoutException)
        {
            FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
        }
        else if (error is DownloadTooLargeException tooLarge)
        {
            Log.ErrorFormat("The download of {0} was stopped: {1}.", WebAddress.ForLog(fileUrl), tooLarge.Message);
            FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.UnknownError)!, FileDownloaderStatusCode.UnknownError);
        }
        else if (error is not null)
        {
            FailRequest(error.Message, StatusForError(error));
        }
        else if (cancelled)
        {
            FailRequest("Request has been cancelled.", FileDownloaderStatusCode.WebRequestCanceled);
        }
        else if (Interlocked.Exchange(ref _finished, 1) == 0)
        {
            StatusCode = FileDownloaderStatusCode.Success;
            Error = null;
            Completed = true;
            Dispatch(Succeded);
            Dispatch(Executed);
        }
    }

    private int StatusForError(Exception error)
    {
        // Without a status from either source no answer arrived, and the result is BadWebRequest.
        // Otherwise 404 gives BadWebRequest, 503 gives ServerError, and a disk error after a 200
        // gives UnknownError.
        var http = _client.StatusCode ?? (int?)(error as HttpRequestException)?.StatusCode;
        if (http is not { } status)
        {
            return FileDownloaderStatusCode.BadWebRequest;
        }

        var code = FileDownloaderStatusCode.AnalyzeHttpStatusCode(status);
        // The answer was fine but the transfer or the save went wrong: that is no success.
        return code == FileDownloaderStatusCode.Success ? FileDownloaderStatusCode.UnknownError : code;
    }

    private void FailRequest(string message, int code)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        // The result is stored before the handlers are dispatched, so they can read it; Executed
        // follows Failed.
        Error = message;
        StatusCode = code;
        Completed = true;
        Dispatch(Failed);
        Dispatch(Executed);
    }

    private void Dispatch(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (DispatchEventsInMainThread)
        {
            // Runs at once if already on the main thread; otherwise the handler waits until
            // InvokeAwaitingCallbacks drains the queue.
            ThreadUtility.ExecuteOnMainThread(() => WebRequest.Invoke(handler));
        }
        else
        {
            WebRequest.Invoke(handler);
        }
    }

    // A refused destination gets no path at all: taken as it stands it would land outside every root.
    private static (string Path, string? Refusal) Resolve(string relativePath, TargetDirectory targetDirectory) =>
        FileUtility.GetGlobalPathToFile(relativePath, targetDirectory) is { } path
            ? (path, null)
            : (string.Empty, $"The destination \"{relativePath}\" under {targetDirectory} was refused; nothing is downloaded.");

    private static string FileNameOf(string url)
    {
        try
        {
            // LocalPath leaves out the query, so a path of /files/a.zip with ?v=2 gives a.zip. A
            // malformed address falls back to its raw text, and StartDownload reports it later.
            return Path.GetFileName(new Uri(url, UriKind.Absolute).LocalPath);
        }
        catch (UriFormatException)
        {
            return Path.GetFileName(url);
        }
    }
}
