/*
 * Checks that an address which is refused, or which the opener fails on, is logged without its
 * user and password. The opener is a static delegate, replaced in the test and put back on
 * disposal, so no real browser starts.
 */
using Loom.Tests.Audio;

namespace Loom.Tests.Platform;

/// <summary>What the browser opener writes to the log: never the user and password part of an address.</summary>
public sealed class SystemBrowserTests : IDisposable
{
    private readonly Action<string> _previousOpener = SystemBrowser.Opener;

    public void Dispose() => SystemBrowser.Opener = _previousOpener;

    [Theory]
    [InlineData("ftp://user:pw@host/file", false, "ftp://host/file")]
    [InlineData("https://user:pw@host/a?b=1", true, "https://host/a?b=1")]
    public void A_refused_or_failed_address_is_logged_without_its_credentials(string address, bool openerFails, string logged)
    {
        // Throws for both rows, but only the https row should get this far; the words "in the
        // browser" in the warning tell a failed opener from a refused scheme.
        SystemBrowser.Opener = _ => throw new InvalidOperationException("no browser");
        using var log = new LogCapture();

        Assert.False(SystemBrowser.OpenUrl(address));

        var line = Assert.Single(log.Lines, l => l.Severity == LogSeverity.Warning).Message;
        Assert.DoesNotContain("user", line);
        Assert.DoesNotContain("pw", line);
        Assert.Contains(logged, line);
        Assert.Equal(openerFails, line.Contains("in the browser", StringComparison.Ordinal));
    }
}
