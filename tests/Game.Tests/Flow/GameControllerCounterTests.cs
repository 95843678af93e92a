/*
 * Simulates launches of the app one after another and reads the controller's counters after each.
 * Launch starts a GameHost on the shared folder with a fixed clock, runs two frames, lets the test
 * act and collects the counters; the next launch continues from what the folder holds. The folder
 * is unique to each test and deleted after it.
 */
using Loom;

namespace Game.Tests.Flow;

/// <summary>The launch, session and played-day counters over simulated launches of the app on one data folder.</summary>
public sealed class GameControllerCounterTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => TestHost.DeleteFolder(_root);

    /// <summary>
    /// The counters are read after the callback, so they include what it caused. The host is
    /// disposed on return, before another launch opens the same folder.
    /// </summary>
    private (int Launch, int Session, int Days, DateTime? LastLogin, DateTime? Installed, bool First) Launch(DateTime now, Action<GameHost, GameController>? during = null)
    {
        using var game = new GameHost(_root, now: now);
        game.Frames(2);
        var c = game.Controller;
        during?.Invoke(game, c);
        var result = (c.LaunchCount, c.SessionCount, c.LoginDaysCount, c.LastLoginTime, c.ServerInstallationTime, c.IsFirstLaunch);
        return result;
    }

    [Fact]
    public void First_launch_counts_one_launch_two_sessions_one_day_and_records_install_and_login()
    {
        var now = new DateTime(2024, 5, 10, 12, 0, 0);
        var first = Launch(now);
        // The very first launch counts two sessions, while the next one adds a single session and
        // goes from 2 to 3.
        Assert.Equal((1, 2, 1), (first.Launch, first.Session, first.Days));
        Assert.Equal(now, first.LastLogin);
        Assert.Equal(now, first.Installed);
        Assert.True(first.First);

        var second = Launch(now.AddHours(1));
        Assert.Equal(2, second.Launch);
        Assert.Equal(3, second.Session);
        Assert.False(second.First);
        Assert.Equal(now, second.Installed);
    }

    /// <summary>
    /// Neither the day number nor the time passed is enough alone. 31 December 2024 is day 366 and
    /// the next day is day 1, yet a day is added; three years away add one day, not a thousand.
    /// </summary>
    public static TheoryData<DateTime, DateTime, int> DayCases() => new()
    {
        // same day: no new played day
        { new DateTime(2024, 5, 10, 8, 0, 0), new DateTime(2024, 5, 10, 23, 0, 0), 1 },
        // a later day of the same year
        { new DateTime(2024, 5, 10, 8, 0, 0), new DateTime(2024, 8, 1, 8, 0, 0), 2 },
        // a new year, on an earlier day of the year
        { new DateTime(2024, 12, 31, 8, 0, 0), new DateTime(2025, 1, 1, 8, 0, 0), 2 },
        // several years on, on the same day of the year: still exactly one
        { new DateTime(2024, 5, 10, 8, 0, 0), new DateTime(2027, 5, 10, 8, 0, 0), 2 },
        // clock set back: nothing added
        { new DateTime(2024, 5, 10, 8, 0, 0), new DateTime(2024, 3, 1, 8, 0, 0), 1 },
    };

    [Theory]
    [MemberData(nameof(DayCases))]
    public void Played_days_grow_by_one_on_a_later_day_or_year_only(DateTime firstLaunch, DateTime secondLaunch, int expectedDays)
    {
        Launch(firstLaunch);
        var second = Launch(secondLaunch);
        Assert.Equal(expectedDays, second.Days);
        // Every launch stores its own time as the last login, also when the clock went back.
        Assert.Equal(secondLaunch, second.LastLogin);
    }

    /// <summary>
    /// The limit is exclusive: exactly 60 seconds away adds nothing, 61 adds one session.
    /// </summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(61, true)]
    public void A_resume_after_more_than_a_minute_counts_a_session(int secondsAway, bool counted)
    {
        var now = new DateTime(2024, 5, 10, 12, 0, 0);
        Launch(now, (game, c) =>
        {
            // Read inside the launch, so the sessions counted at start are left out of the
            // comparison.
            var before = c.SessionCount;
            var paused = new List<bool>();
            c.OnGamePaused += paused.Add;
            game.Host.SetPaused(true);
            // The clock moves between pause and resume, which makes this the time away.
            game.Now = now.AddSeconds(secondsAway);
            game.Host.SetPaused(false);
            Assert.Equal(before + (counted ? 1 : 0), c.SessionCount);
            Assert.Equal([true, false], paused);
        });
    }

    [Fact]
    public void Losing_focus_then_pausing_is_one_pause()
    {
        var now = new DateTime(2024, 5, 10, 12, 0, 0);
        Launch(now, (game, c) =>
        {
            var paused = new List<bool>();
            c.OnGamePaused += paused.Add;
            game.Host.SetFocus(false);
            game.Host.SetPaused(true);
            game.Now = now.AddSeconds(90);
            game.Host.SetPaused(false);
            game.Host.SetFocus(true);
            // Losing focus reports the pause and the SetPaused(true) after it adds nothing; on the
            // way back, too, only one false is heard.
            Assert.Equal([true, false], paused);
            // Two sessions come from the first launch and one from the 90 seconds away.
            Assert.True(c.SessionCount == 3, $"session count {c.SessionCount}");
        });
    }

    [Fact]
    public void Legacy_preference_counts_seed_the_data_service_and_a_differing_local_copy_flags_a_sync()
    {
        // An earlier version of the game kept the counters in the preference store only.
        using (var seed = new GameHost(_root, startCore: false))
        {
            // The core is not started here, so no controller counts a launch while the old values
            // are written. This host is disposed before the real launch begins.
            Prefs.SetInt("launchCountDataName", 7);
            Prefs.SetInt("sessionCountDataName", 9);
            Prefs.SetString("lastTimeLogInDateTimeDataName", "2024,5,9,10,0,0");
            Prefs.Save();
        }

        var now = new DateTime(2024, 5, 10, 12, 0, 0);
        Launch(now, (_, c) =>
        {
            // The launch adds one to each seeded value, 7 to 8 and 9 to 10. The seeded login on 9
            // May makes 10 May a new played day.
            Assert.Equal(8, c.LaunchCount);
            Assert.Equal(10, c.SessionCount);
            Assert.Equal(2, c.LoginDaysCount);
            Assert.True(c.PossibleiCloudSync);
            Assert.Equal(8, Prefs.GetInt("launchCountLocalDataName"));
        });
    }
}
