/*
 * Plays the second mediation SDK by keeping its own start state, registrations and ad slots, while
 * loading, display and timing are left to the shared DesktopMediation. Requests and shows are
 * recorded first, then checked, then handed to a slot or to the mediation, whose callbacks become
 * this SDK's events through Deliver. A caller starts the SDK, waits for SdkInitialized, then
 * requests and shows; registration only fills a set, so it may come before or after the start, but
 * must precede the request. Fullscreen ads wait for a show call, whereas a banner goes on screen
 * from its own load callback.
 */
using System.Globalization;
using Vantrel.Norva.Mediation;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The second mediation SDK on the desktop, one face of <see cref="DesktopMediation"/>. It reports its start after
/// the set delay; until then, and for ad units never registered for their format, requests fail with a report and
/// questions answer false. Each ad unit loads on its own; nothing loads by itself; a loaded banner comes on screen.
/// What it was told (consent, the start configuration, registrations, requests) is kept for tests.
/// </summary>
internal sealed class DesktopMoPub : IMoPubSdk
{
    public const string FaceName = "MoPub";
    public const string Currency = "USD";

    private readonly DesktopMediation _mediation;
    /// <summary>
    /// Keyed by format as well as id, so the same id used for two formats has two independent
    /// slots.
    /// </summary>
    private readonly Dictionary<(MediationFormat, string), AdSlot> _slots = new();
    private readonly HashSet<(MediationFormat, string)> _registered = [];
    /// <summary>
    /// Banner ad units with a load whose impression is not yet counted. A successful load adds the
    /// id and the next appearance on screen removes it, so hiding and showing again counts nothing
    /// more.
    /// </summary>
    private readonly HashSet<string> _bannerImpressionDue = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by the first accepted start and never cleared; it covers the delay during which
    /// IsSdkInitialized is still false.
    /// </summary>
    private bool _starting;
    /// <summary>
    /// Taken from the latest banner request that was not refused and shared by all banner ad units,
    /// because ShowBanner is given no position.
    /// </summary>
    private bool _bannerAtTop;
    /// <summary>
    /// The ad unit last put on screen. A plain hide keeps it; only DestroyBanner clears it.
    /// </summary>
    private string? _bannerOnScreen;

    public DesktopMoPub(DesktopMediation mediation) => _mediation = mediation;

    public event Action<string>? SdkInitialized;
    public event Action<string, MoPubImpressionData>? ImpressionTracked;
    public event Action<string>? RewardedVideoShown;
    public event Action<string, string, float>? RewardedVideoReceivedReward;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoExpired;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, MediationError>? RewardedVideoFailed;
    public event Action<string, MediationError>? RewardedVideoFailedToPlay;
    public event Action<string>? InterstitialLoaded;
    public event Action<string>? InterstitialDismissed;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialClicked;
    public event Action<string, MediationError>? InterstitialFailed;
    public event Action<string>? InterstitialExpired;
    public event Action<string, float>? BannerLoaded;
    public event Action<string, MediationError>? BannerFailed;
    public event Action<string>? BannerClicked;

    public bool IsSdkInitialized { get; private set; }

    /// <summary>What it was started with; null before <see cref="InitializeSdk"/>.</summary>
    public MoPubSdkConfiguration? Configuration { get; private set; }

    /// <summary>Whether consent was last granted (true) or revoked (false); null when neither was called.</summary>
    public bool? ConsentGranted { get; private set; }

    /// <summary>The ad units registered for a format.</summary>
    public IEnumerable<string> RegisteredAdUnits(MediationFormat format) => _registered.Where(r => r.Item1 == format).Select(r => r.Item2);

    /// <summary>The slot of a format's ad unit, made on first use.</summary>
    public AdSlot Slot(MediationFormat format, string adUnitId)
    {
        // A null id is keyed as an empty one. Register and Refused make the same substitution, so
        // the three agree on the key.
        var key = (format, adUnitId ?? string.Empty);
        if (!_slots.TryGetValue(key, out var slot))
        {
            // The cast gives the switch its common type. A format other than interstitial or
            // rewarded takes the banner settings.
            var settings = format switch
            {
                MediationFormat.Interstitial => (MediationFormatSettings)_mediation.Settings.Interstitial,
                MediationFormat.Rewarded => _mediation.Settings.Rewarded,
                _ => _mediation.Settings.Banner,
            };
            // The settings object is picked once, when the slot is made, and the slot stays in the
            // dictionary from then on; DestroyBanner drops its content, not its entry.
            slot = new AdSlot(_mediation, FaceName, format, settings);
            _slots[key] = slot;
        }

        return slot;
    }

    public void RegisterBannerPlugin(string[] adUnitIds) => Register(MediationFormat.Banner, adUnitIds, nameof(RegisterBannerPlugin));

    public void RegisterInterstitialPlugin(string[] adUnitIds) => Register(MediationFormat.Interstitial, adUnitIds, nameof(RegisterInterstitialPlugin));

    public void RegisterRewardedVideoPlugin(string[] adUnitIds) => Register(MediationFormat.Rewarded, adUnitIds, nameof(RegisterRewardedVideoPlugin));

    public void InitializeSdk(MoPubSdkConfiguration configuration)
    {
        // A null configuration counts as one without networks, so that the call can still be
        // recorded before it is turned down below.
        var networks = configuration?.MediatedNetworks ?? [];
        _mediation.Record(FaceName, nameof(InitializeSdk),
            $"log level {configuration?.LogLevel}, networks {string.Join(", ", networks.Select(n => n.AdapterConfigurationClassName))}");
        // A second call is turned down both during the delay and after it, so the first
        // configuration stays and SdkInitialized is not raised again.
        if (configuration is null || _starting || IsSdkInitialized)
        {
            _mediation.Log(FaceName, configuration is null ? "asked to start without a configuration; nothing starts" : "started again; the second start changes nothing");
            return;
        }

        _starting = true;
        Configuration = configuration;
        _mediation.Log(FaceName, $"starting with {networks.Count} mediated network(s), log level {configuration.LogLevel}");
        _mediation.PrepareViews();
        // Requests made before this callback runs are refused as not initialized. The flag is set
        // before the event is delivered, so a handler of SdkInitialized can request ads at once.
        _mediation.After(_mediation.Settings.InitDelaySeconds, () =>
        {
            IsSdkInitialized = true;
            _mediation.Log(FaceName, "started");
            var adUnit = configuration.AdUnitId;
            _mediation.Deliver(FaceName, nameof(SdkInitialized), () => SdkInitialized?.Invoke(adUnit));
        });
    }

    /// <summary>
    /// Consent is accepted before the start too, with a note in the record. It changes only
    /// ConsentGranted; no request in this class consults it.
    /// </summary>
    public void GrantConsent()
    {
        _mediation.Record(FaceName, nameof(GrantConsent), IsSdkInitialized ? string.Empty : "before the start");
        ConsentGranted = true;
    }

    public void RevokeConsent()
    {
        _mediation.Record(FaceName, nameof(RevokeConsent), IsSdkInitialized ? string.Empty : "before the start");
        ConsentGranted = false;
    }

    public void RequestInterstitialAd(string adUnitId, string keywords = "", string userDataKeywords = "")
    {
        _mediation.Record(FaceName, nameof(RequestInterstitialAd), $"keywords \"{keywords}\", user data keywords \"{userDataKeywords}\"");
        if (Refused(MediationFormat.Interstitial, adUnitId) is { } refusal)
        {
            _mediation.Deliver(FaceName, nameof(InterstitialFailed), () => InterstitialFailed?.Invoke(adUnitId, refusal));
            return;
        }

        var slot = Slot(MediationFormat.Interstitial, adUnitId);
        // An ad that is already waiting is reported as loaded again, without starting another
        // load.
        if (slot.IsLoaded)
        {
            _mediation.Deliver(FaceName, nameof(InterstitialLoaded), () => InterstitialLoaded?.Invoke(adUnitId));
            return;
        }

        // A null error means the load succeeded. Expiry has its own callback, so one request can
        // lead to a loaded event and later to an expired one.
        slot.Load(error =>
        {
            if (error is null)
            {
                _mediation.Deliver(FaceName, nameof(InterstitialLoaded), () => InterstitialLoaded?.Invoke(adUnitId));
            }
            else
            {
                _mediation.Deliver(FaceName, nameof(InterstitialFailed), () => InterstitialFailed?.Invoke(adUnitId, error));
            }
        }, expired: () => _mediation.Deliver(FaceName, nameof(InterstitialExpired), () => InterstitialExpired?.Invoke(adUnitId)));
    }

    /// <summary>
    /// Before the start the slot is not even looked up. Registration is not checked here, and
    /// asking about a new id makes its slot.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => IsSdkInitialized && Slot(MediationFormat.Interstitial, adUnitId).IsLoaded;

    /// <summary>
    /// Failures to show are raised through InterstitialFailed, the same event as failed loads;
    /// rewarded videos have a separate event for each.
    /// </summary>
    public void ShowInterstitialAd(string adUnitId)
    {
        _mediation.Record(FaceName, nameof(ShowInterstitialAd));
        if (Refused(MediationFormat.Interstitial, adUnitId) is { } refusal)
        {
            _mediation.Deliver(FaceName, nameof(InterstitialFailed), () => InterstitialFailed?.Invoke(adUnitId, refusal));
            return;
        }

        _mediation.ShowFullscreen(Slot(MediationFormat.Interstitial, adUnitId), string.Empty, new ShowReports(
            Opened: impression =>
            {
                // The shown event is handed to Deliver before the impression; keep this order if
                // handlers count on it.
                _mediation.Deliver(FaceName, nameof(InterstitialShown), () => InterstitialShown?.Invoke(adUnitId));
                ReportImpression(adUnitId, impression);
            },
            Clicked: () => _mediation.Deliver(FaceName, nameof(InterstitialClicked), () => InterstitialClicked?.Invoke(adUnitId)),
            Finished: () => { },
            Closed: _ => _mediation.Deliver(FaceName, nameof(InterstitialDismissed), () => InterstitialDismissed?.Invoke(adUnitId)),
            Failed: error => _mediation.Deliver(FaceName, nameof(InterstitialFailed), () => InterstitialFailed?.Invoke(adUnitId, error))));
    }

    /// <summary>
    /// The optional arguments are only written to the record; none of them reaches the slot or
    /// changes the load. Numbers use the invariant culture, so 1.5 is recorded as "1.5" even where
    /// the system writes a decimal comma.
    /// </summary>
    public void RequestRewardedVideo(string adUnitId, IReadOnlyList<object>? mediationSettings = null, string? keywords = null,
        string? userDataKeywords = null, double latitude = IMoPubSdk.NoLocation, double longitude = IMoPubSdk.NoLocation, string? customerId = null)
    {
        _mediation.Record(FaceName, nameof(RequestRewardedVideo),
            $"mediation settings {(mediationSettings is null ? "none" : mediationSettings.Count.ToString(CultureInfo.InvariantCulture))}, " +
            $"keywords {Given(keywords)}, user data keywords {Given(userDataKeywords)}, " +
            $"latitude {latitude.ToString(CultureInfo.InvariantCulture)}, longitude {longitude.ToString(CultureInfo.InvariantCulture)}, customer id {Given(customerId)}");
        if (Refused(MediationFormat.Rewarded, adUnitId) is { } refusal)
        {
            _mediation.Deliver(FaceName, nameof(RewardedVideoFailed), () => RewardedVideoFailed?.Invoke(adUnitId, refusal));
            return;
        }

        var slot = Slot(MediationFormat.Rewarded, adUnitId);
        if (slot.IsLoaded)
        {
            _mediation.Deliver(FaceName, nameof(RewardedVideoLoaded), () => RewardedVideoLoaded?.Invoke(adUnitId));
            return;
        }

        slot.Load(error =>
        {
            if (error is null)
            {
                _mediation.Deliver(FaceName, nameof(RewardedVideoLoaded), () => RewardedVideoLoaded?.Invoke(adUnitId));
            }
            else
            {
                _mediation.Deliver(FaceName, nameof(RewardedVideoFailed), () => RewardedVideoFailed?.Invoke(adUnitId, error));
            }
        }, expired: () => _mediation.Deliver(FaceName, nameof(RewardedVideoExpired), () => RewardedVideoExpired?.Invoke(adUnitId)));
    }

    /// <summary>
    /// Like IsInterstitialReady, answers false before the start without touching the slot.
    /// </summary>
    public bool HasRewardedVideo(string adUnitId) => IsSdkInitialized && Slot(MediationFormat.Rewarded, adUnitId).IsLoaded;

    /// <summary>
    /// The custom data is recorded and goes no further; it is not part of the reward event.
    /// </summary>
    public void ShowRewardedVideo(string adUnitId, string? customData = null)
    {
        _mediation.Record(FaceName, nameof(ShowRewardedVideo), $"custom data {Given(customData)}");
        if (Refused(MediationFormat.Rewarded, adUnitId) is { } refusal)
        {
            _mediation.Deliver(FaceName, nameof(RewardedVideoFailedToPlay), () => RewardedVideoFailedToPlay?.Invoke(adUnitId, refusal));
            return;
        }

        _mediation.ShowFullscreen(Slot(MediationFormat.Rewarded, adUnitId), string.Empty, new ShowReports(
            Opened: impression =>
            {
                _mediation.Deliver(FaceName, nameof(RewardedVideoShown), () => RewardedVideoShown?.Invoke(adUnitId));
                ReportImpression(adUnitId, impression);
            },
            // This SDK has no click report for rewarded videos.
            Clicked: () => { },
            Finished: () =>
            {
                // Name and amount are read when the video finishes and held in locals, so the
                // event carries those values even if the settings change before delivery. The
                // reward hangs on Finished alone; Closed ignores its argument.
                var (label, amount) = (_mediation.Settings.Rewarded.RewardName, _mediation.Settings.Rewarded.RewardAmount);
                _mediation.Deliver(FaceName, nameof(RewardedVideoReceivedReward), () => RewardedVideoReceivedReward?.Invoke(adUnitId, label, amount));
            },
            Closed: _ => _mediation.Deliver(FaceName, nameof(RewardedVideoClosed), () => RewardedVideoClosed?.Invoke(adUnitId)),
            Failed: error => _mediation.Deliver(FaceName, nameof(RewardedVideoFailedToPlay), () => RewardedVideoFailedToPlay?.Invoke(adUnitId, error))));
    }

    /// <summary>
    /// The maximum size is only recorded; the height reported with BannerLoaded comes from the
    /// settings.
    /// </summary>
    public void RequestBanner(string adUnitId, MoPubAdPosition position, MoPubMaxAdSize maxAdSize)
    {
        _mediation.Record(FaceName, nameof(RequestBanner), $"{position} {maxAdSize}");
        if (Refused(MediationFormat.Banner, adUnitId) is { } refusal)
        {
            _mediation.Deliver(FaceName, nameof(BannerFailed), () => BannerFailed?.Invoke(adUnitId, refusal));
            return;
        }

        // Only TopCenter counts as top; every other position gives false. It is set before the
        // load ends, so showing another banner in the meantime uses it too.
        _bannerAtTop = position == MoPubAdPosition.TopCenter;
        // Unlike the fullscreen formats, a banner that is already loaded is not answered early:
        // each accepted request calls Load again.
        Slot(MediationFormat.Banner, adUnitId).Load(error =>
        {
            if (error is not null)
            {
                // A failed reload takes down the banner only if it belongs to this ad unit;
                // another ad unit's banner stays.
                if (_bannerOnScreen == adUnitId)
                {
                    _mediation.HideBanner(this, forget: true);
                }

                _mediation.Deliver(FaceName, nameof(BannerFailed), () => BannerFailed?.Invoke(adUnitId, error));
                return;
            }

            // Must precede PutBannerOnScreen, which takes the id out again to decide whether an
            // impression is reported.
            _bannerImpressionDue.Add(adUnitId);
            var height = _mediation.Settings.Banner.Height;
            _mediation.Deliver(FaceName, nameof(BannerLoaded), () => BannerLoaded?.Invoke(adUnitId, height));
            PutBannerOnScreen(adUnitId);
        });
    }

    public void ShowBanner(string adUnitId, bool shouldShow)
    {
        _mediation.Record(FaceName, nameof(ShowBanner), shouldShow ? "show" : "hide");
        // Returns without any event when the SDK is not started or nothing is loaded, unlike a
        // request, which reports its refusal.
        if (!IsSdkInitialized || !Slot(MediationFormat.Banner, adUnitId).IsLoaded)
        {
            return;
        }

        if (shouldShow)
        {
            PutBannerOnScreen(adUnitId);
        }
        else if (_bannerOnScreen == adUnitId)
        {
            // Hidden without forgetting, and the slot stays loaded, so a later call with true can
            // bring the banner back without a new request.
            _mediation.HideBanner(this);
        }
    }

    /// <summary>
    /// Works without a start or registration check. The pending impression goes with the ad, so one
    /// that never appeared is not counted later.
    /// </summary>
    public void DestroyBanner(string adUnitId)
    {
        _mediation.Record(FaceName, nameof(DestroyBanner));
        Slot(MediationFormat.Banner, adUnitId).Drop();
        _bannerImpressionDue.Remove(adUnitId ?? string.Empty);
        if (_bannerOnScreen == adUnitId)
        {
            _bannerOnScreen = null;
            _mediation.HideBanner(this, forget: true);
        }
    }

    /// <summary>
    /// Registrations add up and are never removed: "a" and "b" followed by "b" and "c" leaves three
    /// ids for the format. A null array registers nothing.
    /// </summary>
    private void Register(MediationFormat format, string[] adUnitIds, string call)
    {
        var ids = adUnitIds ?? [];
        _mediation.Record(FaceName, call, $"{ids.Length} ad unit(s)");
        foreach (var id in ids)
        {
            _registered.Add((format, id ?? string.Empty));
        }
    }

    /// <summary>Why a request for the ad unit cannot go on: the SDK not started or the ad unit not registered.</summary>
    private MediationError? Refused(MediationFormat format, string adUnitId)
    {
        // Checked before registration, so an unregistered ad unit is also answered with
        // NotInitialized until the start is complete.
        if (!IsSdkInitialized)
        {
            return new MediationError(MediationError.NotInitialized, "the SDK is not started");
        }

        if (!_registered.Contains((format, adUnitId ?? string.Empty)))
        {
            _mediation.Log(FaceName, $"a {DesktopMediation.Name(format)} ad unit that was never registered was asked for");
            return new MediationError(MediationError.UnknownAdUnit, "the ad unit is not registered");
        }

        return null;
    }

    /// <summary>
    /// Reached from a finished load and from ShowBanner; both have made sure that the SDK is
    /// started and the load succeeded.
    /// </summary>
    private void PutBannerOnScreen(string adUnitId)
    {
        var slot = Slot(MediationFormat.Banner, adUnitId);
        // Leaves before any state changes, so the banner recorded as on screen and the pending
        // impression stay as they were.
        if (_mediation.Settings.Banner.ShowFails)
        {
            _mediation.LogFormat(slot, "loaded, but it does not come on screen, as mediation.banner.showFails says");
            return;
        }

        // Holds one id, so showing a second ad unit's banner replaces the first as the one that
        // hide and destroy calls can act on.
        _bannerOnScreen = adUnitId;
        _mediation.ShowBanner(this, _bannerAtTop, () =>
        {
            _mediation.LogFormat(slot, "clicked");
            _mediation.Deliver(FaceName, nameof(BannerClicked), () => BannerClicked?.Invoke(adUnitId));
        });
        // Remove answers true only if the id was still pending. Load, hide and show gives one
        // impression; another successful load makes a second one due.
        if (_bannerImpressionDue.Remove(adUnitId))
        {
            ReportImpression(adUnitId, _mediation.CountImpression(slot, string.Empty));
        }
    }

    private void ReportImpression(string adUnitId, HouseAdImpression impression)
    {
        var format = impression.Format switch
        {
            MediationFormat.Interstitial => "Fullscreen",
            MediationFormat.Rewarded => "Rewarded Video",
            _ => "Banner",
        };
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["adUnitId"] = adUnitId,
            ["adUnitName"] = impression.InstanceName,
            ["adUnitFormat"] = format,
            ["networkName"] = impression.Network,
            ["currency"] = Currency,
            ["precision"] = "estimated",
        };
        // Without revenue the key is left out of the record rather than set to null, while the
        // typed data below carries the null itself.
        if (impression.Revenue is { } revenue)
        {
            record["publisherRevenue"] = revenue;
        }

        var data = new MoPubImpressionData(impression.Network, format, impression.InstanceName, Currency, impression.Revenue, record);
        _mediation.Deliver(FaceName, nameof(ImpressionTracked), () => ImpressionTracked?.Invoke(adUnitId, data));
    }

    /// <summary>
    /// Quotes keep a missing value apart from a given one: null is recorded as none, but the text
    /// none appears in quotes.
    /// </summary>
    private static string Given(string? value) => value is null ? "none" : $"\"{value}\"";
}
