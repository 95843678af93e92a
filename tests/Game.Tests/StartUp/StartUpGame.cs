/*
 * Wraps the economy fixture and adds what a launch needs: configuration, scenes, media files and
 * ad plug-ins, all in place before the first frame. A test usually calls RunToPopupOrGame, then
 * Accept if the popup is up, then RunUntilScene. Much of the state behind these steps is static,
 * so Reset runs both before the game is built and after it is disposed, and only one instance may
 * be alive at a time. Two instances built one after the other on the same root act as two launches
 * of one installation.
 */
using Game.Tests.Gameplay;
using GamePlay.Economy;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Privacy;
using Loom;
using Quality;
using Utils;

namespace Game.Tests.StartUp;

/// <summary>
/// The app's start-up over test data: a splash scene whose half-second clip ends the splash, the consent service with
/// the privacy-policy view asked for automatically, a main-menu scene, and the economy fixture's worlds whose first level
/// holds a level controller. The framework is started by the splash, as in the game.
/// </summary>
public sealed class StartUpGame : IDisposable
{
    /// <summary>
    /// Automatic initialisation is off, so the framework stays down until the splash starts it. A
    /// test can pass other text to the constructor, or null to have this file not written here.
    /// </summary>
    public const string ConfigText = """
        {"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},
         "consent":{"consentTypeViewConfigurations":[
             {"consentType":23,"consentViewTypeName":"Kestrane.Privacy.PrivacyPolicyView","askForConsentAutomatically":true},
             {"consentType":8,"consentViewTypeName":"Kestrane.Privacy.AdvertisingIdentifierConsentView","askForConsentAutomatically":true}],
           "consentStatusDataTypeName":"Kestrane.Privacy.Data.DataServiceConsentStatusData"}}
        """;

    /// <summary>
    /// "After Core Init" begins inactive, and enabling it calls SplashCompleted on the splash,
    /// which carries the launch on. References go by id, so the splash can name the player and the
    /// two objects listed after it.
    /// </summary>
    public const string SplashScene = """
        {"objects":[
          {"name":"GenericUI","components":[{"type":"GenericUI"}]},
          {"name":"Splash","components":[
            {"type":"FarrowbySplashScreen","id":"splash","fields":{"splashPlayer":{"ref":"player"},"afterCoreInitObject":{"ref":"after"},"retryObject":{"ref":"retry"}}},
            {"type":"Loom.VideoPlayer","id":"player","fields":{"source":"Url","url":"Video/Test","playOnAwake":true}}]},
          {"name":"After Core Init","id":"after","active":false,"components":[
            {"type":"InvokeOnEnable","fields":{"onEnable":{"calls":[{"target":{"ref":"splash"},"method":"SplashCompleted"}]}}}]},
          {"name":"Retry","id":"retry"}]}
        """;

    /// <summary>
    /// A fixed local time lets the tests compare the reminders' fire times exactly.
    /// </summary>
    public static readonly DateTime Now = new(2024, 5, 10, 12, 0, 0);

    /// <param name="plugins">How the desktop stand-ins behave; their defaults without it.</param>
    /// <param name="writeContent">Writes content of the test's own after the fixture's (a file of the same name replaces it).</param>
    public StartUpGame(string? root = null, string? config = ConfigText, Vantrel.Norva.Desktop.DesktopPluginSettings? plugins = null,
        Action<GameHost>? writeContent = null)
    {
        Reset();
        // Has to follow Reset, which puts the real clock back.
        NotificationsController.LocalNow = () => Now;
        Game = new EconomyGame(root, loadingPage: true, startCore: false, firstScene: "Splash", writeContent: host =>
        {
            if (config is not null)
            {
                host.WriteContent("Core/config.json", config);
            }

            host.WriteContent("Video/Test.video.json", """{"frames":[],"duration":0.5}""");
            host.WriteScene("Splash", SplashScene);
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Sounds")))
            {
                // WriteContent takes text, so an empty file is written first and the copy below
                // puts the real sound bytes over it.
                host.WriteContent("Sounds/" + Path.GetFileName(file), string.Empty);
                File.Copy(file, Path.Combine(host.ContentPath, "Sounds", Path.GetFileName(file)), overwrite: true);
            }

            host.WriteContent("Quality/QualitySettingsController.template.json",
                File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Quality", "QualitySettingsController.template.json")));
            host.WriteContent("Configs/AdsConfig.asset.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Configs", "AdsConfig.asset.json")));
            host.WriteScene("MainMenu", """{"objects":[{"name":"Menu"}]}""");
            host.WriteScene("A_Level1", """{"objects":[{"name":"Level","components":[{"type":"Levels.LevelBase"}]}]}""");
            // Limits the framework to the three services that this start-up needs.
            CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService), typeof(ConsentService)];
            writeContent?.Invoke(host);
        },
        // As the app does before its first scene: the ad layer's native plug-ins are served by the desktop stand-ins.
        beforeStart: _ => Vantrel.Norva.Desktop.DesktopPlugins.Install(plugins ?? new Vantrel.Norva.Desktop.DesktopPluginSettings()));
    }

    public EconomyGame Game { get; }

    public GameHost Host => Game.Host;

    /// <summary>
    /// Looked up at each access, so it throws once no splash is left, for example after another
    /// scene has replaced it.
    /// </summary>
    public FarrowbySplashScreen Splash => EngineObject.FindFirst<FarrowbySplashScreen>() ?? throw new InvalidOperationException("no splash");

    public static PrivacyPopup? Popup => PrivacyPopup.Current;

    public static int Coins => Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount;

    /// <summary>
    /// Filled by RunToPopupOrGame and added to by its event handler afterwards, so states reached
    /// after Accept are recorded too.
    /// </summary>
    public List<GameState> States { get; } = new();

    /// <summary>Runs until the popup is up (or the game has opened), recording the game states from the controller's birth.</summary>
    public void RunToPopupOrGame()
    {
        var opened = Host.FramesUntilWithinSeconds(() =>
        {
            // The controller does not exist from the first frame, so each poll looks for it.
            // Adding the current state at once records one that was reached before the
            // subscription, and it also makes the count non-zero, so the handler is added only
            // once.
            if (States.Count == 0 && GameController.InstanceExists)
            {
                GameController.Instance!.OnGameStateChangedEvent += (s, _) => States.Add(s);
                States.Add(GameController.Instance.CurrentGameState);
            }

            // A popup counts only when the splash is also waiting for the answer. The second
            // condition covers launches that need no consent and load straight away.
            return (Popup is not null && Splash.WaitingForConsent) || Splash.ContentLoaded;
        });
        if (opened)
        {
            return;
        }

        Assert.Fail("neither the popup nor the game opened; errors: " + string.Join(" | ", Host.Errors) + " consent service: " + (global::Core.GetService<ConsentService>() is not null) + " warnings: " + string.Join(" | ", Host.Warnings.TakeLast(5)));
    }

    /// <summary>
    /// Invokes the button's click handlers directly, without any input. The popup must be up, so
    /// RunToPopupOrGame comes first.
    /// </summary>
    public void Accept()
    {
        var button = Popup?.AcknowledgeButton ?? throw new InvalidOperationException("no popup");
        button.onClick.Invoke();
    }

    public void RunUntilScene(string name)
    {
        // A scene can be active while the loading page still covers it, so both conditions have to
        // hold.
        if (Host.FramesUntilWithinSeconds(() => SceneManager.ActiveScene.Name == name && !GameCore.UI.LoadingPage.IsShowed))
        {
            return;
        }

        Assert.Fail($"scene {name} did not open; the last lines: " + string.Join(" | ", Host.LogLines(LogSeverity.Warning, LogSeverity.Error, LogSeverity.Exception).TakeLast(15)));
    }

    public void Dispose()
    {
        // The game is torn down while its static state is still in place, and only then is that
        // state cleared.
        Game.Dispose();
        Reset();
    }

    /// <summary>
    /// Puts static state back to its starting values, including the clock and the time scale, which
    /// a test or the game may have changed.
    /// </summary>
    private static void Reset()
    {
        FarrowbySplashScreen.ResetForTests();
        Vantrel.Norva.NorvaSDK.ResetState();
        GenericUI.ResetForTests();
        GamePlay.GameUI.MainMenu.MainMenu.ResetForTests();
        QualitySettingsController.ResetForTests();
        LocalNotifications.Reset();
        NativeBridge.ResetStandIns();
        NotificationsController.LocalNow = () => DateTime.Now;
        Time.TimeScale = 1f;
    }
}
