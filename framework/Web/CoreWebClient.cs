namespace Kestrane.Web;

/// <summary>
/// Downloads one file asynchronously: progress as a percentage, one completion report, cancellation. The time-out
/// bounds both the wait for the answer and each read of the body.
/// </summary>
public sealed class CoreWebClient
{
    private const int BufferSize = 81920;

    public const long DefaultMaxDownloadBytes = 1L << 30;

    private int _timeout = 60000;
    private long _maxDownloadBytes = DefaultMaxDownloadBytes;
    private CancellationTokenSource? _cancel;
    private volatile bool _busy;

    /// <summary>Milliseconds; values below 1 are ignored.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            if (value >= 1)
            {
                _timeout = value;
            }
        }
    }

    /// <summary>The most bytes one answer may bring; a longer one fails (announced or not). Values below 1 are ignored.</summary>
    public long maxDownloadBytes
    {
        get => _maxDownloadBytes;
        set
        {
            if (value >= 1)
            {
                _maxDownloadBytes = value;
            }
        }
    }

    public bool IsBusy => _busy;

    /// <summary>The HTTP status of the last answer, or null when none arrived.</summary>
    public int? StatusCode { get; private set; }

    /// <summary>The headers of the last answer as the server sent them (names ignore case), or null when none arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; private set; }

    /// <summary>Percentage 0 to 100 (0 while the size is unknown), raised after every chunk written.</summary>
    public event Action<int>? DownloadProgressChanged;

    /// <summary>Raised once per download: the error (or null) and whether it was cancelled.</summary>
    public event Action<Exception?, bool>? DownloadFileCompleted;

    /// <summary>Starts the download; the body goes to a file beside the target and replaces it only when complete.</summary>
    public Task DownloadFileAsync(Uri address, string fileName)
    {
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        _busy = true;
        StatusCode = null;
        ResponseHeaders = null;
        return RunAsync(address, fileName, cancel);
    }

    public void CancelAsync()
    {
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(Uri address, string fileName, CancellationTokenSource cancel)
    {
        Exception? error = null;
        var cancelled = false;
        var partial = fileName + ".download";
        try
        {
            using var phase = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            phase.CancelAfter(_timeout);
            using var answer = await HttpTransport.Get(false)
                .GetAsync(address, HttpCompletionOption.ResponseHeadersRead, phase.Token).ConfigureAwait(false);
            StatusCode = (int)answer.StatusCode;
            ResponseHeaders = HeadersOf(answer);
            if (!answer.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"The remote server returned an error: ({StatusCode}) {answer.ReasonPhrase}.", null, answer.StatusCode);
            }

            var total = answer.Content.Headers.ContentLength ?? -1;
            var limit = _maxDownloadBytes;
            // Refused before a byte of the body is read, so nothing of it reaches the disk.
            if (total > limit)
            {
                throw new DownloadTooLargeException(limit, total);
            }

            await using var body = await answer.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                long received = 0;
                while (true)
                {
                    phase.CancelAfter(_timeout);
                    var read = await body.ReadAsync(buffer, phase.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    if (received + read > limit)
                    {
                        throw new DownloadTooLargeException(limit, null);
                    }

                    await file.WriteAsync(buffer.AsMemory(0, read), cancel.Token).ConfigureAwait(false);
                    received += read;
                    DownloadProgressChanged?.Invoke(total > 0 ? (int)(received * 100 / total) : 0);
                }
            }

            File.Move(partial, fileName, overwrite: true);
        }
        catch (OperationCanceledException e)
        {
            if (cancel.IsCancellationRequested)
            {
                cancelled = true;
            }
            else
            {
                error = new TimeoutException("The operation has timed out.", e);
            }
        }
        catch (Exception e)
        {
            error = e;
        }
        finally
        {
            if (error is not null || cancelled)
            {
                TryDelete(partial);
            }

            _busy = false;
            _cancel = null;
            cancel.Dispose();
        }

        DownloadFileCompleted?.Invoke(error, cancelled);
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The unvalidated view keeps each value exactly as it arrived (a parsed one would be reformatted).
        foreach (var header in answer.Headers.NonValidated.Concat(answer.Content.Headers.NonValidated))
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
