/*
 * Checks which keys and values PreferenceStoreDataProvider writes to Prefs, driving the provider
 * directly and not through the data service. A test attaches a formatter through FormatterObject,
 * pushes data into the formatter, calls a save or delete on the provider and then looks at Prefs.
 * StringContainerToDictionaryProviderFormatter cuts one text into slices, while
 * DictionaryContainerFormatter keeps one store key per entry. In both cases a key list under
 * "dict_formatter_meta_" plus the DataIdentifier names the stored keys. Reading back uses a new
 * provider and formatter, so that nothing comes from the writer's memory.
 */
using Kestrane.Data;
using Kestrane.Tests.Host;
using Loom;

namespace Kestrane.Tests.Data;

/// <summary>The store keys the data service writes: key lists, slices and profile prefixes.</summary>
public sealed class ProviderLayoutTests : IDisposable
{
    private const int Max = StringContainerToDictionaryProviderFormatter.MaxStringLength;
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own fixture and disposes it
    /// afterwards.
    /// </summary>
    private readonly FrameworkFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Returns both halves because a test needs both: text is pushed into and pulled from the
    /// formatter, while saving and loading go through the provider.
    /// </summary>
    private static (PreferenceStoreDataProvider provider, StringContainerToDictionaryProviderFormatter formatter) WholeText(string profile = "")
    {
        var provider = new PreferenceStoreDataProvider { DataIdentifier = "0", ProfileIdentifier = profile };
        var formatter = new StringContainerToDictionaryProviderFormatter();
        provider.FormatterObject = formatter;
        return (provider, formatter);
    }

    /// <summary>
    /// Gives a text of exactly the asked length; an odd length puts the extra character in the
    /// second half, so 5 gives "aabbb". The two different letters let slices joined in the wrong
    /// order show up.
    /// </summary>
    private static string Text(int length) => new string('a', length / 2) + new string('b', length - length / 2);

    /// <summary>
    /// Lengths around the slice limit. Exactly Max still fits one slice, Max + 1 needs a second one
    /// for a single character, and 3 * Max + 5 ends with a fourth slice of 5.
    /// </summary>
    public static TheoryData<int, string[]> SliceCases() => new()
    {
        { 0, [] },
        { 1, ["chunk_0_0"] },
        { Max, ["chunk_0_0"] },
        { Max + 1, ["chunk_0_0", "chunk_0_1"] },
        { 3 * Max + 5, ["chunk_0_0", "chunk_0_1", "chunk_0_2", "chunk_0_3"] },
    };

    [Theory]
    [MemberData(nameof(SliceCases))]
    public void A_text_is_stored_in_slices_listed_under_the_key_list(int length, string[] slices)
    {
        var (provider, formatter) = WholeText();
        var text = Text(length);
        formatter.PushData(text, "0");
        provider.SaveAll(null);

        Assert.Equal(string.Join(";", slices), Prefs.GetString("dict_formatter_meta_0"));
        // For length 0 the line above also holds when the key is missing, so this one checks that
        // an empty text leaves no key list at all.
        Assert.Equal(slices.Length > 0, Prefs.HasKey("dict_formatter_meta_0"));
        for (var i = 0; i < slices.Length; i++)
        {
            // What is left of the text, capped at Max: for 3 * Max + 5, slices 0 to 2 are full and
            // slice 3 holds 5.
            var expected = Math.Min(Max, length - i * Max);
            Assert.Equal(expected, Prefs.GetString(slices[i]).Length);
        }

        // The index after the last slice must be unused; for an empty text that is chunk_0_0
        // itself.
        Assert.False(Prefs.HasKey($"chunk_0_{slices.Length}"));

        Prefs.Open(Prefs.FilePath);
        var (reader, readFormatter) = WholeText();
        reader.LoadAll();
        Assert.Equal(text, readFormatter.PullData());
    }

    [Fact]
    public void Shrinking_deletes_the_surplus_slices_and_growing_lists_them_again_in_order()
    {
        var (provider, formatter) = WholeText();
        formatter.PushData(Text(3 * Max), "0");
        provider.SaveAll(null);
        Assert.Equal("chunk_0_0;chunk_0_1;chunk_0_2", Prefs.GetString("dict_formatter_meta_0"));

        // Going from three slices to one must also delete the two surplus keys, not just shorten
        // the list, or they would stay in the store with no list naming them.
        formatter.PushData("short", "0");
        provider.SaveAll(null);
        Assert.Equal("chunk_0_0", Prefs.GetString("dict_formatter_meta_0"));
        Assert.False(Prefs.HasKey("chunk_0_1"));
        Assert.False(Prefs.HasKey("chunk_0_2"));

        // Three slices again, the last of one character. Each slice has its own letter, so a list
        // in the wrong order would give a different text when read back.
        var grown = new string('x', Max) + new string('y', Max) + "z";
        formatter.PushData(grown, "0");
        provider.SaveAll(null);
        Assert.Equal("chunk_0_0;chunk_0_1;chunk_0_2", Prefs.GetString("dict_formatter_meta_0"));

        Prefs.Open(Prefs.FilePath);
        var (reader, readFormatter) = WholeText();
        reader.LoadAll();
        Assert.Equal(grown, readFormatter.PullData());
    }

    [Fact]
    public void An_empty_text_deletes_the_key_list_and_every_slice()
    {
        var (provider, formatter) = WholeText();
        formatter.PushData(Text(Max + 1), "0");
        provider.SaveAll(null);

        formatter.PushData(string.Empty, "0");
        provider.SaveAll(null);

        Assert.False(Prefs.HasKey("dict_formatter_meta_0"));
        Assert.False(Prefs.HasKey("chunk_0_0"));
        Assert.False(Prefs.HasKey("chunk_0_1"));
        var (reader, readFormatter) = WholeText();
        reader.LoadAll();
        // Loading from a store without a key list gives an empty text, not null.
        Assert.Equal(string.Empty, readFormatter.PullData());
    }

    [Theory]
    [InlineData("", "dict_formatter_meta_0", "chunk_0_0")]
    [InlineData("P", "P#dict_formatter_meta_0", "P#chunk_0_0")]
    public void The_profile_prefix_goes_in_front_of_every_key_but_not_into_the_key_list(string profile, string listKey, string sliceKey)
    {
        var (provider, formatter) = WholeText(profile);
        formatter.PushData("abc", "0");
        provider.SaveAll(null);

        // The list holds bare names, so the prefix is added when a key is read or written. With
        // the profile "P" the list says chunk_0_0, and the text lies under P#chunk_0_0.
        Assert.Equal("chunk_0_0", Prefs.GetString(listKey));
        Assert.Equal("abc", Prefs.GetString(sliceKey));
        Assert.Equal(profile.Length == 0, Prefs.HasKey("chunk_0_0"));

        var single = new PreferenceStoreDataProvider { DataIdentifier = "0", ProfileIdentifier = profile };
        var singleFormatter = new DictionaryContainerFormatter();
        single.FormatterObject = singleFormatter;
        // Load also takes the bare name and finds the prefixed key, and the formatter files the
        // value under the bare name.
        single.Load("chunk_0_0");
        Assert.Equal("abc", singleFormatter.GetData("chunk_0_0"));
    }

    [Fact]
    public void Profile_checks_and_deletes_read_the_named_profile_and_leave_the_own_key_set_alone()
    {
        // Both providers have the identifier "0" and differ in the profile alone, so just the
        // prefixes keep their keys apart.
        var (own, ownFormatter) = WholeText("A");
        var (other, otherFormatter) = WholeText("B");
        bool? empty = null;
        own.IsProfileEmpty("B", (_, e) => empty = e);
        Assert.True(empty);

        ownFormatter.PushData("mine", "0");
        own.SaveAll(null);
        otherFormatter.PushData("theirs", "0");
        other.SaveAll(null);
        own.IsProfileEmpty("B", (_, e) => empty = e);
        Assert.False(empty);

        // Profile "B" is deleted through the provider of "A". Its stored keys must go, while the
        // key set that the provider holds for "A" must stay, as the last line checks.
        own.DeleteProfileData("B", null);

        Assert.False(Prefs.HasKey("B#dict_formatter_meta_0"));
        Assert.False(Prefs.HasKey("B#chunk_0_0"));
        Assert.Equal("mine", Prefs.GetString("A#chunk_0_0"));
        Assert.Equal(["chunk_0_0"], own.GetAllDataKeys());
    }

    [Fact]
    public void Clearing_the_own_profile_empties_memory_too_so_the_next_save_rewrites_the_key_list()
    {
        var (provider, formatter) = WholeText();
        formatter.PushData(Text(Max + 1), "0");
        provider.SaveAll(null);

        // The empty string is this provider's own profile, so its known keys, the formatter's data
        // and the pending removals have to be emptied along with the store. Keys left in memory
        // could make the next save take the key list for unchanged.
        provider.DeleteProfileData(string.Empty, null);
        Assert.Empty(provider.GetAllDataKeys());
        Assert.Empty(formatter.GetAllData());
        Assert.Empty(formatter.KeysToRemove);

        formatter.PushData("new", "0");
        provider.SaveAll(null);
        Assert.Equal("chunk_0_0", Prefs.GetString("dict_formatter_meta_0"));
        Assert.Equal("new", Prefs.GetString("chunk_0_0"));
        Assert.False(Prefs.HasKey("chunk_0_1"));
    }

    [Fact]
    public void Delete_all_also_forgets_the_cached_values_so_a_later_save_writes_none_back()
    {
        var provider = new PreferenceStoreDataProvider { DataIdentifier = "-1" };
        var formatter = new DictionaryContainerFormatter();
        provider.FormatterObject = formatter;
        formatter.PushData("a", "1");
        formatter.PushData("b", "2");
        provider.SaveAll(null);

        provider.DeleteAll(null);
        Assert.False(Prefs.HasKey("dict_formatter_meta_-1"));

        formatter.PushData("c", "3");
        // Saves one property after the wipe. The key list must then name "c" alone; a cached "a"
        // or "b" would return here.
        provider.SaveProperty("c", null);
        Assert.Equal("c", Prefs.GetString("dict_formatter_meta_-1"));
        Assert.False(Prefs.HasKey("a"));
        Assert.False(Prefs.HasKey("b"));
    }

    // Ways a container puts a dropped key back into its formatter before the provider's next full save.
    public static TheoryData<string, Action<DictionaryContainerFormatter>> PutBackCases() => new()
    {
        { "one", f => f.PushData("a", "new") },
        { "selected", f => f.PushSelectedData(new() { ["a"] = "new" }) },
        { "all", f => f.PushAllData(new() { ["a"] = "new", ["b"] = "2" }) },
    };

    [Theory]
    [MemberData(nameof(PutBackCases))]
    public void A_dropped_key_that_is_put_back_is_not_deleted_by_the_next_full_save(string caseName, Action<DictionaryContainerFormatter> putBack)
    {
        var provider = new PreferenceStoreDataProvider { DataIdentifier = "-1" };
        var formatter = new DictionaryContainerFormatter();
        provider.FormatterObject = formatter;
        formatter.PushAllData(new() { ["a"] = "1", ["b"] = "2" });
        provider.SaveAll(null);

        // DeleteKey puts "a" on KeysToRemove for the next full save. Putting the key back has to
        // take it off again, or SaveAll would delete the value that was just given.
        formatter.DeleteKey("a");
        putBack(formatter);
        Assert.False(formatter.KeysToRemove.Contains("a"), caseName);
        provider.SaveAll(null);

        Assert.Equal("new", Prefs.GetString("a"));
        // Sorted before comparing, because a key that was dropped and put back may be listed in
        // another place.
        Assert.Equal(["a", "b"], Prefs.GetString("dict_formatter_meta_-1").Split(';').Order());
    }

    [Fact]
    public void Deleting_the_last_key_removes_the_key_list_at_once()
    {
        var provider = new PreferenceStoreDataProvider { DataIdentifier = "-1" };
        provider.FormatterObject = new DictionaryContainerFormatter();
        provider.SetProfileString("only", "1");
        provider.SaveAll(null);
        Assert.True(Prefs.HasKey("dict_formatter_meta_-1"));

        // No save follows: this call alone has to remove both the value and the now empty key
        // list.
        provider.DeleteProfileKey("only");

        Assert.False(Prefs.HasKey("dict_formatter_meta_-1"));
        Assert.False(Prefs.HasKey("only"));
    }

    [Fact]
    public void A_formatter_of_the_wrong_kind_is_refused()
    {
        var provider = new PreferenceStoreDataProvider { FormatterObject = new DictionaryContainerFormatter() };
        Exception? reported = null;
        Exceptions.WouldThrow += e => reported = e;

        // The setter accepts any object, so a wrong type shows up at run time. The error is
        // reported through Exceptions.WouldThrow instead of being thrown, and the valid formatter
        // set before is dropped, leaving null.
        provider.FormatterObject = "not a formatter";

        Assert.Null(provider.Formatter);
        Assert.Equal("Invalid formatter type. Formatter has to implement IDictionaryProviderFormatter interface", reported?.Message);
    }
}
