/*
 * Plays whole launches from the splash to the main menu or the first level, and checks consent,
 * coins, reminders, ads and recovery from damaged files. The test framework creates a new instance
 * of the class for each test, so every test gets its own data folder. Tests of a later launch
 * build two games on that folder, and the first must be disposed before the second starts because
 * they share static state. The last test builds no game and works on the notification classes
 * directly.
 */
using GameCore.UI;
using Kestrane.Privacy;
using Loom;
using Utils;

namespace Game.Tests.StartUp;

public sealed class StartUpTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", "startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing, since the reminder channel test never creates it.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private static readonly int[] ReminderDays = [1, 3, 5, 7];

    private static void AssertFourReminders()
    {
        var pending = LocalNotifications.ScheduledNotifications;
        // Compares whole sequences, so there must be exactly four reminders, ordered 1, 3, 5 and 7
        // days after the fixed time.
        Assert.Equal(ReminderDays.Select(d => StartUpGame.Now.AddDays(d)), pending.Select(n => n.Notification.FireTime));
        Assert.All(pending, n =>
        {
            Assert.Equal(NotificationsController.ChannelId, n.ChannelId);
            // The text only has to be one of the known keys; which one is left open.
            Assert.Contains(n.Notification.Text, NotificationsController.TextKeys);
            Assert.Null(n.Notification.Title);
            Assert.Equal("icon_0", n.Notification.SmallIcon);
        });
    }

    [Fact]
    public void The_first_launch_shows_the_splash_then_the_popup_and_after_accept_grants_50_coins_and_plays_the_current_level()
    {
        using var game = new StartUpGame(_root);
        game.Host.Frames(10);
        // Checked while the splash is still running: the framework starts later, and the coins
        // come only after the popup is accepted.
        Assert.False(global::Core.IsInitialized);
        Assert.Equal(0, StartUpGame.Coins);

        game.RunToPopupOrGame();

        Assert.NotNull(StartUpGame.Popup);
        Assert.True(game.Splash.WaitingForConsent);
        Assert.Equal("Splash", SceneManager.ActiveScene.Name);
        Assert.True(game.Host.Logged("Core initialized: True"));
        Assert.True(game.Host.Logged("NorvaSDK after start"));
        Assert.NotNull(EngineObject.FindFirst<Vantrel.Norva.NorvaSDK>());
        // The reminders are already scheduled while the popup is still waiting for an answer.
        AssertFourReminders();

        game.Accept();
        game.RunUntilScene("A_Level1");

        Assert.Equal(50, StartUpGame.Coins);
        Assert.Contains(GameState.TAP_TO_PLAY, game.States);
        // The sounds controller has to live in the persistent scene to outlast the change from the
        // splash to the level.
        Assert.Equal("Persistent", EngineObject.FindFirst<GameCore.Sounds.SoundsController>()?.SceneObject.Scene?.Name);
        Assert.Equal(ConsentStatus.Granted, global::Core.GetService<ConsentService>()!.GetConsentStatus(ConsentType.PrivacyPolicy));
        // One press of the button is expected to grant analytics as well as the privacy policy.
        Assert.Equal(ConsentStatus.Granted, global::Core.GetService<ConsentService>()!.GetConsentStatus(ConsentType.Analytics));
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// The using declaration disposes the game when the method returns, so only the files under the
    /// root are left for the next launch.
    /// </summary>
    private void FirstLaunchAccepted()
    {
        using var first = new StartUpGame(_root);
        first.RunToPopupOrGame();
        first.Accept();
        first.RunUntilScene("A_Level1");
    }

    /// <summary>
    /// The caller owns the game that is returned and must dispose it. If a check fails first, the
    /// catch block disposes it here, so its static state does not leak into other tests.
    /// </summary>
    private StartUpGame SecondLaunchWithoutPopupAndWithTheCoins()
    {
        var second = new StartUpGame(_root);
        try
        {
            second.RunToPopupOrGame();
            // A later launch ends in the main menu, while the first one goes straight to the level
            // A_Level1.
            second.RunUntilScene("MainMenu");

            Assert.Null(StartUpGame.Popup);
            Assert.False(second.Host.Logged("Privacy popup shown"));
            Assert.Equal(50, StartUpGame.Coins);
            return second;
        }
        catch
        {
            second.Dispose();
            throw;
        }
    }

    [Fact]
    public void From_the_start_the_ad_pacing_waits_for_the_remote_values_and_then_follows_the_game_states()
    {
        using var game = new StartUpGame(_root);
        var sdk = new Game.Tests.Monetization.RecordingAdsSdk();
        // Put in place before any frame is run by the test, so ad calls made during the start-up
        // are recorded too.
        GamePlay.Monetization.AdsSdk.Current = sdk;
        game.RunToPopupOrGame();
        game.Accept();
        game.RunUntilScene("A_Level1");
        // The level is open, yet no ad call may have been made, because the remote values have not
        // arrived.
        Assert.Empty(sdk.Calls);

        game.Game.RemoteFetched();
        game.Host.Controller.SetGameState(GameState.LOADING);

        Assert.True(game.Host.Logged("[AdsConfig] Remote Config red."));
        // Once the values are in, the change to LOADING must cause this one call and no other.
        Assert.Equal(["HideBanner"], sdk.Calls);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_second_launch_opens_the_main_menu_without_the_popup_and_keeps_the_coins_and_four_reminders()
    {
        FirstLaunchAccepted();

        using var second = SecondLaunchWithoutPopupAndWithTheCoins();
        AssertFourReminders();
    }

    /// <summary>
    /// The rows put text and a fraction where a whole number belongs, and a number beyond the range
    /// of a float, whose largest value is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("ints", "\"five\"")]
    [InlineData("ints", "1.5")]
    [InlineData("floats", "1e40")]
    public void A_wrongly_typed_value_in_the_preference_store_costs_the_next_launch_no_other_value(string section, string bad)
    {
        FirstLaunchAccepted();

        // A hand edit leaves one value of the wrong kind beside everything the first launch stored.
        var path = Path.Combine(_root, "data", Prefs.FileName);
        var text = File.ReadAllText(path);
        // The searched text is the section name plus four characters (two quotes, a colon and a
        // brace), so the sum points just behind the opening brace, 8 places on for "ints". If the
        // section is missing, IndexOf gives -1, the sum is 7, and the check below fails and prints
        // the file.
        var at = text.IndexOf($"\"{section}\":{{", StringComparison.Ordinal) + section.Length + 4;
        Assert.True(at > section.Length + 4, text);
        // The comma is added only when another entry follows, since a trailing one in an empty
        // section would break the whole file instead of one value.
        File.WriteAllText(path, text.Insert(at, $"\"hand_edited\":{bad}" + (text[at] == '}' ? "" : ",")));

        using var second = SecondLaunchWithoutPopupAndWithTheCoins();
        Assert.Equal(ConsentStatus.Granted, global::Core.GetService<ConsentService>()!.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Single(second.Host.Warnings, w => w.Contains("\"hand_edited\"", StringComparison.Ordinal));
        Assert.True(File.Exists(path));
        // Passes when there is no such copy; any copy that was made must hold the hand-edited
        // entry.
        Assert.All(Directory.GetFiles(Path.Combine(_root, "data"), "prefs.damaged-*"), copy => Assert.Contains("hand_edited", File.ReadAllText(copy)));
        AssertFourReminders();
    }

    [Fact]
    public void With_a_damaged_local_container_the_popup_shows_within_a_second_of_the_splash()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        // The preference file itself is valid JSON, so it loads, and only the container text
        // stored inside it cannot be read.
        File.WriteAllText(Path.Combine(_root, "data", Prefs.FileName),
            """{"version":1,"strings":{"dict_formatter_meta_0":"chunk_0_0","chunk_0_0":"%% not a stored container %%"}}""");
        using var game = new StartUpGame(_root);

        // Seconds on the game's manual clock, from the framework's start at the end of the splash to the popup.
        double? splashEnded = null;
        // Runs at most 1800 frames. The short sleep gives background work some real time without
        // moving the game's manual clock.
        for (var i = 0; i < 60 * 30 && StartUpGame.Popup is null; i++)
        {
            if (splashEnded is null && game.Host.Logged("Core initialized: True"))
            {
                // Read before the next frame is stepped, so it is the clock value at the end of
                // the frame that logged the start.
                splashEnded = game.Host.Clock.Now;
            }

            game.Host.Frames(1);
            Thread.Sleep(1);
        }

        Assert.True(game.Host.Logged("Unable to load data from container 'Local'. Marking container as corrupted."));
        Assert.NotNull(StartUpGame.Popup);
        Assert.NotNull(splashEnded);
        var seconds = game.Host.Clock.Now - splashEnded!.Value;
        Assert.True(seconds <= 1.0, $"the popup showed {seconds:0.00} s after the splash");
    }

    [Fact]
    public void A_popup_left_without_accepting_is_shown_again_at_the_next_start_which_grants_no_coins()
    {
        // The block disposes the first game before the second is built on the same folder.
        using (var first = new StartUpGame(_root))
        {
            first.RunToPopupOrGame();
            Assert.NotNull(StartUpGame.Popup);
            // Thirty more frames show that the popup holds the launch in the splash scene as long
            // as nobody accepts.
            first.Host.Frames(30);
            Assert.Equal("Splash", SceneManager.ActiveScene.Name);
        }

        using var second = new StartUpGame(_root);
        second.RunToPopupOrGame();
        Assert.NotNull(StartUpGame.Popup);

        second.Accept();
        second.RunUntilScene("MainMenu");
        // The grant belongs to the first start, so accepting on the second one opens the menu and
        // leaves the coins at 0.
        Assert.Equal(0, StartUpGame.Coins);
    }

    [Fact]
    public void A_failed_framework_start_shows_the_retry_message_and_a_retry_after_the_fault_is_gone_goes_on()
    {
        using var game = new StartUpGame(_root, config: "{ this is not json");
        Assert.True(game.Host.FramesUntilWithinSeconds(() => game.Host.Logged("Core initialized: False")), "the failed start was never logged");
        // Gives the splash two frames to react to the failed start before its retry object is
        // checked.
        game.Host.Frames(2);

        Assert.True(SceneObject.Find("Retry") is { ActiveInHierarchy: true });
        Assert.False(game.Splash.CoreReady);
        Assert.Contains(game.Host.Errors, e => e.Contains("the framework did not start; the player is offered a retry"));

        // The damaged file is mended; the text read before is cached as a loaded resource is.
        game.Host.WriteContent("Core/config.json", StartUpGame.ConfigText);
        Resources.ClearCache();
        // Must come after the new file is written and the cache cleared, or the start would parse
        // the broken text again.
        game.Splash.RetryStart();
        game.Host.Frames(3);
        Assert.True(game.Host.Logged("Core initialized: True"));
        game.RunToPopupOrGame();

        Assert.NotNull(StartUpGame.Popup);
        Assert.False(game.Splash.retryObject!.ActiveSelf);
    }

    [Fact]
    public void Splash_completed_before_the_framework_is_up_waits_for_it()
    {
        using var game = new StartUpGame(_root);
        game.Host.Frames(2);
        // Makes the call that "After Core Init" would make later, while the framework is still
        // down.
        game.Splash.SplashCompleted();
        game.Host.Frames(2);
        // The early call must not move the splash on to consent, and the launch must still get
        // there afterwards.
        Assert.False(game.Splash.WaitingForConsent);

        game.RunToPopupOrGame();

        Assert.True(game.Splash.WaitingForConsent);
    }

    [Fact]
    public void The_reminder_channel_is_registered_whenever_it_is_not_listed()
    {
        // No game is built here to clear the static notification state, so the test resets it at
        // both ends.
        LocalNotifications.Reset();
        // Another channel is already listed, so the controller cannot take any existing channel as
        // a sign that its own is registered.
        LocalNotifications.RegisterNotificationChannel(new NotificationChannel("other", "Other", "", 3, false, false, false, false, 0, null));

        NotificationsController.ScheduleCustomNotification("hello", TimeSpan.FromHours(2), out var id);

        Assert.Contains(LocalNotifications.GetNotificationChannels(), c => c is { Id: "brantic", Name: "Velmora", Description: "Generic notifications", Importance: 4 });
        Assert.Equal("brantic", LocalNotifications.ScheduledNotifications.Single().ChannelId);
        // An id that is not a number must be ignored: no exception, and the scheduled reminder
        // stays.
        NotificationsController.ClearNotification("not a number");
        Assert.Single(LocalNotifications.ScheduledNotifications);
        NotificationsController.ClearNotification(id);
        Assert.Empty(LocalNotifications.ScheduledNotifications);
        LocalNotifications.Reset();
    }
}
