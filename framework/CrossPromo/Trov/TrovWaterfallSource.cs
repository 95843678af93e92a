using Kestrane.Privacy;
using Kestrane.Web;
using Loom;

namespace Kestrane.CrossPromo.Trov;

/// <summary>
/// Asks the campaign service once per start for this app's banner campaigns and video campaigns and delivers them to
/// the banner and embedded-square controllers. The advertising identifier goes along only when its consent is granted
/// (or no consent service runs). Answers are handled on the request's worker thread.
/// </summary>
public class TrovWaterfallSource : IWaterfallsSource
{
    public const string DefaultIdfa = "00000000-0000-0000-0000-000000000000";
    public const string BannersPath = "api/banners";
    public const string VideosPath = "api/videos";

    /// <summary>The most an answer may hold; a bigger one is dropped unread.</summary>
    public const long MaxAnswerBytes = 1 << 20;

    /// <summary>The width above which a banner campaign's big image is chosen.</summary>
    public const float BigBannerWidth = 700f;

    protected TrovConfigNode? configNode;
    protected string idfa = DefaultIdfa;
    protected string idfv = string.Empty;
    protected string appId = string.Empty;
    protected WebRequest? bannersRequest;
    protected WebRequest? embeddedSquareRequest;

    private static readonly AnswerTexts BannerTexts = new(
        "[trov] Banner response was successful, but the response body is null!",
        "[trov] Banner response has a different app id than queried!. Queried: `{0}` Got: `{1}`",
        "[trov] Banner response body has an incompatible type. Expected `banner`, got `{0}`. Rejecting response.");

    private static readonly AnswerTexts VideoTexts = new(
        "[trov] Response was successful, but the response body is null!",
        "[trov] Response has a different app id than queried!. Queried: `{0}` Got: `{1}`",
        "[trov] Response body has an incompatible type. Expected `default`, got `{0}`. Rejecting response.");

    private IConsentService? consentService;
    private bool subscribed;
    private bool queried;

    public Func<AdUnit, IAdUnitController?>? GetAdController { get; protected set; }

    public WebRequest? BannersRequest => bannersRequest;

    public WebRequest? EmbeddedSquareRequest => embeddedSquareRequest;

    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController)
    {
        GetAdController = getAdController;
        configNode = Core.Config?.GetDeserializedPropertyTree<TrovConfigNode>(TrovConfigNode.ConfigKey) ?? new TrovConfigNode();
        appId = EngineApp.Identifier;
        idfv = string.Empty;
        queried = false;
        consentService = Core.GetService<IConsentService>();
        if (consentService is not null)
        {
            ProcessConsentStatus(consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier));
            return;
        }

        Log.Warning("[trov] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
        RequestAdvertisingIdentifier();
    }

    /// <summary>Forgets the controllers and the node, and stops listening to consent changes.</summary>
    public void Deinitialize()
    {
        Unsubscribe();
        consentService = null;
        GetAdController = null;
        configNode = null;
    }

    /// <summary>The address of a request: the configured address with its path replaced; none (with a log line) when it may not be used.</summary>
    public static Uri? GetServiceAddress(string? serviceUrl, string path)
    {
        if (!Uri.TryCreate(serviceUrl, UriKind.Absolute, out var configured) || !CampaignAddress.IsWeb(configured))
        {
            Log.ErrorFormat("[trov] The campaign-service address \"{0}\" is no http or https address; nothing is sent.", CampaignAddress.ForLog(serviceUrl));
            return null;
        }

        // The queries and events carry the advertising identifier: never in the clear beyond this device.
        if (!CampaignAddress.IsPrivateEnough(configured))
        {
            Log.ErrorFormat("[trov] Refused the campaign-service address \"{0}\": it must be https (plain http only on this device's loopback), since requests carry the advertising identifier; nothing is sent.",
                CampaignAddress.ForLog(serviceUrl));
            return null;
        }

        return new UriBuilder(configured) { Path = path }.Uri;
    }

    protected void ProcessConsentStatus(ConsentStatus status)
    {
        switch (status)
        {
            case ConsentStatus.Unknown:
                Subscribe();
                break;
            case ConsentStatus.Granted:
                RequestAdvertisingIdentifier();
                break;
            case ConsentStatus.Denied:
                idfa = DefaultIdfa;
                QueryServiceForAds();
                break;
            default:
                Exceptions.Throw(new ArgumentOutOfRangeException(nameof(status), status, null));
                break;
        }
    }

    protected void RequestAdvertisingIdentifier()
    {
        if (!AdvertisingIdentifierPlatform.Request(OnAdvertisingIdentifierReceived))
        {
            QueryServiceForAds();
        }
    }

    protected void QueryServiceForAds()
    {
        var node = configNode;
        if (node is null || queried)
        {
            return;
        }

        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("[trov] App Id is not set in Trov Config Node. Won't query service for ads.");
            return;
        }

        // One query per start: a failed one waits for the next start rather than trying again.
        queried = true;
        if (node.queryForBanners)
        {
            bannersRequest = Send(node, BannersPath, new BannersPayload { idfa = idfa, idfv = idfv, appId = appId }, OnBannersAnswer);
        }

        if (node.queryForEmbeddedSquare)
        {
            embeddedSquareRequest = Send(node, VideosPath, new EmbeddedSquarePayload { idfa = idfa, idfv = idfv, appId = appId }, OnVideosAnswer);
        }
    }

    private static WebRequest? Send(TrovConfigNode node, string path, PayloadBase payload, Action<WebRequest> answer)
    {
        if (GetServiceAddress(node.serviceUrl, path) is not { } address)
        {
            return null;
        }

        var request = new WebRequest(address.AbsoluteUri, JsonPayload.CreatePostFromObject(payload))
        {
            DispatchEventsInMainThread = false,
            MaxResponseBytes = MaxAnswerBytes,
        };
        request.Executed += () => answer(request);
        request.Send();
        return request;
    }

    private void OnAdvertisingIdentifierReceived(string identifier, bool trackingEnabled, string error)
    {
        idfa = string.IsNullOrEmpty(identifier) ? DefaultIdfa : identifier;
        QueryServiceForAds();
    }

    private void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (type != ConsentType.AdvertisingIdentifier)
        {
            return;
        }

        Unsubscribe();
        ProcessConsentStatus(status);
    }

    private void Subscribe()
    {
        if (consentService is not null && !subscribed)
        {
            subscribed = true;
            consentService.ConsentStatusChanged += OnConsentStatusChanged;
        }
    }

    private void Unsubscribe()
    {
        if (consentService is not null && subscribed)
        {
            subscribed = false;
            consentService.ConsentStatusChanged -= OnConsentStatusChanged;
        }
    }

    private void OnBannersAnswer(WebRequest request)
    {
        var big = BannerController.GetSupportedBannerSize().X > BigBannerWidth;
        var host = configNode?.bannerHtmlContainer ?? string.Empty;
        OnAnswer(AdUnit.Banner, request, BannerTexts, BannersResponse.ExpectedType, text => TrovAnswerReader.ReadBanners(text, big, out var count) is { } read ? (read, count) : (null, count), element =>
        {
            var image = (big ? element.assets?.bigBannerUrl : element.assets?.smallBannerUrl) ?? string.Empty;
            return Entry(element, host, image);
        });
    }

    private void OnVideosAnswer(WebRequest request) =>
        OnAnswer(AdUnit.EmbeddedSquare, request, VideoTexts, EmbeddedSquareResponse.ExpectedType, text => TrovAnswerReader.ReadVideos(text, out var count) is { } read ? (read, count) : (null, count),
            element => Entry(element, null, element.assetUrl ?? string.Empty));

    // Every campaign lands in the placement "default"; its one file is both its content and its creation.
    private static WaterfallEntry Entry(ResponseQueueElementBase element, string? host, string file) => new()
    {
        internalId = element.appId ?? string.Empty,
        targetPlacement = "default",
        hostAssetUrl = host!,
        contentAssetsUrl = new Dictionary<string, string> { [WaterfallEntry.ContentKey] = file },
        impressionUrl = string.Empty,
        clickUrl = element.clickUrl ?? string.Empty,
        displayName = element.displayName ?? string.Empty,
        creationId = file,
        mediaType = element.appType ?? string.Empty,
    };

    /// <summary>The answer to a unit's query, on the request's worker thread: checked, turned into waterfall entries and delivered.</summary>
    private void OnAnswer<TElement>(AdUnit unit, WebRequest request, AnswerTexts texts, string expectedType, Func<string?, (ResponseBase<TElement>? Response, int Length)> read,
        Func<TElement, WaterfallEntry> entry)
        where TElement : ResponseQueueElementBase
    {
        if (!IsUsable(unit, request))
        {
            return;
        }

        try
        {
            var (response, length) = read(request.Response!.Text);
            if (response is null)
            {
                Log.Warning(texts.NullBody);
                return;
            }

            if (response.appId != appId)
            {
                Log.WarningFormat(texts.DifferentApp, appId, response.appId);
            }

            if (response.contentType != expectedType)
            {
                Log.ErrorFormat(texts.IncompatibleType, response.contentType);
                return;
            }

            if (response.queue is null || response.queue.Count == 0)
            {
                // Campaigns that could not be read have had their lines; an answer without any says so.
                if (length == 0)
                {
                    Log.Warning("[trov] Response was successful, but the queue is empty!");
                }

                return;
            }

            if (GetAdController?.Invoke(unit) is not { } controller)
            {
                Log.Error("[trov] Could not communicate with Ad Controller to set waterfalls data");
                return;
            }

            controller.SetWaterfallsData(response.queue.Select(entry).ToList());
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[trov] Exception while reading response body\n{0}", e.Message);
        }
    }

    /// <summary>The status outcomes; true for a 200 answer whose body may be read.</summary>
    private bool IsUsable(AdUnit unit, WebRequest request)
    {
        var response = request.Response;
        if (response is null || response.code == 0)
        {
            // A local campaign service on this device is there only while someone runs it: its absence is no fault.
            if (Uri.TryCreate(request.Url, UriKind.Absolute, out var address) && CampaignAddress.IsLoopback(address))
            {
                Log.WarningFormat("[trov] {0} request failed with unknown reason (response is null)", unit);
            }
            else
            {
                Log.ErrorFormat("[trov] {0} request failed with unknown reason (response is null)", unit);
            }

            return false;
        }

        switch (response.code)
        {
            case 200 when !response.success:
                // The body was refused (too big) before anyone read it.
                Log.ErrorFormat("[trov] Exception while reading response body\n{0}", response.message);
                return false;
            case 200:
                Log.InfoFormat("[trov] Successfully retrieved waterfall data for {0}!", unit);
                return true;
            case 400:
                Log.ErrorFormat("[trov] {0} request returned HTTP 400 Bad Request for payload: {1}", unit, WithoutIdentifier(request.Payload.Payload));
                return false;
            case 204:
                Log.InfoFormat("[trov] {0} request was successful, but no content is available for this app", unit);
                return false;
            default:
                Log.ErrorFormat("[trov] Service responded with unsupported code for {0}: ({1})\n{2}", unit, response.code, Excerpt(response.Text));
                return false;
        }
    }

    // The body as sent, but for the device's advertising identifier, which stays out of the log.
    private string WithoutIdentifier(string body) =>
        idfa.Length > 0 && idfa != DefaultIdfa ? body.Replace(idfa, "<advertising identifier>", StringComparison.Ordinal) : body;

    private static string Excerpt(string? text) => text is { Length: > 2000 } ? text[..2000] + "..." : text ?? string.Empty;

    /// <summary>The log lines that differ between the banner answer and the video answer.</summary>
    private sealed record AnswerTexts(string NullBody, string DifferentApp, string IncompatibleType);
}
