/*
 * Sends one HTTP exchange at a time and reports its outcome through events and a callback. Send
 * claims the in-flight flag, builds the message on the caller's thread and hands it to
 * ProcessAsync on the pool, which reads the answer and turns errors into a failed WebResponse.
 * Both a message that cannot be formed and a finished exchange end in FinalizeRequest, which
 * publishes Response, dispatches the events, frees the flag and dispatches the callback. Abort and
 * the time-out share one cancellation source, guarded by the lock; a separate field tells them
 * apart. Set the address, headers and other options before calling Send.
 */
using System.Globalization;
using Kestrane.Utility;

namespace Kestrane.Web;

/// <summary>
/// One HTTP request, processed on a pool thread. Its result events run on that thread unless
/// <see cref="DispatchEventsInMainThread"/> is set, in which case result event, <see cref="Executed"/> and the send
/// callback are queued to the main thread in that order.
/// </summary>
public class WebRequest
{
    /// <summary>The header names that go to request properties instead of the plain header list.</summary>
    public static readonly IReadOnlyList<string> RestrictedHeaders =
    [
        "Accept", "Connection", "Content-Length", "Content-Type", "Date", "Expect", "Host", "If-Modified-Since",
        "Keep-Alive", "Proxy-Connection", "Range", "Referer", "Transfer-Encoding", "User-Agent",
    ];

    /// <summary>
    /// In milliseconds, so 10 seconds.
    /// </summary>
    public const int DefaultTimeout = 10000;

    /// <summary>
    /// Read once as each request is constructed; changing it later leaves existing requests as they
    /// are.
    /// </summary>
    public static bool DispatchEventsToMainThreadByDefault { get; set; }

    /// <summary>
    /// Header names ignore case, so setting "accept" after "Accept" replaces the first value.
    /// </summary>
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Guards _cancel and _responseHeaders, which the pool thread writes while callers may abort or
    /// read headers.
    /// </summary>
    private readonly object _gate = new();
    private Dictionary<string, string>? _responseHeaders;
    /// <summary>
    /// Set from Send until ProcessAsync cleans up; null tells Abort that there is nothing to
    /// cancel.
    /// </summary>
    private CancellationTokenSource? _cancel;
    /// <summary>
    /// An abort and a time-out both surface as OperationCanceledException; this flag picks the
    /// message.
    /// </summary>
    private bool _aborted;
    /// <summary>
    /// 0 when free, 1 while an exchange runs; an int so that Interlocked can claim it atomically.
    /// </summary>
    private int _inFlight;
    private Action? _sendCallback;

    /// <summary>
    /// An empty query payload: the method is GET, there is no body, and FullUrl equals the url
    /// given.
    /// </summary>
    public WebRequest(string url) : this(url, UrlEncodedPayload.CreateFromDictionary(null))
    {
    }

    /// <summary>
    /// The payload supplies the starting ContentType and Method, and both can be overwritten before
    /// Send. A null payload becomes the empty query.
    /// </summary>
    public WebRequest(string url, IWebRequestPayload payload)
    {
        Url = url;
        Payload = payload ?? UrlEncodedPayload.CreateFromDictionary(null);
        ContentType = Payload.ContentType;
        Method = Payload.DefaultMethod;
    }

    public string Url { get; set; }
    public string ContentType { get; set; }
    public string Method { get; set; }

    /// <summary>Milliseconds for the whole exchange, answer body included; 0 or less means <see cref="DefaultTimeout"/>.</summary>
    public int Timeout { get; set; } = DefaultTimeout;

    /// <summary>
    /// The most bytes the answer's body may hold; 0 or less means no limit. A bigger body is not read: the request
    /// fails with the answer's status code and a message that says so.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>
    /// When not empty, replaces an "Authorization" value given through SetRequestHeader.
    /// </summary>
    public string? Authorization { get; set; }
    public bool AutomaticDecompression { get; set; }
    public bool DispatchEventsInMainThread { get; set; } = DispatchEventsToMainThreadByDefault;
    public IWebRequestPayload Payload { get; }
    /// <summary>
    /// Replaced when an exchange finishes, not when one starts: during a second Send it still holds
    /// the first outcome.
    /// </summary>
    public WebResponse? Response { get; private set; }
    public bool HasResponse => Response is not null;
    public bool Sent { get; private set; }

    public event Action? Succeeded;
    public event Action? Failed;
    public event Action? Executed;

    /// <summary>
    /// An encoded query brings its own '?', so Url plus "?id=7" needs no separator added here. Body
    /// payloads leave Url unchanged.
    /// </summary>
    public string FullUrl => Payload.AttachToUri ? Url + Payload.Payload : Url;

    /// <summary>
    /// Stored until BuildMessage copies it, so it takes effect at the next Send and stays for later
    /// ones.
    /// </summary>
    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>
    /// Null before an answer's headers arrive or when the name is absent. Repeated values come back
    /// as one text joined by ", ".
    /// </summary>
    public string? GetResponseHeader(string name)
    {
        lock (_gate)
        {
            return _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var value) ? value : null;
        }
    }

    public void Send() => Send(null);

    /// <summary>Sends the request; a send while an earlier one is still in flight is refused, its callback never runs.</summary>
    public void Send(Action? callback)
    {
        // One exchange at a time: a second one would take over the first one's callback and result.
        if (Interlocked.CompareExchange(ref _inFlight, 1, 0) != 0)
        {
            Log.ErrorFormat("Web request to {0} is already in flight; the second Send is refused.", WebAddress.ForLog(FullUrl));
            return;
        }

        _sendCallback = callback;
        Sent = true;
        // Reset so that an abort of an earlier exchange does not mislabel a time-out of this one.
        _aborted = false;
        HttpClient client;
        HttpRequestMessage message;
        try
        {
            client = HttpTransport.Get(AutomaticDecompression);
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or FormatException or ArgumentException or InvalidOperationException)
        {
            // A request that cannot even be formed fails like any other; nothing escapes to the frame loop.
            FinalizeRequest(new WebResponse { success = false, message = e.Message });
            // FinalizeRequest has already dispatched the failure and freed the flag, so no worker
            // is started.
            return;
        }
        catch
        {
            // Anything else reaches the caller, and the request is not in flight.
            Volatile.Write(ref _inFlight, 0);
            throw;
        }

        var cancel = new CancellationTokenSource();
        lock (_gate)
        {
            // Stored before the worker starts, so Abort can reach the exchange from its first
            // moment.
            _cancel = cancel;
        }

        // No time-out at all would let a silent server hold the request for ever.
        cancel.CancelAfter(Timeout > 0 ? Timeout : DefaultTimeout);

        // The task is not awaited: ProcessAsync reports its outcome through FinalizeRequest and
        // disposes both the message and the cancellation source.
        _ = Task.Run(() => ProcessAsync(client, message, cancel));
    }

    /// <summary>Aborts the exchange in flight, if any; it then finishes as a failure.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_cancel is null)
            {
                return;
            }

            // Set before Cancel, because cancelling can let the worker reach its catch block at
            // once, where this flag is read.
            _aborted = true;
            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Needs an absolute address and a valid method name; otherwise the constructors throw, and
    /// Send turns that into a failed response.
    /// </summary>
    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(FullUrl, UriKind.Absolute));
        var body = Payload.BinaryData;
        // A null body leaves Content null, so no content headers are sent, even if the caller set
        // "Content-Type" or "Content-Length".
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(ContentType))
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            }

            // Set before the caller's headers are applied, so that an explicit "Content-Length"
            // among them replaces it.
            message.Content.Headers.ContentLength = body.Length;
        }

        foreach (var (name, value) in _headers)
        {
            if (IsRestricted(name))
            {
                SetRestrictedHeader(message, name, value);
            }
            else
            {
                // The result is ignored: a name the request headers refuse is left out without an
                // error.
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // Comes after the header loop so that the property wins; when it is empty, a header set by
        // name stays.
        if (!string.IsNullOrEmpty(Authorization))
        {
            message.Headers.Remove("Authorization");
            message.Headers.TryAddWithoutValidation("Authorization", Authorization);
        }

        return message;
    }

    internal static bool IsRestricted(string name)
    {
        foreach (var restricted in RestrictedHeaders)
        {
            if (string.Equals(restricted, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Values that do not parse are dropped silently, leaving the property as it was. Names without
    /// a case of their own are replaced as plain text.
    /// </summary>
    private static void SetRestrictedHeader(HttpRequestMessage message, string name, string value)
    {
        switch (name.ToLowerInvariant())
        {
            case "content-type":
                // The existing type is removed first, since adding without validation would append
                // a second value to it.
                message.Content?.Headers.Remove("Content-Type");
                message.Content?.Headers.TryAddWithoutValidation("Content-Type", value);
                break;
            case "content-length":
                if (message.Content is not null && long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var length))
                {
                    message.Content.Headers.ContentLength = length;
                }

                break;
            case "date":
                // A time without a zone is read as UTC: 10:00 means 10:00 UTC, whatever the
                // machine's zone.
                if (DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
                {
                    message.Headers.Date = date;
                }

                break;
            case "if-modified-since":
                if (DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var since))
                {
                    message.Headers.IfModifiedSince = since;
                }

                break;
            case "keep-alive":
                // Accepts just "true" or "false". "false" asks for the connection to be closed
                // after the exchange; a text such as "timeout=5" does not parse and changes
                // nothing.
                if (bool.TryParse(value, out var keepAlive))
                {
                    message.Headers.ConnectionClose = !keepAlive;
                }

                break;
            case "host":
                message.Headers.Host = value;
                break;
            default:
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
                break;
        }
    }

    private async Task ProcessAsync(HttpClient client, HttpRequestMessage message, CancellationTokenSource cancel)
    {
        // Filled locally and published by FinalizeRequest, so readers of Response do not see a
        // half-filled result.
        var response = new WebResponse();
        try
        {
            // Returns once the headers are in, before the body is buffered; that lets
            // ReadLimitedAsync refuse a large body early. The same token goes to the body read, so
            // the time-out covers it too.
            using var answer = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            KeepResponseHeaders(answer);
            // Stored before the body is read: if the body then times out or is too big, the
            // response is a failure that still carries, say, code 200.
            response.code = (int)answer.StatusCode;
            response.Text = MaxResponseBytes > 0
                ? await ReadLimitedAsync(answer.Content, MaxResponseBytes, cancel.Token).ConfigureAwait(false)
                : await answer.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            response.success = answer.IsSuccessStatusCode;
            if (!response.success)
            {
                // Text keeps the error body, so a 404 gives both its page and a message with
                // "(404) Not Found".
                response.message = $"The remote server returned an error: ({response.code}) {answer.ReasonPhrase}.";
            }
        }
        catch (DownloadTooLargeException e)
        {
            response.success = false;
            response.Text = null;
            response.message = "The answer's body is too big: " + e.Message + ".";
        }
        catch (OperationCanceledException)
        {
            response.success = false;
            // The code stays 0 if the cancellation came before the headers, otherwise it is the
            // status received.
            response.message = _aborted ? "The request was aborted: The request was canceled." : "The operation has timed out.";
        }
        catch (HttpRequestException e)
        {
            response.success = false;
            response.message = e.Message;
            // Uses the exception's status just when no answer has set a code yet.
            if (e.StatusCode is { } status && response.code == 0)
            {
                response.code = (int)status;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled exception with request ({e.GetType()})\n{e.Message}");
            // A fresh response drops any partial code or text; the exception's message goes to the
            // log and not to the caller.
            response = new WebResponse { success = false, code = 0 };
        }
        finally
        {
            message.Dispose();
            lock (_gate)
            {
                if (ReferenceEquals(_cancel, cancel))
                {
                    _cancel = null;
                }
            }

            // Disposed after _cancel is cleared under the lock, so an Abort arriving now finds
            // null and not a disposed source.
            cancel.Dispose();
        }

        // Runs after the clean-up, so a callback that sends again does not have its new
        // cancellation source cleared by this exchange.
        FinalizeRequest(response);
    }

    /// <summary>The body as text, refused as soon as it announces or brings more than the limit.</summary>
    private static async Task<string> ReadLimitedAsync(HttpContent content, long limit, CancellationToken token)
    {
        // Catches an announced excess without reading the body. A length equal to the limit
        // passes, and a missing length leaves the check to the loop below.
        if (content.Headers.ContentLength is { } announced && announced > limit)
        {
            throw new DownloadTooLargeException(limit, announced);
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer does not grow past the limit. With a limit of
            // 20000, a first read of 16384 is kept; 4000 more would make 20384, so it throws. With
            // AutomaticDecompression on, these are unpacked bytes.
            if (buffer.Length + read > limit)
            {
                throw new DownloadTooLargeException(limit, null);
            }

            buffer.Write(chunk, 0, read);
        }

        var charset = content.Headers.ContentType?.CharSet;
        var encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                // The charset may arrive in quotes. An unknown name throws ArgumentException and
                // leaves UTF-8 in force.
                encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }

        buffer.Position = 0;
        // A byte order mark in the body overrides the charset from the header. The rewind above is
        // needed because writing left the position at the end.
        using var reader = new StreamReader(buffer, encoding, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(token).ConfigureAwait(false);
    }

    /// <summary>
    /// Merges answer and body headers, since HttpClient keeps ones such as "Content-Type" with the
    /// content. The set is built outside the lock and swapped in whole, so a reader sees either the
    /// old or the new one.
    /// </summary>
    private void KeepResponseHeaders(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in answer.Content.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        lock (_gate)
        {
            _responseHeaders = headers;
        }
    }

    private void FinalizeRequest(WebResponse response)
    {
        // Assigned before anything is dispatched, because handlers read their result from here.
        Response = response;
        var result = response.success ? Succeeded : Failed;
        // The in-flight flag is still set here, so a handler that runs directly and calls Send is
        // refused; sending again belongs in the callback.
        Dispatch(result);
        Dispatch(Executed);
        var callback = _sendCallback;
        // Taken and cleared before the flag is freed; afterwards a new Send may store its own
        // callback here.
        _sendCallback = null;
        // Free before the callback runs, so that the callback may send again.
        Volatile.Write(ref _inFlight, 0);
        Dispatch(callback);
    }

    private void Dispatch(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (DispatchEventsInMainThread)
        {
            // Invoke runs inside the queued action, so a handler's exception is caught on the main
            // thread, where it is thrown.
            ThreadUtility.ExecuteOnMainThread(() => Invoke(handler));
        }
        else
        {
            Invoke(handler);
        }
    }

    /// <summary>
    /// Logging the exception lets the next Dispatch go ahead. Within one event, a handler that
    /// throws still keeps the subscribers after it from running.
    /// </summary>
    internal static void Invoke(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            // A faulty handler must not take the worker or the frame loop down with it.
            Log.Error($"Web request handler failed: {e}");
        }
    }
}
