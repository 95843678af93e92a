/*
 * Exercises upgrade buttons inside an UpgradeGame, which supplies the wallet, the upgrades, the
 * video SDK and the frame loop. Video availability and the upgrade's level are usually set first;
 * Sling then sets the balance, creates the slingshot button and starts the game. Tap triggers a
 * purchase or a video request, and the test itself plays the SDK's answers, such as VideoDisplayed
 * and VideoSucceeded. The wallet and the slingshot upgrade are reached through static members, so
 * they are shared by the buttons of a test.
 */
using System.Numerics;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Monetization;
using Loom;

namespace Game.Tests.Interface;

/// <summary>The upgrade buttons: what they show for the balance and the video offer, and what a tap buys.</summary>
public sealed class UpgradableButtonTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests dispose this game and put a differently configured one in
    /// its place; Dispose then releases the replacement.
    /// </summary>
    private UpgradeGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The balance is set before the game starts, so the button's first drawing already reflects
    /// it.
    /// </summary>
    private UpgradableButton Sling(int coins)
    {
        UpgradeGame.Wallet.Amount = coins;
        var button = _game.Button(UpgradableType.SlingShot);
        _game.Go();
        return button;
    }

    /// <summary>
    /// Invokes the click event directly, without pointer input or a hit test.
    /// </summary>
    private static void Tap(UpgradableButton button) => button.GetComponent<Loom.UI.Button>()!.onClick.Invoke();

    /// <summary>
    /// A missing object counts as not shown, so the checks also work for buttons that lack that
    /// part.
    /// </summary>
    private static bool Shows(SceneObject? o) => o is not null && o.ActiveSelf;

    [Theory]
    [InlineData(60, true, false, "price", true)] // can pay: the price, even with a video ready
    [InlineData(59, true, false, "video", false)] // short of the price with a video: the offer
    [InlineData(10, false, false, "price", false)] // no video ready: the price in the colour of what cannot be paid
    [InlineData(10, true, true, "price", false)] // the ads-disabled state offers no video
    public void The_button_shows_its_level_its_price_or_the_video_offer(int coins, bool videoReady, bool adsDisabled, string shown, bool affordable)
    {
        if (videoReady)
        {
            _game.Sdk.Ready.Add("video_2");
        }

        _game.Sdk.AdsDisabled = adsDisabled;
        // Level 1 is displayed as "2", since the label shows the level plus one, and its next step
        // costs 60. That makes balances of 60 and 59 the two sides of the limit.
        UpgradeGame.Sling.SetLevel(1);
        var button = Sling(coins);

        Assert.Equal("2", button.level!.text);
        Assert.Equal("60<sprite=0>", button.price!.text);
        if (shown == "price")
        {
            Assert.True(Shows(button.prize));
            Assert.False(Shows(button.video!.SceneObject));
            Assert.Equal(affordable ? button.available : button.notAvailable, button.price.color);
        }
        else
        {
            Assert.False(Shows(button.prize));
            Assert.True(Shows(button.video!.SceneObject));
            // No localization service runs here: the key stands for its translation.
            Assert.Equal("<sprite=0> get", button.video.text);
        }
    }

    [Fact]
    public void In_review_mode_the_offer_says_video_ad()
    {
        // Review mode is on when the configured version equals that of the running application.
        _game.Config.reviewModeAppVersion = EngineApp.Version;
        _game.Sdk.Ready.Add("video_2");
        var button = Sling(0);
        Assert.Equal("<sprite=0> video ad", button.video!.text);
    }

    /// <summary>
    /// The first slingshot level costs 40, so 130 becomes 90. The engine's 120 is affordable before
    /// the tap and not after it, which shows that one button's purchase redraws the other.
    /// </summary>
    [Fact]
    public void A_tap_that_can_pay_buys_a_level_pulses_the_button_and_redraws_the_others()
    {
        var sling = Sling(130);
        var engine = _game.Button(UpgradableType.Engine);
        // The engine button is created after the game has started, so it gets a frame to set
        // itself up before it is read.
        _game.Host.Frames(1);
        Assert.Equal(engine.available, engine.price!.color);

        Tap(sling);

        Assert.Equal(1, UpgradeGame.Sling.Level);
        Assert.Equal(90, UpgradeGame.Wallet.Amount);
        Assert.Equal("2", sling.level!.text);
        Assert.Equal("60<sprite=0>", sling.price!.text);
        // The engine costs 120: the balance left after the slingshot is short of it.
        Assert.Equal(engine.notAvailable, engine.price.color);
        Assert.Equal(sling.upgradeAnimScale, sling.Transform.LocalScale);
        // The enlarged scale is set by the tap itself; after the animation's duration, plus a
        // small margin, it must be back to one.
        _game.Seconds(sling.upgradeAnimDuration + 0.1f);
        Assert.Equal(Vector3.One, sling.Transform.LocalScale);
        Assert.DoesNotContain(_game.Sdk.Calls, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_short_of_the_price_starts_the_video_and_its_success_raises_the_level_without_paying()
    {
        _game.Sdk.Ready.Add("video_2");
        var button = Sling(10);

        Tap(button);
        Assert.Equal(["ShowRewarded(video_2)"], _game.Sdk.Calls.Where(c => c.StartsWith("ShowRewarded", StringComparison.Ordinal)));
        // The tap only requests the video. The level rises when success is reported, and the
        // balance of 10 is not touched.
        Assert.Equal(0, UpgradeGame.Sling.Level);

        _game.Sdk.VideoDisplayed();
        _game.Sdk.VideoSucceeded();
        Assert.Equal(1, UpgradeGame.Sling.Level);
        Assert.Equal(10, UpgradeGame.Wallet.Amount);
        Assert.Single(_game.Ads.Events, e => e == "world_0_level_1_checkpoint_0_upgr_video");
        Assert.Equal(button.upgradeAnimScale, button.Transform.LocalScale);

        // A report after the end gives nothing more.
        _game.Sdk.VideoSucceeded();
        Assert.Equal(1, UpgradeGame.Sling.Level);
        Assert.Single(_game.Ads.Events, e => e.EndsWith("_upgr_video", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("fail")]
    public void A_video_closed_early_or_failing_leaves_the_level(string how)
    {
        _game.Sdk.Ready.Add("video_2");
        var button = Sling(10);
        Tap(button);
        _game.Sdk.VideoDisplayed();
        if (how == "cancel")
        {
            _game.Sdk.VideoCanceled();
        }
        else
        {
            _game.Sdk.VideoFailed();
        }

        Assert.Equal(0, UpgradeGame.Sling.Level);
        Assert.Equal(10, UpgradeGame.Wallet.Amount);
        Assert.DoesNotContain(_game.Ads.Events, e => e.EndsWith("_upgr_video", StringComparison.Ordinal));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void In_the_ads_disabled_state_a_tap_short_of_the_price_does_nothing()
    {
        // A video is ready here, so it is the ads-disabled state alone that holds the offer back.
        _game.Sdk.Ready.Add("video_2");
        _game.Sdk.AdsDisabled = true;
        var button = Sling(10);

        Tap(button);

        // The video entry would grant the reward at once in this state: the button must not call it.
        Assert.Equal(0, UpgradeGame.Sling.Level);
        Assert.Equal(10, UpgradeGame.Wallet.Amount);
        Assert.DoesNotContain(_game.Sdk.Calls, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
        Assert.Equal(button.notAvailable, button.price!.color);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void The_offer_comes_and_goes_with_the_video_being_ready()
    {
        var button = Sling(10);
        Assert.False(Shows(button.video!.SceneObject));

        _game.Sdk.Ready.Add("video_2");
        // The button looks for a video at intervals, not on a signal, so the test waits slightly
        // longer than one interval for the change to show.
        _game.Seconds(UpgradableButton.VideoCheckInterval + 0.1f);
        Assert.True(Shows(button.video.SceneObject));
        Assert.False(Shows(button.prize));

        _game.Sdk.Ready.Clear();
        _game.Seconds(UpgradableButton.VideoCheckInterval + 0.1f);
        Assert.False(Shows(button.video.SceneObject));
        Assert.True(Shows(button.prize));
    }

    [Theory]
    [InlineData("coins")]
    [InlineData("video")]
    public void An_upgrade_is_saved_at_once_not_at_the_next_change_of_state(string how)
    {
        _game.Sdk.Ready.Add("video_2");
        // 100 covers the price of 40 and takes the coin path; 10 falls short and takes the video
        // path.
        var button = Sling(how == "coins" ? 100 : 10);
        var store = Path.Combine(_game.Host.DataPath, "prefs.json");
        // Lets writes from the start-up happen before the file is read for comparison, so they are
        // not mistaken for the upgrade's own save.
        _game.Host.Frames(5);
        var before = File.Exists(store) ? File.ReadAllText(store) : string.Empty;

        Tap(button);
        if (how == "video")
        {
            _game.Sdk.VideoDisplayed();
            _game.Sdk.VideoSucceeded();
        }

        Assert.Equal(1, UpgradeGame.Sling.Level);
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => File.Exists(store) && File.ReadAllText(store) != before, 3),
            "the new level waits for the next change of state to be written");
    }

    /// <summary>
    /// The columns are the upgrade type, the slingshot, engine and cash percentages, and the
    /// expected badge. The Bonus upgrade reads the cash value. A percentage of zero or less gives
    /// no badge.
    /// </summary>
    public static TheoryData<UpgradableType, int, int, int, string?> BadgeCases => new()
    {
        { UpgradableType.SlingShot, 15, 0, 0, "+15%" },
        { UpgradableType.Engine, 15, 0, 0, null },
        { UpgradableType.Bonus, 15, 0, 0, null },
        { UpgradableType.Engine, 0, 20, 0, "+20%" },
        { UpgradableType.Bonus, 0, 0, 5, "+5%" },
        { UpgradableType.SlingShot, 0, 0, 0, null },
        { UpgradableType.SlingShot, -5, 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void The_badge_shows_the_owned_vehicles_bonus_of_its_own_upgrade_only(UpgradableType type, int slingshot, int engine, int cash, string? badge)
    {
        // The vehicle's bonus is passed to the game's constructor, so the default game is disposed
        // first and a new one built for the case.
        _game.Dispose();
        _game = new UpgradeGame(new Bonus { slingshotPercentageBonus = slingshot, enginePercentageBonus = engine, cashPercentageBonus = cash });
        var button = _game.Button(type);
        _game.Go();

        Assert.Equal(badge is not null, Shows(button.bonusLabel));
        if (badge is not null)
        {
            Assert.Equal(badge, button.bonusText!.text);
        }
    }

    [Fact]
    public void A_missing_upgrade_says_so_once_shows_no_price_and_ignores_taps()
    {
        _game.Dispose();
        _game = new UpgradeGame(withBonusUpgrade: false);
        UpgradeGame.Wallet.Amount = 500;
        var bonus = _game.Button(UpgradableType.Bonus);
        var sling = _game.Button(UpgradableType.SlingShot);
        _game.Go();

        Tap(bonus);
        Tap(sling);

        // Both the start and the tap meet the missing upgrade, yet the warning must appear once.
        Assert.Single(_game.Host.Warnings, w => w.Contains("no Bonus upgrade", StringComparison.Ordinal));
        Assert.False(Shows(bonus.prize));
        Assert.False(Shows(bonus.video!.SceneObject));
        // The others keep working.
        Assert.Equal(1, UpgradeGame.Sling.Level);
        // 500 less the slingshot's 40; the tap on the Bonus button took nothing.
        Assert.Equal(460, UpgradeGame.Wallet.Amount);
        Assert.Empty(_game.Host.Errors);
    }

    /// <summary>
    /// A step of -1 from level 0 stays at 0, from level 1 it reaches 0, and a step of 2 from 0
    /// gives 2. The balance is 0 throughout, so AddUpgrade neither checks nor charges a price.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(1, -1, 0)]
    [InlineData(0, 2, 2)]
    public void AddUpgrade_moves_the_level_by_a_step_but_never_below_zero(int from, int step, int expected)
    {
        UpgradeGame.Sling.SetLevel(from);
        var button = Sling(0);
        button.AddUpgrade(step);
        Assert.Equal(expected, UpgradeGame.Sling.Level);
        Assert.Equal((expected + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), button.level!.text);
    }

    /// <summary>
    /// The redraw callback is a static delegate that outlives single buttons. A destroyed button
    /// must remove its handler, or the next purchase would call into it; with two buttons created
    /// and one destroyed, one handler remains.
    /// </summary>
    [Fact]
    public void A_destroyed_button_leaves_the_shared_redraw_callbacks()
    {
        var sling = Sling(100);
        var engine = _game.Button(UpgradableType.Engine);
        // Gives the second button a frame to start, so that there is a registration for its
        // destruction to undo.
        _game.Host.Frames(1);
        EngineObject.Destroy(engine.SceneObject);
        _game.Host.Frames(1);

        Tap(sling);

        Assert.Single(UpgradableButton.upgradableUpgraded!.GetInvocationList());
        Assert.Empty(_game.Host.Errors);
    }
}
