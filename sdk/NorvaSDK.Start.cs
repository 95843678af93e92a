/*
 * Brings the ads facade from nothing to a running ad provider in stages, each held back by a
 * condition. StartNorvaSDK creates the single instance and Begin makes its children, then
 * CheckAndInitProviders starts what the consent answers permit. That check is built to run again
 * and again: flags and already made objects keep a step from being done twice. Once the
 * attribution child exists, and the remote configuration has reported if it must be awaited,
 * control passes through StartWaitRoutine and WaitBeforeAds to InitAds, which picks and starts the
 * provider. StopStart takes off the subscriptions to objects that can outlive the facade.
 */
using System.Collections;
using System.Globalization;
using Kestrane.Native;
using Kestrane.Privacy;
using Loom;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

// The start-up: the child objects, the consent gates that hold back everything that collects data until the player
// has answered, the waits before the first ad request, and the ad start.
public sealed partial class NorvaSDK
{
    public const string FirstSessionKey = "NORVASDK_FIRST_SESSION";
    public const float DefaultDeepLinkWaitSeconds = 6f;

    /// <summary>
    /// Static, so it outlives the facade object. It is set as InitAds begins its work, before a
    /// provider is chosen, and therefore also reads true when no provider could be made.
    /// </summary>
    private static bool initializationComplete;

    private IAdsProvider? adsProvider;
    private TenjinProvider? tenjin;
    private AppsFlyerProvider? appsFlyer;
    private AnalyticsTracker? analyticsTracker;
    private WhitelistMechanism? whitelistMechanism;
    private DeviceRegionMechanism? deviceRegionMechanism;
    private bool isFirstSession;
    private IConsentService? consentService;
    /// <summary>
    /// Set when the wait before the ads is started, not when ads run: between this and
    /// initializationComplete lie the end of the frame, the deep-link wait and the conversion data.
    /// </summary>
    private bool adsInitialized;
    private InterstitialMechanism? interstitialMechanism;
    private bool isFbCcpaSet;
    private bool reviewPopupShowed;
    private bool isFbInitStarted;

    // What the analytics bridge was last told, so that it follows the player's answer and its later changes.
    private bool? analyticsConsentSent;
    /// <summary>
    /// True while WaitForFetchConfig hangs on both fetch events; it keeps repeated checks from
    /// subscribing twice and tells StopStart whether there is something to take off.
    /// </summary>
    private bool waitsForFetch;
    private bool subscribedToFramework;
    private bool reportedNoConsentService;

    internal IAdsProvider? AdsProvider => adsProvider;
    internal AppsFlyerProvider? AppsFlyer => appsFlyer;
    internal TenjinProvider? Tenjin => tenjin;
    internal bool IsFirstSession => isFirstSession;
    internal bool AdsInitialized => adsInitialized;
    internal IConsentService? ConsentService => consentService;
    internal InterstitialMechanism? Interstitials => interstitialMechanism;

    /// <summary>Creates the facade and its children and runs the first provider check; nothing when it exists or was destroyed.</summary>
    public static void StartNorvaSDK()
    {
        // The wasDestroyed test keeps a late call, for instance during shutdown, from making a
        // second facade after the first is gone.
        if (wasDestroyed || instance || Host.Current is not { IsRunning: true })
        {
            return;
        }

        var sdkObject = new SceneObject(ObjectName);
        // Assigned before Begin, because code that Begin runs can reach the facade through the
        // static instance.
        instance = sdkObject.AddComponent<NorvaSDK>();
        EngineObject.MakePersistent(sdkObject);
        instance.Begin();
    }

    private void Begin()
    {
        // First: the mechanisms made below read their local settings through the facade.
        LoadLocalConfiguration();
        interstitialMechanism = AddChild<InterstitialMechanism>(InterstitialMechanism.ObjectName);
        // Subscribed before Initialize, so that an event raised during it already finds its
        // handlers.
        SetInterstitialMechanismEvents(interstitialMechanism);
        interstitialMechanism.Initialize();

        // Before the framework has started there is no consent service: every consent counts as unknown until the
        // framework reports its start, which the subscription at the end of this start brings here.
        consentService = global::Core.IsInitialized ? global::Core.GetService<IConsentService>() : null;

        AddChild<FirebaseManager>(FirebaseManager.ObjectName);
        FirebaseBinding.RequestAppInstanceId();

        // A missing key reads as 1, so the very first run counts as the first session. The 0 is
        // saved at once: the next run reads 0 and skips the deep-link wait, even if this one ends
        // early.
        if (Prefs.GetInt(FirstSessionKey, 1) == 1)
        {
            isFirstSession = true;
            Prefs.SetInt(FirstSessionKey, 0);
            Prefs.Save();
        }

        noAds = Prefs.GetInt(NoAdsKey, 0) != 0;

        if (consentService is not null)
        {
            ListenTo(consentService);
        }

        whitelistMechanism = AddChild<WhitelistMechanism>(WhitelistMechanism.ObjectName);
        whitelistMechanism.Initialize();
        deviceRegionMechanism = AddChild<DeviceRegionMechanism>(DeviceRegionMechanism.ObjectName);
        analyticsTracker = new AnalyticsTracker();

        // Needs the consent service, the configuration and analyticsTracker in place: with the
        // tracker still null, the tablet event at the end of the check would be dropped without a
        // sign.
        CheckAndInitProviders();

        global::Core.InitializationSucceeded += OnFrameworkInitialized;
        subscribedToFramework = true;
    }

    /// <summary>A (re-)started framework has a consent service of its own: listen to that one from now on.</summary>
    private void OnFrameworkInitialized()
    {
        if (!this)
        {
            return;
        }

        var fresh = global::Core.GetService<IConsentService>();
        // Subscribing again to the same service would make each consent change run the check
        // twice, so only a different one is swapped in, after the old one is let go.
        if (!ReferenceEquals(fresh, consentService))
        {
            if (consentService is not null)
            {
                consentService.ConsentStatusChanged -= OnConsentStatusChanged;
            }

            consentService = fresh;
            if (consentService is not null)
            {
                ListenTo(consentService);
            }
        }

        // The new service may hold answers the old one did not.
        CheckAndInitProviders();
    }

    private void ListenTo(IConsentService service)
    {
        service.ConsentStatusChanged += OnConsentStatusChanged;
        // Analytics and impression uploads ask the consent service as it is at that moment; until there is one they
        // count as not granted.
        AnalyticsConsent.Source = AnalyticsGranted;
    }

    private void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (this)
        {
            CheckAndInitProviders();
        }
    }

    /// <summary>
    /// The delegate stays in a static property after the facade is destroyed; testing this first
    /// makes it answer false from then on.
    /// </summary>
    private bool AnalyticsGranted() => this && Status(ConsentType.Analytics) == ConsentStatus.Granted;

    /// <summary>
    /// No service reads as Unknown, not Denied, so the gates stay closed and a later answer can
    /// still open them.
    /// </summary>
    private ConsentStatus Status(ConsentType type) => consentService?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    /// <summary>
    /// A missing key, a null value and an absent configuration all give an empty string, so callers
    /// need no null check. Numbers are written in the invariant culture: 2.5 becomes "2.5" on every
    /// device, which DeepLinkWaitSeconds relies on when it parses the text.
    /// </summary>
    private string Local(string key) =>
        configuration is not null && configuration.TryGetValue(key, out var value) && value is not null
            ? value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty
            : string.Empty;

    /// <summary>
    /// Starts what the consent answers now allow; run at the start, on every consent change and when the social SDK
    /// has started. While the analytics consent is unknown nothing that collects data starts.
    /// </summary>
    internal void CheckAndInitProviders()
    {
        // A null service is normal until the framework has started, so only a started framework
        // without one is reported, and once, since this check runs often.
        if (consentService is null && global::Core.IsInitialized && !reportedNoConsentService)
        {
            reportedNoConsentService = true;
            EngineLog.Warning("NorvaSDK: the framework has no consent service; nothing that collects data starts.");
        }

        var analytics = Status(ConsentType.Analytics);
        var answered = analytics != ConsentStatus.Unknown;
        var granted = analytics == ConsentStatus.Granted;

        // A boolean true in the configuration reaches this line as "True"; the upper-casing lets
        // it and "true" count as well as "TRUE".
        if (answered && !tenjin && Local("NV_TENJIN_TURN_ON").ToUpperInvariant() == "TRUE")
        {
            tenjin = AddChild<TenjinProvider>(TenjinProvider.ObjectName);
            tenjin.SetConsent(granted);
            tenjin.Initialize(Local("TENJIN_API_KEY"));
        }

        // A refusal also counts as an answer: the child is made either way, and is told the answer
        // before it initializes. The ad start below depends on this object, so no ads start while
        // the answer is unknown.
        if (answered && !appsFlyer)
        {
            appsFlyer = AddChild<AppsFlyerProvider>(AppsFlyerProvider.ObjectName);
            appsFlyer.SetConsent(granted);
            appsFlyer.Initialize(Local("AppsFlyer_appId"), Local("AppsFlyer_devKey"));
        }

        if (answered && FirebaseInAppMessaging is null)
        {
            FirebaseInAppMessaging = global::Core.GetService<IFirebaseInAppMessagingService>();
            if (FirebaseInAppMessaging is not null && Status(ConsentType.Profiling) == ConsentStatus.Granted)
            {
                FirebaseInAppMessaging.SetAutomaticDataCollectionEnabled(true);
            }
        }

        // Asked for again on each check until the framework delivers the service, then kept.
        FirebaseMessaging ??= global::Core.GetService<IFirebaseMessagingService>();
        FirebaseCrashlytics ??= global::Core.GetService<IFirebaseCrashlyticsService>();

        if (!BannerMechanism.Instance)
        {
            var banner = AddChild<BannerMechanism>(BannerMechanism.ObjectName);
            banner.BannerShown += RaiseBannerDisplay;
        }

        // The field starts as null, which differs from both true and false, so the first answer is
        // sent even when it is a refusal. After that only a change is sent: denied, denied,
        // granted makes two calls.
        if (answered && analyticsConsentSent != granted)
        {
            analyticsConsentSent = granted;
            FirebaseBinding.SetConsent(granted);
            FirebaseCrashlytics?.SetCrashlyticsCollectionEnabled(granted);
        }

        if (answered && !FirebaseRemoteConfig.FirebaseConfigInitialized)
        {
            FirebaseRemoteConfig.StartBridge(Transform);
        }

        if (!adsInitialized && appsFlyer)
        {
            var afterRemoteConfig = Local("initialize_after_remote_config") == "TRUE" && !FirebaseRemoteConfig.FirebaseConfigFetched;
            if (afterRemoteConfig && FirebaseRemoteConfig.ReportsNoFetch)
            {
                // Waiting for an outcome that cannot come would keep ads off for good: this counts as a failed fetch.
                Log.Info("NorvaSDK :: remote configuration does not run on this device; the ad start goes on as after a failed fetch.");
                afterRemoteConfig = false;
            }

            if (afterRemoteConfig)
            {
                if (!waitsForFetch)
                {
                    waitsForFetch = true;
                    FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += WaitForFetchConfig;
                    FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += WaitForFetchConfig;
                }
            }
            else
            {
                StartWaitRoutine();
            }
        }

        // When the social SDK reports that it is ready, its callback runs this whole check again;
        // the steps above must therefore stay repeatable.
        CheckSocialSdk();

        // A once-only event: sent before the answer it would be spent without reaching analytics.
        if (granted)
        {
            analyticsTracker?.TrackNoTablet();
        }
    }

    /// <summary>Starts the social platform's SDK and sends its data-processing options once the answers allow.</summary>
    partial void CheckSocialSdk();

    /// <summary>
    /// Either outcome ends the wait, so both handlers come off together; the ad start then goes on
    /// after a failed fetch just as after a good one.
    /// </summary>
    private void WaitForFetchConfig()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        waitsForFetch = false;
        if (this && !adsInitialized)
        {
            StartWaitRoutine();
        }
    }

    private void StartWaitRoutine()
    {
        // Set before the routine starts, because a consent change during the waits runs the check
        // again and would otherwise start a second routine.
        adsInitialized = true;
        StartRoutine(WaitBeforeAds());
    }

    private IEnumerator WaitBeforeAds()
    {
        yield return new WaitForEndOfFrame();
        if (isFirstSession && Local("wait_for_deeplink") == "TRUE")
        {
            // Counts real time, so a game that pauses or slows its time scale does not stretch the
            // wait.
            yield return new WaitForSecondsRealtime(DeepLinkWaitSeconds());
        }

        // The child can be destroyed during the waits above, so it is tested again before use.
        if (!appsFlyer)
        {
            yield break;
        }

        if (appsFlyer!.HasConversionData)
        {
            InitAds();
        }
        else
        {
            // Without conversion data yet, the ad start hangs on this event; InitAds takes itself
            // off when it runs.
            appsFlyer.ReceivedConversionData += InitAds;
        }
    }

    /// <summary>The local "deepling_wait_time" in seconds, written with a point whatever the device's language.</summary>
    internal float DeepLinkWaitSeconds()
    {
        var text = Local("deepling_wait_time");
        // "2.5" gives 2.5 seconds, while "2,5" fails to parse and gives the default of 6. "NaN"
        // and "Infinity" do parse, so the finite test is what turns them away. An empty text takes
        // the default without a warning.
        if (text.Length > 0 && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds))
        {
            return seconds;
        }

        if (text.Length > 0)
        {
            Log.Warning("NorvaSDK :: deepling_wait_time is not a number; the deep-link wait takes " + DefaultDeepLinkWaitSeconds + " s.");
        }

        return DefaultDeepLinkWaitSeconds;
    }

    private void InitAds()
    {
        if (appsFlyer)
        {
            appsFlyer!.ReceivedConversionData -= InitAds;
        }

        if (initializationComplete || !this)
        {
            return;
        }

        // Set before the event is raised, so handlers already read InitializationComplete as true;
        // adsProvider is still null at that point, and rewarded calls made from a handler do
        // nothing.
        initializationComplete = true;
        InitializationStartEvent?.Invoke();

        var autoInterstitialCaching = Local("manual_interstitial_caching") != "TRUE";
        var tag = GetParameter(AdsMediationKey);
        string[] ids;
        // The storefront is tested first and overrides the configured tag: on that store even "MP"
        // leads to the Huawei provider, which gets no ids.
        if (AndroidUtils.GetCurrentStorefront() == AndroidUtils.Storefront.HuaweiAppGallery)
        {
            adsProvider = CreateProvider(AdsProviderKind.Huawei);
            ids = [];
        }
        else if (tag == MoPubTag)
        {
            adsProvider = CreateProvider(AdsProviderKind.MoPub);
            // The order is rewarded, interstitial, banner; ids are handed over by position,
            // without names.
            ids = [Local("MoPub_rewarded"), Local("MoPub_interstitial"), Local("MoPub_banner")];
        }
        else
        {
            if (tag.Length > 0 && tag != IronSourceTag)
            {
                Log.Warning("NorvaSDK :: unknown " + AdsMediationKey + " \"" + tag + "\"; the default provider runs.");
            }

            adsProvider = CreateProvider(AdsProviderKind.IronSource);
            ids = [Local("IronSource_id")];
        }

        if (adsProvider is null)
        {
            return;
        }

        // Both consents must be granted; one granted and the other unknown gives false. Consent
        // and event handlers come before Initialize, so the provider starts with the answer known
        // and none of its early events is missed.
        adsProvider.SetConsent(Status(ConsentType.AdvertisingIdentifier) == ConsentStatus.Granted && Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
        SetAdEvents();
        SendMediationToAttribution(tag.Length == 0 ? IronSourceTag : tag);
        adsProvider.Initialize(ids, autoInterstitialCaching);
        // The second test is on the engine object itself: a destroyed one is not null but still
        // converts to false.
        if (BannerMechanism.Instance is { } banner && banner)
        {
            banner.AdsProvider = adsProvider;
        }

        if (interstitialMechanism)
        {
            interstitialMechanism!.AdsProvider = adsProvider;
        }
    }

    /// <summary>
    /// Goes through NativeCalls.Try, so a missing attribution class or a failing call is logged and
    /// skipped, and the ad start carries on.
    /// </summary>
    private static void SendMediationToAttribution(string tag) =>
        NativeCalls.Try(AppsFlyerProvider.NativeClass, sdk =>
        {
            using var data = AndroidUtils.CreateJavaMapFromDictionary(new Dictionary<string, object?> { ["mediation"] = tag });
            sdk.CallStatic("setAdditionalData", data);
        });

    private void ApplyReviewMode(bool reviewMode)
    {
        // Only the value FALSE, in any letter case, turns the popup off; a missing or different
        // value leaves it on.
        if (!reviewMode || reviewPopupShowed || GetParameter("NORVASDK_SHOW_IDFA_POPUP").ToUpperInvariant() == "FALSE")
        {
            return;
        }

        // Set before asking, so a second call while the popup is open, or after it failed, does
        // not ask again.
        reviewPopupShowed = true;
        _ = AskForAdvertisingIdentifier();
    }

    /// <summary>
    /// The caller discards the task, so an exception leaving this method would go unnoticed; it is
    /// caught and logged here instead. Only a Denied status stops the question.
    /// </summary>
    private static async Task AskForAdvertisingIdentifier()
    {
        try
        {
            var consent = global::Core.GetService<IConsentService>();
            if (consent is not null && consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) != ConsentStatus.Denied)
            {
                await consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Error while showing popup (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    private T AddChild<T>(string name) where T : Component, new()
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child.AddComponent<T>();
    }

    /// <summary>
    /// The framework, the consent service and the remote configuration would otherwise keep the
    /// facade reachable through these handlers and go on calling it.
    /// </summary>
    private void StopStart()
    {
        if (subscribedToFramework)
        {
            subscribedToFramework = false;
            global::Core.InitializationSucceeded -= OnFrameworkInitialized;
        }

        if (consentService is not null)
        {
            consentService.ConsentStatusChanged -= OnConsentStatusChanged;
        }

        if (waitsForFetch)
        {
            waitsForFetch = false;
            FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
            FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        }
    }

    /// <summary>
    /// Clears what static members carry over from one facade to the next; without it InitAds would
    /// return early for a new facade.
    /// </summary>
    private static void ResetStartState()
    {
        initializationComplete = false;
        ProviderFactory = null;
        BannerMechanism.ResetState();
    }
}
