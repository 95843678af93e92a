using System.Collections;
using Loom;
using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The ad provider over the second mediation SDK, a component on the facade's child object "MoPubProvider". Nothing
/// happens (and readiness answers false) until the SDK reports it has started; then the first rewarded video (and,
/// with auto-caching, the first interstitial) is requested. Failed loads are retried with a linear back-off of real
/// time. Ad-unit identifiers are deployment data and never logged.
/// </summary>
public partial class MoPubProvider : Component, IAdsProvider
{
    public const string ObjectName = "MoPubProvider";
    public const string MediationName = "MoPub";
    public const string ShowedVideoKey = "norvasdk_showed_video";
    public const string CanceledVideoKey = "norvasdk_canceled_video";
    public const string SubstituteSwitchKey = "NORVASDK_SHOW_INTERSTITIAL_WHEN_VIDEO_FAIL";
    public const string SubstituteSuffix = "_interstitial";

    /// <summary>Seconds of real time after a video's close before its outcome is decided: a late reward report still counts.</summary>
    public const float VideoOutcomeDelaySeconds = 1f;

    /// <summary>Seconds of real time added to the wait before each further retry of a failed load.</summary>
    public const float RetryStepSeconds = 2f;

    private bool wasRewarded;
    private bool isVideoShowed;
    private bool isBannerVisible;
    private bool isBannerCached;
    private bool bannerShowed;
    private bool isBannerCaching;
    private bool consent;
    private bool autoInterstitialCaching;
    private bool isAdShow;
    private bool whileCachingInterstitial;
    private bool useInterstitialAsVideo;
    private bool whileVideoCaching;
    private string lastInterstitialPlacement = string.Empty;
    private string lastRewardedPlacement = string.Empty;
    private int videoFailCount;
    private int interstitialFailCoint;
    private string rewardedId = string.Empty;
    private string interstitialId = string.Empty;
    private string bannerId = string.Empty;
    private AdImpressionTracker? impressionTracker;

    private IMoPubSdk? sdk;

    // A closed video waits a second for its outcome; a reward report is still welcome until then.
    private bool videoOutcomePending;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string, bool>? VideoDisplayEvent;
    public event Action<bool>? VideoSuccessEvent;
    public event Action<string, bool>? VideoFailEvent;
    public event Action<bool>? VideoCaneceledEvent;
    public event Action<bool>? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    /// <summary>Retries of a failed rewarded-video load since the last successful one.</summary>
    public int VideoFailCount => videoFailCount;

    /// <summary>Retries of a failed interstitial load since the last successful one.</summary>
    public int InterstitialFailCount => interstitialFailCoint;

    /// <summary>A loaded banner is on screen.</summary>
    public bool IsBannerVisible => isBannerVisible;

    private bool IsSdkInitialized => sdk is { IsSdkInitialized: true };

    /// <summary>
    /// Starts the provider with the rewarded, interstitial and banner ad units, in that order. A missing or empty ad
    /// unit leaves its format unrequested (told once); the provider starts only once.
    /// </summary>
    public void Initialize(string[] ids, bool autoInterstitialCaching)
    {
        if (sdk is not null)
        {
            Log.Info("MoPubProvider :: Initialize :: already started; the second start is ignored.");
            return;
        }

        Log.Info("START Init MoPub");
        var trackerObject = new SceneObject(AdImpressionTracker.ObjectName);
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();
        trackerObject.Transform.SetParent(Transform, worldPositionStays: false);

        ids ??= [];
        if (ids.Length < 3)
        {
            Log.Info($"MoPubProvider :: Initialize :: {ids.Length} ad unit(s) given for 3; the missing ones are empty.");
        }

        rewardedId = AdUnit(ids, 0, "rewarded video");
        interstitialId = AdUnit(ids, 1, "interstitial");
        bannerId = AdUnit(ids, 2, "banner");
        this.autoInterstitialCaching = autoInterstitialCaching;

        sdk = MediationSdks.MoPub;
        SubscribeReports(sdk);
        if (consent)
        {
            AudienceNetworkOptions.SendNone(nameof(MoPubProvider));
        }

        sdk.SdkInitialized += OnSdkInitializedEvent;
        Register(sdk.RegisterBannerPlugin, bannerId);
        Register(sdk.RegisterInterstitialPlugin, interstitialId);
        Register(sdk.RegisterRewardedVideoPlugin, rewardedId);
        sdk.InitializeSdk(MoPubConfigurator.GetSdkConfiguration(rewardedId));
        Log.Info("END Init MoPub");
    }

    /// <summary>Stores the consent flag; the SDK is told once it has started.</summary>
    public void SetConsent(bool consent) => this.consent = consent;

    public virtual void OnGetVideoRequestEvent() => GetVideoRequestEvent?.Invoke();

    public virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();

    public virtual void OnVideoCachedFailEvent() => VideoCachedFailEvent?.Invoke();

    public virtual void OnVideoClickEvent(bool real) => VideoClickEvent?.Invoke(real);

    public virtual void OnVideoDisplayEvent(bool real) => VideoDisplayEvent?.Invoke(lastRewardedPlacement, real);

    private void SubscribeReports(IMoPubSdk mediation)
    {
        mediation.ImpressionTracked += OnImpressionTrackedEvent;
        mediation.RewardedVideoShown += OnRewardedVideoShownEvent;
        mediation.RewardedVideoReceivedReward += OnRewardedVideoReceivedRewardEvent;
        mediation.RewardedVideoClosed += OnRewardedVideoClosedEvent;
        mediation.RewardedVideoExpired += OnRewardedVideoExpiredEvent;
        mediation.RewardedVideoLoaded += OnRewardedVideoLoadedEvent;
        mediation.RewardedVideoFailed += OnRewardedVideoFailedEvent;
        mediation.RewardedVideoFailedToPlay += OnRewardedVideoFailedToPlayEvent;
        mediation.InterstitialLoaded += OnInterstitialLoadedEvent;
        mediation.InterstitialDismissed += OnInterstitialDismissedEvent;
        mediation.InterstitialShown += OnInterstitialShownEvent;
        mediation.InterstitialClicked += OnInterstitialClickedEvent;
        mediation.InterstitialFailed += OnInterstitialFailedEvent;
        mediation.InterstitialExpired += OnInterstitialExpiredEvent;
        mediation.BannerLoaded += OnBannerLoadedEvent;
        mediation.BannerFailed += OnBannerFailedEvent;
        mediation.BannerClicked += OnBannerClickedEvent;
    }

    private void OnSdkInitializedEvent(string adUnitId)
    {
        Log.Info("MoPubProvider :: OnSdkInitializedEvent :: " + (consent ? "True" : "False"));
        if (consent)
        {
            sdk!.GrantConsent();
        }
        else
        {
            sdk!.RevokeConsent();
        }

        if (autoInterstitialCaching)
        {
            StartRoutine(AtEndOfFrame(LoadInterstitial));
        }

        LoadVideo();
    }

    private void OnImpressionTrackedEvent(string adUnitId, MoPubImpressionData impressionData)
    {
        if (impressionData is null)
        {
            Log.Info("MoPubProvider :: OnImpressionTrackedEvent :: a report without impression data is ignored.");
            return;
        }

        impressionTracker?.TrackImpression(impressionData.JsonRepresentation, MediationName, impressionData.PublisherRevenue);
        FirebaseBinding.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = MediationName,
            ["ad_source"] = impressionData.NetworkName ?? string.Empty,
            ["ad_format"] = impressionData.AdUnitFormat ?? string.Empty,
            ["ad_unit_name"] = impressionData.AdUnitName ?? string.Empty,
            ["currency"] = impressionData.Currency ?? string.Empty,
            ["value"] = impressionData.PublisherRevenue ?? 0d,
        });
    }

    /// <summary>
    /// Whether a report concerns the provider's ad unit of its format; one for another ad unit (which it never asked
    /// for) is told and ignored.
    /// </summary>
    private static bool IsOwn(string? reported, string own, string report)
    {
        if (own.Length > 0 && string.Equals(reported, own, StringComparison.Ordinal))
        {
            return true;
        }

        Log.Info($"MoPubProvider :: {report} :: the report is for an ad unit this provider never asked for; it is ignored.");
        return false;
    }

    private static string AdUnit(string[] ids, int index, string format)
    {
        var id = index < ids.Length ? ids[index] ?? string.Empty : string.Empty;
        if (id.Length == 0)
        {
            Log.Info($"MoPubProvider :: Initialize :: no {format} ad unit; {format}s are not requested.");
        }

        return id;
    }

    private static void Register(Action<string[]> register, string adUnitId)
    {
        if (adUnitId.Length > 0)
        {
            register([adUnitId]);
        }
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }

    private static IEnumerator AfterRealtime(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}
