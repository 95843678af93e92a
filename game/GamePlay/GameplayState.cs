/*
 * Runs the reset hooks of static holders across the economy, worlds, UI, analytics and ads code,
 * so that what one test leaves in them does not reach the next.
 */
using Loom;

namespace GamePlay;

/// <summary>Forgets the economy's and progression's process-wide state, so that each test starts from its own content.</summary>
internal static class GameplayState
{
    internal static void ResetForTests()
    {
        Economy.Currency.ResetForTests();
        Economy.UpgradablesConfig.ResetForTests();
        Economy.ShopItems.ResetForTests();
        Worlds.WorldsConfigs.ResetForTests();
        GameUI.TrovController.ResetForTests();
        GamePlay.GameUI.CurrencyAnimation.ResetForTests();
        GamePlay.GameUI.UpgradableButton.ResetForTests();
        GameCore.UI.LoadingPage.ResetStaticsForTests();
        GameCore.UI.WaitingScreen.ResetStaticsForTests();
        GameCore.GameCoreConfig.DebugConfig.ResetForTests();
        Analytics.BranticGameEvents.ResetForTests();
        // This also installs a new AdsSdk; the next use of AdsConfig.Instance loads and
        // initialises the asset again.
        Monetization.AdsConfig.ResetForTests();
        Analitics.EventSender.logEvents = false;
        Resources.ClearCache();
    }
}
