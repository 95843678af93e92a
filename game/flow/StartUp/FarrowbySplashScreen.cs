using GamePlay.GameUI.MainMenu;
using GamePlay.Economy;
using GamePlay.Monetization;
using GamePlay.Worlds;
using Kestrane.Privacy;
using Kestrane.Native;
using Loom;
using Vantrel.Norva;
using Quality;
using Utils;

/// <summary>
/// The first scene's start-up: the studio's splash plays, then the framework starts, then the quality tier and the
/// reminders; once the privacy policy is accepted and the interface root is ready the main menu opens, or on the very
/// first launch the player gets the starting coins and the current level loads directly. A failed framework start is
/// shown as a retry message instead of leaving the player on the splash.
/// </summary>
public class FarrowbySplashScreen : Component
{
    public const int FirstLaunchCoins = 50;

    public VideoPlayer? splashPlayer;
    public SceneObject? afterCoreInitObject;

    /// <summary>Shown when the framework did not start; its button calls <see cref="RetryStart"/>.</summary>
    public SceneObject? retryObject;

    private static LogMessageHandler? exceptionForwarder;
    private static bool reportedMissingCrashReporter;

    private bool warmUpStarted;
    private bool splashEnded;
    private bool starting;
    private bool coreReady;
    private bool completionRequested;
    private bool waitingForConsent;
    private bool waitingForInterface;
    private bool contentLoaded;
    private ConsentService? consent;

    /// <summary>The framework has started and the start-up steps after it have run.</summary>
    public bool CoreReady => coreReady;

    /// <summary>The main menu or the first level has been asked for.</summary>
    public bool ContentLoaded => contentLoaded;

    public bool WaitingForConsent => waitingForConsent;

    protected override void Awake()
    {
        if (retryObject != null)
        {
            retryObject.SetActive(false);
        }

        if (splashPlayer != null)
        {
            splashPlayer.LoopPointReached += OnSplashEnded;
        }
    }

    // Once the splash is on screen, its idle seconds compile what comes after it.
    protected override void Update()
    {
        if (!warmUpStarted)
        {
            warmUpStarted = true;
            CodeWarmUp.Start(typeof(Core).Assembly, typeof(FarrowbySplashScreen).Assembly, typeof(SceneManager).Assembly);
        }
    }

    protected override void Start()
    {
        // Without a splash to wait for, the start-up goes on at once rather than never.
        if (splashPlayer == null)
        {
            EngineLog.Warning("FarrowbySplashScreen: no splash player; the framework starts at once.");
            OnSplashEnded(null);
        }
    }

    protected override void OnDestroy()
    {
        if (splashPlayer != null)
        {
            splashPlayer.LoopPointReached -= OnSplashEnded;
        }

        StopWaiting();
    }

    /// <summary>Invoked by the scene once the splash has had its time; it waits for the framework when that is not up yet.</summary>
    public void SplashCompleted()
    {
        completionRequested = true;
        if (!coreReady || contentLoaded || waitingForConsent || waitingForInterface)
        {
            return;
        }

        consent = Core.GetService<ConsentService>();
        if (consent is null)
        {
            EngineLog.Warning("FarrowbySplashScreen: the framework runs no consent service; the game opens without asking.");
            LoadContent();
            return;
        }

        if (consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
        {
            LoadContent();
            return;
        }

        waitingForConsent = true;
        consent.ConsentStatusChanged += OnConsentStatusChanged;
    }

    /// <summary>Bound to the retry message's button: starts the framework again.</summary>
    public void RetryStart()
    {
        if (retryObject != null)
        {
            retryObject.SetActive(false);
        }

        StartCore();
    }

    private void OnSplashEnded(VideoPlayer? player)
    {
        if (splashEnded)
        {
            return;
        }

        splashEnded = true;
        StartCore();
    }

    private void StartCore()
    {
        if (starting || coreReady)
        {
            return;
        }

        starting = true;
        if (Core.IsInitialized)
        {
            OnCoreInitialized(true);
            return;
        }

        if (Core.IsInitializing)
        {
            Core.InitializationSucceeded += OnStartedElsewhere;
            Core.InitializationFailed += OnFailedElsewhere;
            return;
        }

        Core.Initialize(OnCoreInitialized);
    }

    private void OnStartedElsewhere() => OnCoreInitialized(true);

    private void OnFailedElsewhere() => OnCoreInitialized(false);

    private void OnCoreInitialized(bool isInitialized)
    {
        Core.InitializationSucceeded -= OnStartedElsewhere;
        Core.InitializationFailed -= OnFailedElsewhere;
        starting = false;
        EngineLog.Info($"Core initialized: {isInitialized}");
        if (this == null)
        {
            return;
        }

        if (!isInitialized)
        {
            EngineLog.Error("FarrowbySplashScreen: the framework did not start; the player is offered a retry.");
            if (retryObject != null)
            {
                retryObject.SetActive(true);
            }

            return;
        }

        Guarded("activating the after-start object", () =>
        {
            if (afterCoreInitObject != null)
            {
                afterCoreInitObject.SetActive(true);
            }
        });
        InitSdk();
        coreReady = true;
        if (completionRequested)
        {
            SplashCompleted();
        }
    }

    private static void InitSdk()
    {
        Guarded("the ads and analytics layer", () =>
        {
            NorvaSDK.StartNorvaSDK();
            EngineLog.Info("NorvaSDK after start");
        });
        // The ad pacing follows the game states from the first menu on, whichever screen would ask for it first.
        Guarded("the ad pacing", () => _ = AdsConfig.Instance);
        Guarded("the quality tier", () =>
        {
            QualitySettingsController.Instance?.Init();
            EngineLog.Info("Quality after init");
        });
        Guarded("the reminders", () =>
        {
            NotificationsController.ClearAllNotification();
            NotificationsController.ScheduleNotificationForWeek();
        });
        Guarded("the crash-report forwarding", ForwardExceptionsToCrashReporter);
    }

    private static void ForwardExceptionsToCrashReporter()
    {
        if (exceptionForwarder is not null)
        {
            return;
        }

        exceptionForwarder = (_, stackTrace, severity) =>
        {
            if (severity != LogSeverity.Exception || EngineObject.FindFirst<NorvaSDK>() is null)
            {
                return;
            }

            // The facade hands out the framework's crash-report service; the start-up reaches it the same way.
            if (Core.GetService<IFirebaseCrashlyticsService>() is { } crashReports)
            {
                crashReports.LogMessage(stackTrace);
            }
            else if (!reportedMissingCrashReporter)
            {
                reportedMissingCrashReporter = true;
                EngineLog.Info("FarrowbySplashScreen: no crash-report service runs; exception entries are not forwarded.");
            }
        };
        EngineLog.MessageReceived += exceptionForwarder;
    }

    private void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (type != ConsentType.PrivacyPolicy || status != ConsentStatus.Granted)
        {
            return;
        }

        StopWaitingForConsent();
        LoadContent();
    }

    private void LoadContent()
    {
        if (this == null || contentLoaded)
        {
            return;
        }

        if (GenericUI.isInited)
        {
            OpenGame();
            return;
        }

        waitingForInterface = true;
        GenericUI.Initialized += OpenGame;
    }

    private void OpenGame()
    {
        GenericUI.Initialized -= OpenGame;
        waitingForInterface = false;
        if (contentLoaded)
        {
            return;
        }

        contentLoaded = true;
        var controller = GameController.Instance;
        if (controller is null || !controller.IsFirstLaunch)
        {
            MainMenu.LoadMainMenu();
            return;
        }

        Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount += FirstLaunchCoins;
        var levels = WorldsConfigs.Instance.CurrentWorld?.LevelsConfig;
        if (levels?.CurrentConfig is not { } level || !SceneManager.SceneExists(level.sceneName))
        {
            // A player left on the splash would see nothing happen; the menu at least lets them go on.
            EngineLog.Error("FarrowbySplashScreen: the current world's current level cannot be played; the main menu opens instead.");
            MainMenu.LoadMainMenu();
            return;
        }

        levels.LoadCurrentLevel();
    }

    private void StopWaitingForConsent()
    {
        if (waitingForConsent && consent is not null)
        {
            consent.ConsentStatusChanged -= OnConsentStatusChanged;
        }

        waitingForConsent = false;
    }

    private void StopWaiting()
    {
        StopWaitingForConsent();
        GenericUI.Initialized -= OpenGame;
        Core.InitializationSucceeded -= OnStartedElsewhere;
        Core.InitializationFailed -= OnFailedElsewhere;
    }

    private static void Guarded(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Error($"FarrowbySplashScreen: {step} failed ({e.GetType().Name}: {e.Message}); the start-up goes on.");
        }
    }

    internal static void ResetForTests()
    {
        if (exceptionForwarder is not null)
        {
            EngineLog.MessageReceived -= exceptionForwarder;
        }

        exceptionForwarder = null;
        reportedMissingCrashReporter = false;
    }
}
