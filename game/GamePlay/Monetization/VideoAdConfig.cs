using _Game.Gameplay.Level.UI;
using GamePlay.Analytics;
using Loom;

namespace GamePlay.Monetization;

/// <summary>
/// A rewarded-video placement: the name the SDK knows it by and the kind of video it serves. Only a record that is
/// showing a video listens to the SDK's video events.
/// </summary>
[Serializable]
public class VideoAdConfig
{
    /// <summary>A request this soon after the last started video is refused.</summary>
    private const double MinimumSecondsBetweenVideos = 2.0;

    /// <summary>When the last video started (seconds since the start), shared by all placements; the records' creation counts as one.</summary>
    private static double lastTimeShown;

    public string placement = string.Empty;
    public AdsConfig.VideoAdEnum type;

    [NonSerializedField] private Action? displayed;
    [NonSerializedField] private Action? success;
    [NonSerializedField] private Action? failed;

    public AdsConfig.VideoAdEnum Type => type;

    public bool IsAvailable => Sdk.IsRewardedReady(placement);

    // Seconds since the start, which a change of the device's clock does not move.
    private static double Now => Time.RealtimeSinceStartup;

    private static AdsSdk Sdk => AdsSdk.Current;

    public void Show(Action? onDisplayed, Action? onSuccess, Action? onFailed)
    {
        if (!IsAvailable)
        {
            ShowNotAvailableMessage();
            onFailed?.Invoke();
            return;
        }

        if (Now - lastTimeShown < MinimumSecondsBetweenVideos)
        {
            onDisplayed?.Invoke();
            onFailed?.Invoke();
            return;
        }

        AdsAnalytics.SendRewardedVideoStartedEvent(type);
        lastTimeShown = Now;
        displayed = onDisplayed;
        success = onSuccess;
        failed = onFailed;
        AddListeners();
        Sdk.ShowRewarded(placement);
    }

    public void VideoDisplayed()
    {
        AdsConfig.SetMuted(true);
        displayed?.Invoke();
    }

    public void VideoWatchingSuccess()
    {
        AdsConfig.SetMuted(false);
        AdsAnalytics.SendRewardedVideoCompletedEvent(type);
        var config = AdsConfig.Instance;
        if (config.RewardedVideoResetsInterstitialDelay)
        {
            config.ResetInterstitialCounter(config.timeToNextInterstitialAfterReset);
        }

        config.OmitNextInterstitial();
        success?.Invoke();
        RemoveListeners();
    }

    /// <summary>A cancel or a failure: the toast, then the failure callback.</summary>
    public void VideoWatchingFailed()
    {
        AdsConfig.SetMuted(false);
        ShowNotAvailableMessage();
        failed?.Invoke();
        RemoveListeners();
    }

    public void AddListeners()
    {
        // A second request while this one shows must not make each outcome count twice.
        RemoveSubscriptions();
        Sdk.VideoDisplayEvent += VideoDisplayed;
        Sdk.VideoSuccessEvent += VideoWatchingSuccess;
        Sdk.VideoCancelEvent += VideoWatchingFailed;
        Sdk.VideoFailEvent += VideoWatchingFailed;
    }

    public void RemoveListeners()
    {
        RemoveSubscriptions();
        displayed = success = failed = null;
    }

    private void RemoveSubscriptions()
    {
        Sdk.VideoDisplayEvent -= VideoDisplayed;
        Sdk.VideoSuccessEvent -= VideoWatchingSuccess;
        Sdk.VideoCancelEvent -= VideoWatchingFailed;
        Sdk.VideoFailEvent -= VideoWatchingFailed;
    }

    private static void ShowNotAvailableMessage()
    {
        var config = AdsConfig.Instance;
        InfoMessage.Instance?.Show(config.VideoNotAvailableMessage, config.VideoNotAvailableMessageDuration);
    }

    /// <summary>The asset's records have been created.</summary>
    internal static void RecordsCreated() => lastTimeShown = Now;
}
