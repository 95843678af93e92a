using Loom;

namespace GamePlay.Monetization;

// The single entry through which the screens show rewarded videos.
public partial class AdsConfig
{
    /// <summary>
    /// Shows a rewarded video of the kind; in the ads-disabled state the reward is granted at once. A kind that no
    /// placement serves fails at once, so a screen waiting for the outcome does not stay locked.
    /// </summary>
    public void ShowVideoAd(VideoAdEnum kind, Action? onDisplayed, Action? onSuccess, Action? onFailed)
    {
        if (!AdsEnabled)
        {
            onSuccess?.Invoke();
            return;
        }

        if (FirstPlacement(kind) is not { } placement)
        {
            EngineLog.Warning($"[AdsConfig] No rewarded placement in {ResourcePathName}{Resources.AssetExtension} serves {kind}; the video fails.");
            onFailed?.Invoke();
            return;
        }

        placement.Show(onDisplayed, onSuccess, onFailed);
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
