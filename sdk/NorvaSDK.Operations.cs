using Kestrane.Native;
using Kestrane.Privacy;
using Loom;
using Loom.Java;

namespace Vantrel.Norva;

// The static operations the game calls. Those that need the facade reach it through Instance, so the first call
// starts it; after destruction they answer false or do nothing.
public sealed partial class NorvaSDK
{
    /// <summary>Stored 1 once the ads-disabled state was entered; absent or 0 means ads are shown.</summary>
    public const string NoAdsKey = "NORVASDK_NO_ADS";

    public const string WifiSettingsAction = "android.settings.WIFI_SETTINGS";

    private bool noAds;

    public IFirebaseMessagingService? FirebaseMessaging { get; private set; }

    public IFirebaseInAppMessagingService? FirebaseInAppMessaging { get; private set; }

    public IFirebaseCrashlyticsService? FirebaseCrashlytics { get; private set; }

    /// <summary>The ad start has run.</summary>
    public static bool InitializationComplete => initializationComplete;

    /// <summary>
    /// The ads-disabled state: no banner and no interstitial is asked for. Read without starting the facade; before
    /// the start (and after destruction) it is the stored flag.
    /// </summary>
    public static bool NoAds => instance ? instance!.noAds : Prefs.GetInt(NoAdsKey, 0) != 0;

    /// <summary>Enters the ads-disabled state for this process and every later one.</summary>
    public static void DisableAds()
    {
        Prefs.SetInt(NoAdsKey, 1);
        Prefs.Save();
        if (instance)
        {
            instance!.noAds = true;
        }
    }

    public static void ShowBanner()
    {
        var sdk = Instance;
        if (sdk is null || sdk.noAds || LiveBannerMechanism() is not { } banner)
        {
            return;
        }

        banner.ShowBanner();
    }

    public static void HideBanner()
    {
        var sdk = Instance;
        if (sdk is null || sdk.noAds || LiveBannerMechanism() is not { } banner)
        {
            return;
        }

        banner.HideBanner(true);
    }

    public static bool IsInterstitialReady(string placement) =>
        Instance?.LiveInterstitialMechanism() is { } mechanism && mechanism.IsInterstitialReady(placement);

    public static void ShowInterstitial(string placement)
    {
        var sdk = Instance;
        if (sdk is null || sdk.noAds || sdk.LiveInterstitialMechanism() is not { } mechanism)
        {
            return;
        }

        if (mechanism.IsInterstitialReady(placement))
        {
            LiveBannerMechanism()?.FullscreenAdShowed();
        }

        mechanism.ShowInterstitial(placement);
    }

    public static void StartCachingInterstitial()
    {
        var sdk = Instance;
        if (sdk is null || sdk.noAds || sdk.adsProvider is null)
        {
            return;
        }

        sdk.adsProvider.StartCachingInterstitial();
    }

    /// <summary>The provider has a rewarded video for the placement; false before the ad start.</summary>
    public static bool IsRewardedReady(string placement) => Instance?.adsProvider is { } provider && provider.IsVideoAvailable(placement);

    public static bool IsRewardedShowed() => Instance?.adsProvider is { } provider && provider.IsVideoShowed();

    /// <summary>
    /// Hands the request to the provider, which reports the outcome through the video events; before the ad start
    /// nothing happens and no event comes. The ads-disabled state does not apply: the game grants rewards itself then.
    /// </summary>
    public static void ShowRewarded(string placement)
    {
        if (Instance?.adsProvider is not { } provider)
        {
            return;
        }

        if (provider.IsVideoAvailable(placement))
        {
            LiveBannerMechanism()?.FullscreenAdShowed();
        }

        provider.ShowVideo(placement);
    }

    /// <summary>An analytics event; it reaches analytics only once the player has granted the analytics consent.</summary>
    public static void SendEvent(string name)
    {
        if (CheckEventName(name))
        {
            FirebaseBinding.LogEvent(name);
        }
    }

    public static void SendEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!CheckEventName(name))
        {
            return;
        }

        if (parameters is null)
        {
            FirebaseBinding.LogEvent(name);
            return;
        }

        FirebaseBinding.LogEvent(name, parameters);
    }

    public static void SetProperty(string name, string value)
    {
        if (string.IsNullOrEmpty(name))
        {
            Kestrane.Exceptions.Throw(new ArgumentException("An analytics user property needs a name.", nameof(name)));
            return;
        }

        FirebaseBinding.SetProperty(name, value ?? string.Empty);
    }

    public static void RegisterNotification() => FirebaseBinding.ManualRegisterNotification();

    /// <summary>Counts a rewarded video that the game wanted at the placement and could not have.</summary>
    public static void TrackNoRewardedVideo(string placement) => Instance?.analyticsTracker?.TrackAdFail(AdType.rewarded, placement ?? string.Empty);

    public static void CrashlyticsSetCustomKey(string key, string value) => Instance?.FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsSetCustomKey(string key, int value) => Instance?.FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsSetCustomKey(string key, float value) => Instance?.FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsSetCustomKey(string key, bool value) => Instance?.FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsLogMessage(string message) => Instance?.FirebaseCrashlytics?.LogMessage(message);

    public static void CrashlyticsSetUserId(string id) => Instance?.FirebaseCrashlytics?.SetUserId(id);

    public static void CrashlyticsLogException(Exception exception) => Instance?.FirebaseCrashlytics?.LogException(exception);

    public static void SetCrashlyticsCollectionEnabled(bool enabled) => Instance?.FirebaseCrashlytics?.SetCrashlyticsCollectionEnabled(enabled);

    /// <summary>The device's two-letter country.</summary>
    /// <exception cref="JavaException">The device-utility class is missing or its call fails.</exception>
    public static string GetDeviceRegion()
    {
        // The lookup keeps no state of its own, so it answers also when the facade is gone.
        var mechanism = Instance?.deviceRegionMechanism;
        return (mechanism ? mechanism! : new DeviceRegionMechanism()).GetDeviceLocalization();
    }

    /// <summary>In review mode, asks once for the advertising-identifier consent; nothing before the start.</summary>
    public static void SetReviewMode(bool reviewMode)
    {
        if (instance)
        {
            instance!.ApplyReviewMode(reviewMode);
        }
    }

    /// <summary>Asks for the privacy-policy and analytics consents together; at once done before the start.</summary>
    public static Task ShowConsent()
    {
        if (!instance || instance!.consentService is not { } consent)
        {
            return Task.CompletedTask;
        }

        // The answer reaches the provider check through the consent service's change event.
        return consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
    }

    /// <summary>Opens the system's Wi-Fi settings screen.</summary>
    /// <exception cref="JavaException">The bridge cannot start the screen.</exception>
    public static void ShowWifiSettings()
    {
        using var activityClass = new JavaClass(HostActivity.ClassNameValue);
        using var activity = activityClass.GetStatic<JavaObject>("currentActivity")
            ?? throw new JavaException("java.lang.NullPointerException", "currentActivity gave null");
        using var intent = new JavaObject(JavaIntent.ClassName, WifiSettingsAction);
        activity.Call("startActivity", intent);
    }

    private static BannerMechanism? LiveBannerMechanism()
    {
        var banner = BannerMechanism.Instance;
        return banner ? banner : null;
    }

    private InterstitialMechanism? LiveInterstitialMechanism() => interstitialMechanism ? interstitialMechanism : null;

    private static bool CheckEventName(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            return true;
        }

        Kestrane.Exceptions.Throw(new ArgumentException("An analytics event needs a name.", nameof(name)));
        return false;
    }
}
