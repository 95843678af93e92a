/*
 * Sends clicks through the service against a local HTTP server and checks which address ends up
 * being opened. RedirectAndOpenStoreClickTarget requests the click address, takes the Location of
 * a redirect or the address itself on a 200, and turns store pages into market links. When it
 * refuses or fails, DefaultClickTarget opens the click address as it came. Each test first sets up
 * its routes, then calls Click, which pumps until the dispatch has ended, and then reads
 * _fixture.Opened and the warnings.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrane.CrossPromo;
using Kestrane.Tests.Web;

namespace Kestrane.Tests.CrossPromo;

/// <summary>A click through the system's two click targets: the redirect to the store and the plain opening of the address.</summary>
public sealed class ClickTargetTests : IDisposable
{
    /// <summary>
    /// The order matters: the redirect target is tried first, and the default target gets only the
    /// clicks that the first one leaves.
    /// </summary>
    private readonly CrossPromoFixture _fixture = new(targets: [typeof(RedirectAndOpenStoreClickTarget), typeof(DefaultClickTarget)]);

    public void Dispose() => _fixture.Dispose();

    private LocalHttpServer Server => _fixture.Server;

    /// <summary>A redirect answer with the given Location header.</summary>
    private void Redirect(string path, string location, int status = 302) =>
        Server.Route(path, async (_, stream, token) =>
        {
            // The answer is written as raw bytes, so any Location goes out unchanged, including
            // relative ones and foreign schemes. The zero length and the closed connection tell
            // the client that the answer is complete.
            var head = $"HTTP/1.1 {status} Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.FlushAsync(token);
        });

    /// <summary>Clicks and waits until the dispatch has ended: something was opened or the no-target warning came.</summary>
    private void Click(string address)
    {
        // Warnings add up within a test, so only a count above this starting value marks the end
        // of this click.
        var before = _fixture.Count("[cp] Could not find suitable target for invoking click!");
        _fixture.Service.ExecuteClick(AdUnit.Banner, new DisplayedAdInfo { clickTrackingUrl = address, promotedAppId = "com.vantrel.racer", placementIdentifier = "default" });
        _fixture.Pump(() => _fixture.Opened.Count > 0 || _fixture.Count("[cp] Could not find suitable target for invoking click!") > before);
        // The wait above ends at the first opened address. The extra time lets an unwanted second
        // opening or a late warning appear, so that the exact comparisons in the tests mean
        // something.
        _fixture.Settle(60);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.vantrel.racer&hl=en", "market://details?id=com.vantrel.racer&hl=en")]
    [InlineData("https://play.google.com/store/apps/details", "market://details")]
    [InlineData("https://www.example.com/promo?id=com.vantrel.racer", "https://www.example.com/promo?id=com.vantrel.racer")]
    public void A_redirect_opens_its_location_and_a_store_page_opens_as_the_store_link_with_the_same_query(string location, string expected)
    {
        Redirect("/click", location);

        Click(Server.Url("/click?campaign=7"));

        Assert.Equal([expected], _fixture.Opened);
        // One click makes one request to the click address, whose own campaign=7 query does not
        // carry over into the opened link.
        Assert.Equal(1, Server.Hits("/click"));
    }

    /// <summary>
    /// Case, a trailing root dot and subdomains are accepted. The store name must end the host and
    /// begin at a label boundary: "store-play.google.com" has the right ending but no dot before
    /// it, and in the first refused case the name is followed by further labels.
    /// </summary>
    [Theory]
    [InlineData("play.google.com", true)]
    [InlineData("PLAY.Google.com", true)]
    [InlineData("www.play.google.com", true)]
    [InlineData("play.google.com.", true)]
    [InlineData("play.google.com.attacker.example", false)]
    [InlineData("store-play.google.com", false)]
    [InlineData("play.google.co", false)]
    [InlineData("", false)]
    public void Only_the_store_host_and_hosts_below_it_count_as_the_store(string host, bool isStore)
    {
        Assert.Equal(isStore, RedirectAndOpenStoreClickTarget.IsStoreHost(host));
    }

    [Fact]
    public void A_redirect_to_a_host_that_only_contains_the_store_host_opens_as_the_web_address_it_is()
    {
        // The store name is only the front part of this host, so the address must not be rewritten
        // into a market link, even though its path and query look like a store page.
        Redirect("/click", "https://play.google.com.attacker.example/store/apps/details?id=com.vantrel.racer");

        Click(Server.Url("/click"));

        Assert.Equal(["https://play.google.com.attacker.example/store/apps/details?id=com.vantrel.racer"], _fixture.Opened);
    }

    [Fact]
    public void An_address_that_answers_200_opens_itself()
    {
        Server.Answer("/landing", 200, "<html></html>", "text/html");

        Click(Server.Url("/landing?x=1"));

        // A 200 carries no Location, so the click address itself is opened, query included.
        Assert.Equal([Server.Url("/landing?x=1")], _fixture.Opened);
    }

    [Fact]
    public void A_click_address_on_the_store_host_that_answers_200_opens_as_the_store_link()
    {
        // Makes the local server count as the store. The address also has a port, so only the host
        // part takes part in the comparison.
        RedirectAndOpenStoreClickTarget.StoreWebHost = "127.0.0.1";
        Server.Answer("/store/apps/details", 200, "<html></html>", "text/html");

        Click(Server.Url("/store/apps/details?id=com.vantrel.racer"));

        Assert.Equal(["market://details?id=com.vantrel.racer"], _fixture.Opened);
    }

    [Fact]
    public void While_the_network_is_down_the_click_address_opens_unchanged_and_counts_as_handled()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nobody answers
        // there, so the request fails quickly without leaving the machine.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var address = $"http://127.0.0.1:{port}/click?id=com.vantrel.racer";

        Click(address);

        // The failed request does not lose the click: the address opens with its query, and the
        // absent warning shows that a target accepted it.
        Assert.Equal([address], _fixture.Opened);
        Assert.False(_fixture.Logged("[cp] Could not find suitable target for invoking click!"));
    }

    [Fact]
    public void A_click_without_an_address_is_refused_by_both_targets()
    {
        // Nothing can be opened here, so Click ends its wait through the no-target warning.
        Click(string.Empty);

        Assert.Empty(_fixture.Opened);
        Assert.Equal(1, _fixture.Count("[cp] Could not find suitable target for invoking click!"));
    }

    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=com.vantrel.racer")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://files.example.com/game.apk")]
    public void A_campaign_click_address_of_another_scheme_is_refused_by_both_targets_and_nothing_opens(string address)
    {
        Click(address);

        Assert.Empty(_fixture.Opened);
        // Each of the two targets refuses with its own warning, and then the service reports once
        // that no target was left. Even a market link is refused as a click address; the redirect
        // target builds such links itself from store pages.
        Assert.Equal(2, _fixture.Warnings.Count(w => w.Contains("only http and https addresses are opened", StringComparison.Ordinal)));
        Assert.Equal(1, _fixture.Count("[cp] Could not find suitable target for invoking click!"));
    }

    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///data/data/com.vantrel.slingshot/prefs.json")]
    [InlineData("market://details?id=com.vantrel.racer")]
    public void A_redirect_to_another_scheme_is_refused_and_the_default_target_opens_the_click_address(string location)
    {
        Redirect("/click", location);

        Click(Server.Url("/click"));

        // Only the Location is refused. The click address is plain http, so the default target
        // opens it without adding a second warning.
        Assert.Equal([Server.Url("/click")], _fixture.Opened);
        Assert.Single(_fixture.Warnings, w => w.Contains("where the click address", StringComparison.Ordinal) && w.Contains("only http and https", StringComparison.Ordinal));
    }

    [Fact]
    public void A_relative_redirect_leaves_the_click_to_the_default_target_which_opens_the_click_address()
    {
        // The Location is not resolved against the click address; having no scheme and host, it is
        // turned down.
        Redirect("/relative", "/store/apps/details?id=com.vantrel.racer");

        Click(Server.Url("/relative"));

        Assert.Equal([Server.Url("/relative")], _fixture.Opened);
        Assert.Contains(_fixture.Warnings, w => w.Contains("which is no absolute address", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_opener_that_fails_leaves_the_click_to_the_default_target()
    {
        var calls = 0;
        CrossPromoPlatform.OpenUrl = url =>
        {
            lock (_fixture.Opened)
            {
                _fixture.Opened.Add(url);
            }

            // Reports failure for the first address and success from the second on: 1 > 1 is
            // false, 2 > 1 is true.
            return ++calls > 1;
        };
        Redirect("/click", "https://play.google.com/store/apps/details?id=com.vantrel.racer");

        Click(Server.Url("/click"));
        // Click stops pumping at the first recorded address, which is the failed attempt, so the
        // fallback's opening is awaited separately.
        _fixture.Pump(() => _fixture.Opened.Count == 2);

        // The fallback opens the click address and does not retry the store link that failed.
        Assert.Equal(["market://details?id=com.vantrel.racer", Server.Url("/click")], _fixture.Opened);
    }
}
