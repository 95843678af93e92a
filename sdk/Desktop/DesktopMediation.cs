using Loom;
using Vantrel.Norva.Mediation;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The mediation SDKs off a phone: one stand-in with three faces, the default SDK (<see cref="IronSource"/>), the
/// second SDK (<see cref="MoPub"/>) and the store's native ad plug-in (<see cref="HuaweiAds"/>, served through the
/// Java bridge). Loads take their format's delay and fill by its rule; an interstitial or a rewarded video is a
/// full-window house ad over the game, a banner a strip along the bottom of the window. Every report reaches its
/// caller on a later frame unless the settings drop it. What the faces were told (consent, segment, pause, starts)
/// is kept for tests; identifiers and keys are never logged.
/// </summary>
internal sealed class DesktopMediation
{
    public const string DriverObjectName = "Desktop Mediation";

    /// <summary>How long after the views are built the overlay is drawn once unseen, so its first opening builds nothing.</summary>
    public const float WarmAfterSeconds = 0.25f;

    private readonly List<Pending> _pending = [];
    private readonly List<Pending> _due = [];
    private readonly HashSet<string> _dropped;
    private readonly HashSet<string> _reportedDrops = new(StringComparer.Ordinal);
    private readonly List<MediationCall> _calls = [];
    private readonly List<HouseAdImpression> _impressions = [];
    private long _sequence;
    private DesktopMediationDriver? _driver;
    private HouseAdOverlayView? _overlay;
    private HouseAdBannerView? _banner;
    private object? _bannerOwner;
    private Action? _bannerClicked;
    private SceneObject? _eventSystem;

    public DesktopMediation(MediationSettings settings)
    {
        Settings = MediationSettingsCheck.Checked(settings);
        _dropped = new HashSet<string>(Settings.DroppedReports, StringComparer.Ordinal);
        IronSource = new DesktopIronSource(this);
        MoPub = new DesktopMoPub(this);
        HuaweiAds = new DesktopHuaweiAds(this);
    }

    public MediationSettings Settings { get; }
    public DesktopIronSource IronSource { get; }
    public DesktopMoPub MoPub { get; }
    public DesktopHuaweiAds HuaweiAds { get; }

    /// <summary>Every call the faces received, in order.</summary>
    public IReadOnlyList<MediationCall> Calls => _calls;

    /// <summary>Every impression counted, in order.</summary>
    public IReadOnlyList<HouseAdImpression> Impressions => _impressions;

    /// <summary>The interstitial or rewarded video on screen; null when none is.</summary>
    public FullscreenShow? Show { get; private set; }

    public HouseAdOverlayView? Overlay => _overlay is { IsDestroyed: false } ? _overlay : null;

    public HouseAdBannerView? Banner => _banner is { IsDestroyed: false } ? _banner : null;

    public bool IsBannerShown => Banner is { } banner && banner.SceneObject.ActiveSelf;

    public void Record(string face, string name, string detail = "") => _calls.Add(new MediationCall(face, name, detail));

    public IEnumerable<MediationCall> CallsOf(string face, string name) => _calls.Where(c => c.Face == face && c.Name == name);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed, never in this frame.</summary>
    public void After(float seconds, Action action)
    {
        EnsureDriver();
        var seconds0 = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        _pending.Add(new Pending(Time.RealtimeSinceStartup + seconds0, Time.FramesBegun, _sequence++, action));
    }

    /// <summary>
    /// A face's report: raised on a later frame, or never when the settings drop it (one log line the first time).
    /// </summary>
    public void Deliver(string face, string report, Action raise)
    {
        if (IsDropped(face, report))
        {
            return;
        }

        After(0f, raise);
    }

    /// <summary>Whether the settings drop this report; the first drop of each is logged.</summary>
    public bool IsDropped(string face, string report)
    {
        if (!_dropped.Contains(report))
        {
            return false;
        }

        if (_reportedDrops.Add(face + "." + report))
        {
            EngineLog.Info($"Desktop mediation: {face} never reports {report}, as mediation.droppedReports says.");
        }

        return true;
    }

    public void LogFormat(AdSlot slot, string what) => EngineLog.Info($"Desktop mediation: {slot.Face} {Name(slot.Format)}: {what}.");

    public void Log(string face, string what) => EngineLog.Info($"Desktop mediation: {face}: {what}.");

    /// <summary>Moves every pending answer and the show on screen on; the driver calls it each frame.</summary>
    internal void Tick()
    {
        if (_pending.Count > 0)
        {
            RunDue();
        }

        if (Show is { } show && show.Advance() && ReferenceEquals(Show, show))
        {
            CloseShow();
        }
    }

    /// <summary>
    /// Builds the overlay and the banner strip with their pictures on the GPU, so that opening one later costs no
    /// more than switching it on. The faces call it at their first load.
    /// </summary>
    public void PrepareViews()
    {
        EnsureDriver();
        if (Overlay is null)
        {
            var pictures = HouseAdPictures.Load();
            pictures.Upload();
            _overlay = HouseAdOverlayView.Create(pictures, ClickShow, () => CloseShow());
            _banner = HouseAdBannerView.Create(pictures, new System.Numerics.Vector2(Settings.Banner.Width, Settings.Banner.Height), ClickBanner);
            // Not in this frame, which starts the SDK and builds all this.
            After(WarmAfterSeconds, () => Overlay?.Warm());
        }
    }

    /// <summary>
    /// Opens the slot's loaded ad over the game for the placement, or reports why not (another ad on screen, none
    /// loaded, the placement capped, a show set to fail). The loaded ad is used up either way.
    /// </summary>
    public void ShowFullscreen(AdSlot slot, string placement, ShowReports reports)
    {
        var refusal = Show is not null ? new MediationError(MediationError.AlreadyShowing, "another ad is on screen")
            : !slot.IsLoaded ? new MediationError(MediationError.NotLoaded, "no ad is loaded")
            : slot.IsCapped(placement) ? new MediationError(MediationError.PlacementCapped, "the placement is capped")
            : null;
        if (refusal is not null)
        {
            LogFormat(slot, $"not shown, {refusal.Description}");
            reports.Failed(refusal);
            return;
        }

        var outcome = slot.TakeForShow();
        if (outcome == AdShowOutcome.Failed)
        {
            LogFormat(slot, "the show fails, as its outcomes say");
            reports.Failed(new MediationError(MediationError.ShowFailed, "the ad could not be played"));
            return;
        }

        PrepareViews();
        NeedPointerInput();
        var show = new FullscreenShow(slot, placement, outcome, reports);
        Show = show;
        slot.CountShow(placement);
        _overlay!.Open(show);
        LogFormat(slot, $"showing at placement \"{placement}\" ({outcome})");
        reports.Opened(CountImpression(slot, placement));
    }

    /// <summary>What the overlay's close button does; false while the close button has not come yet.</summary>
    public bool CloseShow()
    {
        if (Show is not { } show || !show.CanClose)
        {
            return false;
        }

        Show = null;
        Overlay?.Close();
        ReleasePointerInput();
        LogFormat(show.Slot, show.Finished ? "closed after its end" : "closed before its end");
        show.Reports.Closed(show.Finished);
        foreach (var report in show.AfterClose)
        {
            report();
        }

        return true;
    }

    /// <summary>
    /// A video's reward report: sent at once, or after the close when mediation.rewarded.rewardAfterClose says the
    /// SDK reports it late.
    /// </summary>
    public void Reward(Action report)
    {
        if (Settings.Rewarded.RewardAfterClose && Show is { } show)
        {
            show.AfterClose.Add(report);
            return;
        }

        report();
    }

    /// <summary>What a click on the ad's picture does.</summary>
    public void ClickShow()
    {
        if (Show is { } show)
        {
            show.Clicks++;
            LogFormat(show.Slot, "clicked");
            show.Reports.Clicked();
        }
    }

    public HouseAdImpression CountImpression(AdSlot slot, string placement)
    {
        var impression = new HouseAdImpression(slot.Face, slot.Format, Settings.Network, AdUnitName(slot.Format),
            slot.Settings.InstanceName, slot.Settings.Revenue, placement);
        _impressions.Add(impression);
        return impression;
    }

    /// <summary>Puts the strip on screen for <paramref name="owner"/>, whose <paramref name="clicked"/> then hears its clicks.</summary>
    public void ShowBanner(object owner, bool atTop, Action clicked)
    {
        PrepareViews();
        NeedPointerInput();
        _bannerOwner = owner;
        _bannerClicked = clicked;
        Banner!.Show(atTop);
    }

    /// <summary>Takes the strip off screen when <paramref name="owner"/> put it there; with <paramref name="forget"/> its clicks go nowhere any more.</summary>
    public void HideBanner(object owner, bool forget = false)
    {
        if (!ReferenceEquals(_bannerOwner, owner))
        {
            return;
        }

        Banner?.Hide();
        if (forget)
        {
            _bannerOwner = null;
            _bannerClicked = null;
        }

        if (Show is null)
        {
            ReleasePointerInput();
        }
    }

    public bool ShowsBannerOf(object owner) => IsBannerShown && ReferenceEquals(_bannerOwner, owner);

    private void ClickBanner()
    {
        if (IsBannerShown)
        {
            _bannerClicked?.Invoke();
        }
    }

    /// <summary>How impressions name a format's ad unit.</summary>
    public static string AdUnitName(MediationFormat format) => format switch
    {
        MediationFormat.Interstitial => "interstitial",
        MediationFormat.Rewarded => "rewarded_video",
        _ => "banner",
    };

    public static string Name(MediationFormat format) => format switch
    {
        MediationFormat.Interstitial => "interstitial",
        MediationFormat.Rewarded => "rewarded video",
        _ => "banner",
    };

    private void RunDue()
    {
        var now = Time.RealtimeSinceStartup;
        var frame = Time.FramesBegun;
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Due <= now && p.Frame < frame)
            {
                _due.Add(p);
                _pending.RemoveAt(i--);
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        // In the order they fell due, then the order they were asked: a load's answer before a later click's.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        var running = _due.ToArray();
        _due.Clear();
        foreach (var p in running)
        {
            try
            {
                p.Action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void EnsureDriver()
    {
        if (_driver is { IsDestroyed: false })
        {
            return;
        }

        var driverObject = new SceneObject(DriverObjectName);
        EngineObject.MakePersistent(driverObject);
        _driver = driverObject.AddComponent<DesktopMediationDriver>();
        _driver.Mediation = this;
    }

    private void NeedPointerInput() => _eventSystem ??= WebViewUi.EventSystemIfMissing("Desktop Mediation Event System");

    private void ReleasePointerInput()
    {
        if (Show is not null || IsBannerShown)
        {
            return;
        }

        WebViewUi.Destroy(_eventSystem);
        _eventSystem = null;
    }

    private readonly record struct Pending(float Due, int Frame, long Sequence, Action Action);
}
