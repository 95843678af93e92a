/*
 * Drives the main menu's vehicle shop headless and checks what a player would see, pay and win
 * there. A test builds a ShopGame over a private temporary folder, with the shipped shop or with
 * tiers made by Cars, opens it, then clicks, drags or swipes and runs frames until the motion has
 * settled. Results are read from the focused table, the tier pager, the wallet and the game state.
 * Tables stand last tier first, so the highest page is the first tier and the Up Arrow lowers the
 * page number. Frames must run between an action and its check wherever something animates.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GameCore.UI;
using GameCore.UI.Shop;
using GamePlay.Economy;
using GamePlay.GameUI.MainMenu.StandShop;
using Loom;
using Loom.UI;
using static Game.Tests.Interface.ShopGame;

namespace Game.Tests.Interface;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID keeps one case's
    /// saves away from another's. Games made within one case share the folder, which the navigation
    /// hint test needs.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "game-tests", "shop-" + Guid.NewGuid().ToString("N"));

    // A random buy: five seconds of spin, then the buy animation.
    private const float BuySeconds = 5f + 2.6f;

    /// <summary>
    /// Runs after the test method, whose own using has closed the game by then, so the folder is
    /// deleted only once the game is done with it.
    /// </summary>
    public void Dispose()
    {
        // Directory.Delete throws when the folder does not exist, which would fail a test that
        // never wrote to it.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The random buy costs price plus step for each vehicle of the tier already bought: Cars(300,
    /// 200, ...) with one bought asks 300 + 1 * 200 = 500.
    /// </summary>
    private static Tier Cars(int price, int step, params Car[] cars) => new(price, step, cars);

    /// <summary>
    /// Looks up by name because the order of Items changes when a drag ends, so an index would not
    /// keep pointing at the same vehicle. An unknown name throws.
    /// </summary>
    private static ShopItem3D ItemNamed(ShopTierCollection3D table, string name) => table.Items.First(i => i.Item!.DisplayName == name);

    /// <summary>
    /// Goes through the menu's button instead of calling BuyRandom, so the test also covers the way
    /// from the press to the buy.
    /// </summary>
    private static void PressBuyRandom(ShopGame shop) => shop.Menu.Click("Buy Random");

    /// <summary>
    /// With two tiers the first one is Tables[1] on page 1, since the stack is built in reverse.
    /// The opening page is therefore the last index, not zero.
    /// </summary>
    [Fact]
    public void The_shipped_shop_stands_its_tiers_last_first_and_starts_on_the_first_tier_with_the_equipped_vehicle_in_front()
    {
        using var shop = new ShopGame(root);
        shop.OpenShop();

        Assert.Equal(2, shop.Tables.Count);
        Assert.Equal(1, shop.TierPager.CurrentPage);
        Assert.Same(shop.Tables[1], shop.Focused);
        Assert.Equal("Red Rider", shop.Focused.focusedItem!.Item!.DisplayName);
        Assert.Equal("Red Rider", shop.Shop.focusedName!.text);
        // The focused vehicle is the one nearest the camera, in the middle of the page.
        var camera = Camera.Main!;
        // Finds the front vehicle from world positions alone, so the check does not lean on the
        // shop's own idea of what is focused.
        var front = shop.Focused.Items.OrderBy(i => Vector3.Distance(i.Rigidbody!.Transform.Position, camera.Transform.Position)).First();
        Assert.Same(shop.Focused.focusedItem, front);
        Assert.Empty(shop.Game.Errors);
    }

    /// <summary>
    /// Run in a tall and a wide window, because a wide one leaves room beside the pager where the
    /// stand could show by mistake.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void The_stand_is_drawn_only_inside_the_shop_page_as_far_as_the_pager_shows_it(int width, int height)
    {
        using var shop = new ShopGame(root);
        Screen.SetHeadlessSize(width, height);
        shop.Menu.Open();
        var cameras = EngineObject.FindFirst<StandView>()!.cameras;
        Assert.Equal(2, cameras.Count);
        // The main camera must skip both stand layers, or the vehicles would be drawn a second
        // time without the clipping that the two stand cameras apply.
        Assert.False(Camera.Main!.DrawsLayer(ShopItem3D.DisplayLayer));
        Assert.False(Camera.Main.DrawsLayer(shop.Shop.SceneObject.Layer));
        Assert.True(cameras[0].DrawsLayer(shop.Shop.SceneObject.Layer));
        Assert.True(cameras[1].DrawsLayer(ShopItem3D.DisplayLayer));

        // On the worlds page the shop page lies beside it, outside the pager, even where a wide window has room.
        Assert.All(cameras, c => Assert.Equal(0f, c.ClipRect.Width));

        // Paging is animated, so the frames let the page come to rest before its corners are
        // compared with the clip rectangles.
        shop.Menu.MenuPager.LerpToPage(ShopPage);
        shop.Frames(60);
        var page = MenuGame.Rect("Shop Page");
        var corners = new Vector3[4];
        page.GetWorldCorners(corners);
        foreach (var c in cameras)
        {
            // Clip rectangles are fractions of the screen while the corners are in pixels, hence
            // the division. A page from 0 to 720 in a 720 wide window gives X 0 and width 1.
            Assert.Equal(corners[0].X / width, c.ClipRect.X, 3);
            Assert.Equal((corners[2].X - corners[0].X) / width, c.ClipRect.Width, 3);
            Assert.True(c.ClipRect.Width < 1.01f && c.ClipRect.Height > 0.5f);
        }
    }

    /// <summary>
    /// With a single tier there is nothing to page to, so both vertical arrows are off. The side
    /// arrows still work because the tier holds two vehicles.
    /// </summary>
    [Fact]
    public void One_tier_starts_on_page_zero_and_leaves_the_stack_where_it_was_authored()
    {
        using var shop = new ShopGame(root, [Cars(100, 50, new Car("A", Bought: true), new Car("B"))]);
        shop.OpenShop();

        Assert.Equal(0, shop.TierPager.CurrentPage);
        // The expected position is read from the scene file, so moving the stack in the scene does
        // not break this test.
        var authored = AuthoredStackPosition();
        Assert.Equal(authored.Y, shop.Shop.container!.LocalPosition.Y, 3);
        Assert.Equal(Vector3.Zero, shop.Tables[0].Transform.LocalPosition);
        Assert.False(MenuGame.Find<CanvasGroup>("Up Arrow").Interactable);
        Assert.False(MenuGame.Find<CanvasGroup>("Down Arrow").Interactable);
        Assert.True(MenuGame.Find<CanvasGroup>("Left Arrow").Interactable);
    }

    /// <summary>
    /// Reads the position of the Stack child of the Shop Stand object out of the main menu scene's
    /// JSON. Both names are looked up with First, so renaming either object in the scene makes this
    /// throw.
    /// </summary>
    private static Vector3 AuthoredStackPosition()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", SceneManager.SceneFolder, "MainMenu" + SceneManager.SceneExtension)))!;
        var stand = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "Shop Stand")!;
        var stack = stand["children"]!.AsArray().First(o => (string?)o!["name"] == "Stack")!["position"]!.AsArray();
        return new Vector3((float)stack[0]!, (float)stack[1]!, (float)stack[2]!);
    }

    /// <summary>
    /// Three tiers stand as C, B, A on pages 0, 1 and 2. The shop opens on page 2, and one press of
    /// the Up Arrow leads to page 1 with B.
    /// </summary>
    [Fact]
    public void Paging_through_the_tiers_brings_each_table_to_the_same_place_in_front_of_the_camera()
    {
        using var shop = new ShopGame(root, [Cars(100, 50, new Car("A", Bought: true)), Cars(300, 50, new Car("B")), Cars(500, 50, new Car("C"))]);
        shop.OpenShop();
        // Taken before paging as the reference: the stack moves, so the newly focused table should
        // end where this one stood.
        var first = shop.Focused.Transform.Position;

        MenuGame.Find<Button>("Up Arrow");
        shop.Menu.Click("Up Arrow");
        shop.Frames(90);

        Assert.Equal(1, shop.TierPager.CurrentPage);
        Assert.Equal("B", shop.Focused.Items[0].Item!.DisplayName);
        // A small tolerance is allowed because the position is the end of an animated move.
        Assert.True(Vector3.Distance(first, shop.Focused.Transform.Position) < 0.02f, $"{first} then {shop.Focused.Transform.Position}");
        // Nothing in this tier is bought, so the price is the bare 300 with no step added.
        Assert.Equal(300, shop.Shop.buyRandomButton!.Price);
    }

    /// <summary>
    /// An empty tier is still a page of its own. It has to be reachable, must not break the
    /// controls that expect a focused vehicle, and must give them back when the player pages away.
    /// </summary>
    [Fact]
    public void A_tier_without_items_shows_its_marker_turns_the_drag_area_and_the_side_arrows_off_and_offers_no_buy()
    {
        using var shop = new ShopGame(root, [Cars(100, 50, new Car("A", Bought: true, Equipped: true), new Car("B")), Cars(900, 100)]);
        shop.OpenShop();
        // Assert.Single demands exactly one matching warning, so a warning repeated on a redraw
        // would fail here.
        Assert.Single(shop.Game.Warnings, w => w.Contains("has no items"));

        shop.Menu.Click("Up Arrow");
        shop.Frames(90);

        var empty = shop.Focused;
        Assert.Equal(0, empty.ItemsCount);
        Assert.True(empty.emptyContent!.ActiveSelf);
        Assert.False(shop.Shop.rotator!.background!.Enabled);
        Assert.False(MenuGame.Find<CanvasGroup>("Left Arrow").Interactable);
        Assert.False(MenuGame.Find<CanvasGroup>("Right Arrow").Interactable);
        Assert.False(shop.Shop.buy!.IsShowed);
        Assert.False(shop.Shop.select!.IsShowed);
        // Called directly because the buttons are off by now. Neither call may throw or leave the
        // store state when there is no vehicle to focus or draw.
        shop.Shop.ShowNextItem();
        shop.Shop.BuyRandom();
        Assert.Equal(GameState.MAIN_MENU_CARS_STORE, shop.State);

        // The other tier still works.
        shop.Menu.Click("Down Arrow");
        shop.Frames(90);
        Assert.True(shop.Shop.buy.IsShowed);
        Assert.True(shop.Shop.rotator.background.Enabled);
        Assert.Empty(shop.Game.Errors);
    }

    /// <summary>
    /// A sold-out tier differs from an empty one: AllBought is true and the buy is hidden, but
    /// emptyContent stays off because there are vehicles to show.
    /// </summary>
    [Fact]
    public void A_tier_whose_vehicles_are_all_bought_shows_its_marker_and_hides_the_buy()
    {
        using var shop = new ShopGame(root, [Cars(100, 50, new Car("A", Bought: true, Equipped: true), new Car("B", Bought: true))]);
        shop.OpenShop();

        Assert.True(shop.Focused.AllBought);
        Assert.False(shop.Shop.buy!.IsShowed);
        Assert.False(shop.Focused.emptyContent!.ActiveSelf);

        // The driven one in front offers nothing; the other one can be equipped.
        Assert.False(shop.Shop.select!.IsShowed);
        shop.Menu.Click("Left Arrow");
        shop.Frames(40);
        Assert.Equal("B", shop.Focused.focusedItem!.Item!.DisplayName);
        Assert.True(shop.Shop.select.IsShowed);
        Assert.False(shop.Shop.buy.IsShowed);
    }

    /// <summary>
    /// The table turns to the equipped vehicle over a short time instead of jumping: after one more
    /// frame it is still on its way, and three frames later it has arrived.
    /// </summary>
    [Fact]
    public void The_equipped_vehicle_is_focused_at_start_with_a_twentieth_of_a_second_turn()
    {
        using var shop = new ShopGame(root, [Cars(100, 50, new Car("A", Bought: true), new Car("B", Bought: true, Equipped: true), new Car("C"))]);
        // Opened with a single frame so that the turn can be caught before it ends.
        shop.Menu.Open(frames: 1);

        var table = EngineObject.FindFirst<ShopCollectionContainer3D>()!.tiers[0];
        var b = ItemNamed(table, "B");
        Assert.Same(b, table.focusedItem);
        // Three vehicles stand 360 / 3 = 120 degrees apart, and B has index 1.
        Assert.Equal(120f, LocalYaw(b), 2);
        // A vehicle is in front when the table's turn cancels the vehicle's own, so the target is
        // the inverse of its local rotation. For B at 120 degrees that is -120, the same as 240.
        var target = Yaw(Quaternion.Inverse(b.Transform.LocalRotation));
        shop.Frames(1);
        Assert.NotEqual(target, Yaw(table.rigidbody!.Transform.LocalRotation), 1);
        shop.Frames(3);
        Assert.Equal(target, Yaw(table.rigidbody.Transform.LocalRotation), 1);
    }

    /// <summary>
    /// The spacing is cut to whole degrees: 360 / 7 is 51.43 and becomes 51. The last vehicle
    /// stands at 6 * 51 = 306, which leaves a gap of 54 degrees back to the first.
    /// </summary>
    [Fact]
    public void Seven_vehicles_stand_51_degrees_apart()
    {
        var cars = Enumerable.Range(0, 7).Select(i => new Car("V" + i, Bought: i == 0)).ToArray();
        using var shop = new ShopGame(root, [Cars(100, 50, cars)]);
        shop.OpenShop();

        Assert.Equal(Enumerable.Range(0, 7).Select(i => i * 51f), shop.Focused.Items.Select(i => (float)Math.Round(LocalYaw(i))));
        Assert.Equal(306f, LocalYaw(shop.Focused.Items[^1]), 2);
    }

    /// <summary>
    /// With A bought the price starts at 300 + 200 = 500, then goes to 700 and 900 as B and C are
    /// owned. Once D is owned too, nothing is left to draw and the buy disappears.
    /// </summary>
    [Fact]
    public void The_buy_random_price_grows_by_its_step_with_every_bought_vehicle_of_the_tier()
    {
        using var shop = new ShopGame(root, [Cars(300, 200, new Car("A", Bought: true, Equipped: true), new Car("B"), new Car("C"), new Car("D"))]);
        shop.OpenShop();
        var button = shop.Shop.buyRandomButton!;
        Assert.Equal(500, button.Price);
        Assert.Equal("<sprite=0> 500", button.priceText!.text);

        // Grant gives the vehicle without a buy, so the button learns of it only through the
        // Redraw that follows.
        ItemNamed(shop.Focused, "B").Item!.Grant();
        shop.Shop.Redraw();
        Assert.Equal(700, button.Price);
        ItemNamed(shop.Focused, "C").Item!.Grant();
        shop.Shop.Redraw();
        Assert.Equal(900, button.Price);
        ItemNamed(shop.Focused, "D").Item!.Grant();
        shop.Shop.Redraw();
        shop.Frames(30);
        Assert.False(shop.Shop.buy!.IsShowed);
    }

    /// <summary>
    /// Ending a drag sorts Items by closeness to the front, and next and previous then walk that
    /// list. They do not sort it again, so their order stays the one fixed at the drag's end.
    /// </summary>
    [Fact]
    public void After_a_drag_next_follows_the_order_of_closeness_to_the_front_at_the_drag_end()
    {
        var cars = Enumerable.Range(0, 4).Select(i => new Car("V" + i, Bought: true, Equipped: i == 0)).ToArray();
        using var shop = new ShopGame(root, [Cars(100, 50, cars)]);
        shop.OpenShop();
        var table = shop.Focused;

        // Item i stands at 90 i degrees; turned by 100 degrees, their distances to the front are 100, 170, 80 and 10.
        table.IsDragging = true;
        table.rigidbody!.Transform.LocalRotation = Mathx.Euler(0f, 100f, 0f);
        table.IsDragging = false;

        Assert.Equal(["V3", "V2", "V0", "V1"], table.Items.Select(i => i.Item!.DisplayName));
        Assert.Equal("V3", table.focusedItem!.Item!.DisplayName);
        shop.Frames(40);
        shop.Shop.ShowNextItem();
        Assert.Equal("V2", table.focusedItem!.Item!.DisplayName);
        shop.Frames(40);
        // Focus is on V2, so the first step back gives V3 and the second wraps round from the
        // start of the list to its end, V1. No frames are needed between them, since focus changes
        // at once and only the turn is animated.
        shop.Shop.ShowPrevItem();
        shop.Shop.ShowPrevItem();
        Assert.Equal("V1", table.focusedItem!.Item!.DisplayName);
    }

    /// <summary>
    /// Drives the same drag through the pointer instead of the flag, so the drag area, the choice
    /// between turning and paging, and the rotator all take part.
    /// </summary>
    [Fact]
    public void A_sideways_drag_over_the_stand_spins_the_table_and_its_end_brings_the_nearest_vehicle_to_the_front()
    {
        var cars = Enumerable.Range(0, 4).Select(i => new Car("V" + i, Bought: true, Equipped: i == 0)).ToArray();
        using var shop = new ShopGame(root, [Cars(100, 50, cars)]);
        shop.OpenShop();
        var table = shop.Focused;
        var area = ScrollUi.ScreenOf(MenuGame.Rect("Stand Drag Area"));

        shop.Menu.Ui.Pointer.Press(area);
        // A short sideways move comes first so that the drag is recognised and IsDragging can be
        // checked before the long pull.
        shop.Menu.Ui.Pointer.MoveTo(area + new Vector2(20, 0));
        shop.Frames(2);
        Assert.True(table.IsDragging);
        shop.Menu.Ui.Pointer.MoveTo(area + new Vector2(260, 0), 10);
        shop.Frames(10);
        var turned = Yaw(table.rigidbody!.Transform.LocalRotation);
        // Yaw wraps at 360, so a table that hardly moved could read near 0 or near 360. Both ends
        // are shut out.
        Assert.True(turned is > 5f and < 355f, $"the table turned to {turned} degrees");
        shop.Menu.Ui.Pointer.Release();
        shop.Frames(60);

        Assert.False(table.IsDragging);
        var focused = table.focusedItem!;
        // The sort at the drag's end puts the nearest vehicle first, so the focused one must be
        // Items[0].
        Assert.Same(table.Items[0], focused);
        Assert.Equal(Yaw(Quaternion.Inverse(focused.Transform.LocalRotation)), Yaw(table.rigidbody.Transform.LocalRotation), 1);
        // A drag up the stand pages the tiers instead: here there is one, so the table does not turn.
        Assert.Equal(0, shop.TierPager.CurrentPage);
    }

    /// <summary>
    /// Tried as a quick flick and as a slow pull, since both must page the tiers.
    /// </summary>
    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.8f)]
    public void A_drag_down_over_the_stand_pages_to_the_tier_above_and_leaves_the_table_still(float seconds)
    {
        using var shop = new ShopGame(root, [Cars(100, 50, new Car("A", Bought: true, Equipped: true), new Car("B")), Cars(300, 50, new Car("C"))]);
        shop.OpenShop();
        var table = shop.Focused;
        var turn = table.rigidbody!.Transform.LocalRotation;
        var area = ScrollUi.ScreenOf(MenuGame.Rect("Stand Drag Area"));

        // Starting 150 before the area's centre, the 330 long path runs from -150 to +180 and so
        // passes over the middle of the stand.
        shop.Menu.Ui.Swipe(area - new Vector2(0, 150), new Vector2(0, 330), seconds);
        shop.Frames(90);

        Assert.Equal(0, shop.TierPager.CurrentPage);
        Assert.Equal("C", shop.Focused.Items[0].Item!.DisplayName);
        // Compared without tolerance: a vertical drag must not turn the table even slightly.
        Assert.Equal(turn, table.rigidbody.Transform.LocalRotation);
    }

    /// <summary>
    /// The price is 300 + 1 * 100 = 400, so 5000 coins leave 4600. With just 400 coins B is still
    /// won, although its own price is 1000, which shows that this price is not asked.
    /// </summary>
    [Theory]
    [InlineData(400, 0)]
    [InlineData(5000, 4600)]
    public void A_random_buy_takes_only_its_price_and_gives_the_drawn_vehicle_without_its_own(int coins, int after)
    {
        using var shop = new ShopGame(root, [Cars(300, 100, new Car("A", Bought: true, Equipped: true), new Car("B", Price: 1000))]);
        shop.OpenShop(coins);

        PressBuyRandom(shop);
        // Waits out both the spin and the buy animation, so the checks see the finished buy.
        shop.Seconds(BuySeconds);

        var b = ItemNamed(shop.Focused, "B");
        Assert.True(b.Item!.IsBought, "the drawn vehicle was paid for but not given");
        Assert.Equal(after, Wallet.Amount);
        Assert.True(shop.Focused.AllBought);
        Assert.False(shop.Shop.buy!.IsShowed);
    }

    /// <summary>
    /// B and C are unbought, so the draw must ask for the range 0 to 2. The upper end is exclusive,
    /// and the replaced random source returns max - 1 = 1, which picks C, the last candidate.
    /// </summary>
    [Fact]
    public void The_draw_is_over_every_unbought_vehicle_the_last_one_included()
    {
        using var shop = new ShopGame(root, [Cars(100, 0, new Car("A", Bought: true, Equipped: true), new Car("B"), new Car("C"), new Car("D", Bought: true))]);
        var ranges = new List<(int, int)>();
        ShopTierCollection3D.RandomRange = (min, max) =>
        {
            ranges.Add((min, max));
            return max - 1;
        };
        shop.OpenShop(1000);

        PressBuyRandom(shop);
        shop.Seconds(BuySeconds);

        // Exactly one range is expected, so a buy that drew twice would fail as well.
        Assert.Equal([(0, 2)], ranges);
        Assert.True(ItemNamed(shop.Focused, "C").Item!.IsBought);
        Assert.False(ItemNamed(shop.Focused, "B").Item!.IsBought);
    }

    /// <summary>
    /// Follows one buy from press to end: blocked menu during the spin, buy state with state
    /// changes locked during the animation, then the store again with the winner back on its table.
    /// </summary>
    [Fact]
    public void A_random_buy_holds_the_menu_in_its_states_draws_the_winner_on_the_display_layer_and_hands_back_the_shop()
    {
        using var shop = new ShopGame(root, [Cars(200, 100, new Car("A", Bought: true, Equipped: true), new Car("B"))]);
        shop.OpenShop(1000);
        var states = new List<GameState>();
        // Subscribed after the shop has opened, so the list holds only the states caused by the
        // buy.
        shop.Game.Controller.OnGameStateChangedEvent += (s, _) => states.Add(s);
        var attempts = new List<int>();
        GamePlay.GameUI.RateMePopUpLink.UseForTests(() => shop.Shop.select, attempts.Add);
        try
        {
            PressBuyRandom(shop);
            shop.Frames(2);
            Assert.Equal(GameState.MAIN_MENU_BLOCK, shop.State);
            // Paid at the press, before the spin ends: 1000 - (200 + 1 * 100) = 700.
            Assert.Equal(700, Wallet.Amount);
            // While the table spins the drawn vehicle stays a secret.
            Assert.Equal("?", shop.Shop.focusedName!.text);
            Assert.Equal("?", shop.Shop.engineBonus!.text);
            // The rest of the menu takes no press while the table spins.
            shop.Menu.Click("Worlds Tab");
            shop.Frames(30);
            Assert.Equal(GameState.MAIN_MENU_BLOCK, shop.State);

            // Together with the frames already run this passes the five second spin and lands
            // inside the 2.6 second buy animation.
            shop.Seconds(5.2f);
            var b = ItemNamed(shop.Focused, "B");
            Assert.Equal(GameState.SHOP_BUY_ITEM, shop.State);
            Assert.False(shop.Game.Controller.GameStateChangeEnabled);
            Assert.True(b.IsBuying);
            Assert.Equal(ShopItem3D.DisplayLayer, b.Rigidbody!.SceneObject.Layer);
            Assert.Same(b, shop.Focused.focusedItem);
            Assert.Equal("B", shop.Shop.focusedName.text);
            Assert.Equal("+5%", shop.Shop.engineBonus.text);

            shop.Seconds(2.4f);
            // The full list is compared, so it also proves that the press on the Worlds Tab
            // changed no state.
            Assert.Equal([GameState.MAIN_MENU_BLOCK, GameState.SHOP_BUY_ITEM, GameState.MAIN_MENU_CARS_STORE], states);
            Assert.True(shop.Game.Controller.GameStateChangeEnabled);
            Assert.False(b.IsBuying);
            // The winner was moved to the display layer for its animation and has to return to the
            // table's layer afterwards.
            Assert.Equal(shop.Focused.SceneObject.Layer, b.Rigidbody.SceneObject.Layer);
            Assert.True(b.Rigidbody.IsKinematic);
            Assert.Equal([1], attempts);
            // Won, it can be equipped at once.
            Assert.True(shop.Shop.select!.IsShowed);
            shop.Menu.Click("Equip");
            shop.Frames(5);
            Assert.True(b.Item!.IsEquipped);
            Assert.False(ItemNamed(shop.Focused, "A").Item!.IsEquipped);
            Assert.True(MenuGame.Find<Transform>("Equipped Badge").SceneObject.ActiveSelf);
            Assert.Empty(shop.Game.Errors);
        }
        finally
        {
            // The link is static, so the replacement is taken out even when an assertion fails.
            // Otherwise it would reach into other tests.
            GamePlay.GameUI.RateMePopUpLink.UseForTests(null, null);
        }
    }

    /// <summary>
    /// The lock on state changes is held by the winner's animation. If the winner is destroyed or
    /// switched off midway, the lock must still be released, or the menu would be stuck.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void State_changes_come_back_when_the_winner_goes_before_its_animation_ends(bool destroy)
    {
        using var shop = new ShopGame(root, [Cars(200, 100, new Car("A", Bought: true, Equipped: true), new Car("B"))]);
        shop.OpenShop(1000);
        PressBuyRandom(shop);
        // Past the five second spin but before the animation ends at about 7.6 seconds, which is
        // when the lock is held.
        shop.Seconds(5.3f);
        var b = ItemNamed(shop.Focused, "B");
        Assert.True(b.IsBuying);
        Assert.False(shop.Game.Controller.GameStateChangeEnabled);

        if (destroy)
        {
            EngineObject.Destroy(b.SceneObject);
        }
        else
        {
            b.SceneObject.SetActive(false);
        }

        shop.Frames(2);
        Assert.True(shop.Game.Controller.GameStateChangeEnabled);
        if (!destroy)
        {
            Assert.Equal(GameState.MAIN_MENU_CARS_STORE, shop.State);
        }

        // Changes the state for real, so the test does not rest on the flag alone.
        shop.Game.Controller.SetGameState(GameState.MAIN_MENU_PLAY, []);
        Assert.Equal(GameState.MAIN_MENU_PLAY, shop.State);
    }

    /// <summary>
    /// A display that cannot be loaded leaves package null but keeps the item, its slot and its
    /// bought and not bought markers, so the vehicle stays in the draw.
    /// </summary>
    [Fact]
    public void A_vehicle_whose_display_is_missing_keeps_an_empty_slot_with_one_log_line_and_can_still_be_won()
    {
        using var shop = new ShopGame(root, [Cars(200, 100, new Car("A", Bought: true, Equipped: true), new Car("Ghost", Template: "Vehicles/Shop/Nowhere"))]);
        shop.OpenShop(1000);

        Assert.Single(shop.Game.LogLines(LogSeverity.Error, LogSeverity.Warning), l => l.Contains("Nowhere"));
        var ghost = ItemNamed(shop.Focused, "Ghost");
        Assert.Null(ghost.package);
        Assert.Empty(ghost.container!.Children);
        Assert.True(ghost.notbought!.ActiveSelf);

        PressBuyRandom(shop);
        shop.Seconds(BuySeconds);
        Assert.True(ghost.Item!.IsBought);
        Assert.True(ghost.bought!.ActiveSelf);
        Assert.Equal(GameState.MAIN_MENU_CARS_STORE, shop.State);
    }

    /// <summary>
    /// Owned and unowned vehicles carry two separate contents, only one of them active. A skin
    /// change swaps the shared material on the bought renderers.
    /// </summary>
    [Fact]
    public void An_owned_vehicle_shows_in_its_paint_and_one_to_win_as_a_silhouette()
    {
        using var shop = new ShopGame(root, [Cars(200, 100, new Car("A", Bought: true, Equipped: true), new Car("B"))]);
        shop.OpenShop();

        var a = ItemNamed(shop.Focused, "A").package!;
        var b = ItemNamed(shop.Focused, "B").package!;
        Assert.Equal(Skin.Standard, a.CurrentSkin);
        Assert.True(a.boughtContent!.ActiveSelf);
        Assert.False(a.notBoughtContent!.ActiveSelf);
        Assert.False(b.boughtContent!.ActiveSelf);
        Assert.True(b.notBoughtContent!.ActiveSelf);
        Assert.All(b.notBoughtRenderers, r => Assert.Equal("ShopSilhouette", r.SharedMaterial.Name));
        Assert.All(a.boughtRenderers, r => Assert.Equal("CarBody", r.SharedMaterial.Name));

        a.ChangeSkin(Skin.Premium);
        Assert.Equal(Skin.Premium, a.CurrentSkin);
        Assert.All(a.boughtRenderers, r => Assert.Equal("ShopPremium", r.SharedMaterial.Name));
    }

    [Fact]
    public void The_navigation_hint_runs_once_through_its_states_as_the_tiers_are_paged()
    {
        // The block closes this game before the second one opens the same folder, so the second
        // reads what was saved.
        using (var shop = new ShopGame(root))
        {
            shop.OpenShop();
            var hint = EngineObject.FindFirst<StoreNavTutorial>(includeInactive: true)!;
            // The tier scroller's first page, set as it starts, is the hint's first page change.
            Assert.Equal(StoreNavTutorial.State.Click, hint.currentState);
            Assert.True(hint.SceneObject.ActiveSelf);
            Assert.True(hint.animation!.IsPlaying);

            var expected = new[] { StoreNavTutorial.State.Nav, StoreNavTutorial.State.Done };
            // The shop opens on page 1, so paging to 0 is the first real change and gives Nav, and
            // going back to 1 gives Done.
            foreach (var (state, page) in expected.Zip(new[] { 0, 1 }))
            {
                shop.TierPager.LerpToPage(page);
                shop.Frames(60);
                Assert.Equal(state, hint.currentState);
            }

            Assert.False(hint.SceneObject.ActiveSelf);
            // Read through a new object whose default is false, so true can only come from the
            // stored value.
            Assert.True(new GameCore.Utils.UserData.UserDataBool(StoreNavTutorial.FlagKey, false).Value);
        }

        using var next = new ShopGame(root);
        next.OpenShop();
        var again = EngineObject.FindFirst<StoreNavTutorial>(includeInactive: true)!;
        Assert.Equal(StoreNavTutorial.State.Done, again.currentState);
        Assert.False(again.SceneObject.ActiveSelf);
    }
}
