namespace GamePlay.Monetization;

// The single entry through which the screens show rewarded videos.
public partial class AdsConfig
{
    /// <summary>Shows a rewarded video of the kind; in the ads-disabled state the reward is granted at once.</summary>
    public void ShowVideoAd(VideoAdEnum kind, Action? onDisplayed, Action? onSuccess, Action? onFailed)
    {
        if (!AdsEnabled)
        {
            onSuccess?.Invoke();
            return;
        }

        FirstPlacement(kind)?.Show(onDisplayed, onSuccess, onFailed);
    }

    /// <summary>The kind's first placement has a video ready; the ads-disabled state is not consulted.</summary>
    public bool IsAvailable(VideoAdEnum kind) => FirstPlacement(kind) is { } placement && placement.IsAvailable;

    private VideoAdConfig? FirstPlacement(VideoAdEnum kind)
    {
        foreach (var video in videoAdsConfigs)
        {
            if (video is not null && video.type == kind)
            {
                return video;
            }
        }

        return null;
    }
}
