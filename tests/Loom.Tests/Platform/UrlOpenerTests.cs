/*
 * Checks which addresses the opener passes on, how store links are rewritten and how the store's
 * host setting is validated. The static browser opener is replaced by one that records addresses
 * in a list, so tests read what would have been opened. Disposal restores the shared state for
 * later tests.
 */
using Loom.Tests.Audio;

namespace Loom.Tests.Platform;

/// <summary>The platform's address opener: store links become the store's web page, everything else goes as it is.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier opener and not
    /// the recording one.
    /// </summary>
    private readonly Action<string> _previousOpener = SystemBrowser.Opener;
    private readonly List<string> _opened = [];

    public UrlOpenerTests() => SystemBrowser.Opener = _opened.Add;

    public void Dispose()
    {
        SystemBrowser.Opener = _previousOpener;
        UrlOpener.ResetForNewRun();
    }

    /// <summary>
    /// The scheme matches in any letter case and a slash after "details" is accepted. The query is
    /// carried over still encoded, so %3D stays %3D, and without a query no question mark is added.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.vantrel.kiterush", "https://play.google.com/store/apps/details?id=com.vantrel.kiterush")]
    [InlineData("MARKET://details/?id=a.b&referrer=utm_source%3Dslingshot", "https://play.google.com/store/apps/details?id=a.b&referrer=utm_source%3Dslingshot")]
    [InlineData("market://details", "https://play.google.com/store/apps/details")]
    [InlineData("https://example.com/a?b=1", "https://example.com/a?b=1")]
    public void Store_links_open_the_stores_web_page_with_the_same_query(string address, string opened)
    {
        Assert.True(UrlOpener.OpenUrl(address));

        Assert.Equal([opened], _opened);
    }

    /// <summary>
    /// "detailsx" shows that the name must match as a whole, not as a prefix.
    /// </summary>
    [Theory]
    [InlineData("market://search?q=slingshot")]
    [InlineData("market://detailsx?id=a")]
    [InlineData("intent://details?id=a")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void Other_addresses_than_web_pages_and_store_pages_are_refused(string address)
    {
        using var log = new LogCapture();

        Assert.False(UrlOpener.OpenUrl(address));

        Assert.Empty(_opened);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Warning && l.Message.Contains("only http and https addresses are opened", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("store.example.test", "https://store.example.test/store/apps/details?id=x")]
    [InlineData("https://evil.example/", "https://play.google.com/store/apps/details?id=x")]
    [InlineData("host/with/path", "https://play.google.com/store/apps/details?id=x")]
    [InlineData("", "https://play.google.com/store/apps/details?id=x")]
    public void The_stores_web_host_is_a_setting_that_takes_host_names_only(string host, string opened)
    {
        using var log = new LogCapture();
        UrlOpener.StoreWebHost = host;

        // Calls the conversion directly, so nothing is opened.
        Assert.Equal(opened, UrlOpener.ToWebAddress("market://details?id=x"));
        // A refused setting leaves the default host in use, so the "is no host name" line must
        // appear exactly in the rows that expect the default.
        Assert.Equal(opened.Contains("play.google.com", StringComparison.Ordinal), log.Lines.Any(l => l.Message.Contains("is no host name", StringComparison.Ordinal)));
    }
}
