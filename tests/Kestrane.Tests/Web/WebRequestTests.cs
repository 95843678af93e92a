/*
 * Checks how WebRequest sends its address, payload and headers, and how it reports success, error
 * statuses, time-outs, aborts and oversized bodies. Tests set up a route on the local server, send
 * a request and compare what the server saw with what the request's Response holds. SendAndWait
 * covers the usual case by blocking until the callback has run; tests about overlapping sends,
 * aborting or main-thread dispatch call Send themselves and control the timing. ThreadUtility
 * keeps static state, which is reset before and after each test.
 */
using System.Diagnostics;
using System.Net;
using Loom;
using WebRequest = Kestrane.Web.WebRequest;
using System.Net.Sockets;
using System.Text;
using Kestrane.Utility;
using Kestrane.Web;

namespace Kestrane.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();

    public WebRequestTests()
    {
        // A main thread id set by an earlier test would outlive that test's instance, so the state
        // is cleared here as well as in Dispose.
        ThreadUtility.ResetState();
    }

    public void Dispose()
    {
        _server.Dispose();
        ThreadUtility.ResetState();
    }

    /// <summary>Sends and waits for the callback; the journal holds the notifications in the order they ran.</summary>
    private static List<string> SendAndWait(WebRequest request, int seconds = 10)
    {
        // The list needs no lock only because the notifications follow one another and are read
        // after the wait. The callback sets the event, so anything notified after it could be
        // missing from the journal.
        var journal = new List<string>();
        var done = new ManualResetEventSlim();
        request.Succeeded += () => journal.Add("Succeeded");
        request.Failed += () => journal.Add("Failed");
        request.Executed += () => journal.Add("Executed");
        request.Send(() =>
        {
            journal.Add("callback");
            done.Set();
        });
        // A lost callback ends as a readable failure instead of a test run that hangs.
        Assert.True(done.Wait(TimeSpan.FromSeconds(seconds)), "the request did not finish");
        return journal;
    }

    [Fact]
    public void A_plain_request_is_a_GET_of_exactly_the_address()
    {
        _server.Answer("/plain", 200, "hello");
        var request = new WebRequest(_server.Url("/plain"));

        var journal = SendAndWait(request);

        Assert.Equal(["Succeeded", "Executed", "callback"], journal);
        var seen = Assert.Single(_server.Requests);
        // Target is compared whole, so a stray "?" added for a request without parameters would be
        // caught.
        Assert.Equal(("GET", "/plain"), (seen.Method, seen.Target));
        Assert.True(request.Response!.success);
        Assert.Equal(200, request.Response.code);
        Assert.Equal("hello", request.Response.Text);
        // This test sets no header of its own; the value comes with the answer LocalHttpServer
        // writes.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
    }

    [Fact]
    public void Url_encoded_parameters_are_escaped_values_after_the_address()
    {
        _server.Answer("/q", 200, "ok");
        // The space in the second value shows the escaping: it must become %20, not the "+" used
        // by HTML forms. The result is checked twice, as the request computes it and as it arrived
        // at the server.
        var payload = UrlEncodedPayload.CreateFromDictionary([new("a", "1"), new("b", "x y")]);
        var request = new WebRequest(_server.Url("/q"), payload);

        SendAndWait(request);

        Assert.Equal(_server.Url("/q") + "?a=1&b=x%20y", request.FullUrl);
        Assert.Equal("/q?a=1&b=x%20y", Assert.Single(_server.Requests).Target);
    }

    [Fact]
    public void A_JSON_payload_is_posted_as_UTF8_with_its_headers()
    {
        _server.Answer("/json", 200, "ok");
        // No method is set, so the POST comes from the payload. The letters Ž and ť take two bytes
        // each in UTF-8, so text sent in a single-byte encoding would fail the byte comparison.
        var request = new WebRequest(_server.Url("/json"), new JsonPayload("""{"name":"Žluť"}""")) { Authorization = "Bearer token" };
        request.SetRequestHeader("X-Custom", "1");
        // The name is given in lower case and looked up as "User-Agent" below; the value has to
        // arrive as the request's user agent.
        request.SetRequestHeader("user-agent", "Slingshot-Test");

        SendAndWait(request);

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetBytes("""{"name":"Žluť"}"""), seen.Body);
        Assert.Equal("1", seen.Headers["X-Custom"]);
        Assert.Equal("Slingshot-Test", seen.Headers["User-Agent"]);
        Assert.Equal("Bearer token", seen.Headers["Authorization"]);
    }

    [Fact]
    public void An_object_payload_is_its_framework_JSON_text()
    {
        var payload = JsonPayload.CreatePostFromObject(new Dictionary<string, int> { ["level"] = 3 });

        Assert.Equal("POST", payload.DefaultMethod);
        // The payload holds the same JSON as text and as bytes, and the two must agree, since one
        // may be inspected while the other is sent.
        Assert.Equal(payload.Payload, Encoding.UTF8.GetString(payload.BinaryData!));
        // Reading the property back avoids tying the test to the spacing of the JSON text. The
        // tree hands out the number as a string.
        Assert.Equal("3", Kestrane.Serialization.Json.Json.GetPropertyTreeFromJson(payload.Payload).GetProperty("level")!.Value);
    }

    [Fact]
    public void An_error_status_fails_with_its_code_and_body()
    {
        _server.Answer("/missing", 404, "not here");
        var request = new WebRequest(_server.Url("/missing"));

        var journal = SendAndWait(request);

        Assert.Equal(["Failed", "Executed", "callback"], journal);
        Assert.False(request.Response!.success);
        Assert.Equal(404, request.Response.code);
        // The body of an error answer is kept, so callers can read the server's explanation next
        // to the code.
        Assert.Equal("not here", request.Response.Text);
        Assert.False(string.IsNullOrEmpty(request.Response.message));
    }

    [Fact]
    public void An_unreachable_address_fails_without_a_status()
    {
        // The listener exists only to obtain a port number that nobody serves once it has stopped.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var request = new WebRequest($"http://127.0.0.1:{port}/x") { Timeout = 3000 };

        var journal = SendAndWait(request);

        Assert.Equal(["Failed", "Executed", "callback"], journal);
        // No answer arrived, so there is no HTTP status to report; 0 stands for that, and the
        // message carries the reason.
        Assert.Equal(0, request.Response!.code);
        Assert.False(string.IsNullOrEmpty(request.Response.message));
    }

    [Fact]
    public void A_silent_server_fails_within_the_time_out()
    {
        // The handler accepts the request and then waits until its token is cancelled without
        // writing a byte, so not even the status line arrives.
        _server.Route("/silent", (_, _, token) => Task.Delay(Timeout.Infinite, token));
        var request = new WebRequest(_server.Url("/silent")) { Timeout = 300 };
        var watch = Stopwatch.StartNew();

        var journal = SendAndWait(request);

        Assert.Equal("Failed", journal[0]);
        Assert.Equal("The operation has timed out.", request.Response!.message);
        // The lower bound sits 50 ms under the time-out of 300 ms to tolerate timers; it rules out
        // a request that fails at once for some other reason.
        Assert.InRange(watch.ElapsedMilliseconds, 250, 3000);
    }

    /// <summary>
    /// Taken literally, 0 would fail "/slow", which needs 500 ms, and a negative value could mean
    /// waiting forever, as -1 does for .NET's own Timeout.Infinite.
    /// </summary>
    [Fact]
    public void A_time_out_of_zero_or_less_waits_the_default_time()
    {
        // A slow answer still arrives (no instant failure); a server that never answers is given up on (no endless wait).
        _server.Route("/slow", async (_, stream, token) =>
        {
            await Task.Delay(500, token);
            await LocalHttpServer.WriteAnswer(stream, 200, "late"u8.ToArray(), "text/plain", token);
        });
        _server.Route("/silent", (_, _, token) => Task.Delay(Timeout.Infinite, token));
        (int Timeout, string Path, bool Success)[] cases = [(0, "/slow", true), (-1, "/slow", true), (0, "/silent", false), (-250, "/silent", false)];
        var requests = cases.Select(c => new WebRequest(_server.Url(c.Path)) { Timeout = c.Timeout }).ToArray();
        var finished = requests.Select(_ => new ManualResetEventSlim()).ToArray();

        // The requests run side by side, so the two silent ones wait out the default time together
        // instead of one after the other.
        for (var i = 0; i < requests.Length; i++)
        {
            requests[i].Send(finished[i].Set);
        }

        // Far beyond the default, so only a request that never times out misses it.
        Assert.True(WaitHandle.WaitAll(finished.Select(f => f.WaitHandle).ToArray(), TimeSpan.FromSeconds(40)), "a request never finished");
        for (var i = 0; i < cases.Length; i++)
        {
            Assert.Equal(cases[i].Success, requests[i].Response!.success);
            // Text and message exclude each other here: a success has a body and no message, a
            // time-out a message and no body.
            Assert.Equal(cases[i].Success ? "late" : null, requests[i].Response!.Text);
            Assert.Equal(cases[i].Success ? null : "The operation has timed out.", requests[i].Response!.message);
        }
    }

    /// <summary>
    /// User and password are cut only from the host part, which lies between "//" and the next "/",
    /// "?" or "#". The cut is made at the last "@" there, so "us%40er:p@ss@host" leaves "host". An
    /// "@" later in the address stays, and text without "//" comes back unchanged, as does an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("https://user:pw@host/path?q=1", "https://host/path?q=1")]
    [InlineData("http://user@127.0.0.1:8080/a", "http://127.0.0.1:8080/a")]
    [InlineData("https://us%40er:p@ss@host", "https://host")]
    [InlineData("ftp://:secret@host/", "ftp://host/")]
    [InlineData("//user:pw@host/x", "//host/x")]
    [InlineData("https://host/path/user:pw@x", "https://host/path/user:pw@x")]
    [InlineData("https://host/a?mail=me@there.org", "https://host/a?mail=me@there.org")]
    [InlineData("https://host#frag@x", "https://host#frag@x")]
    [InlineData("not an address with @ in it", "not an address with @ in it")]
    [InlineData("", "")]
    public void Addresses_are_logged_without_their_user_and_password(string address, string logged) =>
        Assert.Equal(logged, WebAddress.ForLog(address));

    [Fact]
    public void A_second_send_while_the_first_is_in_flight_is_refused_and_the_first_callback_still_runs()
    {
        using var log = new LogCapture();
        // The server holds its answer until this is completed, which lets the test decide how long
        // the first request stays in flight.
        var release = new TaskCompletionSource();
        _server.Route("/held", async (_, stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, "done"u8.ToArray(), "text/plain", token);
        });
        // A user and password are put into the address so that the log can be searched for them
        // afterwards.
        var request = new WebRequest(_server.Url("/held").Replace("://", "://player:hunter2@"));
        var calls = new List<string>();
        var done = new ManualResetEventSlim();
        request.Send(() =>
        {
            lock (calls)
            {
                calls.Add("first");
            }

            done.Set();
        });
        // Waits until the server has recorded the first request; without this the second Send
        // could come before the first is really on its way.
        SpinWait.SpinUntil(() => !_server.Requests.IsEmpty, 5000);

        request.Send(() =>
        {
            lock (calls)
            {
                calls.Add("second");
            }
        });
        // The release must follow the second Send. Earlier, the first request might already be
        // finished and the second would be accepted.
        release.SetResult();

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the first request did not finish");
        // The expected address is the one without credentials, so the error has to name the target
        // while leaving out the user and password.
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("already in flight", StringComparison.Ordinal) && e.Contains(_server.Url("/held"), StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("hunter2", StringComparison.Ordinal));
        Assert.Single(_server.Requests);
        // The refused call drops its callback altogether; it is neither run as a failure nor
        // queued for later.
        Assert.Equal(["first"], calls);
        Assert.True(request.Response!.success);

        // Once finished, the request may be sent again.
        var again = new ManualResetEventSlim();
        // The held route answers at once this time, because its release has already been
        // completed.
        request.Send(again.Set);
        Assert.True(again.Wait(TimeSpan.FromSeconds(10)), "the second request did not finish");
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void Abort_ends_a_request_in_flight_as_a_failure()
    {
        _server.Route("/silent", (_, _, token) => Task.Delay(Timeout.Infinite, token));
        var request = new WebRequest(_server.Url("/silent"));
        var done = new ManualResetEventSlim();
        request.Send(done.Set);
        // Aborting before the server has the request would test something else, so the test waits
        // for it to arrive.
        SpinWait.SpinUntil(() => !_server.Requests.IsEmpty, 5000);

        request.Abort();

        Assert.True(done.Wait(5000));
        Assert.False(request.Response!.success);
        // The wording tells an abort from a time-out, which also ends as a failure with a message.
        Assert.Contains("aborted", request.Response.message);
    }

    [Fact]
    public void A_malformed_address_fails_like_any_request()
    {
        // Neither the constructor nor Send may throw for text that is no URL; callers learn of it
        // through the usual notifications.
        var request = new WebRequest("not an address");

        var journal = SendAndWait(request);

        Assert.Equal(["Failed", "Executed", "callback"], journal);
    }

    [Fact]
    public void Main_thread_dispatch_runs_the_notifications_there_in_order()
    {
        // Makes the thread running this test the main one, so the thread id taken below is the one
        // notifications must report.
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        _server.Answer("/plain", 200, "hello");
        var main = Environment.CurrentManagedThreadId;
        var journal = new List<string>();
        var request = new WebRequest(_server.Url("/plain")) { DispatchEventsInMainThread = true };
        request.Succeeded += () => journal.Add("Succeeded " + (Environment.CurrentManagedThreadId == main));
        request.Executed += () => journal.Add("Executed " + (Environment.CurrentManagedThreadId == main));
        var finished = false;
        request.Send(() =>
        {
            journal.Add("callback " + (Environment.CurrentManagedThreadId == main));
            finished = true;
        });

        var watch = Stopwatch.StartNew();
        // SendAndWait would not do here: it blocks this thread, and the notifications wait for
        // this very thread to run them. The loop pumps the queue instead and gives up after 10
        // seconds. Since everything then runs on one thread, the journal and the flag need no
        // lock.
        while (!finished && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(1);
        }

        Assert.Equal(["Succeeded True", "Executed True", "callback True"], journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_over_the_answer_limit_is_refused_unread_whether_announced_or_not(bool chunked)
    {
        // 5,000 bytes exceed the limit of 4,096. A chunked answer carries no length, so there the
        // excess shows only while the body is being received.
        var body = Encoding.UTF8.GetBytes(new string('x', 5000));
        _server.Route("/big", (_, stream, token) => chunked
            ? LocalHttpServer.WriteChunked(stream, 200, body, 700, "text/plain", token)
            : LocalHttpServer.WriteAnswer(stream, 200, body, "text/plain", token));
        var request = new WebRequest(_server.Url("/big")) { MaxResponseBytes = 4096 };

        var journal = SendAndWait(request);

        Assert.Equal(["Failed", "Executed", "callback"], journal);
        // The status did arrive and is kept, so a code of 200 alone does not mean success; the
        // success flag decides.
        Assert.Equal(200, request.Response!.code);
        Assert.Null(request.Response.Text);
        Assert.StartsWith("The answer's body is too big: ", request.Response.message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_within_the_answer_limit_reads_as_text_with_its_encoding_and_without_a_byte_order_mark()
    {
        // Nine bytes in UTF-8 for six characters, as é takes two and the snowman three. With the
        // three-byte mark in front the body has twelve, and the mark must not survive as a first
        // character of the text.
        var text = "caf\u00e9 \u2603";
        _server.Route("/small", (_, stream, token) =>
            LocalHttpServer.WriteAnswer(stream, 200, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)], "text/plain; charset=utf-8", token));
        var request = new WebRequest(_server.Url("/small")) { MaxResponseBytes = 4096 };

        SendAndWait(request);

        Assert.True(request.Response!.success);
        Assert.Equal(text, request.Response.Text);
    }
}
