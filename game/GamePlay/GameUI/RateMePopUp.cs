using System.Collections;
using GameCore.UI;
using GameCore.Utils.UserData;
using GamePlay.Analytics;
using GamePlay.Monetization;
using Kestrane.CrossPromo;
using Loom;
using Utils;

namespace GamePlay.GameUI;

/// <summary>
/// Asks the player for one to five stars. Other screens report attempts; the popup counts them (stored) and shows
/// itself when the count reaches the remote threshold. Four and five stars open the game's store page, fewer stars a
/// second store page; either way the player is never asked again. Each time it is triggered it also asks for permission
/// to post notifications and schedules the week of reminders.
/// </summary>
public class RateMePopUp : UiAnimation
{
    public const string AttemptsKey = "RateMePopUpAttempts";
    public const string UserRatedKey = "RateMePopUpUserRated";
    public const string DefaultApplicationId = "com.velmora.rider";
    public const string DefaultFakeApplicationId = "com.velmora.riders";

    private const int DefaultThreshold = 3;

    private static RateMePopUp? _instance;

    /// <summary>Opened for 4 or 5 stars; the store page of <see cref="applicationId"/> unless set, remote "storeLink" replaces it.</summary>
    public string AppLink = string.Empty;

    /// <summary>Opened for 1 to 3 stars; the store page of <see cref="fakeApplicationId"/> unless set.</summary>
    public string FakeLink = string.Empty;

    public int showInterval = DefaultThreshold;
    public int firstShowAttempt = 2;
    public bool canShow;
    public bool showWhenAds;

    /// <summary>The application ids the default addresses point at, on the store's web host that cross-promotion uses.</summary>
    public string applicationId = DefaultApplicationId;

    public string fakeApplicationId = DefaultFakeApplicationId;

    [NonSerializedField] private UserDataInt? _attemptsCounter;
    [NonSerializedField] private UserDataBool? _userRated;

    public static RateMePopUp? Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindFirst<RateMePopUp>(includeInactive: true);
            }

            return _instance == null ? null : _instance;
        }
    }

    /// <summary>The stored attempts counted since the popup last came up.</summary>
    public int AttemptsCounter
    {
        get => Attempts.Value;
        private set => Attempts.Value = value;
    }

    /// <summary>The player chose a star once; the popup never shows again.</summary>
    public bool UserRated
    {
        get => Rated.Value;
        private set => Rated.Value = value;
    }

    private UserDataInt Attempts => _attemptsCounter ??= new UserDataInt(AttemptsKey, 0);

    private UserDataBool Rated => _userRated ??= new UserDataBool(UserRatedKey, false);

    /// <summary>The web page of an application in the store, on the store's web host.</summary>
    public static string StorePage(string applicationIdentifier) =>
        "https://" + RedirectAndOpenStoreClickTarget.StoreWebHost + UrlOpener.StorePagePath + "?id=" + Uri.EscapeDataString(applicationIdentifier ?? string.Empty);

    /// <summary>Reports attempts (the name is spelled so): a level's last run counts 3, a random vehicle bought 1.</summary>
    public void Attemp(int count)
    {
        if (count <= 0)
        {
            EngineLog.Warning($"[RateMePopUp] Refused {count} attempts: only a positive count is added; the counter stays {AttemptsCounter}.");
            return;
        }

        if (!showWhenAds && AdsConfig.CanShowAds)
        {
            return;
        }

        AttemptsCounter += count;
        var firstLaunch = GameController.Instance is not { } controller || controller.IsFirstLaunch;
        var threshold = firstLaunch ? firstShowAttempt : showInterval;
        if (AttemptsCounter >= threshold && canShow && !UserRated)
        {
            AttemptsCounter = 0;
            Show();
            RequestNotifications();
        }
    }

    /// <summary>Outside review mode only.</summary>
    public override void Show(float durationMultipler)
    {
        if (AdsConfig.ReviewMode)
        {
            return;
        }

        base.Show(durationMultipler);
    }

    public void UserClickedRate5() => Rate(AppLink);

    public void UserClickedRate4() => Rate(AppLink);

    public void UserClickedRate3() => Rate(FakeLink);

    public void UserClickedRate2() => Rate(FakeLink);

    public void UserClickedRate1() => Rate(FakeLink);

    public void BackButtonClicked() => Hide();

    public void ConfigIsReady()
    {
        showInterval = DefaultThreshold;
        firstShowAttempt = DefaultThreshold;
        canShow = true;
        showWhenAds = false;
        RemoteConfig.RemoteConfigReady -= ConfigIsReady;
        firstShowAttempt = Threshold("rate_me_popup_first_show", firstShowAttempt);
        RemoteConfig.GetRemoteValue("rate_me_popup_active", ref canShow);
        showInterval = Threshold("rate_me_popup_interval", showInterval);
        RemoteConfig.GetRemoteValue("rate_me_popup_show_when_ads", ref showWhenAds);
        var link = string.Empty;
        RemoteConfig.GetRemoteValue("storeLink", ref link);
        if (link.Length == 0)
        {
            return;
        }

        if (IsOpenableLink(link))
        {
            AppLink = link;
        }
        else
        {
            EngineLog.Warning($"[RateMePopUp] The remote \"storeLink\" \"{WebAddressText.ForLog(link)}\" is no web address or store link; 4 and 5 stars keep opening {AppLink}.");
        }
    }

    public void RequestNotifications()
    {
        // In review mode the popup stays hidden, and with it its object: the request then runs on the nearest active parent.
        if (RoutineHost() is { } host)
        {
            host.StartRoutine(NotificationsController.RequestAuthorization(OnNotificationRequestFinished));
        }
        else
        {
            Drain(NotificationsController.RequestAuthorization(OnNotificationRequestFinished));
        }
    }

    public void OnNotificationRequestFinished(bool notificationGranted)
    {
        if (!notificationGranted)
        {
            return;
        }

        NotificationsController.ClearAllNotification();
        NotificationsController.ScheduleNotificationForWeek();
    }

    protected override void Awake()
    {
        base.Awake();
        if (string.IsNullOrEmpty(AppLink))
        {
            AppLink = StorePage(applicationId);
        }

        if (string.IsNullOrEmpty(FakeLink))
        {
            FakeLink = StorePage(fakeApplicationId);
        }

        Init();
        _instance = this;
    }

    protected override void Update()
    {
        if (Input.BackReleased)
        {
            Hide();
        }
    }

    protected override void OnDestroy()
    {
        RemoteConfig.RemoteConfigReady -= ConfigIsReady;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        base.OnDestroy();
    }

    // The remote values' step of creation; the panel's own set-up stays the inherited Init.
    private new void Init()
    {
        if (RemoteConfig.IsReady)
        {
            ConfigIsReady();
        }
        else
        {
            RemoteConfig.RemoteConfigReady += ConfigIsReady;
        }
    }

    private void Rate(string link)
    {
        UserRated = true;
        UrlOpener.OpenUrl(link);
        Hide();
    }

    // A count of 0 or less would show the popup at every attempt: it keeps the default.
    private static int Threshold(string key, int fallback)
    {
        var value = fallback;
        RemoteConfig.GetRemoteValue(key, ref value);
        if (value > 0)
        {
            return value;
        }

        EngineLog.Warning($"[RateMePopUp] The remote \"{key}\" {value} is no threshold (1 or more); it stays {fallback}.");
        return fallback;
    }

    private static bool IsOpenableLink(string link) =>
        link.StartsWith("market://details", StringComparison.OrdinalIgnoreCase) ||
        (Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp));

    private Component? RoutineHost()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.ActiveInHierarchy && !t.IsDestroyed)
            {
                return ReferenceEquals(t, Transform) ? this : t;
            }
        }

        return null;
    }

    // No active object to run on: the request's steps run here and now.
    private static void Drain(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}
