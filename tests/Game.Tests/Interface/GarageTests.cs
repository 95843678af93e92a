/*
 * Drives the garage page of the main menu through real clicks, swipes and key taps, and checks
 * what the vehicle list, platforms, doors, buy button and cameras do in answer. Each test builds a
 * GarageGame over its own set of cars, opens it with a coin balance, acts, and runs frames until
 * the change has ended. The static Facade, List, Shop, Coins and BuyButton accessors look up
 * whatever garage is live, so they can be read only after Open and before the garage is disposed.
 * The cars are written as content under a temporary folder that belongs to one test.
 */
using Game.Garage;
using Loom;
using Loom.UI;
using Models.Garage.UI;
using static Game.Tests.Interface.GarageGame;

namespace Game.Tests.Interface;

public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// A new GUID gives every test instance its own folder, so neither shop content nor saved state
    /// can reach another test.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "game-tests", "garage-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has ended, and with it the method's "using var garage", so the
    /// game is already shut down when its folder goes.
    /// </summary>
    public void Dispose()
    {
        // A test that fails before anything is written leaves no folder, and deleting a missing
        // one would throw and hide the first failure.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Two tiers: the owned and equipped A with B, then C and D.
    private static readonly GarageCar[] TwoTiers =
    [
        new("A", Tier: 0, Price: 0, Bought: true, Equipped: true),
        new("B", Tier: 0, Price: 300, Bought: true),
        new("C", Tier: 1, Price: 800),
        new("D", Tier: 1, Price: 5000),
    ];

    /// <summary>
    /// Tiers are listed in reverse while the order inside a tier is kept: tier 1 gives C, D and
    /// then tier 0 gives A, B. The platform, the selection and the equipped mark must all agree on
    /// A.
    /// </summary>
    [Fact]
    public void The_list_runs_from_the_last_tier_and_the_equipped_vehicle_stands_on_the_middle_platform()
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open();

        Assert.Equal(["C", "D", "A", "B"], Facade.vehicles.Select(v => v.vehicle!.Name));
        // Entries that hold no car are switched off, so only the active ones are compared with the
        // shop.
        var shown = List.items.Where(e => e.SceneObject.ActiveSelf).ToList();
        Assert.Equal(["C", "D", "A", "B"], shown.Select(e => GamePlay.GameplayAssets.AssetName(e.currentItem!)));
        Assert.Equal("A", OnMiddle);
        Assert.Same(Entry("A"), List.currentSelected);
        Assert.Same(Entry("A"), List.currentEquipped);
        Assert.True(Entry("A").IsSelected && Entry("A").IsEquippedMarked);
        Assert.False(Entry("B").IsSelected || Entry("B").IsEquippedMarked);
        // Owned vehicles show their owned mark, the others their price.
        Assert.True(Entry("B").equippedObject!.ActiveSelf && !Entry("B").priceObject!.ActiveSelf);
        Assert.True(Entry("D").priceObject!.ActiveSelf && !Entry("D").equippedObject!.ActiveSelf);
        // The price text ends in a sprite tag that draws the coin, so the tag is part of the
        // expected string.
        Assert.Equal("5000<sprite=0>", Entry("D").priceText!.text);
        Assert.Equal(GameState.HERO_CUSTOMIZATION, garage.Menu.State);
        Assert.Empty(garage.Game.Errors);
    }

    /// <summary>
    /// The garage must follow a change made straight on the shop items, without a click on its
    /// list. The true case makes that change while B is still sliding in, so D has to be taken up
    /// after the running change.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vehicle_won_and_equipped_on_the_shop_page_shows_owned_and_equipped_and_comes_onto_the_middle_platform(bool duringChange)
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open();
        if (duringChange)
        {
            garage.Click("B");
            Assert.True(List.isChanging);
        }

        // What the shop's random buy and its Equip do to the same vehicles.
        Assert.True(Item("D").Grant());
        Shop.EquipOnly(Item("D"));

        // The marks are checked before any further frame runs: they follow the shop at once, while
        // the platforms need time.
        Assert.True(Entry("D").equippedObject!.ActiveSelf && !Entry("D").priceObject!.ActiveSelf);
        Assert.True(Entry("D").IsEquippedMarked);
        Assert.False(Entry("A").IsEquippedMarked || Entry("B").IsEquippedMarked);
        // Settle stops as soon as isChanging is false. With B already on its way, the first call
        // can end on B's arrival, and the second then waits for D.
        garage.Settle();
        garage.Settle();
        Assert.Equal("D", OnMiddle);
        Assert.Same(Entry("D"), List.currentSelected);
        Assert.True(Entry("D").IsSelected);
        Assert.False(BuyButton.IsShown);
        Assert.Empty(garage.Game.Errors);
    }

    [Fact]
    public void With_no_vehicle_bought_the_middle_platform_starts_empty_and_the_list_still_works()
    {
        // Neither car is bought or equipped, so there is nothing to place at the start. The 1000
        // coins cover D's price of 900.
        using var garage = new GarageGame(root, new GarageCar("C", Price: 800), new GarageCar("D", Price: 900));
        garage.Open(coins: 1000);

        Assert.Null(OnMiddle);
        Assert.Null(List.currentSelected);
        // Checked across the entries as well, since a highlighted entry with a null
        // currentSelected would be a mismatch.
        Assert.DoesNotContain(List.items, e => e.IsSelected);

        garage.Click("D");
        garage.Settle();
        Assert.Equal("D", OnMiddle);
        Assert.True(BuyButton.IsShown);
    }

    /// <summary>
    /// The platforms trade roles instead of handing vehicles over: the right one slides in and
    /// becomes the middle, and the middle one becomes the left.
    /// </summary>
    [Fact]
    public void Clicking_an_owned_vehicle_slides_it_in_and_equips_it_and_the_one_that_left_goes_back_to_the_container()
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open();
        // Taken before the click, because these properties point at other platforms once the
        // change is over.
        var oldMiddle = Facade.middlePlatform;
        var oldRight = Facade.rightPlatform;

        garage.Click("B");
        Assert.True(List.isChanging);
        // The new vehicle is on the right platform and already equipped while the slide is still
        // running; only the positions lag behind the click.
        Assert.Equal("B", Facade.rightPlatform!.currentVehicle?.Name);
        Assert.Same(Item("B"), Shop.Equipped);
        Assert.True(Entry("B").IsSelected && Entry("B").IsEquippedMarked);
        Assert.False(Entry("A").IsSelected || Entry("A").IsEquippedMarked);
        Assert.False(BuyButton.IsShown);

        garage.Settle();
        Assert.Same(oldRight, Facade.middlePlatform);
        Assert.Same(oldMiddle, Facade.leftPlatform);
        Assert.Equal("B", OnMiddle);
        // The platform that left is emptied, and A is parked inactive under the container, ready
        // to be shown again.
        Assert.Null(Facade.leftPlatform!.currentVehicle);
        var a = Facade.FindVehicle(Item("A"))!.vehicle!;
        Assert.Same(Facade.vehiclesContainer, a.Transform.Parent);
        Assert.False(a.ActiveInHierarchy);
        Assert.Equal(Facade.middlePlatformPoint!.Position, Facade.middlePlatform!.Transform.Position);
    }

    [Fact]
    public void Clicks_on_the_selected_entry_or_during_a_change_do_nothing()
    {
        using var garage = new GarageGame(root, TwoTiers);
        // With 10,000 coins both C and D are affordable, so only the running change can be why
        // their clicks are ignored.
        garage.Open(coins: 10_000);

        garage.Click("A");
        Assert.False(List.isChanging);
        Assert.Equal("A", OnMiddle);

        garage.Click("B");
        Assert.True(List.isChanging);
        // Five frames put the next clicks inside the slide, not in the same frame as the click on
        // B.
        garage.Menu.Frames(5);
        garage.Click("C");
        garage.Click("D");
        Assert.Same(Entry("B"), List.currentSelected);
        Assert.False(Entry("C").IsSelected || Entry("D").IsSelected);
        Assert.False(BuyButton.IsShown);
        Assert.Same(Item("B"), Shop.Equipped);

        garage.Settle();
        Assert.Equal("B", OnMiddle);
        // Once the change is over, clicks are heard again.
        garage.Click("C");
        // C is not owned, so this click also brings up the buy button, which stayed hidden for the
        // owned B.
        Assert.True(List.isChanging);
        Assert.True(BuyButton.IsShown);
    }

    /// <summary>
    /// The two balances sit on either side of C's price of 800. At 799 the click changes nothing
    /// and the coins stay 799; at 800 the car is bought and equipped and 0 coins remain.
    /// </summary>
    [Theory]
    [InlineData(799, false)]
    [InlineData(800, true)]
    public void The_buy_button_takes_clicks_only_when_the_vehicle_is_affordable_and_shows_the_price_either_way(int coins, bool affordable)
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open(coins);

        garage.Click("C");
        garage.Settle();
        Assert.Equal("C", OnMiddle);
        Assert.True(BuyButton.IsShown);
        Assert.Equal(affordable, BuyButton.button!.interactable);
        Assert.Equal("800<sprite=0>", BuyButton.priceText!.text);

        garage.ClickBuy();
        // Gives the button time to fade, as its alpha is compared with the final 0 or 1 below.
        garage.Menu.Frames(20);
        Assert.Equal(affordable, Item("C").IsBought);
        Assert.Equal(affordable ? coins - 800 : coins, Coins.Amount);
        // A stays equipped when the purchase does not happen, so the player is never left without
        // an equipped car.
        Assert.Same(affordable ? Item("C") : Item("A"), Shop.Equipped);
        Assert.Equal(affordable, Entry("C").IsEquippedMarked);
        Assert.Equal(!affordable, Entry("A").IsEquippedMarked);
        Assert.Equal(affordable, Entry("C").equippedObject!.ActiveSelf);
        Assert.Equal(!affordable, Entry("C").priceObject!.ActiveSelf);
        Assert.Equal(!affordable, BuyButton.IsShown);
        Assert.Equal(affordable ? 0f : 1f, BuyButton.canvasGroup!.alpha, 2);
    }

    [Fact]
    public void A_purchase_that_fails_leaves_the_vehicle_unowned_and_unequipped_with_its_buy_button_up()
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open(coins: 1000);
        garage.Click("C");
        garage.Settle();
        // Establishes that the button was live at 1000 coins, so the failure below comes from the
        // later drop to 100.
        Assert.True(BuyButton.button!.interactable);

        // The coins go elsewhere while the button is up: the purchase that follows fails.
        Coins.Amount = 100;
        garage.ClickBuy();
        garage.Menu.Frames(20);

        Assert.False(Item("C").IsBought);
        Assert.Equal(100, Coins.Amount);
        Assert.Same(Item("A"), Shop.Equipped);
        Assert.True(Entry("A").IsEquippedMarked);
        Assert.False(Entry("C").IsEquippedMarked);
        Assert.True(Entry("C").priceObject!.ActiveSelf);
        Assert.False(Entry("C").equippedObject!.ActiveSelf);
        Assert.True(BuyButton.IsShown);
        // The button keeps C as its item after the failure, still offering the same car.
        Assert.Same(Item("C"), BuyButton.currentItem);
    }

    /// <summary>
    /// openCloseTime is the door's place on its way, from 0 when open up to duration when shut.
    /// Turning round midway must run that time backwards from its present value, without a jump to
    /// either end.
    /// </summary>
    [Fact]
    public void Leaving_the_garage_closes_the_door_along_its_curve_and_returning_reopens_it_from_where_it_is()
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open();
        var doors = Doors;
        var shade = MenuGame.Find<Image>("Shade");
        Assert.Equal(0f, doors.openCloseTime);
        Assert.Equal(doors.openPoint!.Position, doors.doors!.Position);
        // The shade follows the door: clear while it is open, opaque once it is shut.
        Assert.Equal(0f, shade.color.A, 2);

        garage.Menu.MenuPager.LerpToPage(1);
        garage.Menu.Frames(3);
        Assert.Equal(GarageDoors.State.Close, doors.currentState);
        garage.Menu.Frames(12);
        // The door's place is the ease curve's value at Closed, blended between the open and the
        // close point, so a check against plain linear motion would not fit the curve.
        var expected = System.Numerics.Vector3.Lerp(doors.openPoint.Position, doors.closePoint!.Position, doors.ease.Evaluate(doors.Closed));
        // Fifteen frames have run since the page turn, which is 0.25 seconds at sixty frames a
        // second; the range allows for a frame or so before the door starts.
        Assert.InRange(doors.openCloseTime, 0.2f, 0.3f);
        Assert.True(System.Numerics.Vector3.Distance(expected, doors.doors.Position) < 1e-3f, $"the door at {doors.doors.Position}, the curve says {expected}");

        // Back before it is shut: it opens from where it was.
        var closedSoFar = doors.openCloseTime;
        garage.Menu.MenuPager.LerpToPage(GaragePage.GaragePageIndex);
        garage.Menu.Frames(6);
        Assert.Equal(GarageDoors.State.Open, doors.currentState);
        // Six frames are about 0.1 seconds, so the time must have dropped by roughly that much
        // from where closing was broken off.
        Assert.InRange(doors.openCloseTime, closedSoFar - 0.12f, closedSoFar - 0.05f);
        // At most 0.3 seconds of closing are left to undo, so half a second is enough to open
        // fully.
        garage.Menu.Seconds(0.5f);
        Assert.Equal(0f, doors.openCloseTime);
        Assert.Equal(doors.openPoint.Position, doors.doors.Position);

        // Left for good: shut within its duration, and the shade back.
        garage.Menu.MenuPager.LerpToPage(2);
        garage.Menu.Seconds(0.55f);
        // Exact equality holds because the time stops at duration and does not run past it.
        Assert.Equal(doors.duration, doors.openCloseTime);
        Assert.True(System.Numerics.Vector3.Distance(doors.closePoint.Position, doors.doors.Position) < 1e-3f);
        Assert.Equal(1f, shade.color.A, 2);
        Assert.Equal(GameState.MAIN_MENU_PLAY, garage.Menu.State);
    }

    /// <summary>
    /// Ten cars are more than the list has entries. The facade still holds all ten, and only the
    /// list is cut short.
    /// </summary>
    [Fact]
    public void More_vehicles_than_list_entries_lists_the_first_ones_with_one_line_and_the_page_still_works()
    {
        // V0 is owned and equipped, and the prices run from 100 to 109, so 1000 coins pay for any
        // of them.
        var cars = Enumerable.Range(0, 10).Select(i => new GarageCar($"V{i}", Price: 100 + i, Bought: i == 0, Equipped: i == 0)).ToArray();
        using var garage = new GarageGame(root, cars);
        garage.Open(coins: 1000);

        Assert.Equal(10, Facade.vehicles.Count);
        Assert.All(List.items, e => Assert.True(e.SceneObject.ActiveSelf));
        // As many different items as entries means no car is listed twice.
        Assert.Equal(List.items.Length, List.items.Select(e => e.currentItem).Distinct().Count());
        Assert.Single(garage.Game.Warnings, w => w.Contains("VehicleList") && w.Contains("10 vehicles"));
        Assert.Empty(garage.Game.Errors);

        // V3 has to be among the listed cars, as Entry searches the list's entries and throws when
        // none holds the name.
        garage.Click("V3");
        garage.Settle();
        Assert.Equal("V3", OnMiddle);
        garage.ClickBuy();
        garage.Menu.Frames(20);
        Assert.True(Item("V3").IsBought);
    }

    /// <summary>
    /// Display: false means no template is written for Lost, while its shop item still names one,
    /// so loading the display object fails.
    /// </summary>
    [Fact]
    public void A_vehicle_without_a_display_object_gets_an_empty_slot_with_one_line_and_can_still_be_bought()
    {
        using var garage = new GarageGame(root, new GarageCar("A", Price: 0, Bought: true, Equipped: true), new GarageCar("Lost", Price: 200, Display: false));
        garage.Open(coins: 500);

        // Errors and warnings are counted together: the missing object is reported once, not again
        // on each use.
        var lines = garage.Game.LogLines(LogSeverity.Error, LogSeverity.Warning).Where(l => l.Contains("Lost")).ToList();
        Assert.True(lines.Count == 1, string.Join(" | ", lines));
        Assert.NotNull(Facade.FindVehicle(Item("Lost"))?.vehicle);

        garage.Click("Lost");
        garage.Settle();
        Assert.Equal(Facade.FindVehicle(Item("Lost"))!.vehicle!.Name, OnMiddle);
        // The slot that stands in has no children, so nothing is drawn on the platform, yet
        // selecting and buying go on as usual.
        Assert.Equal(0, Facade.middlePlatform!.currentVehicle!.Transform.ChildCount);
        garage.ClickBuy();
        garage.Menu.Frames(20);
        Assert.True(Item("Lost").IsBought);
        Assert.Same(Item("Lost"), Shop.Equipped);
    }

    [Fact]
    public void On_the_garage_page_the_back_key_goes_to_the_worlds_page()
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open();

        // The key is heard by the game controller's objects, which GarageGame adds to the content
        // for this purpose.
        garage.Menu.Ui.Input.Tap(Key.Escape);
        garage.Menu.Seconds(1f);
        Assert.Equal(GameState.MAIN_MENU_PLAY, garage.Menu.State);
        Assert.Equal(2, garage.Menu.MenuPager.CurrentPage);
        Assert.Equal(GarageDoors.State.Close, Doors.currentState);
    }

    [Fact]
    public void A_swipe_on_the_garage_page_turns_to_the_settings_page()
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open();

        // A quick drag of 300 to the left, starting on the garage itself, must reach the pager and
        // not be swallowed by the page.
        garage.Menu.Ui.Swipe(new System.Numerics.Vector2(500, 500), new System.Numerics.Vector2(-300, 0), 0.15f);
        Assert.True(garage.Game.FramesUntil(() => !garage.Menu.MenuPager.IsGliding));
        Assert.Equal(1, garage.Menu.MenuPager.CurrentPage);
        Assert.Equal(GameState.MAIN_MENU, garage.Menu.State);
    }

    /// <summary>
    /// Each camera draws only when its picture can be seen: an open garage covers the window and
    /// switches the course off, and leaving the page swaps the two.
    /// </summary>
    [Fact]
    public void The_garage_is_drawn_only_near_its_page_and_the_course_only_where_the_garage_leaves_it_visible()
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open();
        var view = EngineObject.FindFirst<GarageView>()!;
        var course = view.courseCamera!;
        var garageCamera = view.preview!.previewCamera!;

        Assert.True(view.garageVisible && view.coversWindow);
        Assert.True(garageCamera.Enabled);
        Assert.False(course.Enabled);

        garage.Menu.MenuPager.LerpToPage(2);
        garage.Menu.Seconds(1f);
        Assert.False(view.garageVisible);
        Assert.False(garageCamera.Enabled);
        Assert.True(course.Enabled);
        // Away from its page the garage's view is narrowed to zero width, so it covers none of the
        // course.
        Assert.Equal(0f, ((RectTransform)view.Transform).sizeDelta.X);
    }

    /// <summary>
    /// The language is switched after the menu has opened, so the caption must follow a live
    /// change.
    /// </summary>
    [Theory]
    [InlineData("English", "Buy", false)]
    [InlineData("German", "Kaufen", false)]
    [InlineData("Arabic", "شراء", true)]
    public void The_buy_button_is_translated_and_right_to_left_its_price_comes_first(string language, string caption, bool rightToLeft)
    {
        using var garage = new GarageGame(root, TwoTiers);
        garage.Open(coins: 1000);
        MenuGame.Localization.SetActiveLanguage(language);
        garage.Click("C");
        garage.Settle();

        var label = BuyButton.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.SceneObject.Name == "Caption");
        if (rightToLeft)
        {
            // Shaped for drawing: joined letter forms of the same word.
            Assert.False(string.IsNullOrWhiteSpace(label.text));
            Assert.NotEqual("Buy", label.text);
        }
        else
        {
            Assert.Equal(caption, label.text);
        }

        var captionX = ScrollUi.ScreenOf((RectTransform)label.Transform).X;
        var priceX = ScrollUi.ScreenOf((RectTransform)BuyButton.priceText!.Transform).X;
        // Left to right, the caption stands left of the price and its X is smaller; right to left,
        // the two swap sides.
        Assert.Equal(rightToLeft, captionX > priceX);
    }
}
