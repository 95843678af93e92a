/*
 * Drives the start and end of each launch as lazy sequences of frame steps. On a fresh
 * installation SplashAndPopup runs up to the privacy popup and AcceptPrivacy taps it away and
 * checks the welcome coins; a later launch goes through LaterStart instead, and Quit closes both.
 * The two opening stages hook the wallet as soon as the game controller exists, so that changes
 * are recorded in Wallet beside the amounts put in Expected, and Quit unhooks it.
 */
using GameCore.UI;
using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace Game.Testing;

// The launches: the splash, the privacy popup of a fresh installation, the menu of a later launch, the quit.
public sealed partial class Playthrough
{
    /// <summary>The coins a new player gets once the privacy popup is answered.</summary>
    public const int WelcomeCoins = 50;

    /// <summary>
    /// Keeps the very delegate that was subscribed so that Quit can remove it; null while nothing
    /// is subscribed.
    /// </summary>
    private CurrencyChangedDelegate? _walletChanged;

    private IEnumerable<PlayStep> SplashAndPopup()
    {
        foreach (var step in Until(() => GameController.InstanceExists, "the game controller", pause: true))
        {
            yield return step;
        }

        // Hooked before the popup is answered, because AcceptPrivacy expects the welcome coins as
        // the first wallet entry.
        ListenToWallet();
        Shot("splash");
        foreach (var step in Until(() => PrivacyPopup.Current is { IsShown: true, AcknowledgeButton: not null }, "the privacy popup", pause: true))
        {
            yield return step;
        }

        // Let it settle, as a reader would, before anything is tapped.
        foreach (var step in Frames(30))
        {
            yield return step;
        }

        var file = AnalyticsFile(EngineApp.PersistentDataPath);
        // A missing file and an empty one both count as nothing written.
        AnalyticsBeforeConsent = File.Exists(file) && new FileInfo(file).Length > 0;
        Shot("privacy popup");
    }

    private IEnumerable<PlayStep> AcceptPrivacy()
    {
        var button = PrivacyPopup.Current!.AcknowledgeButton!.GetComponent<RectTransform>()!;
        Expected.Add(new WalletEntry(WelcomeCoins, "welcome coins", Stage));
        foreach (var step in Tap(button))
        {
            yield return step;
        }

        foreach (var step in UntilLevelWaits("W1_Level1"))
        {
            yield return step;
        }

        if (Wallet.Count == 0 || Wallet[0].Amount != WelcomeCoins)
        {
            throw new PlaythroughException($"{Stage}: the first coins of a new player were {(Wallet.Count == 0 ? "none" : Wallet[0].ToString())}, not {WelcomeCoins}");
        }

        // The first visit's upgrade tutorial makes the first slingshot upgrade affordable.
        var slingShot = UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot)!;
        // Only the shortfall is expected: were the upgrade priced at 80, the entry would be 80 -
        // 50 = 30. At 50 or less no entry is added.
        if (EngineObject.FindFirst<GamePlay.GameUI.UpgradeTutorial>() is { IsRunning: true } && WelcomeCoins < slingShot.UpgradeCost)
        {
            Expected.Add(new WalletEntry(slingShot.UpgradeCost - WelcomeCoins, "the tutorial's top-up to the first upgrade's price", Stage));
        }

        Note($"the first level waits for its launch with {Coins.Amount} coins");
        Shot("first level");
    }

    private IEnumerable<PlayStep> LaterStart()
    {
        var popup = false;
        foreach (var step in Until(() => GameController.InstanceExists, "the game controller", pause: true))
        {
            yield return step;
        }

        ListenToWallet();
        foreach (var step in Until(() =>
                 {
                     // The flag only ever turns on, so a popup that shows for a single polled
                     // frame and closes again still fails the stage.
                     popup |= PrivacyPopup.Current is { IsShown: true };
                     return SceneManager.ActiveScene.Name == "MainMenu" && State == GameState.MAIN_MENU_PLAY && !LoadingPage.IsShowed;
                 }, "the main menu", pause: true))
        {
            yield return step;
        }

        // Watches for thirty frames more, in case the popup comes after the menu is up.
        foreach (var step in Frames(30))
        {
            popup |= PrivacyPopup.Current is { IsShown: true };
            yield return step;
        }

        if (popup)
        {
            throw new PlaythroughException($"{Stage}: the privacy popup came again on a later launch");
        }

        FoundAt = PlayerState.Read();
        Shot("later launch menu");
    }

    private IEnumerable<PlayStep> Quit()
    {
        // Both launches end here on the same object, so the first state read is kept and the later
        // quit leaves it alone.
        LeftAt ??= PlayerState.Read();
        if (_walletChanged is not null)
        {
            Currency.OnCurrencyChanged -= _walletChanged;
            _walletChanged = null;
        }

        EngineApp.Quit();
        yield return PlayStep.Frame;
    }

    private void ListenToWallet()
    {
        _walletChanged ??= WalletChanged;
        // Removing first leaves one subscription however often this is called; a second would
        // record each change twice.
        Currency.OnCurrencyChanged -= _walletChanged;
        Currency.OnCurrencyChanged += _walletChanged;
    }

    /// <summary>Frames until the level named is loaded behind no overlay and waits for its launch.</summary>
    private IEnumerable<PlayStep> UntilLevelWaits(string scene) =>
        Until(() => SceneManager.ActiveScene.Name == scene && State == GameState.TAP_TO_PLAY && !LoadingPage.IsShowed &&
                    GamePlay.Cars.PlayerCarLoader.Instance?.PlayerCar is not null, $"{scene} waiting for its launch", pause: true);
}
