using System.Collections.Concurrent;
using System.Diagnostics;

namespace Loom;

/// <summary>Opens web addresses in the system browser; only http and https addresses are opened.</summary>
public static class SystemBrowser
{
    private static readonly ConcurrentQueue<string> LateFailures = new();

    /// <summary>What actually opens an address; tests put a recorder here so that no browser starts.</summary>
    public static Action<string> Opener { get; set; } = StartBrowser;

    /// <summary>
    /// An address could not be opened: raised on the main thread at once when it was refused or the opener failed,
    /// and at the start of a later frame when the program that opens addresses ended in failure.
    /// </summary>
    public static event Action<string>? OpenFailed;

    /// <summary>True when the address was handed to the browser.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"Refused to open \"{WebAddressText.ForLog(url)}\": only http and https addresses are opened.");
            OpenFailed?.Invoke(url ?? string.Empty);
            return false;
        }

        try
        {
            Opener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Could not open \"{WebAddressText.ForLog(uri.AbsoluteUri)}\" in the browser: {e.Message}");
            OpenFailed?.Invoke(uri.AbsoluteUri);
            return false;
        }
    }

    /// <summary>From any thread: an address handed over was not opened after all. Heard through <see cref="OpenFailed"/> at the next frame.</summary>
    public static void ReportLateFailure(string url) => LateFailures.Enqueue(url);

    internal static void DeliverLateFailures()
    {
        while (LateFailures.TryDequeue(out var url))
        {
            OpenFailed?.Invoke(url);
        }
    }

    private static void StartBrowser(string url)
    {
        EngineLog.Info($"Opening {WebAddressText.ForLog(url)} in the system browser.");
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var process = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { url }, UseShellExecute = false });
        if (process is not null)
        {
            _ = WatchAsync(process, opener, url);
        }
    }

    // The opener hands the address on and ends; one that ends in failure found no browser. One still running after a
    // while is a browser that stayed in front of it.
    private static async Task WatchAsync(Process process, string opener, string url)
    {
        using (process)
        {
            try
            {
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
                // explorer answers 1 even when it opened the address.
                if (process.ExitCode != 0 && !OperatingSystem.IsWindows())
                {
                    EngineLog.Warning($"Could not open \"{url}\" in the browser: {opener} ended with code {process.ExitCode}.");
                    ReportLateFailure(url);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
