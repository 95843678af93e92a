/*
 * Owns the single application controller and the rules for when it may exist. OnBeforeFirstScene
 * or the first read of Instance creates it; if Core is not ready, both wait for its success event
 * through Init. SetGameState and SetGameStateFromBack work on statesHistory, whose last entry is
 * the current state. ApplicationPauseReceiver feeds GamePaused and, at the end, ApplicationEnded,
 * after which gameWasDestroyed keeps Instance null. The counters are properties of Core.Data,
 * bound when first needed and null without that service.
 */
using Kestrane;
using GameCore.Utils.UserData;
using Loom;

/// <summary>
/// All handlers share one preventChange variable, so the value left by the last handler decides.
/// </summary>
public delegate void GameStateWillChange(GameState currentState, GameState newState, ref bool preventChange);
public delegate void GameStateChanged(GameState state, object[] args);
public delegate void GamePausedDelegate(bool paused);
public delegate void GameDestroyedDelegate();

/// <summary>
/// The application controller: the game-state machine with its history, veto and change events, the pause, focus and
/// end relay, and the launch, session and played-day counters. Created once the framework has started.
/// </summary>
public class GameController
{
    public const string LaunchCountKey = "launchCountDataName";
    public const string LaunchCountLocalKey = "launchCountLocalDataName";
    public const string SessionCountKey = "sessionCountDataName";
    public const string LoginDaysCountKey = "logInDayCountDataName";
    public const string LastLoginKey = "lastTimeLogInDateTimeDataName";
    public const string InstallationTimeKey = "installationServerDateTimeDataName";
    public const string LanguageKey = "GameControllerLanguage";
    public const string TemplatePath = "GameController";

    /// <summary>
    /// Read once, while the controller is created; a different value must be set before that to
    /// reach the engine from here.
    /// </summary>
    public static int ApplicationTargetFrameRate;

    private static GameController? instance;
    private static bool gameWasDestroyed;
    /// <summary>
    /// True while Init is subscribed to Core's success event, so repeated reads of Instance do not
    /// subscribe it again.
    /// </summary>
    private static bool waitingForCore;

    private SceneObject? objectController;
    private EmptyComponent? objectControllerBehaviour;
    private SmartProperty<int>? launchCount;
    private SmartProperty<int>? sessionCount;
    private SmartProperty<int>? logInDaysCount;
    private SmartProperty<DateTime?>? lastLoginDayTime;
    private SmartProperty<DateTime?>? serverInstallationTime;
    private bool possibleiCloudSync;
    private readonly UserDataString language;
    /// <summary>
    /// Oldest first, the current state last. A state appears at most once, because SetGameState
    /// removes its earlier entry before adding it.
    /// </summary>
    private readonly List<GameState> statesHistory = new();
    private bool _gameStateChangeEnabled;
    private DateTime lastPauseDateTime;
    private bool isApplicationPaused;

    static GameController()
    {
        ApplicationTargetFrameRate = 60;
    }

    private GameController()
    {
        language = new UserDataString(LanguageKey, string.Empty);
    }

    /// <summary>Raised once the controller is fully created; components made before it exist wait on it to follow the state.</summary>
    internal static event Action<GameController>? Created;

    public event GameStateWillChange? OnGameStateWillChange;
    public event GameStateChanged? OnGameStateChangedEvent;
    public event GamePausedDelegate? OnGamePaused;
    public event GameDestroyedDelegate? OnGameDestroyed;

    /// <summary>
    /// The controller, created now if the framework has started; none after the application's end, and none before the
    /// framework's start (it is then created as soon as the framework succeeds).
    /// </summary>
    public static GameController? Instance
    {
        get
        {
            if (gameWasDestroyed)
            {
                return null;
            }

            if (instance is null)
            {
                if (!global::Core.IsInitialized)
                {
                    WaitForCore();
                    return null;
                }

                CreateGameController();
            }

            return instance;
        }
    }

    /// <summary>
    /// Unlike Instance, this neither creates the controller nor starts waiting for Core.
    /// </summary>
    public static bool InstanceExists => instance is not null;

    public static bool GameWasDestroyed => gameWasDestroyed;

    public static SceneObject? ObjectController => instance?.objectController;

    public static EmptyComponent? Behaviour => instance?.objectControllerBehaviour;

    /// <summary>
    /// An empty history reads as LAUNCH, so asking for LAUNCH at that point counts as no change and
    /// records nothing.
    /// </summary>
    public GameState CurrentGameState => statesHistory.Count == 0 ? GameState.LAUNCH : statesHistory[^1];

    public GameState? LastGameState => statesHistory.Count < 2 ? null : statesHistory[^2];

    internal IReadOnlyList<GameState> History => statesHistory;

    public bool GameStateChangeEnabled
    {
        get => _gameStateChangeEnabled;
        set => _gameStateChangeEnabled = value;
    }

    /// <summary>
    /// Also true for a count of 0, which is what LaunchCount gives when no data service is bound.
    /// </summary>
    public bool IsFirstLaunch => LaunchCount < 2;

    public int LaunchCount => launchCount?.Value ?? 0;

    public int SessionCount => sessionCount?.Value ?? 0;

    public int LoginDaysCount => logInDaysCount?.Value ?? 0;

    public DateTime? LastLoginTime => lastLoginDayTime?.Value;

    /// <summary>
    /// The first read can write: if the property is not bound yet and turns out empty, the current
    /// ServerTime.Time is stored as the installation time. Once bound, its value is returned as it
    /// is, null included.
    /// </summary>
    public DateTime? ServerInstallationTime
    {
        get
        {
            if (serverInstallationTime is null)
            {
                BindInstallationTime();
                if (serverInstallationTime is not null && serverInstallationTime.Value is null)
                {
                    serverInstallationTime.Value = ServerTime.Time;
                }
            }

            return serverInstallationTime?.Value;
        }
        set
        {
            BindInstallationTime();
            if (serverInstallationTime is not null)
            {
                serverInstallationTime.Value = value;
            }
        }
    }

    public bool IsApplicationPaused => isApplicationPaused;

    public bool PossibleiCloudSync => possibleiCloudSync;

    /// <summary>Before the first scene: the controller is created as soon as the framework has started.</summary>
    [RunOnLoad(RunOnLoadTime.BeforeFirstScene)]
    internal static void OnBeforeFirstScene()
    {
        Kestrane.Engine.Application.CacheRuntimeValues();
        if (global::Core.IsInitialized)
        {
            Init();
        }
        else
        {
            WaitForCore();
        }
    }

    private static void WaitForCore()
    {
        if (waitingForCore)
        {
            return;
        }

        waitingForCore = true;
        global::Core.InitializationSucceeded += Init;
    }

    private static void Init()
    {
        // Makes the wait a single shot; when Init is called directly, removing an absent handler
        // does nothing.
        global::Core.InitializationSucceeded -= Init;
        waitingForCore = false;
        // While waiting, the application may have ended, and a controller must not come to life
        // after that.
        if (instance is null && !gameWasDestroyed)
        {
            CreateGameController();
        }
    }

    private static void CreateGameController()
    {
        ApplicationPauseReceiver.Init();
        var controller = new GameController();
        // Assigned before the remaining steps, so code they call that reads Instance gets this
        // controller instead of starting a second creation.
        instance = controller;
        controller.CreateSceneObject();
        controller._gameStateChangeEnabled = true;
        controller.lastPauseDateTime = ServerTime.Time;
        UserDataManager.Instance.Attach(controller);
        if (global::Core.Data is null)
        {
            EngineLog.Error("GameController: the framework has no data service; launches, sessions and days are not counted.");
        }
        else
        {
            // The order matters: the session count is computed from the raised launch count, and
            // the first-launch check below needs it too.
            controller.RefreshLaunchCount();
            controller.RefreshLoginDays();
            controller.IncreaseSessionCount();
            if (controller.LaunchCount <= 1)
            {
                controller.ServerInstallationTime = ServerTime.Time;
            }
        }

        EngineApp.TargetFrameRate = ApplicationTargetFrameRate;
        Kestrane.Engine.Application.CacheRuntimeValues();
        if (global::Core.IsInitialized)
        {
            controller.OnCoreInitialized();
        }
        else
        {
            global::Core.InitializationSucceeded += controller.OnCoreInitialized;
        }

        EngineLog.Info($"GameController: launch count {controller.LaunchCount}, session count {controller.SessionCount}, played days {controller.LoginDaysCount}.");
        // Comes last, so subscribers find the host object, the counters and state changes ready to
        // use.
        Created?.Invoke(controller);
    }

    private void CreateSceneObject()
    {
        // An EmptyComponent found in the scenes is taken as the host. Otherwise the template is
        // instantiated, or a bare object made when there is no template, and the component added
        // to it.
        var found = EngineObject.FindFirst<EmptyComponent>();
        if (found is not null)
        {
            objectControllerBehaviour = found;
            objectController = found.SceneObject;
        }
        else
        {
            var template = Resources.LoadTemplate(TemplatePath);
            var obj = template?.Instantiate() ?? new SceneObject(TemplatePath);
            objectControllerBehaviour = obj.AddComponent<EmptyComponent>();
            obj.Name = "GameController";
            objectController = obj;
        }

        EngineObject.MakePersistent(objectController);
    }

    /// <summary>
    /// Compares two stored counts before raising them. With 0 under the local key and 5 in the
    /// property, possibleiCloudSync becomes true, and both end at 6; with 5 and 5 the flag stays as
    /// it was.
    /// </summary>
    private void RefreshLaunchCount()
    {
        var manager = UserDataManager.Instance;
        var local = manager.LoadInt(LaunchCountLocalKey, 0);
        BindLaunchCount();
        if (launchCount is null)
        {
            return;
        }

        if (local != launchCount.Value)
        {
            possibleiCloudSync = true;
        }

        launchCount.Value += 1;
        manager.Save(LaunchCountLocalKey, launchCount.Value);
    }

    private void RefreshLoginDays()
    {
        var manager = UserDataManager.Instance;
        lastLoginDayTime ??= global::Core.Data?.GetProperty(LastLoginKey, manager.LoadDateTime(LastLoginKey));
        // The fallback is 1 because the first login adds nothing below: without a last login there
        // is no day to compare.
        logInDaysCount ??= global::Core.Data?.GetProperty(LoginDaysCountKey, manager.LoadInt(LoginDaysCountKey, 1));
        if (lastLoginDayTime is null || logInDaysCount is null)
        {
            return;
        }

        var now = ServerTime.Time;
        if (lastLoginDayTime.Value is { } last && now > last)
        {
            // Time has moved forward here, so a higher day number or a higher year means another
            // calendar day. From day 365 to day 1 of the next year the year decides; ten minutes
            // across midnight add 1, and so does a gap of five days.
            if (now.DayOfYear > last.DayOfYear || now.Year > last.Year)
            {
                logInDaysCount.Value += 1;
            }
        }

        lastLoginDayTime.Value = now;
    }

    private void IncreaseSessionCount()
    {
        BindLaunchCount();
        sessionCount ??= global::Core.Data?.GetProperty(SessionCountKey, UserDataManager.Instance.LoadInt(SessionCountKey, 0));
        if (launchCount is null || sessionCount is null)
        {
            return;
        }

        // Keeps the session count above the launch count: 3 launches and 7 sessions give 8, while
        // 5 launches and 2 sessions give 6.
        sessionCount.Value = Math.Max(launchCount.Value, sessionCount.Value) + 1;
    }

    /// <summary>
    /// Binds once and then reuses the property. Without a data service the field stays null, so
    /// callers check it, and the next call tries again.
    /// </summary>
    private void BindLaunchCount() =>
        launchCount ??= global::Core.Data?.GetProperty(LaunchCountKey, UserDataManager.Instance.LoadInt(LaunchCountKey, 0));

    private void BindInstallationTime() =>
        serverInstallationTime ??= global::Core.Data?.GetProperty(InstallationTimeKey, UserDataManager.Instance.LoadDateTime(InstallationTimeKey));

    private void OnCoreInitialized()
    {
        global::Core.InitializationSucceeded -= OnCoreInitialized;
        var localization = global::Core.Localization;
        if (localization is null)
        {
            EngineLog.Info("GameController: no localization service; the stored language is neither restored nor kept.");
            return;
        }

        // A stored language the service cannot resolve must not stop the start-up: report it and go on.
        try
        {
            RestoreLanguage(localization);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"GameController: the stored language \"{language.Value}\" could not be restored ({e.Message}); the service keeps its own choice.");
        }
    }

    // The controller's own stored language comes after the service's "localeLang", so the later choice wins; every
    // later change is kept in it.
    private void RestoreLanguage(Kestrane.Localization.ILocalizationService localization)
    {
        // Removing before adding leaves one subscription however often this runs.
        localization.LanguageChanged -= KeepLanguage;
        localization.LanguageChanged += KeepLanguage;
        var stored = language.Value;
        if (!string.IsNullOrEmpty(stored))
        {
            localization.SetActiveLanguage(stored);
        }
    }

    private void KeepLanguage(Kestrane.Localization.ILanguage changed)
    {
        if (changed is not null)
        {
            language.Value = changed.Name;
        }
    }

    public void SetGameState(GameState state, object[]? args = null)
    {
        // Entering the current state again is dropped before the veto, so no handler hears of it.
        if (!_gameStateChangeEnabled || state == CurrentGameState)
        {
            return;
        }

        var preventChange = false;
        var veto = OnGameStateWillChange;
        if (veto is not null)
        {
            veto(CurrentGameState, state, ref preventChange);
            if (preventChange)
            {
                return;
            }
        }

        // DREAM_MACHINE starts a new history, so no back step leads out of it. Any other state
        // moves to the end: with A, B, C, entering A gives B, C, A, and a back step then returns
        // to C.
        if (state == GameState.DREAM_MACHINE)
        {
            statesHistory.Clear();
        }
        else
        {
            statesHistory.Remove(state);
        }

        statesHistory.Add(state);
        // Raised after the history is updated, so handlers reading CurrentGameState see the new
        // state; args reach them as an empty array, never null.
        OnGameStateChangedEvent?.Invoke(state, args ?? []);
    }

    public void SetLastGameState()
    {
        if (LastGameState.HasValue)
        {
            SetGameStateFromBack();
        }
    }

    /// <summary>The back step: drops the current state; listeners of the veto hear of it but cannot stop it.</summary>
    public void SetGameStateFromBack()
    {
        var current = CurrentGameState;
        var last = LastGameState;
        if (!_gameStateChangeEnabled || last is not { } previous)
        {
            return;
        }

        var ignored = false;
        OnGameStateWillChange?.Invoke(current, previous, ref ignored);
        // The entry before the dropped one becomes the last, and so the current state. The state
        // left is forgotten, and there is no step forward to it.
        statesHistory.RemoveAt(statesHistory.Count - 1);
        OnGameStateChangedEvent?.Invoke(previous, []);
    }

    public void GamePaused(bool paused)
    {
        // Pause and focus signals both arrive here, so one interruption can report the same value
        // twice; only a real change passes.
        if (paused == isApplicationPaused)
        {
            return;
        }

        isApplicationPaused = paused;
        var now = ServerTime.Time;
        if (paused)
        {
            lastPauseDateTime = now;
        }
        else if ((now - lastPauseDateTime).TotalMinutes > 1.0)
        {
            IncreaseSessionCount();
        }

        OnGamePaused?.Invoke(paused);
    }

    public void GameDestroyed()
    {
        // Raised while the instance is still registered, so handlers can reach the controller
        // through Instance for the last time.
        OnGameDestroyed?.Invoke();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        gameWasDestroyed = true;
    }

    /// <summary>The application's end, whether or not a controller was ever created.</summary>
    internal static void ApplicationEnded()
    {
        if (gameWasDestroyed)
        {
            return;
        }

        if (instance is not null)
        {
            instance.GameDestroyed();
        }
        else
        {
            // With no controller to tell, the flag alone keeps Instance and a pending Init from
            // creating one later.
            gameWasDestroyed = true;
        }
    }

    /// <summary>Forgets the controller and the end of the game (tests run several games in one process).</summary>
    internal static void ResetForTests()
    {
        // A wait left over from the earlier game would otherwise still call Init when Core
        // succeeds.
        if (waitingForCore)
        {
            global::Core.InitializationSucceeded -= Init;
        }

        waitingForCore = false;
        Created = null;
        instance = null;
        gameWasDestroyed = false;
        ApplicationPauseReceiver.ResetForTests();
        UserDataManager.ResetForTests();
        GamePlay.VibrationsController.ResetForTests();
        GameCore.UI.BackKeyButton.ResetForTests();
        ServerTime.Now = null;
    }
}
