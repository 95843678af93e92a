/*
 * Checks how typed user values are read, written, cleared and carried into a later launch, using
 * headless GameHost games. A value object takes a key and, for the types that have one, a default;
 * it reads the data service first, then an old preference under the same key, then the default.
 * Tests that need two launches run two hosts one after the other over one root folder and delete
 * it in a finally block. The first host must be disposed before the second starts, because its
 * shutdown writes the store. Tests with startCore: false call UserDataManager directly, without
 * the framework.
 */
using GameCore.Utils.UserData;
using Loom;

namespace Game.Tests.Flow;

/// <summary>
/// The members have explicit values and none is 0, so the fallback to the lowest member (Pear, 2)
/// can be told apart from default(Fruit), which is 0 and names no member.
/// </summary>
public enum Fruit
{
    Pear = 2,
    Apple = 5,
}

public sealed class UserDataTests
{
    /// <summary>
    /// Which stores already hold the key "x" when the value is read.
    /// </summary>
    public enum Source
    {
        Nothing,
        Preference,
        DataService,
        Both,
    }

    /// <summary>
    /// Each store holds its own number, so the result tells where it came from: 3 from the data
    /// service, 9 from the preference, 5 from the default. With both stores filled the answer is 3,
    /// so the data service wins.
    /// </summary>
    [Theory]
    [InlineData(Source.Nothing, 5)]
    [InlineData(Source.Preference, 9)]
    [InlineData(Source.DataService, 3)]
    [InlineData(Source.Both, 3)]
    public void A_value_reads_the_data_service_then_the_old_preference_then_its_default(Source stored, int expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            if (stored is Source.DataService or Source.Both)
            {
                // This host is disposed at the end of the if block, before the second one opens
                // the same folder. Both must not be alive over one root at once.
                using var earlier = new GameHost(root);
                new UserDataInt("x", 5).Value = 3;
                global::Core.Data!.SaveAllImmediately();
            }

            // The preference goes in through the host's hook, so it is in place before the value
            // object below first looks for it.
            using var game = new GameHost(root, beforeStart: _ =>
            {
                if (stored is Source.Preference or Source.Both)
                {
                    Prefs.SetInt("x", 9);
                }
            });
            Assert.Equal(expected, new UserDataInt("x", 5).Value);
        }
        finally
        {
            // The host declared inside the try block is already disposed here, so nothing is still
            // writing to the folder when it is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Writing_before_reading_binds_first_and_the_written_value_is_read_back_by_another_handle()
    {
        using var game = new GameHost();
        Prefs.SetInt("w", 9);
        // The initializer writes before anything has read the value, so the write itself has to
        // bind the handle to its stored entry. A binding that came later would bring in the
        // preference's 9 and lose the 4.
        var value = new UserDataInt("w", 1) { Value = 4 };
        Assert.Equal(4, value.Value);
        Assert.Equal(4, new UserDataInt("w", 1).Value);
        // the old preference copy is left as it was
        Assert.Equal(9, Prefs.GetInt("w"));
    }

    /// <summary>
    /// Each default is the opposite of what a stored number should give, so a pass cannot come from
    /// the default: 0 reads false against a default of true, and 2 and 1 read true against false.
    /// With null nothing is stored and the default stands.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(0, true, false)]
    [InlineData(2, false, true)]
    [InlineData(1, false, true)]
    public void A_bool_reads_an_old_preference_integer_as_greater_than_zero(int? stored, bool defaultValue, bool expected)
    {
        using var game = new GameHost();
        if (stored is { } s)
        {
            Prefs.SetInt("b", s);
        }

        Assert.Equal(expected, new UserDataBool("b", defaultValue).Value);
    }

    /// <summary>
    /// Each stored copy differs from its default, as 2.5 does from 1, so a value that skipped the
    /// preference would show. The key "s2" has no copy and falls back to "d". The enum's copy is
    /// its member name.
    /// </summary>
    [Fact]
    public void Float_string_and_enum_values_take_their_old_preference_copies()
    {
        using var game = new GameHost();
        Prefs.SetFloat("f", 2.5f);
        Prefs.SetString("s", "hello");
        Prefs.SetString("e", "Apple");
        Assert.Equal(2.5f, new UserDataFloat("f", 1f).Value);
        Assert.Equal("hello", new UserDataString("s", "").Value);
        Assert.Equal("d", new UserDataString("s2", "d").Value);
        Assert.Equal(Fruit.Apple, new UserDataEnum<Fruit>("e").Value);
    }

    /// <summary>
    /// The order is year, month, day, hour, minute, second, without padding. Five parts, a month of
    /// 13, letters and empty text all give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("2021,3,7,9,5,2", "2021-03-07T09:05:02")]
    [InlineData("2021,3,7,9,5", null)]
    [InlineData("2021,13,7,9,5,2", null)]
    [InlineData("a,b,c,d,e,f", null)]
    [InlineData("", null)]
    public void Dates_are_stored_as_six_comma_separated_numbers(string text, string? expected)
    {
        using var game = new GameHost(startCore: false);
        Prefs.SetString("d", text);
        var read = UserDataManager.Instance.LoadDateTime("d");
        Assert.Equal(expected is null ? null : DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), read);
        // An absent key gives the same null as malformed text, so a caller cannot tell the two
        // apart.
        Assert.Null(UserDataManager.Instance.LoadDateTime("absent"));
    }

    /// <summary>
    /// The 750 milliseconds are dropped on saving, so the date read back equals the whole second
    /// and not the date that was passed in.
    /// </summary>
    [Fact]
    public void Saving_a_date_writes_its_fields_without_fractions_and_reads_back()
    {
        using var game = new GameHost(startCore: false);
        var date = new DateTime(2021, 3, 7, 9, 5, 2, 750);
        UserDataManager.Instance.Save("d", date);
        Assert.Equal("2021,3,7,9,5,2", Prefs.GetString("d"));
        Assert.Equal(new DateTime(2021, 3, 7, 9, 5, 2), UserDataManager.Instance.LoadDateTime("d"));
    }

    /// <summary>
    /// Stored text is matched by member name. "5" is Apple's number but still gives Pear, as do an
    /// unknown name and an absent key.
    /// </summary>
    [Theory]
    [InlineData(null, Fruit.Pear)]
    [InlineData("Banana", Fruit.Pear)]
    [InlineData("5", Fruit.Pear)]
    [InlineData("Apple", Fruit.Apple)]
    public void An_unknown_or_absent_enum_name_gives_the_lowest_value(string? stored, Fruit expected)
    {
        using var game = new GameHost(startCore: false);
        if (stored is not null)
        {
            UserDataManager.Instance.Save("fruit", stored);
        }

        Assert.Equal(expected, UserDataManager.Instance.LoadEnum<Fruit>("fruit"));
    }

    /// <summary>
    /// The first read takes the clock's time and keeps it under the key. After the clock moves on
    /// three hours, the same handle and a new one both still give the first time.
    /// </summary>
    [Fact]
    public void A_never_stored_date_reads_as_the_time_of_its_first_read_both_times()
    {
        using var game = new GameHost();
        var first = game.Now;
        var value = new UserDataDateTime("seen");
        Assert.Equal(first, value.Value);
        game.Now = first.AddHours(3);
        Assert.Equal(first, value.Value);
        Assert.Equal(first, new UserDataDateTime("seen").Value);
    }

    [Fact]
    public void Clear_resets_the_value_and_deletes_both_stored_copies_so_a_save_does_not_write_it_back()
    {
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameHost(root))
            {
                // The old preference (40) and the data service (70) both hold the key before the
                // clear, so a copy that survived it would show up as one of these numbers instead
                // of the default 5.
                Prefs.SetInt("coins", 40);
                var coins = new UserDataInt("coins", 5);
                coins.Value = 70;
                global::Core.Data!.SaveAllImmediately();
                coins.Clear();
                Assert.False(Prefs.HasKey("coins"));
                Assert.Equal(5, coins.Value);
                // Saving again after the clear is the point of the test: an entry still held in
                // memory would be written back here and the next launch would read 70.
                global::Core.Data!.SaveAllImmediately();
            }

            using (new GameHost(root))
            {
                Assert.Equal(5, new UserDataInt("coins", 5).Value);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Two handles share one key. The rows vary whether the clearing handle had read the value
    /// before, and which handle writes afterwards. In all four, both handles must read 5 after the
    /// clear and 42 after the write, so neither may keep a detached entry.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void After_a_clear_every_value_object_of_the_key_reads_the_default_and_saves_what_is_written_next(bool clearerWasBound, bool clearerWrites)
    {
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (new GameHost(root))
            {
                var earlier = new UserDataInt("coins", 5) { Value = 70 };
                var clearer = new UserDataInt("coins", 5);
                // Reading is what binds a handle. Without this read, Clear runs on a handle that
                // has not touched its entry yet.
                if (clearerWasBound)
                {
                    Assert.Equal(70, clearer.Value);
                }

                clearer.Clear();

                Assert.Equal(5, earlier.Value);
                Assert.Equal(5, clearer.Value);
                (clearerWrites ? clearer : earlier).Value = 42;
                Assert.Equal(42, earlier.Value);
                Assert.Equal(42, clearer.Value);
            }

            // No explicit save was made above, so the 42 read here got to the file through the
            // first host's shutdown.
            using (new GameHost(root))
            {
                Assert.Equal(42, new UserDataInt("coins", 5).Value);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(GameState.GAMEPLAY, 0)]
    [InlineData(GameState.GAME_OVER, 1)]
    [InlineData(GameState.TAP_TO_PLAY, 1)]
    public void Every_state_change_but_into_gameplay_saves(GameState next, int saves)
    {
        using var game = new GameHost();
        var c = game.Controller;
        // Moves to some other state first, so that the change under test is a real one. This move
        // may save too, which is why the count is taken after it.
        c.SetGameState(next == GameState.GAMEPLAY ? GameState.TAP_TO_PLAY : GameState.GAMEPLAY, []);
        // Saves are counted by their log line, so rewording that message makes the count 0 and
        // fails the rows that expect a save.
        int Saves() => game.LogLines().Count(l => l.Contains("Save all properties", StringComparison.Ordinal));
        var before = Saves();
        c.SetGameState(next, []);
        Assert.Equal(saves, Saves() - before);
    }

    [Fact]
    public void The_final_save_at_the_end_of_the_game_reaches_the_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameHost(root))
            {
                // The property throws when there is no controller, so this proves one exists
                // before the game ends.
                _ = game.Controller;
                new UserDataInt("late", 0).Value = 12;
                // no state change, no pause: only the end of the game saves it
            }

            using (new GameHost(root))
            {
                Assert.Equal(12, new UserDataInt("late", 0).Value);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
