using Kestrane.CrossPromo;
using Kestrane.CrossPromo.Trov;
using Kestrane.Privacy;
using Loom;
using Loom.UI;

namespace App;

/// <summary>
/// The cross-promotion showcase: asks the service for a banner and an interstitial of the campaigns the campaign
/// service answered and shows them through the platform's web views. The status line says what the service reports
/// (with a dot in its colour), the campaign rows how far each campaign is and how often it was shown and clicked, the
/// event line what the last button or ad did. The buttons call the public methods.
/// </summary>
public sealed class CrossPromoShowcase : Component
{
    public const string DefaultPlacement = "default";

    /// <summary>A 200 answer whose campaigns have not reached the banner unit after this long was refused (the log says why).</summary>
    public const float AnswerReadSeconds = 1f;

    /// <summary>How often the status is read again while nothing is pressed.</summary>
    public const float RefreshSeconds = 0.25f;

    public const string StartCommand = "dotnet run --project tools/CampaignServer -c Release";

    public static readonly Color Good = Color.FromBytes(0x4C, 0xC3, 0x6B);
    public static readonly Color Waiting = Color.FromBytes(0xF2, 0xB8, 0x2E);
    public static readonly Color Bad = Color.FromBytes(0xE5, 0x53, 0x4B);

    public Text? status;
    public Text? statusDetail;
    public Image? statusDot;
    public Text? lastEvent;

    /// <summary>One row per campaign of the banner waterfall, in its order; rows without a campaign are hidden.</summary>
    public List<Image> campaignDots = new();
    public List<Text> campaignNames = new();
    public List<Text> campaignStates = new();

    /// <summary>Shown instead of the rows while there is no campaign.</summary>
    public Text? noCampaigns;

    private readonly Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);
    private IAd? _banner;
    private IAd? _interstitial;
    private IReadOnlyDictionary<string, Waterfall>? _lent;
    private string? _serviceUrl;
    private float? _answeredAt;
    private float _sinceRefresh;
    private bool _dirty = true;

    private static CrossPromoService? Service => Core.GetService<CrossPromoService>() is { IsInitialized: true } service ? service : null;

    /// <summary>What <see cref="status"/> shows: the framework's start, then the campaign service's answer and the campaigns' files.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>What <see cref="statusDetail"/> shows.</summary>
    public string StatusDetail { get; private set; } = string.Empty;

    /// <summary>The colour of the status: good, waiting or bad.</summary>
    public Color StatusColour { get; private set; } = Waiting;

    /// <summary>Why no ad can be had right now, for the event line; none when the campaigns are ready.</summary>
    public string? NotReady { get; private set; }

    /// <summary>What <see cref="lastEvent"/> shows.</summary>
    public string LastEvent { get; private set; } = "Nothing shown yet.";

    /// <summary>The banner held: shown or hidden, until the next one takes its place.</summary>
    public IAd? CurrentBanner => _banner;

    public IAd? CurrentInterstitial => _interstitial;

    protected override void Start() => Refresh();

    protected override void Update()
    {
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_dirty || _sinceRefresh >= RefreshSeconds)
        {
            Refresh();
        }
    }

    /// <summary>Shows the banner held again, or asks the service for one.</summary>
    public void ShowBanner()
    {
        if (_banner is Banner { IsDestroyed: false } held)
        {
            held.Show();
            return;
        }

        ShowNewBanner();
    }

    public void HideBanner()
    {
        if (_banner is Banner { IsDestroyed: false } held)
        {
            held.Hide();
        }
        else
        {
            Tell("No banner is up.");
        }
    }

    /// <summary>Unloads the banner held and shows the next campaign of the waterfall (an impression moves it on).</summary>
    public void NextBanner()
    {
        if (_banner is Banner { IsDestroyed: false } held)
        {
            held.Destroy();
        }

        _banner = null;
        ShowNewBanner();
    }

    public void ShowInterstitial()
    {
        Refresh();
        if (Service?.GetAd(AdUnit.Interstitial, DefaultPlacement) is not Interstitial ad)
        {
            Tell("No interstitial to show: " + WhyNoAd());
            return;
        }

        _interstitial = ad;
        Follow(ad, "Interstitial", "Click its card for the store page, X to close it.", "closed");
        ad.Show();
    }

    private void ShowNewBanner()
    {
        Refresh();
        if (Service?.GetAd(AdUnit.Banner, DefaultPlacement) is not Banner ad)
        {
            Tell("No banner to show: " + WhyNoAd());
            return;
        }

        _banner = ad;
        Follow(ad, "Banner", "Click it for the store page.", "hidden");
        ad.Show();
    }

    /// <summary>Tells and counts what happens to an ad.</summary>
    private void Follow(WebViewAd ad, string kind, string hint, string hiddenWord)
    {
        var name = ad.DisplayedAdInfo.promotedAppName;
        var tally = TallyOf(ad.DisplayedAdInfo.promotedAppId);
        ad.Shown += () =>
        {
            tally.Shown++;
            Tell($"{kind} shown: {name}. {hint}");
        };
        ad.ShowFailed += () =>
        {
            tally.Failed++;
            Tell($"{kind} of {name} failed to show: the log says why.");
        };
        ad.Clicked += () =>
        {
            tally.Clicked++;
            Tell($"{kind} clicked: {name}'s store page opens in the browser.");
        };
        ad.Hidden += () => Tell($"{kind} of {name} {hiddenWord}.");
    }

    private Tally TallyOf(string? app)
    {
        app ??= string.Empty;
        if (!_tallies.TryGetValue(app, out var tally))
        {
            tally = new Tally();
            _tallies.Add(app, tally);
        }

        return tally;
    }

    private void Tell(string text)
    {
        LastEvent = text;
        _dirty = true;
        if (lastEvent is not null)
        {
            lastEvent.text = text;
        }
    }

    private string WhyNoAd() => NotReady ?? "every campaign's game is installed on this device, or its picture could not be used (the log says which).";

    private void Refresh()
    {
        _sinceRefresh = 0f;
        _dirty = false;
        var service = Service;
        if (service is not null)
        {
            LendBannerCampaigns(service);
        }

        var waterfall = BannerWaterfall(service);
        var state = Describe(service, waterfall);
        Status = state.Headline;
        StatusDetail = state.Detail;
        StatusColour = state.Colour;
        NotReady = state.WhyNoAd;
        SetText(status, state.Headline);
        SetText(statusDetail, state.Detail);
        if (statusDot is not null)
        {
            statusDot.color = state.Colour;
        }

        ShowRows(service, waterfall);
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null && label.text != text)
        {
            label.text = text;
        }
    }

    private static Waterfall? BannerWaterfall(CrossPromoService? service) =>
        service?.GetAdUnitController(AdUnit.Banner) is AdUnitController { IsAvailable: true } banners &&
        banners.Waterfalls.TryGetValue(DefaultPlacement, out var waterfall)
            ? waterfall
            : null;

    /// <summary>
    /// The campaign service answers banners and videos, none for interstitials: the interstitial unit is given the
    /// banner campaigns (their files are the same downloads), so that the full-window view can be shown too.
    /// </summary>
    private void LendBannerCampaigns(CrossPromoService service)
    {
        if (service.GetAdUnitController(AdUnit.Banner) is not AdUnitController { IsAvailable: true } banners ||
            ReferenceEquals(banners.Waterfalls, _lent))
        {
            return;
        }

        _lent = banners.Waterfalls;
        var entries = new List<WaterfallEntry>();
        foreach (var waterfall in _lent.Values)
        {
            lock (waterfall.waterfallLock)
            {
                entries.AddRange(waterfall.queue.Select(e => new WaterfallEntry
                {
                    internalId = e.internalIdentifier,
                    targetPlacement = waterfall.placementId,
                    hostAssetUrl = e.remoteHostAssetUrl!,
                    contentAssetsUrl = new Dictionary<string, string> { [WaterfallEntry.ContentKey] = e.remoteContentAssetUrl },
                    impressionUrl = e.impressionUrl,
                    clickUrl = e.clickUrl,
                    displayName = e.name,
                    creationId = e.creationId,
                    mediaType = e.mediaType,
                }));
            }
        }

        service.GetAdUnitController(AdUnit.Interstitial).SetWaterfallsData(entries);
    }

    private State Describe(CrossPromoService? service, Waterfall? waterfall)
    {
        if (!Core.IsInitialized)
        {
            return Core.IsInitializing
                ? new State("STARTING", "The framework is starting.", Waiting, "the framework is still starting.")
                : new State("NOT RUNNING", "The framework did not start: the log says why.", Bad, "the framework did not start.");
        }

        if (service is null)
        {
            return new State("NOT RUNNING", "The cross-promotion service did not start: the log says why.", Bad, "the cross-promotion service is not running.");
        }

        if (service.WaterfallsSource is not TrovWaterfallSource source)
        {
            return new State("OTHER SOURCE", $"The campaigns come from {service.WaterfallsSource?.GetType().Name ?? "no source"}.", Waiting, "the campaigns come from another source.");
        }

        _serviceUrl ??= Core.Config?.GetDeserializedPropertyTree<TrovConfigNode>(TrovConfigNode.ConfigKey).serviceUrl ?? string.Empty;
        var at = _serviceUrl;
        if (source.BannersRequest is not { } request)
        {
            // No query goes out before the privacy choice, nor to an address that may not carry the advertising identifier.
            return Core.GetService<IConsentService>()?.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Unknown
                ? new State("WAITING", "The campaign service is asked once the privacy choice is made.", Waiting, "the privacy choice is not made yet.")
                : new State("NOT ASKED", $"The campaign service at {at} is not asked: the log says why (https, or http on this device only).", Bad,
                    "the campaign service is not asked.");
        }

        switch (request.Response)
        {
            case null:
                return new State("ASKING", $"Asking the campaign service at {at}", Waiting, "the campaign service has not answered yet.");
            case { code: 0 }:
                return new State("NO SERVER", $"Nothing answers at {at}\nStart it with: {StartCommand}", Bad, $"nothing answers at {at}");
            case { code: 204 }:
                return new State("NO CAMPAIGNS", $"The campaign service at {at} has no campaigns for this game.", Waiting, "the campaign service has no campaigns for this game.");
            case { code: not 200 } response:
                return new State($"ERROR {response.code}", $"The campaign service at {at} answered {response.code}: the log says why.", Bad, $"the campaign service answered {response.code}.");
        }

        if (waterfall is null)
        {
            _answeredAt ??= Time.UnscaledTime;
            return Time.UnscaledTime - _answeredAt < AnswerReadSeconds
                ? new State("READING", $"The campaign service at {at} answered; reading its campaigns.", Waiting, "its campaigns are still being read.")
                : new State("NOTHING TO SHOW", $"The campaign service at {at} answered, but none of its campaigns can be used: the log says why.", Bad, "none of its campaigns can be used.");
        }

        int count, ready;
        lock (waterfall.waterfallLock)
        {
            count = waterfall.queue.Count;
            ready = waterfall.queue.Count(HasFiles);
        }

        var campaigns = count == 1 ? "1 CAMPAIGN" : $"{count} CAMPAIGNS";
        return ready < count
            ? new State("DOWNLOADING", $"{campaigns.ToLowerInvariant()} from {at}\npictures in place: {ready} of {count}", Waiting,
                ready == 0 ? "the campaigns' pictures are still on their way." : null)
            : new State(campaigns + " READY", $"from {at}\nevery picture is in place", Good, null);
    }

    private static bool HasFiles(WaterfallElement e) => e.localContentAssetUrl.Length > 0 && e.localHostAssetUrl.Length > 0;

    private void ShowRows(CrossPromoService? service, Waterfall? waterfall)
    {
        var rows = Math.Min(campaignNames.Count, Math.Min(campaignStates.Count, campaignDots.Count));
        var shown = 0;
        if (waterfall is not null && service is not null)
        {
            lock (waterfall.waterfallLock)
            {
                for (; shown < rows && shown < waterfall.queue.Count; shown++)
                {
                    var element = waterfall.queue[shown];
                    var allowed = service.CanShowAd(new AdFilterArgs
                    {
                        bundleId = element.internalIdentifier,
                        numericId = element.internalIdentifier,
                        advertisingIdentifier = string.Empty,
                        idfv = string.Empty,
                        name = element.name,
                    });
                    var (text, colour) = !allowed ? ("installed here", Bad) : HasFiles(element) ? (Counts(element.internalIdentifier), Good) : ("downloading", Waiting);
                    ShowRow(shown, element.name, text, colour);
                }
            }
        }

        for (var i = shown; i < rows; i++)
        {
            SetRowActive(i, false);
        }

        if (noCampaigns is not null)
        {
            if (noCampaigns.SceneObject.ActiveSelf != (shown == 0))
            {
                noCampaigns.SceneObject.SetActive(shown == 0);
            }

            SetText(noCampaigns, NoCampaignsText);
        }
    }

    /// <summary>What the campaign card says while it has no rows.</summary>
    public string NoCampaignsText => StatusColour == Bad
        ? "No campaigns: " + (NotReady ?? "the service has none.")
        : "The campaigns show here once the campaign service has answered.";

    private string Counts(string app)
    {
        if (!_tallies.TryGetValue(app, out var tally) || tally.Shown + tally.Clicked + tally.Failed == 0)
        {
            return "ready";
        }

        var text = $"shown {tally.Shown}, clicked {tally.Clicked}";
        return tally.Failed > 0 ? text + $", failed {tally.Failed}" : text;
    }

    private void ShowRow(int row, string name, string text, Color colour)
    {
        SetRowActive(row, true);
        SetText(campaignNames[row], name);
        SetText(campaignStates[row], text);
        campaignDots[row].color = colour;
    }

    private void SetRowActive(int row, bool active)
    {
        var rowObject = campaignNames[row].Transform.Parent?.SceneObject;
        if (rowObject is not null && rowObject.ActiveSelf != active)
        {
            rowObject.SetActive(active);
        }
    }

    /// <summary>What the status line, its detail and its dot show, and why no ad can be had (none when one can).</summary>
    private sealed record State(string Headline, string Detail, Color Colour, string? WhyNoAd);

    /// <summary>How often one campaign's ads were shown, clicked and failed to show here.</summary>
    private sealed class Tally
    {
        public int Shown;
        public int Clicked;
        public int Failed;
    }
}
