/*
 * Plays the shipped level W1_Level1 from a LevelPlayer and works its upgrade cards with pointer
 * clicks instead of calling them directly. The constructor loads the level, and the tests find
 * cards among the live objects, tap them and compare the distances of whole runs. Balances, ad
 * layer and run statistics are reached through statics, so values needed later are copied into
 * locals before the step that changes them.
 */
using Game.Tests.Gameplay;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Statistics;
using Loom;
using Loom.Testing;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The shipped first level with its display: the upgrade cards between runs, played through the scripted pointer.</summary>
public sealed class UpgradeLevelTests : IDisposable
{
    private readonly LevelPlayer _play = new(localized: true);

    public UpgradeLevelTests() => _play.Load("W1_Level1");

    public void Dispose()
    {
        _play.Dispose();
        // AdsSdk.Current is static and one test replaces it with a recording layer, so a plain one
        // is put back for whatever runs next.
        GamePlay.Monetization.AdsSdk.Current = new GamePlay.Monetization.AdsSdk();
    }

    /// <summary>
    /// Single also acts as a check: it throws if the level has no card of this type or more than
    /// one. Inactive cards count, so the lookup works while the display is hidden.
    /// </summary>
    private static UpgradableButton Card(UpgradableType type) =>
        EngineObject.FindAll<UpgradableButton>(includeInactive: true).Single(b => b.type == type);

    private void Tap(Component c) => _play.Game.Pointer.Click(ScriptedPointer.ScreenOf((RectTransform)c.Transform));

    /// <summary>
    /// Plays one run to its end and returns the distance by value, so a later run cannot change an
    /// earlier result.
    /// </summary>
    private float Run(float pull)
    {
        _play.Drag(pull);
        _play.Release();
        Assert.True(_play.RunToGameOver());
        return LevelStatistics.DistanceReached;
    }

    [Fact]
    public void The_reward_of_a_run_buys_the_first_slingshot_upgrade_through_the_tutorial_and_the_next_launch_flies_further()
    {
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        var before = Run(0.4f);
        // Short of the finish: the next run starts from the same checkpoint.
        Assert.False(_play.Car.isInWinZone);
        // The collection of the result screen.
        LevelStatistics.ConsumeReward(System.Numerics.Vector3.Zero, 1);
        var wallet = Currency.GetCurrency(CurrencyType.PLAYER_COINS);
        var sling = Card(UpgradableType.SlingShot);
        var cost = sling.Upgradable!.UpgradeCost;
        // The first slingshot upgrade is always within one run's reward.
        Assert.True(wallet.Amount >= cost);
        // Cost and balance are both read at level 0, before the tap changes them; the tap must
        // take exactly this cost.
        var coins = wallet.Amount;

        _play.Level.Restart();
        _play.Frames(40);
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        var tutorial = EngineObject.FindFirst<UpgradeTutorial>()!;
        Assert.True(tutorial.IsRunning);
        Assert.All(tutorial.other, g => Assert.Equal(0f, g.alpha));
        Assert.Equal("1", sling.level!.text);

        // The source is looked up before the tap, and its releases are checked right after it.
        var upgradeSound = GameCore.Sounds.SoundsController.Instance!.GetComponentsInChildren<GameCore.Sounds.SoundSource>().Single(s => s.Name == "upgrade");
        Tap(sling);

        Assert.NotEmpty(upgradeSound.Released);
        Assert.Equal(1, sling.Upgradable.Level);
        Assert.Equal(coins - cost, wallet.Amount);
        Assert.True(tutorial.TutorialCompleted);
        Assert.Equal(GameState.SLING_SHOT, _play.Controller.CurrentGameState);
        _play.Frames(30);
        // The pull is the same 0.4 as in the first run, so the upgrade is what should account for
        // a longer flight.
        var after = Run(0.4f);
        Assert.True(after > before, "the upgraded slingshot did not launch further");
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void The_cards_read_in_the_language_and_from_the_right_in_Arabic()
    {
        // Videos of every kind are ready and the player is short of every price: the cards offer them.
        var ads = new Monetization.RecordingAdsSdk();
        ads.Ready.UnionWith(["upgrade_engine", "upgrade_boost", "upgrade_bonus"]);
        GamePlay.Monetization.AdsSdk.Current = ads;
        Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = 0;
        _play.Frames(30);
        var offer = Card(UpgradableType.SlingShot).video!;
        Assert.Equal("<sprite=0> GET", offer.text);
        var sling = (RectTransform)Card(UpgradableType.SlingShot).Transform;
        var bonus = (RectTransform)Card(UpgradableType.Bonus).Transform;
        Assert.True(sling.Position.X < bonus.Position.X);
        Assert.Contains(EngineObject.FindAll<LocalizedUiLabel>(), l => l.key == "slingshot" && l.GetComponent<Text>()!.text == "Slingshot");

        global::Core.Localization!.SetActiveLanguage("Arabic");
        _play.Frames(1);

        Assert.True(sling.Position.X > bonus.Position.X);
        Assert.Contains(EngineObject.FindAll<LocalizedUiLabel>(), l => l.key == "slingshot" && l.GetComponent<Text>()!.text == "المقلاع");
        Assert.Equal("<sprite=0> احصل", offer.text);

        // Switching back proves that the mirrored card order is undone too, not just applied once.
        global::Core.Localization.SetActiveLanguage("English");
        _play.Frames(1);
        Assert.True(sling.Position.X < bonus.Position.X);
    }
}
