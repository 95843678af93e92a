using System.Collections;
using Kestrane.Native;
using Loom;
using Loom.Java;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The ad provider of the store-specific builds, a plain object over the store's native ad plug-in, one unit per
/// format. The plug-in answers by messages to its receiver object, whose <see cref="HuaweiAdsComponent"/> forwards
/// them here and hosts the reload waits: videos are always reloaded, interstitials with auto-caching, each after a
/// delay that doubles with every failed load (at most 64 s) and starts again at 0.5 s after a success. Placement
/// arguments are ignored; the events name the unit ids, which never reach the log.
/// </summary>
public sealed partial class HuaweiAdsService : IAdsProvider
{
    public const float STARTING_INTERSTITIAL_LOAD_DELAY = 0.5f;
    public const float STARTING_VIDEO_LOAD_DELAY = 0.5f;

    /// <summary>The longest wait before an automatic reload: a unit that keeps failing is asked again once a minute or so.</summary>
    public const float MAX_LOAD_DELAY = 64f;

    public const string NativeClass = "com.vantrel.plugins.huawei.ads.HuaweiAds";
    public const string ReceiverField = "receiverObjectName";
    public const string InterstitialIdKey = "HUAWEI_ADS_INTERSTITIAL_ID";
    public const string VideoIdKey = "HUAWEI_ADS_VIDEO_ID";
    public const string BannerIdKey = "HUAWEI_ADS_BANNER_ID";
    public const string TestModeKey = "HUAWEI_ADS_TEST_MODE";
    public const string SubstituteSwitchKey = "NORVASDK_SHOW_INTERSTITIAL_WHEN_VIDEO_FAIL";
    public const string SubstituteSuffix = "_interstitial";

    private const string ClassName = nameof(HuaweiAdsService);

    private JavaClass? javaClass;
    private JavaObject? javaObject;
    private string? gameObjectName;
    private bool hasConsent;
    private string? interstitialId;
    private string? videoId;
    private string? bannerId;
    private bool shouldAutoloadInterstitials;
    private bool shouldFallbackVideoToInterstitial;
    private bool fallingBackVideoToInterstitial;
    private float interstitialLoadDelay = STARTING_INTERSTITIAL_LOAD_DELAY;
    private float videoLoadDelay = STARTING_VIDEO_LOAD_DELAY;

    // What the service asked the plug-in to show, so that answers for nothing asked are told and dropped.
    private bool interstitialShowAsked;
    private bool videoShowAsked;
    private bool videoOutcomeRaised;

    // The banner the game wants on screen: a load that ends after HideBanner leaves it off.
    private bool bannerWanted;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;

    // This plug-in has no request reports.
#pragma warning disable CS0067
    public event Action? GetInterstitialRequestEvent;
    public event Action? GetVideoRequestEvent;
#pragma warning restore CS0067

    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string, bool>? VideoDisplayEvent;
    public event Action<bool>? VideoSuccessEvent;
    public event Action<string, bool>? VideoFailEvent;
    public event Action<bool>? VideoCaneceledEvent;
    public event Action<bool>? VideoClickEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    /// <summary>Seconds the next automatic interstitial load waits.</summary>
    public float InterstitialLoadDelay => interstitialLoadDelay;

    /// <summary>Seconds the next automatic video load waits.</summary>
    public float VideoLoadDelay => videoLoadDelay;

    /// <summary>The name of the object the plug-in answers; none before <see cref="Initialize"/>.</summary>
    public string? ReceiverObjectName => gameObjectName;

    /// <summary>Starts the plug-in with the unit ids of the local configuration; the id list is not used.</summary>
    public void Initialize(string[] ids, bool autoInterstitialCaching)
    {
        LogOperation(nameof(Initialize));
        if (javaObject is not null)
        {
            Log.Info($"{ClassName}::Initialize :: already started; the second start is ignored.");
            return;
        }

        shouldAutoloadInterstitials = autoInterstitialCaching;
        if (!Connect())
        {
            return;
        }

        interstitialId = UnitId(InterstitialIdKey, "interstitial");
        videoId = UnitId(VideoIdKey, "video");
        bannerId = UnitId(BannerIdKey, "banner");
        Call("initialize", interstitialId, videoId, bannerId);
        Call("setTestMode", TestMode());
        Call("setConsent", hasConsent);

        if (shouldAutoloadInterstitials)
        {
            StartLoadingNextInterstitial();
        }

        StartLoadingNextVideo();
    }

    /// <summary>Stores the consent flag that <see cref="Initialize"/> hands to the plug-in.</summary>
    public void SetConsent(bool consent)
    {
        LogOperation(nameof(SetConsent));
        hasConsent = consent;
    }

    public void StartCachingInterstitial()
    {
        LogOperation(nameof(StartCachingInterstitial));
        Call("loadInterstitial");
    }

    public bool IsInterstitialReady(string placement)
    {
        LogOperation(nameof(IsInterstitialReady));
        return Ask("isInterstitialLoaded");
    }

    /// <summary>Shows the loaded interstitial; without one, only starts a load (unless one runs) and raises nothing.</summary>
    public void ShowAdWithLocation(string placement)
    {
        LogOperation(nameof(ShowAdWithLocation));
        if (Ask("isInterstitialLoaded"))
        {
            interstitialShowAsked = true;
            Call("showInterstitial");
            return;
        }

        if (!Ask("isInterstitialLoading"))
        {
            Call("loadInterstitial");
        }

        fallingBackVideoToInterstitial = false;
    }

    public bool IsVideoAvailable(string placement)
    {
        LogOperation(nameof(IsVideoAvailable));
        return Ask("isRewardedVideoLoaded");
    }

    public bool IsVideoShowed()
    {
        LogOperation(nameof(IsVideoShowed));
        return Ask("isRewardedVideoShown");
    }

    /// <summary>Shows the loaded video; without one, the failure comes at once (or the substitute interstitial, when allowed).</summary>
    public void ShowVideo(string placement)
    {
        LogOperation(nameof(ShowVideo));
        if (Ask("isRewardedVideoLoaded"))
        {
            videoShowAsked = true;
            videoOutcomeRaised = false;
            Call("showRewardedVideo");
            return;
        }

        VideoFailed();
    }

    public void ShowBanner()
    {
        LogOperation(nameof(ShowBanner));
        bannerWanted = true;
        if (IsBannerLoaded())
        {
            Call("showBanner");
        }
        else
        {
            Call("loadBanner");
        }
    }

    public void HideBanner()
    {
        LogOperation(nameof(HideBanner));
        bannerWanted = false;
        Call("hideBanner");
    }

    public void LoadVideo()
    {
        LogOperation(nameof(LoadVideo));
        Call("loadRewardedVideo");
    }

    public bool IsBannerLoaded() => Ask("isBannerLoaded");

    public void InvokeBannerShowEvent()
    {
        LogOperation(nameof(InvokeBannerShowEvent));
        BannerShowEvent?.Invoke();
    }

    /// <summary>Loads the next interstitial after the current delay, unless one is loaded.</summary>
    public void StartLoadingNextInterstitial()
    {
        LogOperation(nameof(StartLoadingNextInterstitial));
        if (!Ask("isInterstitialLoaded"))
        {
            LoadLater(interstitialLoadDelay, StartCachingInterstitial);
        }
    }

    /// <summary>Loads the next video after the current delay, unless one is loaded.</summary>
    public void StartLoadingNextVideo()
    {
        LogOperation(nameof(StartLoadingNextVideo));
        if (!Ask("isRewardedVideoLoaded"))
        {
            LoadLater(videoLoadDelay, LoadVideo);
        }
    }

    private static void LogOperation(string operation) => Log.InfoFormat("{0}::" + operation, ClassName);

    /// <summary>Finds the plug-in and its receiver; a build without the plug-in is told once and the service stays idle.</summary>
    private bool Connect()
    {
        try
        {
            javaClass = new JavaClass(NativeClass);
            javaObject = javaClass.CallStatic<JavaObject>("getInstance");
            gameObjectName = javaClass.GetStatic<string>(ReceiverField);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClass, e);
            Disconnect();
            return false;
        }

        if (javaObject is null || string.IsNullOrEmpty(gameObjectName))
        {
            Log.Info($"{ClassName}::Initialize :: the plug-in gave {(javaObject is null ? "no instance" : "no receiver object name")}; no ads are served.");
            Disconnect();
            return false;
        }

        NativeProxyUtility.GetOrAddNativeProxy<HuaweiAdsComponent>(gameObjectName).Service = this;
        return true;
    }

    private void Disconnect()
    {
        javaObject?.Dispose();
        javaClass?.Dispose();
        javaObject = null;
        javaClass = null;
    }

    private static string UnitId(string key, string format)
    {
        var id = NorvaSDK.GetLocalParameter(key);
        if (id.Length == 0)
        {
            Log.Info($"{ClassName}::Initialize :: no {format} unit id ({key}) in the local configuration; its loads will fail.");
        }

        return id;
    }

    private static bool TestMode()
    {
        var value = NorvaSDK.GetLocalParameter(TestModeKey);
        var on = value.ToLowerInvariant() == "true";
        if (!on && value.Length > 0 && value.ToLowerInvariant() != "false")
        {
            Log.Info($"{ClassName}::Initialize :: {TestModeKey} \"{(value.Length <= 16 ? value : value[..16] + "...")}\" is not true or false; test mode stays off.");
        }

        return on;
    }

    private void Call(string method, params object?[] args)
    {
        if (javaObject is null)
        {
            return;
        }

        try
        {
            javaObject.Call(method, args);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClass, e);
        }
    }

    private bool Ask(string method)
    {
        if (javaObject is null)
        {
            return false;
        }

        try
        {
            return javaObject.Call<bool>(method);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClass, e);
            return false;
        }
    }

    private void LoadLater(float seconds, Action load)
    {
        var receiver = gameObjectName is null ? null : NativeProxyUtility.GetNativeProxy<HuaweiAdsComponent>(gameObjectName);
        if (!receiver)
        {
            Log.Info($"{ClassName} :: the receiver object is gone; the next load waits for a request.");
            return;
        }

        receiver!.StartRoutine(LoadAfter(seconds, load));
    }

    private static IEnumerator LoadAfter(float seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }
}
