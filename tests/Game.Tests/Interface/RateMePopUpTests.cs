/*
 * Tests when the rate popup appears, what its stars open and which remote values it accepts. A
 * typical test picks the launch kind and the level, starts the game with remote values, builds the
 * popup and then adds attempts, in that order, because each step acts on the state left by the one
 * before. Reaching the threshold resets the stored counter and schedules reminders, whether or not
 * the popup may be seen. Browser opener, store host and notifications are static, so they are set
 * up and put back around each test.
 */
using Game.Tests.Monetization;
using GameCore.Utils.UserData;
using GamePlay.GameUI;
using Kestrane.CrossPromo;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// The rate popup over the ads game: attempts counted against the remote thresholds, the stars' store pages in the
/// (recorded) browser, review mode, and the reminders scheduled when it is triggered.
/// </summary>
public sealed class RateMePopUpTests : IDisposable
{
    private const string StorePage = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the opener that was in
    /// place before the recording one replaces it.
    /// </summary>
    private readonly Action<string> _previousOpener = SystemBrowser.Opener;
    private readonly List<string> _opened = new();
    private AdsGame _game;

    public RateMePopUpTests()
    {
        LocalNotifications.Reset();
        SystemBrowser.Opener = _opened.Add;
        _game = new AdsGame();
    }

    public void Dispose()
    {
        _game.Dispose();
        SystemBrowser.Opener = _previousOpener;
        // The store host is static and one test changes it; the others expect pages under
        // StorePage.
        RedirectAndOpenStoreClickTarget.StoreWebHost = null!;
        LocalNotifications.Reset();
    }

    /// <summary>
    /// Builds a new UserDataInt on each read, so it reports the stored value and not one held by
    /// the popup.
    /// </summary>
    private static int Stored => new UserDataInt(RateMePopUp.AttemptsKey, 0).Value;

    /// <summary>A launch of the game: the first one on the device or a later one.</summary>
    private void Launch(bool first)
    {
        // The old game is disposed before the next is built. Anything set on it, such as the
        // level, belongs to the old one, so tests call Launch first.
        _game.Dispose();
        _game = new AdsGame(firstLaunch: first);
    }

    /// <summary>Ads may show (the first world's second level) or not yet (its first level).</summary>
    private void AdsAllowed(bool allowed) => _game.SetLevel(0, allowed ? 1 : 0);

    /// <summary>
    /// Builds the popup under an inactive holder so that its fields are set before it is created,
    /// then runs one frame to start it. The remote values must be in place by then if the test
    /// needs them.
    /// </summary>
    private RateMePopUp Popup()
    {
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        canvas.Transform.SetParent(holder.Transform, false);
        var popup = UpgradeGame.Child(canvas, "Rate Popup").AddComponent<RateMePopUp>();
        popup.UseGameStateToShowHide = false;
        popup.fadeInOut = true;
        popup.ShowDuration = 0.1f;
        holder.SetActive(true);
        _game.Host.Frames(1);
        return popup;
    }

    /// <summary>
    /// A counter of 0 shows that the threshold was reached, since reaching it resets the count.
    /// Visibility is checked separately because review mode triggers without showing.
    /// </summary>
    private static void AssertTriggered(RateMePopUp popup, bool shown)
    {
        Assert.Equal(0, Stored);
        Assert.Equal(shown, popup.IsShowed);
        // The permission was asked and granted: the week of reminders.
        Assert.Equal(4, LocalNotifications.ScheduledNotifications.Count);
    }

    /// <summary>
    /// Without ads no remote value is needed. With ads allowed, attempts count only when
    /// rate_me_popup_show_when_ads is "true".
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "true")]
    public void On_the_first_launch_one_level_end_reaches_the_threshold_of_3(bool adsAllowed, string? showWhenAds)
    {
        Launch(first: true);
        AdsAllowed(adsAllowed);
        _game.Start(showWhenAds is null ? [] : [("rate_me_popup_show_when_ads", showWhenAds)]);
        var popup = Popup();

        popup.Attemp(3);

        AssertTriggered(popup, shown: true);
        Assert.Empty(_game.Host.Errors);
    }

    [Fact]
    public void On_a_later_launch_a_vehicle_bought_and_a_level_end_make_4_of_3()
    {
        _game.Start(("rate_me_popup_interval", "3"), ("rate_me_popup_show_when_ads", "true"));
        var popup = Popup();

        popup.Attemp(1);
        Assert.Equal(1, Stored);
        Assert.False(popup.IsShowed);

        // 1 + 3 = 4 passes the interval of 3, and the counter goes back to 0 without keeping the
        // extra 1.
        popup.Attemp(3);
        AssertTriggered(popup, shown: true);
    }

    [Fact]
    public void While_ads_may_show_attempts_are_ignored_unless_counting_then_is_switched_on()
    {
        // Starts from 2 so that a counted attempt would be seen: 2 + 3 = 5 would pass the
        // threshold, yet the stored value stays 2.
        new UserDataInt(RateMePopUp.AttemptsKey, 0).Value = 2;
        AdsAllowed(true);
        _game.Start();
        var popup = Popup();

        popup.Attemp(3);

        Assert.Equal(2, Stored);
        Assert.False(popup.IsShowed);
        Assert.Empty(LocalNotifications.ScheduledNotifications);
    }

    [Fact]
    public void In_review_mode_the_threshold_resets_the_counter_and_asks_for_notifications_but_the_popup_stays_hidden()
    {
        Launch(first: true);
        AdsAllowed(false);
        // Review mode is on when the remote value equals the running version. The popup object
        // stays inactive, while the counter and the reminders behave as usual.
        _game.Start(("REVIEW_MODE", EngineApp.Version));
        var popup = Popup();

        popup.Attemp(3);

        AssertTriggered(popup, shown: false);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Empty(_game.Host.Errors);
    }

    /// <summary>
    /// Four and five stars lead to one application, one to three stars to another; the two ids
    /// differ only in their last letter.
    /// </summary>
    [Theory]
    [InlineData(5, "com.velmora.rider")]
    [InlineData(4, "com.velmora.rider")]
    [InlineData(3, "com.velmora.riders")]
    [InlineData(2, "com.velmora.riders")]
    [InlineData(1, "com.velmora.riders")]
    public void A_star_opens_its_store_page_hides_the_popup_and_it_never_returns(int stars, string application)
    {
        AdsAllowed(false);
        _game.Start(("rate_me_popup_show_when_ads", "true"));
        var popup = Popup();
        popup.Attemp(3);
        Assert.True(popup.IsShowed);

        Star(popup, stars);

        Assert.Equal([StorePage + application], _opened);
        Assert.False(popup.IsShowed);
        Assert.True(new UserDataBool(RateMePopUp.UserRatedKey, false).Value);

        // Attempts still count, but the popup is done.
        popup.Attemp(3);
        // The first show reset the counter, so these two calls make 3 + 3 = 6. Once the user has
        // rated, passing 3 neither resets the count nor shows the popup.
        popup.Attemp(3);
        Assert.Equal(6, Stored);
        Assert.False(popup.IsShowed);
    }

    /// <summary>
    /// A web address is opened as given, while a market link is turned into the store's web page
    /// for the same id.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.test/our-game", "https://store.example.test/our-game")]
    [InlineData("market://details?id=com.velmora.newrider", StorePage + "com.velmora.newrider")]
    public void A_remote_store_link_is_what_four_and_five_stars_open(string link, string opened)
    {
        _game.Start(("storeLink", link));
        var popup = Popup();

        Star(popup, 5);
        Star(popup, 4);
        // Two stars ignore the remote link and keep their own page.
        Star(popup, 2);

        Assert.Equal([opened, opened, StorePage + "com.velmora.riders"], _opened);
    }

    [Fact]
    public void A_remote_store_link_that_is_no_address_is_refused_with_a_line()
    {
        // The value is not a web or market address, so the built-in page is opened and one warning
        // names the key.
        _game.Start(("storeLink", "javascript:alert(1)"));
        var popup = Popup();

        Star(popup, 5);

        Assert.Equal([StorePage + "com.velmora.rider"], _opened);
        Assert.Single(_game.Host.Warnings, w => w.Contains("\"storeLink\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_store_pages_are_on_the_store_host_that_cross_promotion_uses()
    {
        // Set before the popup is built, with no remote values started: the links take this host
        // and keep the path and id.
        RedirectAndOpenStoreClickTarget.StoreWebHost = "store.example.test";
        var popup = Popup();
        Assert.Equal("https://store.example.test/store/apps/details?id=com.velmora.rider", popup.AppLink);
        Assert.Equal("https://store.example.test/store/apps/details?id=com.velmora.riders", popup.FakeLink);
    }

    [Theory]
    [InlineData("rate_me_popup_first_show", "0")]
    [InlineData("rate_me_popup_first_show", "-2")]
    [InlineData("rate_me_popup_first_show", "three")]
    [InlineData("rate_me_popup_interval", "0")]
    [InlineData("rate_me_popup_interval", "2.5")]
    [InlineData("rate_me_popup_active", "sometimes")]
    public void A_remote_value_of_the_wrong_kind_or_out_of_range_keeps_the_default_with_one_line(string key, string value)
    {
        // The first-show threshold applies on a first launch and the interval on later ones, so
        // the key under test decides which launch is made.
        var first = key == "rate_me_popup_first_show";
        Launch(first);
        AdsAllowed(false);
        _game.Start((key, value));
        var popup = Popup();

        Assert.Equal(3, first ? popup.firstShowAttempt : popup.showInterval);
        Assert.True(popup.canShow);
        // One line in total across both severities, so a bad value is reported without repeats.
        Assert.Equal(1, _game.Host.LogLines(LogSeverity.Log, LogSeverity.Warning).Count(l => l.Contains(key, StringComparison.Ordinal)));

        // Shows that the default of 3 is really in use: 2 attempts stay below it and 2 + 1 = 3
        // reaches it.
        popup.Attemp(2);
        Assert.False(popup.IsShowed);
        popup.Attemp(1);
        Assert.True(popup.IsShowed);
    }

    [Fact]
    public void Before_the_remote_values_arrive_attempts_count_but_the_popup_never_shows()
    {
        AdsAllowed(false);
        // The game is never started here, so no remote values arrive. The count of 6 is past the
        // default of 3, but there is no reset, no popup and no reminder.
        var popup = Popup();

        popup.Attemp(3);
        popup.Attemp(3);

        Assert.Equal(6, Stored);
        Assert.False(popup.IsShowed);
        Assert.Empty(LocalNotifications.ScheduledNotifications);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_that_is_not_positive_is_refused_with_a_line(int count)
    {
        AdsAllowed(false);
        _game.Start();
        var popup = Popup();
        popup.Attemp(2);

        // If it were added, -3 would take the counter from 2 to -1; the refused call leaves it at
        // 2 and logs a warning.
        popup.Attemp(count);

        Assert.Equal(2, Stored);
        Assert.Single(_game.Host.Warnings, w => w.Contains("[RateMePopUp]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_counter_and_the_flag_kept_by_an_older_version_carry_over()
    {
        // Saves a plain int and bool under the popup's keys, without the UserData wrappers, and
        // expects the popup to read both.
        UserDataManager.Instance.Save(RateMePopUp.AttemptsKey, 2);
        UserDataManager.Instance.Save(RateMePopUp.UserRatedKey, true);
        var popup = Popup();

        Assert.Equal(2, popup.AttemptsCounter);
        Assert.True(popup.UserRated);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back key")]
    public void The_close_button_and_the_back_key_hide_it_without_a_rating(string how)
    {
        AdsAllowed(false);
        _game.Start();
        var popup = Popup();
        popup.Attemp(3);
        // Gives the 0.1 second fade time to run before the popup is closed.
        _game.Host.Frames(10);
        Assert.True(popup.IsShowed);

        if (how == "close")
        {
            popup.BackButtonClicked();
        }
        else
        {
            // Press and release get a frame each, so the game sees both as separate steps.
            _game.Host.Input.KeyDown(Key.Escape);
            _game.Host.Frames(1);
            _game.Host.Input.KeyUp(Key.Escape);
            _game.Host.Frames(1);
        }

        Assert.False(popup.IsShowed);
        Assert.False(popup.UserRated);
        Assert.Empty(_opened);
    }

    [Fact]
    public void Instance_is_the_popup_of_the_open_scenes_or_none()
    {
        // Checked before any popup is built, so one left over from an earlier test would fail
        // here.
        Assert.Null(RateMePopUp.Instance);
        var popup = Popup();
        Assert.Same(popup, RateMePopUp.Instance);
    }

    /// <summary>
    /// Any number other than 2 to 5 counts as one star.
    /// </summary>
    private static void Star(RateMePopUp popup, int stars)
    {
        switch (stars)
        {
            case 5: popup.UserClickedRate5(); break;
            case 4: popup.UserClickedRate4(); break;
            case 3: popup.UserClickedRate3(); break;
            case 2: popup.UserClickedRate2(); break;
            default: popup.UserClickedRate1(); break;
        }
    }
}
