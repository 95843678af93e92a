/*
 * Runs the game's economy headlessly and checks what purchases, equipping, vehicle bonuses and
 * remote values do to the wallet, the shop and the upgrades. Each test starts its own EconomyGame
 * first, because the wallet, the slingshot upgrade and the car shop are reached through static
 * lookups that need a running game. A test then sets a balance or level, subscribes to events,
 * acts, and compares the resulting state with the events raised. The expected numbers depend on
 * the authored prices and bonuses, so changing that content changes the tests.
 */
using System.Globalization;
using GamePlay;
using GamePlay.Economy;
using GamePlay.Worlds;

namespace Game.Tests.Gameplay;

public sealed class EconomyTests
{
    /// <summary>
    /// Looked up again on each access rather than kept in a field, so a test that starts a second
    /// game reads that game's wallet.
    /// </summary>
    private static Currency Wallet => Currency.GetCurrency(CurrencyType.PLAYER_COINS);

    private static Upgradable Sling => UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot)!;

    private static ShopItems Cars => ShopItems.GetShop(ShopItemsType.Cars);

    /// <summary>
    /// Searches across the tiers; Single throws when a display name is missing or used twice, so
    /// names must stay unique within the whole shop.
    /// </summary>
    private static ShopItemBase Car(string name) => Cars.Tiers.SelectMany(t => t.Items).Single(i => i.DisplayName == name);

    /// <summary>
    /// The price rises with the level: level 0 costs 100 and level 1 costs 150, so 500 at level 1
    /// leaves 350. At level 2 a balance of 199 is still too little. Forced rows leave the balance
    /// as it was, even a negative one.
    /// </summary>
    [Theory]
    // balance, level, force -> succeeded, balance after, level after
    [InlineData(100, 0, false, true, 0, 1)] // exactly the cost leaves 0
    [InlineData(99, 0, false, false, 99, 0)]
    [InlineData(500, 1, false, true, 350, 2)]
    [InlineData(0, 0, true, true, 0, 1)] // a forced upgrade costs nothing, also with nothing in the wallet
    [InlineData(-20, 2, true, true, -20, 3)]
    [InlineData(199, 2, false, false, 199, 2)]
    public void Upgrade_purchases(int balance, int level, bool force, bool succeeds, int balanceAfter, int levelAfter)
    {
        using var game = new EconomyGame();
        Wallet.Amount = balance;
        Sling.SetLevel(level);
        var changes = 0;
        Sling.OnUpgradableChanged += () => changes++;
        var wallet = new List<(int, int)>();
        // Subscribed after the starting balance is set, so that assignment is not recorded as a
        // change.
        Currency.OnCurrencyChanged += (_, from, to) => wallet.Add((from, to));

        Assert.Equal(succeeds, Sling.Upgrade(force));

        Assert.Equal(balanceAfter, Wallet.Amount);
        Assert.Equal(levelAfter, Sling.Level);
        Assert.Equal(succeeds ? 1 : 0, changes);
        // A paid upgrade must report one single step from the old to the new balance; a refused or
        // a forced one must not touch the wallet at all.
        Assert.Equal(succeeds && !force ? [(balance, balanceAfter)] : [], wallet);
    }

    [Theory]
    // item, balance -> bought, balance after
    [InlineData("Racer", 300, true, 0)]
    [InlineData("Racer", 299, false, 299)]
    [InlineData("Rocket", 1000, true, 500)]
    [InlineData("Starter", 1000, false, 1000)] // owned from the start
    public void Shop_purchases(string name, int balance, bool buys, int balanceAfter)
    {
        using var game = new EconomyGame();
        Wallet.Amount = balance;
        var item = Car(name);
        // Read before buying, because Starter is already owned: its Buy returns false, yet
        // IsBought has to remain true afterwards.
        var wasBought = item.IsBought;
        var boughtEvents = 0;
        item.onBought += _ => boughtEvents++;
        var walletEvents = 0;
        Currency.OnCurrencyChanged += (_, _, _) => walletEvents++;

        Assert.Equal(buys, item.Buy());

        Assert.Equal(balanceAfter, Wallet.Amount);
        Assert.Equal(buys || wasBought, item.IsBought);
        Assert.Equal(buys ? 1 : 0, boughtEvents);
        Assert.Equal(buys ? 1 : 0, walletEvents);
    }

    [Fact]
    public void Balances_bought_flags_and_upgrade_levels_survive_a_restart()
    {
        // Both games share this folder, so the second one finds what the first saved; the random
        // name keeps parallel or repeated runs apart.
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed at the end of this block, before the second starts on the
            // same folder. The balance goes from 700 to 300: 300 for Racer and 100 for the first
            // slingshot level.
            using (new EconomyGame(root))
            {
                Wallet.Amount = 700;
                Assert.True(Car("Racer").Buy());
                Assert.True(Sling.Upgrade(false));
                global::Core.Data!.SaveAllImmediately();
            }

            using var again = new EconomyGame(root);
            Assert.Equal(300, Wallet.Amount);
            Assert.True(Car("Racer").IsBought);
            Assert.Equal(1, Sling.Level);
            // Reads the stored entry directly, which pins the key that saved balances live under.
            // The default of 0 differs from 300, so a renamed key fails here.
            Assert.Equal(300, new GameCore.Utils.UserData.UserDataInt("PLAYER_COINSCurrency", 0).Value);
        }
        finally
        {
            // Runs after the second game is disposed, since its using scope ends with the try
            // block.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void With_nothing_equipped_the_first_bought_item_is_equipped_once_and_stays()
    {
        using var game = new EconomyGame();
        var starter = Car("Starter");
        var equippedEvents = 0;
        // Attached before Equipped is first read, because that read is what equips the starter;
        // the second read must return it without raising the event again.
        starter.onEquipped += _ => equippedEvents++;

        Assert.Same(starter, Cars.Equipped);
        Assert.Same(starter, Cars.Equipped);
        Assert.True(starter.IsEquipped);
        Assert.Equal(1, equippedEvents);
    }

    [Fact]
    public void Equipping_only_reaches_bought_items()
    {
        using var game = new EconomyGame();
        Wallet.Amount = 300;
        var racer = Car("Racer");
        // Rocket is not bought yet, so the request has no effect and Starter remains the equipped
        // car.
        Cars.EquipOnly(Car("Rocket"));
        Assert.Same(Car("Starter"), Cars.Equipped);

        racer.Buy();
        Cars.EquipOnly(racer);
        Assert.Same(racer, Cars.Equipped);
        Assert.False(Car("Starter").IsEquipped);
        Assert.False(Car("Rocket").IsEquipped);
    }

    [Fact]
    public void Owned_vehicles_raise_every_upgrade_value_by_their_summed_percent()
    {
        using var game = new EconomyGame();
        Sling.SetLevel(1);
        Assert.Equal(1.1f, Sling.Value, 4);

        // Exactly the price of both cars, 300 and 500. Their slingshot bonuses are added together
        // before being applied: 25 percent turns 1.1 into 1.375, whereas applying them one after
        // the other would give a different value.
        Wallet.Amount = 800;
        Car("Racer").Buy();
        Car("Rocket").Buy();

        Assert.Equal(1.1f * 1.25f, Sling.Value, 4);
        Assert.Equal(25f, Sling.totalBonus);
        // The engine gains 20 percent from Racer, so its base of 2 becomes 2.4; the slingshot's 25
        // percent does not leak into it.
        Assert.Equal(2f * 1.2f, UpgradablesConfig.Instance.GetUpgradable(UpgradableType.Engine)!.Value, 4);
        // The value for another world leaves the vehicles out.
        Assert.Equal(1f, Sling.ValueForWorld(WorldsConfigs.Instance.Worlds[1]), 4);
    }

    [Fact]
    public void A_random_buy_in_a_tier_costs_more_for_each_item_of_it_already_bought()
    {
        using var game = new EconomyGame();
        var tier = Cars.Tiers[0];
        Assert.Equal(250, tier.BuyRandomPrice);
        Wallet.Amount = 300;
        Car("Racer").Buy();
        // Buying Racer raised this tier's random price by 50, from 250 to 300.
        Assert.Equal(300, tier.BuyRandomPrice);
        Assert.Equal(400, Cars.Tiers[1].BuyRandomPrice);
    }

    [Fact]
    public void Upgrade_levels_are_kept_per_world()
    {
        using var game = new EconomyGame();
        var worlds = WorldsConfigs.Instance;
        Wallet.Amount = 1000;
        Sling.Upgrade(false);
        Sling.Upgrade(false);

        // Switching worlds starts the upgrade over: level 0 and the first price of 100, although
        // the other world has already reached level 2.
        worlds.SetWorld(1);
        Assert.Equal(0, Sling.Level);
        Assert.Equal(100, Sling.UpgradeCost);
        Sling.Upgrade(true);

        worlds.SetWorld(0);
        Assert.Equal(2, Sling.Level);
        // The second world is queried while the first is current, so its level 1 and next price of
        // 150 must come from its own stored level, not from the active world's.
        Assert.Equal(1, Sling.LevelForWorld(worlds.Worlds[1]));
        Assert.Equal(150, Sling.UpgradeCostForWorld(worlds.Worlds[1]));
        Assert.Equal(2, new GameCore.Utils.UserData.UserDataInt("A_dataSling", 0).Value);
    }

    /// <summary>
    /// Racer's authored bonuses are 20 for the engine and 10 for the slingshot. In the first row
    /// "lots" is not a number, so the engine stays at 20 while "40" replaces the 10. Values for
    /// another field or another car, or text that is not JSON, leave both as authored.
    /// </summary>
    [Theory]
    [InlineData("""{"cars":{"Racer":{"enginePercentageBonus":"lots","slingshotPercentageBonus":"40","noAds":"true"}}}""", 20, 40, true)]
    [InlineData("""{"cars":{"Racer":{"cashPercentageBonus":"7"}}}""", 20, 10, false)]
    [InlineData("""{"cars":{"Rocket":{"slingshotPercentageBonus":"99"}}}""", 20, 10, false)]
    [InlineData("""not json at all""", 20, 10, false)]
    [InlineData("", 20, 10, false)]
    public void Remote_vehicle_bonuses_replace_only_what_parses(string remote, int engine, int slingshot, bool noAds)
    {
        using var game = new EconomyGame();
        // Fetched before BonusValues is first read; the unrelated entry shows that other remote
        // keys do not disturb the lookup.
        game.RemoteFetched((ShopItemBase.RemoteBonusesKey, remote), ("other", "1"));

        var bonus = Car("Racer").BonusValues;

        Assert.Equal(engine, bonus.enginePercentageBonus);
        Assert.Equal(slingshot, bonus.slingshotPercentageBonus);
        Assert.Equal(noAds, bonus.noAds);
    }

    [Fact]
    public void Remote_bonuses_that_arrive_later_are_applied_once_they_are_ready()
    {
        using var game = new EconomyGame();
        var racer = Car("Racer");
        Assert.Equal(10, racer.BonusValues.slingshotPercentageBonus);

        game.RemoteFetched((ShopItemBase.RemoteBonusesKey, """{"cars":{"Racer":{"slingshotPercentageBonus":"30"}}}"""));
        Assert.Equal(30, racer.BonusValues.slingshotPercentageBonus);

        // The first remote set that was applied wins: a later fetch offering 50 leaves the value
        // at 30, so bonuses do not shift during a session.
        game.RemoteFetched((ShopItemBase.RemoteBonusesKey, """{"cars":{"Racer":{"slingshotPercentageBonus":"50"}}}"""));
        Assert.Equal(30, racer.BonusValues.slingshotPercentageBonus);
    }

    [Fact]
    public void A_shop_item_naming_a_missing_template_is_reported_once_by_file_and_the_shop_still_works()
    {
        // The asset has to be replaced before the game starts, so that the shop loads the version
        // that names a missing template.
        using var game = new EconomyGame(beforeStart: g =>
            EconomyGame.Asset(g.Host, "Configs/Shop/Cars/Racer", new { gamePlayTemplatePath = "Vehicles/Gone", displayName = "Racer", price = 300 }));
        Wallet.Amount = 300;

        var racer = Car("Racer");

        var line = Assert.Single(game.Host.Errors, e => e.Contains("Vehicles/Gone", StringComparison.Ordinal));
        Assert.Contains("Configs/Shop/Cars/Racer.asset.json", line);
        Assert.Contains("Vehicles/Gone.template.json", line);
        Assert.True(racer.Buy());
        // A missing template gives null instead of an exception, so code that loads a vehicle has
        // to handle null.
        Assert.Null(racer.LoadGamePlayTemplate());
        Assert.NotNull(Car("Starter").LoadGamePlayTemplate());
    }

    [Fact]
    public void The_coin_reward_reaches_the_wallet_with_or_without_a_coin_animation()
    {
        using var game = new EconomyGame();
        Wallet.Amount = 10;
        // No animation exists yet, so the 90 is credited directly. No frame runs before either
        // balance check, so the money has to arrive within the call itself, in both cases.
        GamePlay.GameUI.CurrencyAnimation.PlayOrCredit(CurrencyType.PLAYER_COINS, 90, default);
        Assert.Equal(100, Wallet.Amount);

        var host = new Loom.SceneObject("coins");
        var animation = host.AddComponent<GamePlay.GameUI.CurrencyAnimation>();
        Assert.Same(animation, GamePlay.GameUI.CurrencyAnimation.GetCurrencyAnimation(CurrencyType.PLAYER_COINS));
        GamePlay.GameUI.CurrencyAnimation.PlayOrCredit(CurrencyType.PLAYER_COINS, 25, default);
        Assert.Equal(125, Wallet.Amount);
    }

    [Fact]
    public void Authored_numbers_read_the_same_under_a_comma_decimal_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // Set before the game starts, so content is loaded under it too. In German notation the
        // dot groups thousands, so a culture-dependent parse would read "1.1" as 11.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var game = new EconomyGame();
            Sling.SetLevel(1);
            Assert.Equal(1.1f, Sling.Value, 4);
            Assert.Equal(150, Sling.UpgradeCost);
            Assert.Equal(1.5f, WorldsConfigs.Instance.Worlds[0].LevelsConfig!.Configs[1].rewardMultiplier);
            game.RemoteFetched((ShopItemBase.RemoteBonusesKey, """{"cars":{"Rocket":{"slingshotPercentageBonus":"12"}}}"""));
            Assert.Equal(12, Car("Rocket").BonusValues.slingshotPercentageBonus);
        }
        finally
        {
            // Restored even after a failure, because the culture would otherwise carry over to
            // later tests on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
