/*
 * Turns each displayed ad into an EventPayload and posts it without waiting for the service's
 * answer. Initialize has to run first: it reads the app id, looks up the consent service and
 * requests the advertising identifier, which a callback later stores in idfa. ExecuteImpression
 * checks consent again for each ad, builds the body and hands it to SendAsync, which logs failures
 * instead of throwing them. Deinitialize ends the consent subscription that Initialize began.
 */
using System.Net;
using System.Net.Security;
using Kestrane.Privacy;
using Kestrane.Serialization.Json;
using Loom;

namespace Kestrane.CrossPromo.Trov;

/// <summary>
/// Reports every displayed ad to the campaign service as a "display" event. Nothing is sent while the analytics consent
/// is denied; the advertising identifier goes along only while its consent is granted (or no consent service runs).
/// </summary>
public class TrovImpressionTarget : IImpressionTarget
{
    public const string DefaultIdfa = TrovWaterfallSource.DefaultIdfa;
    public const string EventPath = "api/event";

    /// <summary>How much of a refusing answer's body goes to the log.</summary>
    private const int MaxLoggedBodyChars = 2000;

    /// <summary>
    /// Holds the default until the platform's callback replaces it, so events sent before then
    /// carry the default.
    /// </summary>
    protected string idfa = DefaultIdfa;
    protected string idfv = string.Empty;
    protected string appId = string.Empty;
    protected readonly HttpClient httpClient;

    /// <summary>
    /// Null means no consent service was found, and ExecuteImpression then sends without any
    /// consent check.
    /// </summary>
    private IConsentService? consentService;

    public TrovImpressionTarget()
    {
        httpClient = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Web.HttpTransport.ValidateServerCertificate },
        }) { Timeout = TimeSpan.FromSeconds(15) };
    }

    public int Priority => 100;

    public void Initialize()
    {
        appId = EngineApp.Identifier;
        idfv = string.Empty;
        consentService = Core.GetService<IConsentService>();
        if (consentService is not null)
        {
            if (consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Granted)
            {
                RequestAdvertisingIdentifier();
            }

            // Subscribes whatever the present status is, so a grant given later in the run still
            // triggers the identifier request.
            consentService.ConsentStatusChanged += OnConsentStatusChanged;
            return;
        }

        Log.Warning("[trov] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
        RequestAdvertisingIdentifier();
    }

    public void Deinitialize()
    {
        // Clearing the field after unsubscribing makes a second call do nothing.
        if (consentService is not null)
        {
            consentService.ConsentStatusChanged -= OnConsentStatusChanged;
            consentService = null;
        }
    }

    public Task<bool> ExecuteImpression(AdUnit unit, DisplayedAdInfo info)
    {
        string sentIdfa;
        if (consentService is not null)
        {
            // Only Denied stops the event; with Unknown it still goes out.
            if (consentService.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Denied)
            {
                return Task.FromResult(false);
            }

            // Asking at every ad makes a withdrawn grant count from the next event on, even though
            // idfa still holds the real identifier.
            sentIdfa = consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Granted ? idfa : DefaultIdfa;
        }
        else
        {
            sentIdfa = idfa;
        }

        // Read anew for each event; without a configured node, the defaults of TrovConfigNode
        // apply.
        var node = Core.Config?.GetDeserializedPropertyTree<TrovConfigNode>(TrovConfigNode.ConfigKey) ?? new TrovConfigNode();
        if (TrovWaterfallSource.GetServiceAddress(node.serviceUrl, EventPath) is not { } address)
        {
            return Task.FromResult(false);
        }

        var payload = new EventPayload
        {
            idfa = sentIdfa,
            idfv = idfv,
            appId = appId,
            eventType = EventPayload.DisplayEvent,
            adUnitType = unit == AdUnit.Banner ? "banner" : "default",
            promotedAppName = info.promotedAppName ?? string.Empty,
            promotedAppId = info.promotedAppId ?? string.Empty,
            promotedAppType = info.promotedMediaType ?? string.Empty,
            clickTrackingUrl = info.clickTrackingUrl ?? string.Empty,
            assetUrl = info.creationId ?? string.Empty,
        };
        // Not awaited, so true means the event was handed to SendAsync, not that the service
        // accepted it.
        _ = SendAsync(address, payload);
        return Task.FromResult(true);
    }

    private async Task SendAsync(Uri address, EventPayload payload)
    {
        try
        {
            using var content = new JsonHttpContent(payload);
            using var response = await httpClient.PostAsync(address, content).OnMainThread();
            if (response.IsSuccessStatusCode)
            {
                return;
            }

            var body = await response.Content.ReadAsStringAsync().OnMainThread();
            // A body of 2500 characters is logged as its first 2000 followed by "...".
            if (body.Length > MaxLoggedBodyChars)
            {
                body = body[..MaxLoggedBodyChars] + "...";
            }

            Log.ErrorFormat("[trov] Impression event failed server-side.\nHttp code:{0}\nMessage:\n{1}", StatusName(response.StatusCode), body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its 15-second timeout as TaskCanceledException, so a slow service
            // gets a warning like a lost connection, while other exceptions are logged as errors.
            Log.WarningFormat("[trov] Failed to send impression event.\nException:{0}\nMessage:\n{1}", e.Source, e.Message);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[trov] Impression event failed client-side.\nException:{0}\nMessage:\n{1}", e.GetType().Name, e.Message);
        }
    }

    /// <summary>
    /// 404 gives "NotFound"; a code the enum does not define, such as 599, gives its digits.
    /// </summary>
    private static string StatusName(HttpStatusCode code) => Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void RequestAdvertisingIdentifier()
    {
        // A platform that cannot make the request leaves the identifier as it is.
        AdvertisingIdentifierPlatform.Request((identifier, _, _) => idfa = identifier ?? string.Empty);
    }

    private void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (type != ConsentType.AdvertisingIdentifier)
        {
            return;
        }

        switch (status)
        {
            case ConsentStatus.Granted:
                RequestAdvertisingIdentifier();
                break;
            // The stored identifier stays in idfa; ExecuteImpression withholds it while the status
            // is not Granted.
            case ConsentStatus.Unknown:
            case ConsentStatus.Denied:
                break;
            default:
                Exceptions.Throw(new ArgumentOutOfRangeException(nameof(status), status, null));
                break;
        }
    }
}
