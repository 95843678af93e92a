/*
 * Answers the game's requests from a loaded CampaignCatalog and passes reported events and clicks
 * to an EventRecorder. Start opens the listener and only then builds the server, whose constructor
 * launches the accept loop ServeAsync. Each accepted request runs Handle on a task of its own, so
 * handlers overlap; they share the catalog, which does not change, and the recorder, which locks
 * its writes. Handle picks the route, Post or Get checks the method, and a route method fills the
 * response, which Handle closes at the end. Dispose stops the listener, and that ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CampaignServer;

/// <summary>
/// The campaign service on 127.0.0.1: "api/banners" and "api/videos" answer a query with the folder's campaigns (204
/// when none is for the asking app, 400 for a body that is no query), "api/event" records display events, the
/// campaign files are served under "campaigns/{game}/{file}" with the host page at "banner.html", and
/// "click/{game}" records the click and redirects (302) to the game's store link.
/// </summary>
public sealed class CampaignHttpServer : IDisposable
{
    public const int DefaultPort = 8787;
    public const string BannersPath = "/api/banners";
    public const string VideosPath = "/api/videos";
    public const string EventPath = "/api/event";
    public const string FilesPath = "/campaigns/";
    public const string ClickPath = "/click/";
    public const string HostPagePath = "/" + CampaignCatalog.HostPageFile;

    private readonly HttpListener _listener;
    private readonly CampaignCatalog _catalog;
    private readonly EventRecorder _events;
    private readonly TextWriter _console;
    private readonly Task _serving;

    private CampaignHttpServer(HttpListener listener, int port, CampaignCatalog catalog, EventRecorder events, TextWriter console)
    {
        _listener = listener;
        _catalog = catalog;
        _events = events;
        _console = console;
        Port = port;
        // Started last, because the loop and the handlers it launches use the fields set above.
        // The listener must already be started, or the loop would see IsListening as false and end
        // at once.
        _serving = Task.Run(ServeAsync);
    }

    /// <summary>
    /// The port really in use, which differs from the requested one when that was 0.
    /// </summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:{port}": the service address the game's connector is given.</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public CampaignCatalog Catalog => _catalog;

    public EventRecorder Events => _events;

    /// <summary>Listens on 127.0.0.1 only; port 0 takes a free one.</summary>
    /// <exception cref="HttpListenerException">The port is taken.</exception>
    public static CampaignHttpServer Start(int port, CampaignCatalog catalog, EventRecorder events, TextWriter console)
    {
        // Only a port picked here is tried again. Attempts 0 to 4 may fail and be repeated with a
        // new port, and a sixth failure reaches the caller; with a fixed port the first failure
        // does.
        for (var attempt = 0; ; attempt++)
        {
            var chosen = port == 0 ? FreePort() : port;
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{chosen}/");
            try
            {
                listener.Start();
                return new CampaignHttpServer(listener, chosen, catalog, events, console);
            }
            catch (HttpListenerException) when (port == 0 && attempt < 5)
            {
                // Another program took the free port between the look and the start.
                listener.Close();
            }
        }
    }

    /// <summary>
    /// Both names are escaped, so a folder "car race" appears as "car%20race" in the address;
    /// CampaignFile undoes this when the request comes back.
    /// </summary>
    public string FileUrl(Campaign campaign, string file) =>
        $"{BaseAddress}{FilesPath}{Uri.EscapeDataString(campaign.Folder)}/{Uri.EscapeDataString(file)}";

    public string ClickUrl(Campaign campaign) => $"{BaseAddress}{ClickPath}{Uri.EscapeDataString(campaign.Folder)}";

    /// <summary>
    /// Stopping the listener makes the pending GetContextAsync fail, which ends ServeAsync. The
    /// wait covers that loop for at most five seconds, not handlers that are still answering.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        _serving.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Binding to port 0 makes the system assign a port. It has to be released before HttpListener
    /// can take it, which leaves the gap that Start's retries cover.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a slow request or a large file does not hold up accepting the next
            // one.
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            // AbsolutePath leaves out the query string and keeps percent escapes, so the routes
            // below decide themselves when to unescape.
            var path = request.Url?.AbsolutePath ?? "/";
            switch (path)
            {
                case BannersPath:
                case VideosPath:
                    // Null means Post has already written the refusal. An empty body is an empty
                    // array, not null, and still goes on to Query.
                    if (Post(context) is { } query)
                    {
                        Query(response, path == BannersPath, query);
                    }

                    break;
                case EventPath:
                    if (Post(context) is { } sent)
                    {
                        Event(response, sent);
                    }

                    break;
                case HostPagePath:
                    Get(context, () => SendFile(response, Path.Combine(_catalog.Folder, CampaignCatalog.HostPageFile)));
                    break;
                default:
                    if (path.StartsWith(FilesPath, StringComparison.Ordinal))
                    {
                        Get(context, () => CampaignFile(response, path[FilesPath.Length..]));
                    }
                    else if (path.StartsWith(ClickPath, StringComparison.Ordinal))
                    {
                        Get(context, () => Click(response, Uri.UnescapeDataString(path[ClickPath.Length..])));
                    }
                    else
                    {
                        Text(response, 404, "no such route");
                    }

                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The game went away before the answer was written.
        }
        finally
        {
            try
            {
                // Closing completes the answer, including those with no body such as 204 and 302.
                // It runs after a failure too, so it can meet the same broken connection and needs
                // its own catch.
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>The body of a POST; null once the answer to a wrong method or an oversized body is written.</summary>
    private byte[]? Post(HttpListenerContext context)
    {
        if (context.Request.HttpMethod != "POST")
        {
            context.Response.AddHeader("Allow", "POST");
            Text(context.Response, 405, "this route takes POST");
            return null;
        }

        // Refuses a declared oversize before reading anything. A body sent without a length
        // reports -1 and passes here, so the loop below counts the bytes as they arrive; a body of
        // exactly MaxBodyBytes is accepted.
        if (context.Request.ContentLength64 > WireFormat.MaxBodyBytes)
        {
            Text(context.Response, 413, $"the body is larger than {WireFormat.MaxBodyBytes} bytes");
            return null;
        }

        using var body = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = context.Request.InputStream.Read(buffer)) > 0)
        {
            body.Write(buffer, 0, read);
            if (body.Length > WireFormat.MaxBodyBytes)
            {
                Text(context.Response, 413, $"the body is larger than {WireFormat.MaxBodyBytes} bytes");
                return null;
            }
        }

        return body.ToArray();
    }

    /// <summary>
    /// The answer is a delegate so that nothing is read or recorded for a wrong method: a POST to a
    /// click address gets 405 and leaves no click in the events.
    /// </summary>
    private static void Get(HttpListenerContext context, Action answer)
    {
        if (context.Request.HttpMethod != "GET")
        {
            context.Response.AddHeader("Allow", "GET");
            Text(context.Response, 405, "this route takes GET");
            return;
        }

        answer();
    }

    private void Query(HttpListenerResponse response, bool banners, byte[] body)
    {
        var route = banners ? "banners" : "videos";
        var app = WireFormat.ReadQuery(body, out var error);
        if (app is null)
        {
            _console.WriteLine($"{route}: bad request, {error}");
            Text(response, 400, error!);
            return;
        }

        var campaigns = _catalog.For(app);
        var answer = banners
            ? WireFormat.BannerAnswer(app, _catalog.CampaignId, campaigns, FileUrl, ClickUrl)
            : WireFormat.VideoAnswer(app, _catalog.CampaignId, campaigns, FileUrl, ClickUrl);
        // Counts the entries of the finished answer, since those are what the game would receive.
        var count = answer["queue"]!.AsArray().Count;
        _console.WriteLine($"{route} for {app}: {count} campaign(s)");
        if (count == 0)
        {
            // A 204 carries no body, so only the status is set and Handle's close sends it.
            response.StatusCode = 204;
            return;
        }

        Send(response, 200, Encoding.UTF8.GetBytes(answer.ToJsonString()), "application/json; charset=utf-8");
    }

    private void Event(HttpListenerResponse response, byte[] body)
    {
        var sent = WireFormat.ReadEvent(body, out var error);
        if (sent is null)
        {
            _console.WriteLine($"event: bad request, {error}");
            Text(response, 400, error!);
            return;
        }

        // Recorded before the answer is sent, so an "ok" means that the event is already in the
        // file.
        _events.Event(sent);
        Send(response, 200, "{\"status\":\"ok\"}"u8.ToArray(), "application/json; charset=utf-8");
    }

    private void CampaignFile(HttpListenerResponse response, string rest)
    {
        // Splits before unescaping, so an escaped slash inside a name cannot add a part.
        // "car%20race/small.png" gives the game "car race" and the file "small.png"; any other
        // number of parts ends in the 404.
        var parts = rest.Split('/');
        var game = parts.Length == 2 ? _catalog.Find(Uri.UnescapeDataString(parts[0])) : null;
        var file = parts.Length == 2 ? Uri.UnescapeDataString(parts[1]) : string.Empty;
        // Only the files a campaign names are served, so nothing else of the disk can be asked for.
        if (game is null || (file != game.SmallBanner && file != game.BigBanner && file != game.Video))
        {
            Text(response, 404, "no such campaign file");
            return;
        }

        SendFile(response, Path.Combine(_catalog.Folder, game.Folder, file));
    }

    private void Click(HttpListenerResponse response, string folder)
    {
        // Only a folder in the catalog redirects, and the target is its checked store link, not
        // anything taken from the request.
        if (_catalog.Find(folder) is not { } game)
        {
            Text(response, 404, "no such campaign");
            return;
        }

        _events.Click(game, game.StoreLink);
        response.StatusCode = 302;
        response.RedirectLocation = game.StoreLink;
    }

    private static void SendFile(HttpListenerResponse response, string path)
    {
        // Looked up on each request, because files can disappear after loading and the catalog
        // does not check the host page at all. An edited file is served without a restart.
        if (!File.Exists(path))
        {
            Text(response, 404, "no such file");
            return;
        }

        var type = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".json" => "application/json",
            ".html" => "text/html; charset=utf-8",
            _ => "application/octet-stream",
        };
        Send(response, 200, File.ReadAllBytes(path), type);
    }

    private static void Text(HttpListenerResponse response, int status, string text) =>
        Send(response, status, Encoding.UTF8.GetBytes(text + "\n"), "text/plain; charset=utf-8");

    /// <summary>
    /// The status and headers must be set before the first write to the stream, which sends them.
    /// The length is that of the encoded bytes, not of the text, and the stream is left for Handle
    /// to close.
    /// </summary>
    private static void Send(HttpListenerResponse response, int status, byte[] body, string type)
    {
        response.StatusCode = status;
        response.ContentType = type;
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }
}
