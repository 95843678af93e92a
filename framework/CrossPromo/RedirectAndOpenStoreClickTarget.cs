using System.Net;
using System.Net.Security;

namespace Kestrane.CrossPromo;

/// <summary>
/// Follows a click address's first redirect itself and opens where it leads; a page of the app store's web host opens
/// as the store link "market://details" with the page's query, so the store app shows it. Only http and https addresses
/// are followed or opened (besides the store link it makes); anything else goes to the next target.
/// </summary>
public class RedirectAndOpenStoreClickTarget : IClickTarget
{
    public const string StoreLinkStart = "market://details";

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private HttpClient? httpClient;

    private static string? storeWebHost;

    /// <summary>
    /// The web host of the store's app pages: that host or any host below it. The platform's (a setting on the
    /// desktop) unless one is set here.
    /// </summary>
    public static string StoreWebHost
    {
        get => storeWebHost ?? Loom.UrlOpener.StoreWebHost;
        set => storeWebHost = value;
    }

    public int Priority => 80;

    public void Initialize()
    {
        httpClient ??= new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Web.HttpTransport.ValidateServerCertificate },
        }) { Timeout = RequestTimeout };
    }

    public void Deinitialize()
    {
    }

    /// <summary>
    /// The host is the store's web host or lies below it ("www." + host), compared without letter case. A host that
    /// merely contains it ("play.google.com.attacker.example") is somebody else's.
    /// </summary>
    public static bool IsStoreHost(string? host)
    {
        var store = StoreWebHost;
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(store))
        {
            return false;
        }

        host = host.TrimEnd('.');
        return string.Equals(host, store, StringComparison.OrdinalIgnoreCase) ||
               (host.Length > store.Length + 1 && host[^(store.Length + 1)] == '.' && host.EndsWith(store, StringComparison.OrdinalIgnoreCase));
    }

    public async Task<bool> ExecuteClick(AdUnit unit, DisplayedAdInfo info)
    {
        var click = info.clickTrackingUrl;
        if (!Uri.TryCreate(click, UriKind.Absolute, out var clickUri))
        {
            // An empty or relative address: the next target decides.
            return false;
        }

        if (!CampaignAddress.IsWeb(clickUri))
        {
            Log.WarningFormat("[cp] Refused to follow the click address \"{0}\" of {1}: only http and https addresses are opened.",
                CampaignAddress.ForLog(click), info.promotedAppId);
            return false;
        }

        Uri target;
        try
        {
            Initialize();
            using var response = await httpClient!.GetAsync(clickUri, HttpCompletionOption.ResponseHeadersRead).OnMainThread();
            if (response.StatusCode == HttpStatusCode.Found)
            {
                var location = response.Headers.Location;
                if (location is null || !location.IsAbsoluteUri)
                {
                    Log.WarningFormat("[cp] The click address \"{0}\" redirects to \"{1}\", which is no absolute address; the next target opens the click.",
                        CampaignAddress.ForLog(click), CampaignAddress.ForLog(location?.OriginalString));
                    return false;
                }

                if (!CampaignAddress.IsWeb(location))
                {
                    Log.WarningFormat("[cp] Refused to open \"{0}\", where the click address \"{1}\" redirects: only http and https addresses are opened.",
                        CampaignAddress.ForLog(location.OriginalString), CampaignAddress.ForLog(click));
                    return false;
                }

                target = location;
            }
            else
            {
                target = clickUri;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // No connection, no answer in time: the click address opens as it stands.
            Open(click!);
            return true;
        }

        return Open(IsStoreHost(target.Host) ? StoreLinkStart + target.Query : target.AbsoluteUri);
    }

    private static bool Open(string address)
    {
        try
        {
            return CrossPromoPlatform.OpenUrl(address);
        }
        catch (Exception e)
        {
            Log.WarningFormat("[cp] Could not open \"{0}\": {1}", CampaignAddress.ForLog(address), e.Message);
            return false;
        }
    }
}
