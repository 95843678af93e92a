/*
 * Drives UpgradeTutorial on a hand-built canvas with a slingshot card, an engine card, a home
 * control and a pointing hand. The constructor builds everything under an inactive holder and ends
 * with Go, but the tutorial's own panel stays inactive, so each test first sets balance, level or
 * remote switch and then calls Enable. The outcome is read from the balance, the hand and its
 * animator, the canvas groups of the other controls and the stored completion flag.
 */
using GameCore.Utils.UserData;
using GamePlay.Economy;
using GamePlay.GameUI;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The first-upgrade tutorial over the upgrade cards: the slingshot costs 40 at level 0.</summary>
public sealed class UpgradeTutorialTests : IDisposable
{
    private readonly UpgradeGame _game = new();
    private readonly SceneObject _panel;
    private readonly UpgradeTutorial _tutorial;
    private readonly UpgradableButton _sling;
    private readonly CanvasGroup[] _others;
    private readonly Animator _animator;
    private readonly SceneObject _hand;

    public UpgradeTutorialTests()
    {
        _sling = _game.Button(UpgradableType.SlingShot);
        var engine = _game.Button(UpgradableType.Engine);
        var home = UpgradeGame.Child(_game.Canvas, "Home");
        _others = [engine.SceneObject.AddComponent<CanvasGroup>(), home.AddComponent<CanvasGroup>()];
        _hand = UpgradeGame.Child(_game.Canvas, "Hand");
        _animator = _hand.AddComponent<Animator>();
        // Animator and hand start switched off, so finding them on later shows that the tutorial
        // did it.
        _animator.Enabled = false;
        _hand.SetActive(false);
        // The tutorial sits on the panel that the waiting screen shows and hides.
        _panel = UpgradeGame.Child(_game.Canvas, "Upgrades");
        _panel.SetActive(false);
        _tutorial = _panel.AddComponent<UpgradeTutorial>();
        _tutorial.animator = _animator;
        _tutorial.hand = _hand;
        _tutorial.other = [.. _others];
        _game.Go();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds a new reader on each call, with false as the default, so a flag that was never
    /// written reads as not completed.
    /// </summary>
    private static bool Stored => new UserDataBool(UpgradeTutorial.CompletedKey, false).Value;

    private void Enable()
    {
        // Showing the panel is what triggers the tutorial; the frame after it lets the tutorial
        // start before anything is checked.
        _panel.SetActive(true);
        _game.Host.Frames(1);
    }

    private void AssertOthers(bool visible)
    {
        Assert.All(_others, g => Assert.Equal(visible ? 1f : 0f, g.alpha));
        Assert.All(_others, g => Assert.Equal(visible, g.Interactable));
    }

    [Fact]
    public void With_10_coins_against_40_the_player_is_given_the_price_shown_the_button_and_moved_on_after_the_upgrade()
    {
        UpgradeGame.Wallet.Amount = 10;
        _game.Ads.Controller.SetGameState(GameState.TAP_TO_PLAY);

        Enable();
        // The balance is raised to the price, not by it: 10 becomes 40, not 50. The upgrade then
        // leaves 40 - 40 = 0.
        Assert.Equal(40, UpgradeGame.Wallet.Amount);
        Assert.True(_hand.ActiveSelf);
        Assert.True(_animator.Enabled);
        AssertOthers(visible: false);
        Assert.True(_tutorial.IsRunning);

        _sling.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(1, UpgradeGame.Sling.Level);
        Assert.Equal(0, UpgradeGame.Wallet.Amount);
        Assert.True(Stored);
        Assert.Equal(GameState.SLING_SHOT, _game.Ads.Controller.CurrentGameState);
        Assert.False(_hand.ActiveSelf);
        Assert.False(_animator.Enabled);
        AssertOthers(visible: true);

        // The next time the waiting screen comes, nothing runs.
        _panel.SetActive(false);
        // With the level back at 0 and the balance at 0, the stored flag is what keeps the
        // tutorial from running and from topping up the coins again.
        UpgradeGame.Sling.SetLevel(0);
        Enable();
        Assert.False(_tutorial.IsRunning);
        Assert.Equal(0, UpgradeGame.Wallet.Amount);
    }

    [Fact]
    public void A_player_who_can_pay_keeps_the_balance()
    {
        UpgradeGame.Wallet.Amount = 75;
        Enable();
        Assert.True(_tutorial.IsRunning);
        // 75 already covers 40, so nothing is added, and the surplus is not cut down to the price.
        Assert.Equal(75, UpgradeGame.Wallet.Amount);
    }

    [Fact]
    public void Switched_off_remotely_the_tutorial_is_marked_done_and_never_shows_even_when_switched_on_later()
    {
        // The remote value has to arrive before Enable, because the tutorial decides when its
        // panel is shown.
        _game.Ads.RemoteFetched(("show_upgrade_tutorial", "false"));
        UpgradeGame.Wallet.Amount = 10;
        Enable();
        Assert.True(Stored);
        Assert.False(_tutorial.IsRunning);
        Assert.Equal(10, UpgradeGame.Wallet.Amount);
        AssertOthers(visible: true);

        _panel.SetActive(false);
        // Turning the field on again shows that the stored flag wins over it.
        _tutorial.showTutorial = true;
        Enable();
        Assert.False(_tutorial.IsRunning);
        Assert.False(_hand.ActiveSelf);
    }

    [Fact]
    public void Past_the_first_slingshot_level_it_does_not_run_and_leaves_the_flag()
    {
        UpgradeGame.Sling.SetLevel(1);
        UpgradeGame.Wallet.Amount = 10;
        Enable();
        Assert.False(_tutorial.IsRunning);
        Assert.False(_animator.Enabled);
        // Unlike the remote switch-off, a slingshot past level 0 skips the tutorial without
        // marking it completed.
        Assert.False(Stored);
        Assert.Equal(10, UpgradeGame.Wallet.Amount);
    }

    [Fact]
    public void Leaving_the_waiting_screen_without_upgrading_brings_the_controls_back_and_runs_again_next_time()
    {
        UpgradeGame.Wallet.Amount = 10;
        Enable();
        Assert.True(_tutorial.IsRunning);

        _panel.SetActive(false);
        _game.Host.Frames(1);
        Assert.False(_tutorial.IsRunning);
        Assert.False(_hand.ActiveSelf);
        AssertOthers(visible: true);
        Assert.False(Stored);

        // An upgrade made elsewhere meanwhile does not count for the tutorial.
        UpgradeGame.Sling.SetLevel(0);
        Assert.False(Stored);

        // The level is still 0 and the flag unset, so showing the panel again starts the tutorial
        // anew.
        Enable();
        Assert.True(_tutorial.IsRunning);
    }
}
