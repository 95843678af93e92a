namespace Kestrane.CrossPromo;

/// <summary>
/// The rotating queue of campaigns of one placement. An element is ready when its files are on the device and the
/// ad filter allows its app; one found waiting for its files is remembered and offered first, out of turn, once they
/// have arrived. The waterfall's lock covers the prefetch walk and the selection walk.
/// </summary>
public class Waterfall
{
    public readonly string placementId;
    public readonly List<WaterfallElement> queue = new();
    public int queueProgress;
    public readonly List<int> notReadyElements = new();
    public readonly object waterfallLock = new();

    private readonly CrossPromoService? service;
    private readonly AssetsDownloadManager? downloadManager;

    // Whether an index is in notReadyElements, so the walk asks in constant time.
    private bool[] remembered = [];

    public Waterfall(string placementId, CrossPromoService? service, AssetsDownloadManager? downloadManager)
    {
        this.placementId = placementId;
        this.service = service;
        this.downloadManager = downloadManager;
    }

    public void Add(WaterfallElement element)
    {
        lock (waterfallLock)
        {
            queue.Add(element);
        }
    }

    /// <summary>Queues the files of every element; earlier campaigns download first.</summary>
    public void StartDownloadingAssets()
    {
        Log.InfoFormat("[CP] Starting assets prewarm for placement {0}", placementId);
        lock (waterfallLock)
        {
            if (downloadManager is null)
            {
                return;
            }

            for (var i = 0; i < queue.Count; i++)
            {
                var element = queue[i];
                if (!string.IsNullOrEmpty(element.remoteContentAssetUrl))
                {
                    downloadManager.QueueAssetDownload(element.remoteContentAssetUrl, true, element, i);
                }

                if (!string.IsNullOrEmpty(element.remoteHostAssetUrl))
                {
                    downloadManager.QueueAssetDownload(element.remoteHostAssetUrl, false, element, i);
                }
            }
        }
    }

    public bool IsNextAdAvailable(bool requireHostContent, bool requireAssetContent) =>
        GetNextWaterfallElement(requireHostContent, requireAssetContent) is not null;

    /// <summary>The next ready element, or none. The queue does not move on until an impression.</summary>
    public WaterfallElement? GetNextWaterfallElement(bool requireHostContent, bool requireAssetContent)
    {
        lock (waterfallLock)
        {
            var count = queue.Count;
            if (queueProgress >= count)
            {
                queueProgress = 0;
            }

            if (remembered.Length < count)
            {
                Array.Resize(ref remembered, count);
            }

            for (var i = 0; i < notReadyElements.Count; i++)
            {
                var index = notReadyElements[i];
                if (IsReady(index, requireHostContent, requireAssetContent, remember: false))
                {
                    notReadyElements.RemoveAt(i);
                    remembered[index] = false;
                    return queue[index];
                }
            }

            for (var step = 0; step < count; step++)
            {
                if (!remembered[queueProgress] && IsReady(queueProgress, requireHostContent, requireAssetContent, remember: true))
                {
                    return queue[queueProgress];
                }

                queueProgress = queueProgress + 1 >= count ? 0 : queueProgress + 1;
            }

            return null;
        }
    }

    /// <summary>The next request starts at the following campaign.</summary>
    public void AdvanceQueue()
    {
        lock (waterfallLock)
        {
            queueProgress++;
        }
    }

    private bool IsReady(int index, bool requireHostContent, bool requireAssetContent, bool remember)
    {
        var element = queue[index];
        if ((requireHostContent && string.IsNullOrEmpty(element.remoteHostAssetUrl)) ||
            (requireAssetContent && string.IsNullOrEmpty(element.remoteContentAssetUrl)))
        {
            return false;
        }

        var args = new AdFilterArgs
        {
            bundleId = element.internalIdentifier,
            numericId = element.internalIdentifier,
            advertisingIdentifier = string.Empty,
            idfv = string.Empty,
            name = element.name,
        };
        if (service is null || !service.CanShowAd(args))
        {
            return false;
        }

        if ((requireHostContent && element.localHostAssetUrl.Length == 0) || (requireAssetContent && element.localContentAssetUrl.Length == 0))
        {
            if (remember)
            {
                notReadyElements.Add(index);
                remembered[index] = true;
            }

            return false;
        }

        return true;
    }
}
