/*
 * Tests the connection probe against real loopback sockets, and tests when a connection page
 * inside a scroll pager refreshes itself. A probe case opens a local server or picks an address
 * without one, runs the probe routine on a scene object, and steps frames until the callback
 * delivers a result. Servers are gathered in one list and closed in Dispose. The probe's address
 * and time limit are static, so Dispose also calls its reset before the game host goes.
 */
using System.Net;
using System.Net.Sockets;
using GamePlay.Monetization;
using Loom;
using Loom.UI;

namespace Game.Tests.StartUp;

public sealed class InternetConnectionTests : IDisposable
{
    private readonly GameHost _game = new();
    private readonly List<IDisposable> _servers = new();

    public void Dispose()
    {
        foreach (var s in _servers)
        {
            s.Dispose();
        }

        InternetConnection.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which LocalEndpoint shows only after
    /// Start. Once the listener stops nothing answers there, and the "refuses" case and the pager
    /// test rely on that.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A server that answers every GET with the status given.</summary>
    private string Answering(HttpStatusCode status)
    {
        var port = FreePort();
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _servers.Add(new Disposer(() => listener.Close()));
        // The loop runs in the background because the test thread has to go on stepping frames
        // while the server answers.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    var context = await listener.GetContextAsync();
                    // The status has to be set before the body is written, since the headers go
                    // out with the first bytes.
                    context.Response.StatusCode = (int)status;
                    await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener makes the pending GetContextAsync throw one of these
                    // types, which is how the loop ends.
                    return;
                }
            }
        });
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>A server that takes the connection and never says a word.</summary>
    private string Stalling()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Accepted clients stay referenced here so that their connections stay open. A collected
        // client could close its socket, and the probe would then see a disconnect instead of
        // silence.
        var held = new List<TcpClient>();
        _servers.Add(new Disposer(() =>
        {
            held.ForEach(c => c.Dispose());
            listener.Stop();
        }));
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Add(await listener.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        return $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    }

    /// <summary>
    /// Gives null when the callback has not run after 400 steps, and null equals neither expected
    /// value, so the test fails. The sleeps alone add up to about 2 seconds (400 times 5 ms), well
    /// beyond the probe's own 400 ms limit, so a stalled server has time to be reported as false.
    /// </summary>
    private bool? Probe(string url)
    {
        InternetConnection.TestUrl = url;
        InternetConnection.TimeoutMilliseconds = 400;
        bool? result = null;
        var host = new SceneObject("Probe host").AddComponent<EmptyComponent>();
        host.StartRoutine(InternetConnection.CheckInternetConnection((bool ok) => result = ok));
        for (var i = 0; i < 400 && result is null; i++)
        {
            _game.Frames(1);
            Thread.Sleep(5);
        }

        return result;
    }

    public static TheoryData<string, bool> Servers => new()
    {
        { "answers", true },
        { "fails", false },
        { "refuses", false },
        { "stalls", false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_probe_reports_a_reachable_server_only_when_it_answers(string server, bool reachable)
    {
        var url = server switch
        {
            "answers" => Answering(HttpStatusCode.OK),
            "fails" => Answering(HttpStatusCode.InternalServerError),
            "refuses" => $"http://127.0.0.1:{FreePort()}/",
            _ => Stalling(),
        };

        Assert.Equal(reachable, Probe(url));
    }

    [Fact]
    public void The_probe_address_is_read_from_the_core_configuration()
    {
        Assert.Equal(InternetConnection.DefaultTestUrl, InternetConnection.TestUrl);
    }

    [Fact]
    public void The_page_refreshes_when_it_becomes_current_not_twice_for_the_same_page_and_again_after_another()
    {
        // No server listens on this address, so a check ends in a failure that the counting
        // subclass can record.
        InternetConnection.TestUrl = $"http://127.0.0.1:{FreePort()}/";
        InternetConnection.TimeoutMilliseconds = 400;
        var pager = new SceneObject("Pager").AddComponent<ScrollSnapRect>();
        new SceneObject("Page 0").Transform.SetParent(pager.Transform, false);
        var page = new SceneObject("Page 1");
        // The page stays inactive while it is built, so the error pane is assigned before the
        // component is first enabled. As the pager's second child it has page index 1.
        page.SetActive(false);
        page.Transform.SetParent(pager.Transform, false);
        var ui = page.AddComponent<CountingConnectionUI>();
        var error = new SceneObject("Error").AddComponent<CanvasGroup>();
        ui.error = error;
        page.SetActive(true);
        Assert.Equal(1, ui.refreshOnPage);

        // A refresh hides the error pane at once; marking it shows whether the next page report refreshed.
        bool Refreshed(int reported)
        {
            error.alpha = 0.5f;
            pager.CurrentPageChanged?.Invoke(reported);
            // No frame runs between the mark and this test, so only a refresh made inside the
            // event call can have set the value to 0.
            return error.alpha == 0f;
        }

        Assert.True(Refreshed(1));
        Assert.False(Refreshed(1));
        // Page 0 is not this page, so nothing refreshes, but the report ends the run of page 1 and
        // lets the next one refresh again.
        Assert.False(Refreshed(0));
        Assert.True(Refreshed(1));

        for (var i = 0; i < 300 && ui.Failures == 0; i++)
        {
            _game.Frames(1);
            Thread.Sleep(5);
        }

        Assert.Equal(1, ui.Failures);
    }

    private sealed class Disposer(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}

public sealed class CountingConnectionUI : InternetConnectionUI
{
    public int Failures;

    public override void OnFailed()
    {
        // Counted before the base handler runs, so the count holds whatever that handler does.
        Failures++;
        base.OnFailed();
    }
}
