/*
 * Holds the state and start-up of the mediation provider, whose banner, interstitial and rewarded
 * video code share the SDK handle and flags declared here. SetConsent has to come before
 * Initialize, which connects the SDK's events, passes on consent and segment, and only then starts
 * the SDK. From then on the SDK's reports drive the provider, and its public events carry the
 * results out. Paid impressions go to the impression tracker and to Firebase, while the stored
 * video counts return to the SDK as part of the user's segment.
 */
using System.Collections;
using System.Globalization;
using Loom;
using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The default mediation provider, a component on "IronSourceProvider" under the facade's object: it drives the
/// default mediation SDK, decides when ads load and reload, how a rewarded video's outcome is reached (one second of
/// real time after its close), when an interstitial stands in for a video that cannot be shown, and reports every
/// paid impression. All of it runs on the main thread, and nothing is thrown to callers.
/// </summary>
public partial class IronSourceProvider : Component, IAdsProvider
{
    public const string ObjectName = "IronSourceProvider";
    public const string MediationName = "IronSource";
    /// <summary>
    /// Stored counts of started and canceled videos; they outlast a session, so CancelPercent
    /// covers the user's earlier sessions too.
    /// </summary>
    public const string ShowedVideoKey = "norvasdk_showed_video";
    public const string CanceledVideoKey = "norvasdk_canceled_video";
    public const string SubstituteSwitch = "NORVASDK_SHOW_INTERSTITIAL_WHEN_VIDEO_FAIL";
    public const string DisableImpressionDataSwitch = "NORVASDK_DISABLE_SENDING_IMPRESSION_DATA_IS";
    public const string SubstituteSuffix = "_interstitial";

    /// <summary>Seconds of real time between a video's close and its outcome, so a late reward report still counts.</summary>
    public const float VideoOutcomeDelaySeconds = 1f;

    /// <summary>
    /// Reset by ShowVideo, set by the reward report and read once the outcome delay is over.
    /// </summary>
    private bool wasRewarded;
    private bool isVideoShowed;
    private bool isBannerVisible;
    private bool isBannerCached;
    /// <summary>
    /// The caller's wish for a banner, not its state; it is consulted when a load succeeds or
    /// fails.
    /// </summary>
    private bool bannerShowed;
    private bool isBannerCaching;
    private bool consent;
    /// <summary>
    /// True from an accepted interstitial show until its close or failure; interstitial reports
    /// that come without it are not passed on.
    /// </summary>
    private bool isAdShow;
    private bool whileCachingInterstitial;
    /// <summary>
    /// The interstitial on its way to the screen replaces a video, so its reports go to the video
    /// events with false.
    /// </summary>
    private bool useInterstitialAsVideo;
    private bool showInterstitialOnVideoFail;
    private string lastInterstitialPlacement = string.Empty;
    /// <summary>
    /// The placement without the suffix, kept because the SDK's video reports are not given one
    /// here.
    /// </summary>
    private string lastRewardedPlacement = string.Empty;
    private AdImpressionTracker? impressionTracker;

    /// <summary>
    /// Null until Initialize runs; public calls made earlier return without effect or report that
    /// nothing is ready.
    /// </summary>
    private IIronSourceSdk? sdk;
    private bool initialized;

    /// <summary>A closed video waits for its outcome.</summary>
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

    /// <summary>The impression queue, made at <see cref="Initialize"/>.</summary>
    public AdImpressionTracker? ImpressionTracker => impressionTracker;

    /// <summary>Substitute interstitials are allowed (the remote switch, read at the start and after every fetch).</summary>
    public bool ShowsInterstitialOnVideoFail => showInterstitialOnVideoFail;

    /// <summary>The banner is displayed.</summary>
    internal bool IsBannerVisible => isBannerVisible;

    public virtual void OnGetVideoRequestEvent() => GetVideoRequestEvent?.Invoke();

    public virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();

    public virtual void OnVideoCachedFailEvent() => VideoCachedFailEvent?.Invoke();

    public virtual void OnVideoClickEvent(bool real) => VideoClickEvent?.Invoke(real);

    /// <summary>
    /// The placement comes from the last ShowVideo call, so a substitute is displayed under the
    /// video's own placement, without the suffix.
    /// </summary>
    public virtual void OnVideoDisplayEvent(bool real) => VideoDisplayEvent?.Invoke(lastRewardedPlacement, real);

    /// <summary>
    /// Only stores the flag; it reaches the SDK in Initialize, so a call after the start does not
    /// change what the SDK was told.
    /// </summary>
    public void SetConsent(bool consent) => this.consent = consent;

    /// <summary>Starts the provider with the application key in <paramref name="ids"/>[0]; later calls change nothing.</summary>
    public void Initialize(string[] ids, bool autoInterstitialCaching)
    {
        if (initialized)
        {
            EngineLog.Warning("IronSourceProvider :: Initialize :: the provider is already started; the second start is ignored.");
            return;
        }

        // Set at the top, so a second call cannot subscribe again; doubled subscriptions would
        // report each ad event twice.
        initialized = true;
        Log.Info("START Init IronSource");
        var trackerObject = new SceneObject(AdImpressionTracker.ObjectName);
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();
        trackerObject.Transform.SetParent(Transform, worldPositionStays: false);

        sdk = MediationSdks.IronSource;
        // The segment is built from the remote parameters and stored counts as they are now, and
        // is handed over before Init.
        sdk.SetSegment(Segment());
        sdk.SegmentReceived += segment => Log.Info("IronSourceProvider :: onSegmentReceivedEvent :: " + segment);

        sdk.SetClientSideCallbacks(true);
        // Handlers are connected before Init, so reports raised during the start are not missed.
        Subscribe(sdk);

        isBannerVisible = false;
        bannerShowed = false;
        isBannerCaching = false;
        ApplyConsent(consent);

        // A null array, an empty one and a null first entry all give an empty key, which is logged
        // and does not stop the start.
        var appKey = ids is { Length: > 0 } ? ids[0] ?? string.Empty : string.Empty;
        if (appKey.Length == 0)
        {
            EngineLog.Warning("IronSourceProvider :: Initialize :: no application key was given; the SDK starts without one.");
        }

        sdk.Init(appKey);

        // Read once now, for values already at hand, and again after each successful fetch, which
        // may change the switch during the session.
        ReadSubstituteSwitch();
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += ReadSubstituteSwitch;
        if (autoInterstitialCaching)
        {
            // The first load waits for the end of the frame, which leaves callers time to
            // subscribe after Initialize returns.
            StartRoutine(LoadInterstitialAtEndOfFrame());
        }

        Log.Info("END Init IronSource");
    }

    /// <summary>
    /// The cancel percentage: 0 with no shows or no cancels, 100 when cancels exceed shows, else cancels × 100 / shows.
    /// </summary>
    public static float CancelPercent()
    {
        var showed = Prefs.GetInt(ShowedVideoKey, 0);
        var canceled = Prefs.GetInt(CanceledVideoKey, 0);
        // Also keeps the division below from meeting zero shows.
        if (showed < 1 || canceled < 1)
        {
            return 0f;
        }

        // With 8 shows and 2 cancels the result is 2 × 100 / 8 = 25; with 3 shows and 5 cancels it
        // is held at 100.
        return canceled > showed ? 100f : canceled * 100f / showed;
    }

    /// <summary>The user's segment as custom properties, numbers written the same on every device.</summary>
    public static Dictionary<string, string> Segment()
    {
        var segment = new Dictionary<string, string>(StringComparer.Ordinal);
        var name = NorvaSDK.GetRemoteParameter("ironsource_segment_custom_property_name");
        var value = NorvaSDK.GetRemoteParameter("ironsource_segment_custom_property_value");
        // The custom property needs both its name and its value; with either one empty it is left
        // out.
        if (name.Length > 0 && value.Length > 0)
        {
            segment[name] = value;
        }

        // The invariant culture writes 12.5 with a point even on a device whose language uses a
        // comma.
        segment["CancelPercent"] = CancelPercent().ToString(CultureInfo.InvariantCulture);
        segment["RAMMemory"] = EngineApp.SystemMemoryMB.ToString(CultureInfo.InvariantCulture);
        // Dots are spelled out, so a version such as 1.2.3 is sent as 1dot2dot3.
        segment["NorvaSDKVersion"] = NorvaSDKVersion.Version.Replace(".", "dot", StringComparison.Ordinal);
        // Left out when no ad source has been stored. Otherwise hyphens, underscores and spaces
        // are removed: "my-ad_source one" becomes "myadsourceone".
        if (Prefs.HasKey(AppsFlyerProvider.AdSourceKey))
        {
            segment["AdSource"] = Prefs.GetString(AppsFlyerProvider.AdSourceKey)
                .Replace("-", string.Empty, StringComparison.Ordinal)
                .Replace("_", string.Empty, StringComparison.Ordinal)
                .Replace(" ", string.Empty, StringComparison.Ordinal);
        }

        segment["FbInstalled"] = WhitelistMechanism.IsFbInstalled() ? "TRUE" : "FALSE";
        return segment;
    }

    /// <summary>
    /// The engine can report a pause before Initialize; with no SDK yet, nothing is forwarded.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => sdk?.OnApplicationPause(paused);

    /// <summary>
    /// The event is static and would hold on to the destroyed component; removing a handler that
    /// was never added does nothing.
    /// </summary>
    protected override void OnDestroy() => FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= ReadSubstituteSwitch;

    private void ApplyConsent(bool c)
    {
        if (c)
        {
            AudienceNetworkOptions.SendNone(nameof(IronSourceProvider));
        }

        consent = c;
        sdk!.SetConsent(c);
        // The metadata states the opposite of consent: consent given sends "false", consent
        // refused sends "true".
        sdk.SetMetaData("do_not_sell", c ? "false" : "true");
    }

    private void ReadSubstituteSwitch() => showInterstitialOnVideoFail = RemoteSwitch.IsOn(SubstituteSwitch, nameof(IronSourceProvider));

    /// <summary>
    /// Called once, from Initialize. The reports that change state go to named handlers, while the
    /// start, end and show-succeeded reports are only logged.
    /// </summary>
    private void Subscribe(IIronSourceSdk s)
    {
        s.ImpressionSucceeded += OnImpressionSucceeded;
        s.RewardedVideoOpened += OnRewardedVideoOpened;
        s.RewardedVideoRewarded += OnRewardedVideoRewarded;
        s.RewardedVideoClosed += OnRewardedVideoClosed;
        s.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        s.RewardedVideoStarted += () => Log.Info("IronSourceProvider :: VideoStartEvent");
        s.RewardedVideoEnded += () => Log.Info("IronSourceProvider :: VideoEndEvent");
        s.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
        s.InterstitialReady += OnInterstitialReady;
        s.InterstitialLoadFailed += OnInterstitialLoadFailed;
        s.InterstitialOpened += OnInterstitialOpened;
        s.InterstitialClicked += OnInterstitialClicked;
        s.InterstitialClosed += OnInterstitialClosed;
        s.InterstitialShowSucceeded += () => Log.Info("IronSourceProvider :: OnInterstitialAdShowSucceeded");
        s.InterstitialShowFailed += OnInterstitialShowFailed;
        s.BannerLoaded += OnBannerLoaded;
        s.BannerLoadFailed += OnBannerLoadFailed;
        s.BannerClicked += OnBannerClicked;
        s.BannerScreenPresented += () => { };
        s.BannerScreenDismissed += () => { };
        s.BannerLeftApplication += () => { };
    }

    private void OnImpressionSucceeded(IronSourceImpressionData data)
    {
        if (data is null)
        {
            EngineLog.Warning("IronSourceProvider :: ImpressionSucceeded :: an empty impression report was ignored.");
            return;
        }

        // Only the exact text "TRUE" turns the tracker off; an empty or differently written value
        // leaves it on. The Firebase event below is sent in either case.
        if (NorvaSDK.GetParameter(DisableImpressionDataSwitch) != "TRUE")
        {
            impressionTracker?.TrackImpression(data.AllData, MediationName, data.Revenue);
        }

        // Missing texts are sent as empty strings and a missing revenue as 0, so the event has the
        // same set of parameters for each impression; the tracker above receives the revenue as it
        // came.
        FirebaseBinding.LogEvent("ad_impression", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["ad_platform"] = "ironSource",
            ["ad_source"] = data.AdNetwork ?? string.Empty,
            ["ad_format"] = data.AdUnit ?? string.Empty,
            ["ad_unit_name"] = data.InstanceName ?? string.Empty,
            ["currency"] = "USD",
            ["value"] = data.Revenue ?? 0d,
        });
    }

    private IEnumerator LoadInterstitialAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        LoadInterstitial();
    }
}
