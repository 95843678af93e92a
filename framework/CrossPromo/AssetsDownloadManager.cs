using System.Diagnostics;
using Kestrane.Assets;
using Kestrane.Utility;

namespace Kestrane.CrossPromo;

/// <summary>
/// Fetches campaign files through the assets service's temporary cache in priority order, at most
/// <see cref="MaximumActiveDownloads"/> at a time; joins every request for the same address and writes the file's
/// local path into each waiting element, into the slot that element asked for. Queuing may come from any thread;
/// downloads are handed to the assets service on the main thread, where it runs (and where it answers a cached file at
/// once, inside the call). One re-entrant lock guards everything here.
/// </summary>
public class AssetsDownloadManager
{
    /// <summary>The resource version of every campaign file.</summary>
    public const uint ResourceVersion = 1;

    /// <summary>
    /// Main-thread milliseconds per frame for starting downloads that no caller is waiting for (cached files answer
    /// inside the start, so a delivery of many cached campaigns would otherwise hold one frame); the rest start on the
    /// next frame. A main-thread caller of <see cref="QueueAssetDownload"/> still gets its cached file before it returns.
    /// </summary>
    public static double FrameBudgetMilliseconds { get; set; } = DefaultFrameBudgetMilliseconds;

    public const double DefaultFrameBudgetMilliseconds = 2.0;

    private readonly object requestLock = new();
    private readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    private readonly ConcurrentPriorityQueue<AssetRequest> queue = new();
    private readonly Func<IAssetsService?> assetsService;
    private int activeDownloads;
    private int maximumActiveDownloads;

    // Set while a pass over the queue runs on the thread that holds the lock: a completion that comes back inside it
    // (a cached file) asks for another step of that pass instead of nesting a new one.
    private bool processing;
    private bool processAgain;

    private bool callerWaits;
    private int budgetFrame = -1;
    private long budgetStart;
    private bool resumeScheduled;
    private Action? resume;

    public AssetsDownloadManager(int maximumActiveDownloads) : this(maximumActiveDownloads, () => Core.Assets)
    {
    }

    public AssetsDownloadManager(int maximumActiveDownloads, Func<IAssetsService?> assetsService)
    {
        this.maximumActiveDownloads = maximumActiveDownloads;
        this.assetsService = assetsService;
    }

    public int MaximumActiveDownloads
    {
        get => Volatile.Read(ref maximumActiveDownloads);
        set
        {
            lock (requestLock)
            {
                maximumActiveDownloads = value;
            }
        }
    }

    /// <summary>Downloads started and not yet ended.</summary>
    public int ActiveDownloads
    {
        get
        {
            lock (requestLock)
            {
                return activeDownloads;
            }
        }
    }

    /// <summary>Files waiting for a download slot.</summary>
    public int QueuedDownloads => queue.Count;

    /// <summary>The request of an address, if it was ever queued.</summary>
    public AssetRequest? FindRequest(string remoteUrl)
    {
        lock (requestLock)
        {
            return requests.GetValueOrDefault(remoteUrl);
        }
    }

    /// <summary>The priority a waiting request has in the queue; none once its download has started.</summary>
    public float? GetQueuedPriority(string remoteUrl)
    {
        lock (requestLock)
        {
            return requests.TryGetValue(remoteUrl, out var request) && queue.Contains(request) ? queue.GetPriority(request) : null;
        }
    }

    /// <summary>
    /// Asks for the file of <paramref name="remoteUrl"/> for the element's content (or host page) slot. A file already
    /// fetched is written into the element at once; one still waiting for a slot at least halves its priority.
    /// </summary>
    public void QueueAssetDownload(string remoteUrl, bool isContent, WaterfallElement element, int priority)
    {
        lock (requestLock)
        {
            var outermost = !callerWaits && ThreadUtility.IsMainThread;
            callerWaits |= outermost;
            try
            {
                Queue(remoteUrl, isContent, element, priority);
            }
            finally
            {
                if (outermost)
                {
                    callerWaits = false;
                }
            }
        }
    }

    private void Queue(string remoteUrl, bool isContent, WaterfallElement element, int priority)
    {
        if (requests.TryGetValue(remoteUrl, out var request))
        {
            request.elements.Add(new AssetRequest.WaitingElement(element, isContent));
            if (request.localUrl.Length > 0)
            {
                Write(request, new AssetRequest.WaitingElement(element, isContent));
            }
            else if (!request.isBeingDownloaded && queue.Contains(request))
            {
                queue.UpdatePriority(request, Math.Min(queue.GetPriority(request) * 0.5f, priority * 0.5f));
            }
        }
        else
        {
            request = new AssetRequest(remoteUrl, isContent);
            request.elements.Add(new AssetRequest.WaitingElement(element, isContent));
            requests[remoteUrl] = request;
            queue.Enqueue(request, priority);
        }

        ProcessNextQueueElement();
    }

    /// <summary>Starts the download of the lowest-priority waiting file when a slot is free; at most one per call.</summary>
    public void ProcessNextQueueElement()
    {
        lock (requestLock)
        {
            if (processing)
            {
                processAgain = true;
                return;
            }

            processing = true;
            try
            {
                do
                {
                    processAgain = false;
                    if (activeDownloads >= maximumActiveDownloads || queue.Count == 0 || SpentFrameBudget() || !queue.TryDequeue(out var request))
                    {
                        break;
                    }

                    activeDownloads++;
                    request.isBeingDownloaded = true;
                    // The assets service runs on the main thread; a delivery on a worker hands the start over to it.
                    if (ThreadUtility.IsMainThread)
                    {
                        StartDownload(request);
                    }
                    else
                    {
                        ThreadUtility.ExecuteOnMainThread(() => StartDownload(request));
                    }
                }
                while (processAgain);
            }
            finally
            {
                processing = false;
            }
        }
    }

    // True (and the rest of the queue asked for on the next frame) once this frame's main-thread budget for starts
    // that nobody waits for is spent. Without a component host to come back from, there is no budget.
    private bool SpentFrameBudget()
    {
        if (callerWaits || !ThreadUtility.IsMainThread || Core.ComponentHost is not { } host)
        {
            return false;
        }

        var frame = Loom.Time.FrameCount;
        if (frame != budgetFrame)
        {
            budgetFrame = frame;
            budgetStart = Stopwatch.GetTimestamp();
            return false;
        }

        if (Stopwatch.GetElapsedTime(budgetStart).TotalMilliseconds < FrameBudgetMilliseconds)
        {
            return false;
        }

        if (!resumeScheduled)
        {
            resumeScheduled = true;
            host.InvokeAfterRealtime(resume ??= Resume, 0f);
        }

        return true;
    }

    private void Resume()
    {
        lock (requestLock)
        {
            resumeScheduled = false;
            ProcessNextQueueElement();
        }
    }

    public void OnContentAssetDownloadSucceeded(IAssetFileDownloadRequest request)
    {
        Log.InfoFormat("[CP] Received asset {0} {1}", CampaignAddress.ForLog(request.FileUrl), request.DestinationPath);
        lock (requestLock)
        {
            if (requests.TryGetValue(request.FileUrl, out var found))
            {
                found.localUrl = request.DestinationPath ?? string.Empty;
                // Each waiting element gets the file in the slot it asked for, whatever the first sighting was.
                foreach (var waiting in found.elements)
                {
                    Write(found, waiting);
                }
            }
            else
            {
                Log.WarningFormat("[CP] Could not find matching request for url {0}", CampaignAddress.ForLog(request.FileUrl));
            }

            Finished();
        }
    }

    public void OnContentAssetDownloadFailed(IAssetFileDownloadRequest request) => OnDownloadFailed(request.FileUrl);

    private void OnDownloadFailed(string remoteUrl)
    {
        lock (requestLock)
        {
            Log.ErrorFormat("[CP] Could not download asset {0}", CampaignAddress.ForLog(remoteUrl));
            Finished();
        }
    }

    private void Finished()
    {
        if (activeDownloads > 0)
        {
            activeDownloads--;
        }

        ProcessNextQueueElement();
    }

    /// <summary>Main thread: hands one file to the assets service, which may answer before it returns.</summary>
    private void StartDownload(AssetRequest request)
    {
        lock (requestLock)
        {
            var assets = assetsService();
            if (assets is null)
            {
                Log.ErrorFormat("[CP] No assets service runs to download {0}.", CampaignAddress.ForLog(request.remoteUrl));
                OnDownloadFailed(request.remoteUrl);
                return;
            }

            try
            {
                assets.DownloadTemporaryResource(request.remoteUrl, ResourceVersion, null, OnContentAssetDownloadSucceeded,
                    failed => OnDownloadFailed(failed?.FileUrl ?? request.remoteUrl));
            }
            catch (Exception e)
            {
                // Whatever the service refused, the slot is given back and the other files go on.
                Log.ErrorFormat("[CP] The assets service refused {0}: {1}", CampaignAddress.ForLog(request.remoteUrl), e.Message);
                OnDownloadFailed(request.remoteUrl);
            }
        }
    }

    // Called with the lock held, once the request has its local path.
    private static void Write(AssetRequest request, AssetRequest.WaitingElement waiting)
    {
        if (!waiting.IsContent)
        {
            waiting.Element.localHostAssetUrl = request.localUrl;
            return;
        }

        if (request.isPictureOrVideo is null)
        {
            request.isPictureOrVideo = CampaignFileKind.IsPictureOrVideo(request.localUrl);
            if (request.isPictureOrVideo == false)
            {
                Log.ErrorFormat("[CP] Campaign file {0} is neither a picture nor a video; the campaigns that show it stay off.",
                    CampaignAddress.ForLog(request.remoteUrl));
            }
        }

        if (request.isPictureOrVideo == true)
        {
            waiting.Element.localContentAssetUrl = request.localUrl;
        }
    }
}
