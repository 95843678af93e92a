namespace Kestrane.CrossPromo;

/// <summary>
/// What the three unit controllers share: one waterfall per placement built from each delivery, the prefetch of the
/// new queues, the selection of the next ready campaign and the queue's move after an impression. A delivery may come
/// from a worker thread while ads are asked for on the main thread: the new placement map is built aside and
/// published in one step, so a reader sees the old map or the whole new one.
/// </summary>
public abstract class AdUnitController : IAdUnitController
{
    protected readonly CrossPromoService service;
    protected volatile Dictionary<string, Waterfall> waterfalls = new(StringComparer.Ordinal);
    private volatile bool isAvailable;

    protected AdUnitController(CrossPromoService service)
    {
        this.service = service;
    }

    public bool IsAvailable
    {
        get => isAvailable;
        protected set => isAvailable = value;
    }

    /// <summary>The ads of this unit need the campaign's host page.</summary>
    protected abstract bool RequireHostContent { get; }

    protected abstract bool RequireAssetContent { get; }

    /// <summary>The host page of a campaign is kept for its ads (the square shows its video alone).</summary>
    protected abstract bool StoresHostPage { get; }

    protected abstract string FinishedLogLine { get; }

    /// <summary>The placement map as published last.</summary>
    public IReadOnlyDictionary<string, Waterfall> Waterfalls => waterfalls;

    public virtual void Initialize()
    {
    }

    public virtual void Deinitialize()
    {
    }

    public virtual void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries)
    {
        var map = new Dictionary<string, Waterfall>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var placement = entry.targetPlacement ?? string.Empty;
            if (!map.TryGetValue(placement, out var waterfall))
            {
                waterfall = new Waterfall(placement, service, service.AssetsDownloadManager);
                map.Add(placement, waterfall);
            }

            waterfall.Add(new WaterfallElement
            {
                internalIdentifier = entry.internalId ?? string.Empty,
                name = entry.displayName ?? string.Empty,
                remoteHostAssetUrl = StoresHostPage ? entry.hostAssetUrl : null,
                remoteContentAssetUrl = entry.contentAssetsUrl?.GetValueOrDefault(WaterfallEntry.ContentKey) ?? string.Empty,
                impressionUrl = entry.impressionUrl ?? string.Empty,
                clickUrl = entry.clickUrl ?? string.Empty,
                creationId = entry.creationId ?? string.Empty,
                mediaType = entry.mediaType ?? string.Empty,
            });
        }

        // The new queues start their prefetch before anyone sees them; files already fetched join them at once.
        foreach (var waterfall in map.Values)
        {
            waterfall.StartDownloadingAssets();
        }

        waterfalls = map;
        Log.Info(FinishedLogLine);
        IsAvailable = true;
    }

    public bool IsAdAvailableForPlacement(string placement) =>
        IsAvailable && placement is not null && waterfalls.TryGetValue(placement, out var waterfall) &&
        waterfall.GetNextWaterfallElement(RequireHostContent, RequireAssetContent) is not null;

    public IAd? GetAdForPlacement(string placement)
    {
        if (!IsAvailable || placement is null || !waterfalls.TryGetValue(placement, out var waterfall))
        {
            return null;
        }

        var element = waterfall.GetNextWaterfallElement(RequireHostContent, RequireAssetContent);
        if (element is null)
        {
            return null;
        }

        var info = new DisplayedAdInfo
        {
            placementIdentifier = placement,
            creationId = element.creationId,
            promotedAppId = element.internalIdentifier,
            promotedAppName = element.name,
            clickTrackingUrl = element.clickUrl,
            impressionTrackingUrl = element.impressionUrl,
            promotedMediaType = element.mediaType,
        };
        return CreateAd(element, info);
    }

    public void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(placement)));
            return;
        }

        if (waterfalls.TryGetValue(placement, out var waterfall))
        {
            waterfall.AdvanceQueue();
        }
    }

    protected abstract IAd CreateAd(WaterfallElement element, DisplayedAdInfo info);
}
