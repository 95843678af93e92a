using System.Globalization;
using Kestrane.CrossPromo;
using Loom;
using Vantrel.Norva;
using Log = Vantrel.Norva.Utils.Log;

/// <summary>
/// Decides which banner is on screen: the provider's, or on every Nth turn the maker's own cross-promotion banner.
/// Refreshes the turn on a timer, takes the banner off while a full-screen ad shows and puts it back afterwards when
/// the game still wants it.
/// </summary>
public sealed class BannerMechanism : Component
{
    public const string ObjectName = "BannerMechanism";
    public const string RefreshTimeKey = "BannerRefreshTime";
    public const string IntervalKey = "TrovBannerInterval";
    public const float DefaultRefreshTime = 20f;

    private static BannerMechanism? instance;

    private bool bannerOnScreen;
    private bool bannerShouldBeShowed;
    private int count;
    private int interval;
    private float timer;
    private float refreshTimer;
    private bool timerRunning;
    private float trovBannerTime;
    private bool trovOnScreen;
    private bool interstitialOnScreen;
    private IAdsProvider? adsProvider;
    private IAd? currentlyDisplayedCrossPromoBanner;

    /// <summary>A cross-promotion banner reported that it is on screen.</summary>
    public event Action? BannerShown;

    /// <summary>Another name for <see cref="BannerShown"/>.</summary>
    public event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    public static BannerMechanism? Instance => instance;

    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null)
            {
                adsProvider.BannerShowEvent -= CatchBanner;
            }

            adsProvider = value;
            if (adsProvider is not null)
            {
                adsProvider.BannerShowEvent += CatchBanner;
                // The game asked for a banner before the ads had started (a menu opened during the start-up):
                // it comes up now rather than at the next game state.
                if (bannerShouldBeShowed && !bannerOnScreen && !interstitialOnScreen)
                {
                    ShowBanner();
                }
            }
        }
    }

    internal bool BannerOnScreen => bannerOnScreen;
    internal bool BannerShouldBeShowed => bannerShouldBeShowed;
    internal bool TrovOnScreen => trovOnScreen;
    internal int Count => count;
    internal float RefreshTimer => refreshTimer;
    internal int Interval => interval;
    internal IAd? HeldCrossPromoBanner => currentlyDisplayedCrossPromoBanner;

    public void ShowBanner()
    {
        if (bannerOnScreen || interstitialOnScreen)
        {
            return;
        }

        HideBanner(true);
        bannerShouldBeShowed = true;
        ReadRefreshTime();
        timerRunning = true;
        timer = Time.RealtimeSinceStartup;
        ReadInterval();

        if (interval >= 1 && count % interval == 0)
        {
            trovOnScreen = true;
            currentlyDisplayedCrossPromoBanner ??= CrossPromoAd(AdUnit.Banner);
            if (currentlyDisplayedCrossPromoBanner is { } banner)
            {
                banner.Shown += RaiseBannerShown;
                banner.Show();
            }

            adsProvider?.HideBanner();
            // The turn counts also when no campaign was there: nothing shows until the next turn.
            bannerOnScreen = true;
            count++;
            return;
        }

        if (adsProvider is not null)
        {
            adsProvider.ShowBanner();
            bannerOnScreen = true;
            count++;
        }
    }

    public void HideBanner(bool userAction)
    {
        if (trovOnScreen)
        {
            trovBannerTime += Time.RealtimeSinceStartup - timer;
        }

        if (userAction)
        {
            bannerShouldBeShowed = false;
        }

        bannerOnScreen = false;
        trovOnScreen = false;
        timerRunning = false;
        if (currentlyDisplayedCrossPromoBanner is { } banner)
        {
            banner.Shown -= RaiseBannerShown;
            // A campaign that has had its share of screen time gives way to a fresh one; else it comes back next turn.
            if (trovBannerTime > refreshTimer)
            {
                banner.Destroy();
                currentlyDisplayedCrossPromoBanner = null;
            }
            else
            {
                banner.Hide();
            }
        }

        if (trovBannerTime > refreshTimer)
        {
            trovBannerTime = 0f;
        }

        adsProvider?.HideBanner();
    }

    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen)
        {
            HideBanner(false);
        }
    }

    public void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen)
        {
            ShowBanner();
        }
    }

    /// <summary>A provider banner that comes up during a cross-promotion turn (a late load) is taken off again.</summary>
    public void CatchBanner()
    {
        if (trovOnScreen)
        {
            adsProvider?.HideBanner();
        }
    }

    protected override void Awake()
    {
        instance = this;
        NorvaSDK.InterstitialCloseEvent += AfterFullscreenAd;
        NorvaSDK.InterstitialFailEvent += AfterFullscreenAd;
        NorvaSDK.VideoCancelEvent += AfterFullscreenAd;
        NorvaSDK.VideoFailEvent += AfterFullscreenAd;
        NorvaSDK.VideoSuccessEvent += AfterFullscreenAd;
    }

    protected override void Update()
    {
        if (timerRunning && interval != 0 && Time.RealtimeSinceStartup - timer > refreshTimer)
        {
            HideBanner(false);
            ShowBanner();
        }
    }

    protected override void OnDestroy()
    {
        NorvaSDK.InterstitialCloseEvent -= AfterFullscreenAd;
        NorvaSDK.InterstitialFailEvent -= AfterFullscreenAd;
        NorvaSDK.VideoCancelEvent -= AfterFullscreenAd;
        NorvaSDK.VideoFailEvent -= AfterFullscreenAd;
        NorvaSDK.VideoSuccessEvent -= AfterFullscreenAd;
        AdsProvider = null;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Where both mechanisms take their cross-promotion ads from; tests hand out their own.</summary>
    internal static Func<AdUnit, IAd?> CrossPromoAds { get; set; } = ServiceAd;

    internal static void ResetState()
    {
        instance = null;
        CrossPromoAds = ServiceAd;
    }

    internal static IAd? CrossPromoAd(AdUnit unit) => CrossPromoAds(unit);

    /// <summary>The service's ad of the unit; none while the service is not running or has no campaign.</summary>
    private static IAd? ServiceAd(AdUnit unit) =>
        global::Core.GetService<CrossPromoService>() is { IsInitialized: true } service ? service.GetAd(unit) : null;

    private void RaiseBannerShown() => BannerShown?.Invoke();

    private void ReadRefreshTime()
    {
        var text = NorvaSDK.GetRemoteParameter(RefreshTimeKey);
        if (text.Length == 0)
        {
            refreshTimer = DefaultRefreshTime;
        }
        else
        {
            try
            {
                // Remote values are written with a point, whatever the device's language.
                refreshTimer = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Warning("trov banner time refresh parse error: " + e.Message);
            }
        }

        if (refreshTimer == 0f)
        {
            refreshTimer = DefaultRefreshTime;
        }
    }

    private void ReadInterval()
    {
        var text = NorvaSDK.GetRemoteParameter(IntervalKey);
        if (text.Length == 0)
        {
            interval = 0;
            return;
        }

        try
        {
            interval = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Warning("dru banner config parse error: " + e.Message);
            interval = 0;
        }
    }
}
