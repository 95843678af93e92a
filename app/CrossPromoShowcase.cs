using Kestrane.CrossPromo;
using Kestrane.CrossPromo.Trov;
using Loom;
using Loom.UI;

namespace App;

/// <summary>
/// The cross-promotion showcase: asks the service for a banner and an interstitial of the campaigns the campaign
/// service answered and shows them through the platform's web views; the status line says what the service answered,
/// the event line what the last button or ad did. The buttons call the public methods.
/// </summary>
public sealed class CrossPromoShowcase : Component
{
    public const string DefaultPlacement = "default";

    /// <summary>A 200 answer whose campaigns have not reached the banner unit after this long was refused (the log says why).</summary>
    public const float AnswerReadSeconds = 1f;

    public Text? status;
    public Text? lastEvent;

    private IAd? _banner;
    private IAd? _interstitial;
    private IReadOnlyDictionary<string, Waterfall>? _lent;
    private string? _serviceUrl;
    private float _answeredFor;
    private string? _notReady;

    private static CrossPromoService? Service => Core.GetService<CrossPromoService>() is { IsInitialized: true } service ? service : null;

    /// <summary>What <see cref="status"/> shows: the framework's start, then the campaign service's answer and the campaigns' files.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>What <see cref="lastEvent"/> shows.</summary>
    public string LastEvent { get; private set; } = "Nothing shown yet.";

    /// <summary>The banner held: shown or hidden, until the next one takes its place.</summary>
    public IAd? CurrentBanner => _banner;

    public IAd? CurrentInterstitial => _interstitial;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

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
        if (Service?.GetAd(AdUnit.Interstitial, DefaultPlacement) is not Interstitial ad)
        {
            Tell("No interstitial is ready. " + NotReadyReason());
            return;
        }

        _interstitial = ad;
        var name = ad.DisplayedAdInfo.promotedAppName;
        ad.Shown += () => Tell($"Interstitial shown: {name}. Click its card for the store page, X to close it.");
        ad.ShowFailed += () => Tell($"The interstitial of {name} could not be shown: the log says why.");
        ad.Clicked += () => Tell($"Interstitial clicked: {name}'s store page opens in the browser.");
        ad.Hidden += () => Tell($"Interstitial of {name} closed.");
        ad.Show();
    }

    private void ShowNewBanner()
    {
        if (Service?.GetAd(AdUnit.Banner, DefaultPlacement) is not Banner ad)
        {
            Tell("No banner is ready. " + NotReadyReason());
            return;
        }

        _banner = ad;
        var name = ad.DisplayedAdInfo.promotedAppName;
        ad.Shown += () => Tell($"Banner shown: {name}. Click it for the store page.");
        ad.ShowFailed += () => Tell($"The banner of {name} could not be shown: the log says why.");
        ad.Clicked += () => Tell($"Banner clicked: {name}'s store page opens in the browser.");
        ad.Hidden += () => Tell($"Banner of {name} hidden.");
        ad.Show();
    }

    private void Tell(string text)
    {
        LastEvent = text;
        if (lastEvent is not null)
        {
            lastEvent.text = text;
        }
    }

    private void Refresh()
    {
        var service = Service;
        if (service is not null)
        {
            LendBannerCampaigns(service);
        }

        _notReady = null;
        var text = Describe(service);
        if (text == Status)
        {
            return;
        }

        Status = text;
        if (status is not null)
        {
            status.text = text;
        }
    }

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

    private string Describe(CrossPromoService? service)
    {
        if (!Core.IsInitialized)
        {
            return Core.IsInitializing ? "Starting the framework..." : "The framework did not start: the log says why.";
        }

        if (service is null)
        {
            return "The cross-promotion service is not running: the log says why.";
        }

        if (service.WaterfallsSource is not TrovWaterfallSource source)
        {
            return $"The campaigns come from {service.WaterfallsSource?.GetType().Name ?? "no source"}.";
        }

        _serviceUrl ??= Core.Config?.GetDeserializedPropertyTree<TrovConfigNode>(TrovConfigNode.ConfigKey).serviceUrl ?? string.Empty;
        var at = _serviceUrl;
        if (source.BannersRequest is not { } request)
        {
            return $"The campaign service at {at} is asked once the privacy choice is made.";
        }

        switch (request.Response)
        {
            case null:
                return $"Asking the campaign service at {at}...";
            case { code: 0 }:
                return $"No campaign service at {at}\nStart it with: dotnet run --project tools/CampaignServer -c Release";
            case { code: 204 }:
                return $"The campaign service at {at} has no campaigns for this game.";
            case { code: not 200 } response:
                return $"The campaign service at {at} answered {response.code}: the log says why.";
        }

        if (service.GetAdUnitController(AdUnit.Banner) is not AdUnitController { IsAvailable: true } banners ||
            !banners.Waterfalls.TryGetValue(DefaultPlacement, out var waterfall))
        {
            _answeredFor += Time.UnscaledDeltaTime;
            return _answeredFor < AnswerReadSeconds
                ? $"The campaign service at {at} answered; reading its campaigns..."
                : $"The campaign service at {at} answered, but none of its campaigns can be shown: the log says why.";
        }

        int count, ready;
        string names;
        lock (waterfall.waterfallLock)
        {
            count = waterfall.queue.Count;
            ready = waterfall.queue.Count(e => e.localContentAssetUrl.Length > 0 && e.localHostAssetUrl.Length > 0);
            names = string.Join(", ", waterfall.queue.Select(e => e.name));
        }

        _notReady = ready < count
            ? "The campaigns' pictures are still on their way."
            : "Every campaign's game is installed on this device, or its picture could not be used (the log says which).";
        var files = ready == count ? "every picture is in place" : $"pictures in place: {ready} of {count}";
        return $"{count} campaign{(count == 1 ? "" : "s")} from {at}\n{names}\n{files}";
    }

    /// <summary>Why the service had no ad to give, from what the status line shows.</summary>
    private string NotReadyReason() => _notReady ?? (Status.Length > 0 ? Status.Split('\n')[0] : "the service is not running.");
}
