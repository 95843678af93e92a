/*
 * Lets several requests for the same URL share one temporary download. JoinTemporaryDownload adds
 * a participant to the running download or starts a new one, and Leave takes a participant out
 * again. The entry in _temporaryDownloads lives from the start of the download until it reports
 * success or failure.
 */
namespace Kestrane.Assets;

public partial class AssetsService
{
    /// <summary>Joins the running download of the URL, or starts it; everyone who joined hears its progress and outcome.</summary>
    private AssetFileDownloadRequest JoinTemporaryDownload(string url, uint version, Participant participant, Func<string, string?, (int Code, string Message, string Reason)?>? accept)
    {
        if (_temporaryDownloads.TryGetValue(url, out var running))
        {
            running.Participants.Add(participant);
            return running.Request;
        }

        var request = new AssetFileDownloadRequest(url, AssetsUtility.GetTemporaryBasePathForUrl(url), version, Timeout)
        {
            Accept = accept,
            MaxDownloadBytes = AssetsResourcesLoader.MaxDownloadBytes,
        };
        var shared = new SharedDownload(request);
        shared.Participants.Add(participant);
        // Registered before the start, so an outcome reported during StartDownload already finds
        // the entry to remove.
        _temporaryDownloads[url] = shared;
        request.StartDownload(
            value =>
            {
                // Iterates over a copy because a callback may join or leave, and changing the list
                // during the loop would throw.
                foreach (var p in shared.Participants.ToList())
                {
                    p.Progress?.Invoke(value);
                }
            },
            finished =>
            {
                // Removed before the callbacks run, so one that asks for the same URL again starts
                // a fresh download instead of joining a finished one.
                _temporaryDownloads.Remove(url);
                foreach (var p in shared.Participants.ToList())
                {
                    p.Succeeded?.Invoke(finished);
                }
            },
            finished =>
            {
                _temporaryDownloads.Remove(url);
                foreach (var p in shared.Participants.ToList())
                {
                    p.Failed?.Invoke(finished);
                }
            });
        return request;
    }

    /// <summary>One listener stops waiting; the download itself is cancelled only when nobody else waits for it.</summary>
    private void Leave(string url, Participant participant)
    {
        // Leaving after the outcome was reported, or leaving twice, does nothing.
        if (!_temporaryDownloads.TryGetValue(url, out var shared) || !shared.Participants.Contains(participant))
        {
            return;
        }

        if (shared.Participants.Count > 1)
        {
            shared.Participants.Remove(participant);
            return;
        }

        // The last participant stays listed, and the entry is removed by the outcome callbacks,
        // not here.
        shared.Request.CancelDownload();
    }

    /// <summary>
    /// Records compare by value, here by their delegates. Those made in LoadTemporaryResource
    /// capture their own request, so Leave finds the right one.
    /// </summary>
    private sealed record Participant(Action<float>? Progress, Action<IAssetFileDownloadRequest>? Succeeded, Action<IAssetFileDownloadRequest>? Failed);

    private sealed class SharedDownload(AssetFileDownloadRequest request)
    {
        public AssetFileDownloadRequest Request { get; } = request;
        public List<Participant> Participants { get; } = new();
    }
}
