/*
 * Turns the game's calls to the mediation SDK into work on three ad slots and on the shared
 * DesktopMediation, and turns the results into events. A command is recorded first, then carried
 * out, and its events go through Deliver, which raises them on a later frame in the order they
 * were queued. Init has to come before loads and shows, which otherwise report a "not started"
 * error. Rewarded videos run in a loop of their own: Init starts a load, and a close, a failed
 * load, an expiry or a used-up failed show starts the next. Banners share one strip with the other
 * faces.
 */
using Vantrel.Norva.Mediation;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The default mediation SDK on the desktop, one face of <see cref="DesktopMediation"/>. Once started it loads
/// rewarded videos by itself (again after every show, and a while after a failed load) and reports their
/// availability when it changes; interstitials and banners load when asked; a loaded banner comes on screen. What it
/// was told (consent, metadata, segment, pauses, client-side callbacks, the application key) is kept for tests.
/// </summary>
internal sealed class DesktopIronSource : IIronSourceSdk
{
    public const string FaceName = "IronSource";

    /// <summary>Seconds of real time between a failed rewarded load and the next try.</summary>
    public const float RewardedRetrySeconds = 2f;

    private readonly DesktopMediation _mediation;
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly List<bool> _pauses = [];
    /// <summary>
    /// The last availability reported. It starts as null, equal to neither true nor false, so the
    /// first result is reported even when it is false.
    /// </summary>
    private bool? _availability;
    /// <summary>
    /// Where the latest LoadBanner wanted the strip; kept because the load ends later and
    /// DisplayBanner is given no position.
    /// </summary>
    private bool _atTop;
    /// <summary>
    /// True from a successful banner load until its first time on screen, so hiding and displaying
    /// the same banner does not count it again.
    /// </summary>
    private bool _bannerImpressionDue;
    private bool _reportedNoCallbacks;

    public DesktopIronSource(DesktopMediation mediation)
    {
        _mediation = mediation;
        Interstitial = new AdSlot(mediation, FaceName, MediationFormat.Interstitial, mediation.Settings.Interstitial);
        Rewarded = new AdSlot(mediation, FaceName, MediationFormat.Rewarded, mediation.Settings.Rewarded);
        Banner = new AdSlot(mediation, FaceName, MediationFormat.Banner, mediation.Settings.Banner);
    }

    public event Action<IronSourceImpressionData>? ImpressionSucceeded;
    public event Action? RewardedVideoOpened;
    public event Action<string>? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<MediationError>? RewardedVideoShowFailed;
    public event Action? InterstitialReady;
    public event Action<MediationError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClicked;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowSucceeded;
    public event Action<MediationError>? InterstitialShowFailed;
    public event Action? BannerLoaded;
    public event Action<MediationError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;

    // The desktop opens nothing outside the game, so a click never leaves it.
#pragma warning disable CS0067
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067

    public event Action<string>? SegmentReceived;

    public AdSlot Interstitial { get; }
    public AdSlot Rewarded { get; }
    public AdSlot Banner { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The application key it was started with (kept for tests, never logged).</summary>
    public string? AppKey { get; private set; }

    public bool ClientSideCallbacks { get; private set; }

    /// <summary>The last consent flag; null when none was set.</summary>
    public bool? Consent { get; private set; }

    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    /// <summary>The last segment's custom properties; null when none was sent.</summary>
    public IReadOnlyDictionary<string, string>? Segment { get; private set; }

    /// <summary>Every pause state it was told, in order.</summary>
    public IReadOnlyList<bool> Pauses => _pauses;

    /// <summary>
    /// The flag is read when a video ends, not at Init, so it may be changed up to that moment.
    /// </summary>
    public void SetClientSideCallbacks(bool enabled)
    {
        _mediation.Record(FaceName, nameof(SetClientSideCallbacks), Flag(enabled));
        ClientSideCallbacks = enabled;
    }

    /// <summary>
    /// An empty key still starts the SDK. A second call is recorded but keeps the first AppKey.
    /// </summary>
    public void Init(string appKey)
    {
        _mediation.Record(FaceName, nameof(Init), string.IsNullOrEmpty(appKey) ? "no application key" : "application key given");
        if (IsInitialized)
        {
            _mediation.Log(FaceName, "started again; the second start changes nothing");
            return;
        }

        // This must be set before LoadRewarded below, which returns without loading while it is
        // false.
        IsInitialized = true;
        AppKey = appKey;
        _mediation.Log(FaceName, string.IsNullOrEmpty(appKey) ? "started without an application key" : "started");
        _mediation.PrepareViews();
        LoadRewarded();
    }

    public void SetConsent(bool consent)
    {
        _mediation.Record(FaceName, nameof(SetConsent), Flag(consent));
        Consent = consent;
    }

    public void SetMetaData(string key, string value)
    {
        _mediation.Record(FaceName, nameof(SetMetaData), $"{key}={value}");
        // A dictionary throws on a null key, so such a call is recorded but not stored. A repeated
        // key replaces its earlier value.
        if (key is not null)
        {
            _metaData[key] = value;
        }
    }

    public void SetSegment(IReadOnlyDictionary<string, string> customProperties)
    {
        // Copied so that the caller's later changes do not reach Segment. Null becomes an empty
        // dictionary, which keeps "sent but empty" apart from the null of "never sent".
        var copy = new Dictionary<string, string>(customProperties ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        _mediation.Record(FaceName, nameof(SetSegment), string.Join(";", copy.Select(p => p.Key + "=" + p.Value)));
        Segment = copy;
        var segment = _mediation.Settings.SegmentName;
        // The event is read inside the lambda, when it is raised, so a handler added after this
        // call but before that frame still hears it.
        _mediation.Deliver(FaceName, nameof(SegmentReceived), () => SegmentReceived?.Invoke(segment));
    }

    /// <summary>
    /// Each call leads to a ready or a failed report. An interstitial that is already loaded is
    /// reported ready again without a new load.
    /// </summary>
    public void LoadInterstitial()
    {
        _mediation.Record(FaceName, nameof(LoadInterstitial));
        if (!IsInitialized)
        {
            var error = NotInitialized();
            _mediation.Deliver(FaceName, nameof(InterstitialLoadFailed), () => InterstitialLoadFailed?.Invoke(error));
            return;
        }

        if (Interstitial.IsLoaded)
        {
            _mediation.Deliver(FaceName, nameof(InterstitialReady), () => InterstitialReady?.Invoke());
            return;
        }

        _mediation.PrepareViews();
        Interstitial.Load(error =>
        {
            if (error is null)
            {
                _mediation.Deliver(FaceName, nameof(InterstitialReady), () => InterstitialReady?.Invoke());
            }
            else
            {
                _mediation.Deliver(FaceName, nameof(InterstitialLoadFailed), () => InterstitialLoadFailed?.Invoke(error));
            }
        });
    }

    public bool IsInterstitialReady() => IsInitialized && Interstitial.IsLoaded;

    public bool IsInterstitialPlacementCapped(string placement) => Interstitial.IsCapped(placement);

    public void ShowInterstitial(string placement)
    {
        _mediation.Record(FaceName, nameof(ShowInterstitial), placement ?? string.Empty);
        if (!IsInitialized)
        {
            var error = NotInitialized();
            _mediation.Deliver(FaceName, nameof(InterstitialShowFailed), () => InterstitialShowFailed?.Invoke(error));
            return;
        }

        // ShowFullscreen calls Opened and Failed before it returns, but Deliver holds the events
        // back, so the game hears nothing inside its own call. Opened, show succeeded and
        // impression arrive in that order.
        _mediation.ShowFullscreen(Interstitial, placement ?? string.Empty, new ShowReports(
            Opened: impression =>
            {
                _mediation.Deliver(FaceName, nameof(InterstitialOpened), () => InterstitialOpened?.Invoke());
                _mediation.Deliver(FaceName, nameof(InterstitialShowSucceeded), () => InterstitialShowSucceeded?.Invoke());
                ReportImpression(impression);
            },
            Clicked: () => _mediation.Deliver(FaceName, nameof(InterstitialClicked), () => InterstitialClicked?.Invoke()),
            Finished: () => { },
            Closed: _ => _mediation.Deliver(FaceName, nameof(InterstitialClosed), () => InterstitialClosed?.Invoke()),
            Failed: error => _mediation.Deliver(FaceName, nameof(InterstitialShowFailed), () => InterstitialShowFailed?.Invoke(error))));
    }

    /// <summary>
    /// Asks the slot itself, while RewardedVideoAvailabilityChanged comes a frame or more later, so
    /// the two can differ for a short time.
    /// </summary>
    public bool IsRewardedVideoAvailable() => IsInitialized && Rewarded.IsLoaded;

    public bool IsRewardedVideoPlacementCapped(string placement) => Rewarded.IsCapped(placement);

    public void ShowRewardedVideo(string placement)
    {
        _mediation.Record(FaceName, nameof(ShowRewardedVideo), placement ?? string.Empty);
        if (!IsInitialized)
        {
            var error = NotInitialized();
            _mediation.Deliver(FaceName, nameof(RewardedVideoShowFailed), () => RewardedVideoShowFailed?.Invoke(error));
            return;
        }

        // Taken before the show, because showing uses the video up. Failed needs it to tell a
        // video lost in a failed show from one that was never there.
        var hadVideo = Rewarded.IsLoaded;
        _mediation.ShowFullscreen(Rewarded, placement ?? string.Empty, new ShowReports(
            Opened: impression =>
            {
                // The loaded video has just been used, so the game is told none is available
                // before it hears of the opening.
                ReportAvailability(false);
                _mediation.Deliver(FaceName, nameof(RewardedVideoOpened), () => RewardedVideoOpened?.Invoke());
                _mediation.Deliver(FaceName, nameof(RewardedVideoStarted), () => RewardedVideoStarted?.Invoke());
                ReportImpression(impression);
            },
            // This SDK has no click report for rewarded videos.
            Clicked: () => { },
            Finished: () =>
            {
                _mediation.Deliver(FaceName, nameof(RewardedVideoEnded), () => RewardedVideoEnded?.Invoke());
                // Without client-side callbacks the end is still reported but the reward is not;
                // the log says so once, not after each video.
                if (ClientSideCallbacks)
                {
                    var reward = _mediation.Settings.Rewarded.RewardName;
                    _mediation.Deliver(FaceName, nameof(RewardedVideoRewarded), () => RewardedVideoRewarded?.Invoke(reward));
                }
                else if (!_reportedNoCallbacks)
                {
                    _reportedNoCallbacks = true;
                    _mediation.Log(FaceName, "client-side callbacks are off, so rewards are not reported to the game");
                }
            },
            Closed: _ =>
            {
                // Reported the same way whether or not the video was watched to its end. The next
                // load starts here, once the show is over.
                _mediation.Deliver(FaceName, nameof(RewardedVideoClosed), () => RewardedVideoClosed?.Invoke());
                LoadRewarded();
            },
            Failed: error =>
            {
                _mediation.Deliver(FaceName, nameof(RewardedVideoShowFailed), () => RewardedVideoShowFailed?.Invoke(error));
                // With a video before and none now, the failed show consumed it, so a new load is
                // needed. A refusal because of a cap or another ad leaves the video loaded, and
                // with none loaded beforehand there was nothing to lose; both skip this.
                if (hadVideo && !Rewarded.IsLoaded)
                {
                    ReportAvailability(false);
                    LoadRewarded();
                }
            }));
    }

    public void LoadBanner(IronSourceBannerSize size, IronSourceBannerPosition position)
    {
        _mediation.Record(FaceName, nameof(LoadBanner), $"{size} {position}");
        if (!IsInitialized)
        {
            var error = NotInitialized();
            _mediation.Deliver(FaceName, nameof(BannerLoadFailed), () => BannerLoadFailed?.Invoke(error));
            return;
        }

        _atTop = position == IronSourceBannerPosition.Top;
        _mediation.PrepareViews();
        Banner.Load(error =>
        {
            if (error is not null)
            {
                // A failed reload also takes down the strip that an earlier load put up and
                // forgets its click handler. Nothing happens when another face owns the strip.
                _mediation.HideBanner(this, forget: true);
                _mediation.Deliver(FaceName, nameof(BannerLoadFailed), () => BannerLoadFailed?.Invoke(error));
                return;
            }

            // A loaded banner comes on screen at once; the caller hides it when it does not want it.
            _bannerImpressionDue = true;
            // Queued before the strip is shown, so BannerLoaded reaches the game ahead of the
            // impression. The strip itself appears now, before the game hears of it, and a
            // HideBanner call in the handler then takes it off.
            _mediation.Deliver(FaceName, nameof(BannerLoaded), () => BannerLoaded?.Invoke());
            PutBannerOnScreen();
        });
    }

    /// <summary>
    /// Brings back a hidden banner at the last position asked for; with none loaded it is recorded
    /// and nothing is reported.
    /// </summary>
    public void DisplayBanner()
    {
        _mediation.Record(FaceName, nameof(DisplayBanner));
        if (Banner.IsLoaded)
        {
            PutBannerOnScreen();
        }
    }

    /// <summary>
    /// The banner stays loaded and this face stays the strip's owner, so DisplayBanner can show it
    /// again without a load.
    /// </summary>
    public void HideBanner()
    {
        _mediation.Record(FaceName, nameof(HideBanner));
        _mediation.HideBanner(this);
    }

    /// <summary>
    /// Goes further than HideBanner: the slot drops its ad, an impression not yet counted is
    /// cancelled, and the strip forgets this owner.
    /// </summary>
    public void DestroyBanner()
    {
        _mediation.Record(FaceName, nameof(DestroyBanner));
        Banner.Drop();
        _bannerImpressionDue = false;
        _mediation.HideBanner(this, forget: true);
    }

    public void OnApplicationPause(bool paused)
    {
        _mediation.Record(FaceName, nameof(OnApplicationPause), Flag(paused));
        _pauses.Add(paused);
    }

    /// <summary>
    /// Used after a load and by DisplayBanner. Load, hide, display gives one impression; a second
    /// successful load gives another. A show set to fail is only logged, with no event, and leaves
    /// the impression due.
    /// </summary>
    private void PutBannerOnScreen()
    {
        if (_mediation.Settings.Banner.ShowFails)
        {
            _mediation.LogFormat(Banner, "loaded, but it does not come on screen, as mediation.banner.showFails says");
            return;
        }

        _mediation.ShowBanner(this, _atTop, OnBannerClicked);
        if (_bannerImpressionDue)
        {
            _bannerImpressionDue = false;
            ReportImpression(_mediation.CountImpression(Banner, string.Empty));
        }
    }

    /// <summary>
    /// No screen really opens on a click, so the dismissal is queued straight after the
    /// presentation and a game that waits for both is not left hanging.
    /// </summary>
    private void OnBannerClicked()
    {
        _mediation.LogFormat(Banner, "clicked");
        _mediation.Deliver(FaceName, nameof(BannerClicked), () => BannerClicked?.Invoke());
        _mediation.Deliver(FaceName, nameof(BannerScreenPresented), () => BannerScreenPresented?.Invoke());
        _mediation.Deliver(FaceName, nameof(BannerScreenDismissed), () => BannerScreenDismissed?.Invoke());
    }

    /// <summary>
    /// Several paths lead here, among them delayed retries, so a call that finds a video already
    /// loaded must do nothing.
    /// </summary>
    private void LoadRewarded()
    {
        if (!IsInitialized || Rewarded.IsLoaded)
        {
            return;
        }

        Rewarded.Load(error =>
        {
            ReportAvailability(error is null);
            if (error is not null)
            {
                // Each failure plans the next try, with no limit on their number: a load that
                // fails at second 10 is tried again at second 12, or on the first frame after it.
                // This is a plain timer, not a report, so dropped reports do not stop it.
                _mediation.After(RewardedRetrySeconds, LoadRewarded);
            }
        }, expired: () =>
        {
            // A loaded video that expires is first reported as gone; the new load then reports
            // true again if it succeeds.
            ReportAvailability(false);
            LoadRewarded();
        });
    }

    private void ReportAvailability(bool available)
    {
        // Only changes are reported. Loads that fail, fail and succeed raise false once and then
        // true; the second failure raises nothing.
        if (_availability == available)
        {
            return;
        }

        _availability = available;
        _mediation.Deliver(FaceName, nameof(RewardedVideoAvailabilityChanged), () => RewardedVideoAvailabilityChanged?.Invoke(available));
    }

    /// <summary>
    /// Sends the impression twice over in one event: as typed fields and as the full key and value
    /// record.
    /// </summary>
    private void ReportImpression(HouseAdImpression impression)
    {
        var data = new IronSourceImpressionData(impression.AdUnit, impression.Network, impression.InstanceName, impression.Revenue,
            ImpressionRecord(impression));
        _mediation.Deliver(FaceName, nameof(ImpressionSucceeded), () => ImpressionSucceeded?.Invoke(data));
    }

    internal static Dictionary<string, object?> ImpressionRecord(HouseAdImpression impression)
    {
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["adUnit"] = impression.AdUnit,
            ["adNetwork"] = impression.Network,
            ["instanceName"] = impression.InstanceName,
            ["placement"] = impression.Placement,
            ["precision"] = "ESTIMATED",
        };
        // The key "revenue" is left out when there is none, so readers must expect it to be
        // missing; a revenue of zero is still written.
        if (impression.Revenue is { } revenue)
        {
            record["revenue"] = revenue;
        }

        return record;
    }

    private static MediationError NotInitialized() => new(MediationError.NotInitialized, "the SDK is not started");

    /// <summary>
    /// Lower case on purpose: bool.ToString would give "True" and "False" in the recorded calls.
    /// </summary>
    private static string Flag(bool value) => value ? "true" : "false";
}
