namespace Loom;

/// <summary>
/// The platform's address opener. Web addresses go to the system browser; a store link ("market://details?...")
/// opens the store's web page with the same query there, as on a phone without the store app. Anything else is
/// refused by the browser with its log line.
/// </summary>
public static class UrlOpener
{
    public const string DefaultStoreWebHost = "play.google.com";
    public const string StoreScheme = "market";

    /// <summary>Where a store link's query goes on the store's web host.</summary>
    public const string StorePagePath = "/store/apps/details";

    private const string StoreLinkStart = "market://details";

    private static string _storeWebHost = DefaultStoreWebHost;

    /// <summary>The web host of the store's app pages; a text that is no host name is refused and the host stays.</summary>
    public static string StoreWebHost
    {
        get => _storeWebHost;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || Uri.CheckHostName(value) != UriHostNameType.Dns)
            {
                EngineLog.Warning($"The store's web host \"{value}\" is no host name; it stays \"{_storeWebHost}\".");
                return;
            }

            _storeWebHost = value.ToLowerInvariant();
        }
    }

    /// <summary>True when the address (or the web page of a store link) was handed to the browser.</summary>
    public static bool OpenUrl(string? url)
    {
        var web = ToWebAddress(url);
        if (!ReferenceEquals(web, url))
        {
            EngineLog.Info($"Store link {WebAddressText.ForLog(url)} opens its web page {WebAddressText.ForLog(web)}.");
        }

        return SystemBrowser.OpenUrl(web);
    }

    /// <summary>
    /// The web page a store link opens: "market://details" and its query, unchanged, on the store's web host. Any
    /// other address comes back as it was given.
    /// </summary>
    public static string? ToWebAddress(string? url)
    {
        if (url is null || !url.StartsWith(StoreLinkStart, StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        var rest = url.AsSpan(StoreLinkStart.Length);
        // "market://detailsfoo" is no store link; a slash before the query is what some links carry.
        if (rest.StartsWith("/"))
        {
            rest = rest[1..];
        }

        if (!rest.IsEmpty && rest[0] != '?')
        {
            return url;
        }

        return "https://" + _storeWebHost + StorePagePath + rest.ToString();
    }

    internal static void ResetForNewRun() => _storeWebHost = DefaultStoreWebHost;
}
