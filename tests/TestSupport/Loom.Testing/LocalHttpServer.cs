/*
 * Accepts connections on a background loop and serves each one in its own task, one request per
 * connection. A request is parsed by hand, queued in Requests, then passed to the handler
 * registered for its path, or answered with 404. Handlers get the raw stream and may use
 * WriteAnswer or WriteChunked to reply, or write their own bytes. Routes and requests sit in
 * concurrent collections because the test and the serving tasks touch them at the same time.
 * Disposal cancels the one token that the accept loop and the handlers share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Loom.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port the system picks. Each route writes its answer straight to the
/// socket, so a route can stall, cut an answer short or never answer at all.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, Stream, CancellationToken, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer()
    {
        // Port 0 leaves the choice to the system, so the listener must be started before its
        // endpoint can tell the real port. The argument is the backlog of connections waiting to
        // be accepted.
        _listener.Start(1024);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public string Url(string path) => BaseUrl + path;

    /// <summary>How many requests reached the path (the query left out).</summary>
    public int Hits(string path) => Requests.Count(r => r.Target.Split('?')[0] == path);

    /// <summary>
    /// The path must match exactly, case included and without a query. Registering it again
    /// replaces the handler.
    /// </summary>
    public void Route(string path, Func<ReceivedRequest, Stream, CancellationToken, Task> handler) => _routes[path] = handler;

    public void Answer(string path, int status, string body, string contentType = "text/plain") =>
        Route(path, (_, stream, token) => WriteAnswer(stream, status, Encoding.UTF8.GetBytes(body), contentType, token));

    public void Answer(string path, int status, byte[] body) =>
        Route(path, (_, stream, token) => WriteAnswer(stream, status, body, "application/octet-stream", token));

    /// <summary>
    /// A declaredLength above the body's size cuts the answer short: with 10 declared and 4 sent,
    /// the connection closes while the client still waits for 6 bytes.
    /// </summary>
    public static async Task WriteAnswer(Stream stream, int status, byte[] body, string contentType, CancellationToken token, long? declaredLength = null)
    {
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\nContent-Length: {declaredLength ?? body.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    /// <summary>An answer without a length: the body in chunks of the given size, then the closing empty chunk.</summary>
    public static async Task WriteChunked(Stream stream, int status, byte[] body, int chunkSize, string contentType, CancellationToken token)
    {
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        // Ten bytes with a chunkSize of 4 go out as chunks of 4, 4 and 2, each size in
        // hexadecimal. The size must be positive, as zero would never advance the offset.
        for (var offset = 0; offset < body.Length; offset += chunkSize)
        {
            var length = Math.Min(chunkSize, body.Length - offset);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{length:x}\r\n"), token);
            await stream.WriteAsync(body.AsMemory(offset, length), token);
            await stream.WriteAsync("\r\n"u8.ToArray(), token);
        }

        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
        await stream.FlushAsync(token);
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept and signals handlers that wait on the token, such as
        // one that stalls on purpose.
        _stop.Cancel();
        _listener.Stop();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        503 => "Service Unavailable",
        _ => "Status",
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both surface here as exceptions, and either
                // one ends the loop.
                return;
            }

            // Not awaited, so a stalled route does not hold up other connections.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null)
                {
                    // The client closed before its headers were complete, so nothing is recorded
                    // or answered.
                    return;
                }

                // Recorded before the route is looked up, so Hits also counts requests that get a
                // 404 or whose handler stalls or throws.
                Requests.Enqueue(request);
                var path = request.Target.Split('?')[0];
                if (_routes.TryGetValue(path, out var handler))
                {
                    await handler(request, stream, _stop.Token);
                }
                else
                {
                    await WriteAnswer(stream, 404, "no such route"u8.ToArray(), "text/plain", _stop.Token);
                }
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading single bytes stops exactly after the blank line that ends the headers, which
            // leaves the body untouched in the stream for the read below.
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // Lines without a name before the colon are skipped; a repeated header keeps its last
            // value.
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var length) && length > 0)
        {
            body = new byte[length];
            var read = 0;
            // One read may return only part of the body, so it repeats until the length is
            // reached. If the client closes early, the remaining bytes stay zero.
            while (read < length)
            {
                var got = await stream.ReadAsync(body.AsMemory(read));
                if (got == 0)
                {
                    break;
                }

                read += got;
            }
        }

        return new ReceivedRequest(first[0], first[1], headers, body);
    }
}
