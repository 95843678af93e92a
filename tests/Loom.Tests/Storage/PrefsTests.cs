/*
 * Checks the key-value store behind the static Prefs class: typed reads, saving through a
 * temporary file, recovery from damaged files, and sealing. Prefs is shared state, so a test first
 * creates a TestHost, whose data folder holds the store's file. Tests then plant or inspect that
 * file directly and call Prefs.Open again to drop what is in memory and start from the disk.
 * Messages are judged through the log lines the host has recorded.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Loom;

namespace Loom.Tests.Storage;

public class PrefsTests
{
    /// <summary>
    /// Gives tests the path of the file the host's store uses, so they can reach it without going
    /// through Prefs.
    /// </summary>
    private static string StorePath(TestHost t) => Path.Combine(t.DataPath, Prefs.FileName);

    [Fact]
    public void Ints_floats_and_strings_share_one_key_space_and_a_read_of_the_wrong_kind_answers_the_default()
    {
        using var t = new TestHost();
        Prefs.SetInt("coins", 50);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetString("name", "Rider");

        Assert.Equal(50, Prefs.GetInt("coins"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.Equal("Rider", Prefs.GetString("name"));
        // The key exists as a float, but nothing is converted: a read of another kind returns the
        // default passed by the caller.
        Assert.Equal(-1, Prefs.GetInt("volume", -1));
        Assert.Equal(7f, Prefs.GetFloat("coins", 7f));
        Assert.Equal("none", Prefs.GetString("coins", "none"));
        Assert.Equal(3, Prefs.GetInt("missing", 3));

        // Writing a string under an int key replaces the int. The int read then gives 0, and the
        // count stays at 3 instead of growing to 4.
        Prefs.SetString("coins", "many");
        Assert.Equal(0, Prefs.GetInt("coins"));
        Assert.Equal("many", Prefs.GetString("coins"));
        Assert.Equal(3, Prefs.Count);

        Assert.True(Prefs.HasKey("volume"));
        Prefs.DeleteKey("volume");
        Assert.False(Prefs.HasKey("volume"));
        // Deleting a key that is already gone must pass without an exception.
        Prefs.DeleteKey("volume");
        Prefs.DeleteAll();
        Assert.Equal(0, Prefs.Count);
        Assert.False(Prefs.HasKey("name"));
    }

    [Fact]
    public void Values_reach_the_file_only_on_save_and_read_back_exactly()
    {
        using var t = new TestHost();
        var path = StorePath(t);
        // The values are chosen to strain the text format: both ends of the int range, a fraction
        // with no finite decimal form, and floats that JSON has no number literal for.
        Prefs.SetInt("max", int.MaxValue);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetFloat("third", 1f / 3f);
        Prefs.SetFloat("far", float.PositiveInfinity);
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetString("text", "Ünïcode \"quoted\" \n line");
        Prefs.SetString("", "empty key");
        Assert.True(Prefs.HasUnsavedChanges);
        // Setting values only changes memory; the file does not exist until Save.
        Assert.False(File.Exists(path));

        Assert.True(Prefs.Save());
        Assert.False(Prefs.HasUnsavedChanges);
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(path + ".tmp"));

        // Opening again discards the values in memory, so the reads below can only come from the
        // file.
        Prefs.Open(path);
        Assert.Equal(int.MaxValue, Prefs.GetInt("max"));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal(1f / 3f, Prefs.GetFloat("third"));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("far"));
        Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
        Assert.Equal("Ünïcode \"quoted\" \n line", Prefs.GetString("text"));
        Assert.Equal("empty key", Prefs.GetString(""));
        Assert.Equal(7, Prefs.Count);
    }

    [Fact]
    public void Unsaved_changes_are_saved_when_the_host_shuts_down_and_dropped_when_another_file_is_opened()
    {
        var t = new TestHost();
        try
        {
            Prefs.SetInt("kept", 1);
            // No Save is called here, so the value can reach the file only through the shutdown
            // itself. Dispose shuts the host down a second time in the finally block, which must
            // therefore be harmless.
            t.Host.Shutdown();
            Prefs.Open(StorePath(t));
            Assert.Equal(1, Prefs.GetInt("kept"));

            Prefs.SetInt("dropped", 2);
            // Opening does not save first: the pending value is lost even though the same path is
            // opened.
            Prefs.Open(StorePath(t));
            Assert.False(Prefs.HasKey("dropped"));
        }
        finally
        {
            t.Dispose();
        }
    }

    [Fact]
    public void A_save_goes_through_a_temporary_file_so_a_failed_write_leaves_the_old_file_whole()
    {
        using var t = new TestHost();
        var path = StorePath(t);
        Prefs.SetInt("coins", 10);
        Assert.True(Prefs.Save());
        var before = File.ReadAllBytes(path);

        // The temporary file cannot be created: the save must fail without touching the real file.
        Directory.CreateDirectory(path + ".tmp");
        // Only the value in memory changes here; the bytes taken earlier let the test show that
        // the file still holds the old 10.
        Prefs.SetInt("coins", 99);
        Assert.False(Prefs.Save());
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(t.Errors, e => e.Contains("could not save"));
        // After a failed save the changes still count as unsaved, so a later Save can try again.
        Assert.True(Prefs.HasUnsavedChanges);

        // With the obstacle gone, the pending 99 is written without being set again.
        Directory.Delete(path + ".tmp");
        Assert.True(Prefs.Save());
        Prefs.Open(path);
        Assert.Equal(99, Prefs.GetInt("coins"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crashed_save_is_ignored()
    {
        using var t = new TestHost();
        var path = StorePath(t);
        Prefs.SetInt("coins", 10);
        Prefs.Save();
        // Half a JSON document, as an interrupted write would leave it. If Open read it, the 10
        // would be lost or an error would be logged.
        File.WriteAllText(path + ".tmp", "{\"ints\": {\"coi");

        Prefs.Open(path);
        Assert.Equal(10, Prefs.GetInt("coins"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The name of the kind serves only the failure message. These contents are damaged as a whole,
    /// or in the shape of a section, so the entire file is set aside; a single bad value is handled
    /// differently and has its own data below.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "this is not json" },
        { "cut short", "{\"version\": 1, \"ints\": {\"coins\": 5" },
        { "empty", "" },
        { "a list", "[1, 2]" },
        { "section not an object", "{\"ints\": [1]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_timestamp_reported_and_never_overwritten(string kind, string content)
    {
        using var t = new TestHost();
        var path = StorePath(t);
        File.WriteAllText(path, content);
        Prefs.Open(path);

        // The count is read before LastDamagedCopy, so the store has been used and the file
        // examined by then.
        Assert.Equal(0, Prefs.Count);
        var aside = Prefs.LastDamagedCopy;
        Assert.NotNull(aside);
        // Eight digits for the date, six for the time, and an optional counter for a name that is
        // already taken.
        Assert.Matches(new Regex(@"prefs\.damaged-\d{8}-\d{6}(-\d+)?\.json$"), aside);
        Assert.True(content == File.ReadAllText(aside!), $"the copy of the {kind} file differs");
        var line = Assert.Single(t.Errors);
        Assert.Contains("damaged", line);
        Assert.Contains(aside!, line);

        // The game goes on with an empty store; saving writes a new file and leaves the copy alone.
        Prefs.SetInt("coins", 1);
        Assert.True(Prefs.Save());
        Assert.Equal(content, File.ReadAllText(aside!));
        // Reads the new file as plain JSON, which pins the layout on disk: values sit in a section
        // named after their kind.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("coins").GetInt32());
    }

    // One wrongly typed value in an otherwise whole file: a section and the JSON put under the key "bad" there.
    public static TheoryData<string, string> WronglyTypedValues => new()
    {
        { "ints", "\"five\"" },
        { "ints", "1.5" },
        { "ints", "1e40" },
        { "ints", "2147483648" },
        { "ints", "null" },
        { "ints", "true" },
        { "floats", "\"fast\"" },
        { "floats", "1e40" },
        { "floats", "\"1e40\"" },
        { "floats", "[0.5]" },
        { "strings", "3" },
        { "strings", "{\"text\": \"x\"}" },
        { "strings", "null" },
    };

    /// <summary>
    /// Several cases are about range: 2147483648 is one more than the largest int, and 1e40 is
    /// beyond both int and float. A quoted "1e40" is tried for floats because that section does
    /// accept strings such as "-Infinity".
    /// </summary>
    [Theory]
    [MemberData(nameof(WronglyTypedValues))]
    public void A_wrongly_typed_value_is_skipped_with_one_line_naming_its_key_and_every_other_value_is_kept(string section, string bad)
    {
        using var t = new TestHost();
        var path = StorePath(t);
        // Builds one section and adds the bad entry only to the one under test. For "ints" and
        // null it yields "ints": {"coins": 50, "max": 2147483647, "bad": null}.
        string Section(string name, string good) => $"\"{name}\": {{{good}{(name == section ? $", \"bad\": {bad}" : "")}}}";
        var content = "{\"version\": 1, " + Section("ints", "\"coins\": 50, \"max\": 2147483647") + ", "
                      + Section("floats", "\"volume\": 0.25, \"far\": \"-Infinity\"") + ", "
                      + Section("strings", "\"consent\": \"Granted\"") + "}";
        File.WriteAllText(path, content);
        Prefs.Open(path);

        Assert.Equal(50, Prefs.GetInt("coins"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("max"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, Prefs.GetFloat("far"));
        Assert.Equal("Granted", Prefs.GetString("consent"));
        Assert.False(Prefs.HasKey("bad"));
        // Two ints, two floats and one string remain; the skipped value is not counted.
        Assert.Equal(5, Prefs.Count);
        Assert.Null(Prefs.LastDamagedCopy);
        // Opening alone leaves the file as it was, bad value included.
        Assert.Equal(content, File.ReadAllText(path));
        // Errors and warnings are joined, so the rule is one line in total whatever its severity.
        var line = Assert.Single(t.Errors.Concat(t.Warnings));
        Assert.Contains("\"bad\"", line);
        Assert.Contains(section, line);
        Assert.DoesNotContain("moved", line);

        // The first save drops the value the store could not read; the file as it was is kept beside it.
        Prefs.SetInt("coins", 60);
        Assert.True(Prefs.Save());
        // LastDamagedCopy was null after opening, so the test looks in the folder for the copy
        // made by the save.
        var copy = Assert.Single(Directory.GetFiles(t.DataPath, "prefs.damaged-*.json"));
        Assert.Equal(content, File.ReadAllText(copy));
        // A second save must not make another copy, since the file no longer holds anything the
        // store could not read.
        Assert.True(Prefs.Save());
        Assert.Single(Directory.GetFiles(t.DataPath, "prefs.damaged-*.json"));

        t.ClearLogs();
        Prefs.Open(path);
        Assert.Equal(60, Prefs.GetInt("coins"));
        Assert.Equal("Granted", Prefs.GetString("consent"));
        Assert.Equal(5, Prefs.Count);
        // The rewritten file is whole again, so opening it logs nothing.
        Assert.Empty(t.Errors.Concat(t.Warnings));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_get_two_copies()
    {
        using var t = new TestHost();
        var path = StorePath(t);
        File.WriteAllText(path, "first damage");
        Prefs.Open(path);
        // Reading Count uses the store, so the file has been examined before LastDamagedCopy is
        // read.
        _ = Prefs.Count;
        var first = Prefs.LastDamagedCopy!;
        File.WriteAllText(path, "second damage");
        Prefs.Open(path);
        _ = Prefs.Count;
        var second = Prefs.LastDamagedCopy!;

        // The time stamp only goes down to seconds, so a second copy made within the same second
        // needs a different name, or the first would be overwritten.
        Assert.NotEqual(first, second);
        Assert.Equal("first damage", File.ReadAllText(first));
        Assert.Equal("second damage", File.ReadAllText(second));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_left_as_it_is_even_when_the_first_access_is_a_save()
    {
        using var t = new TestHost();
        var path = StorePath(t);
        File.WriteAllText(path, "damaged beyond reading");
        // Folders where the copies would go make the move fail, for the next few seconds' time stamps.
        var now = DateTime.UtcNow;
        // Runs from -1 to 9, which blocks eleven names from one second before now to nine seconds
        // after, in UTC and in the store's own stamp format.
        for (var s = -1; s < 10; s++)
        {
            Directory.CreateDirectory(Path.Combine(t.DataPath, $"prefs.damaged-{now.AddSeconds(s):yyyyMMdd-HHmmss}.json"));
        }

        Prefs.Open(path);
        // Save answers true although the file stays untouched, so here the result does not mean
        // that anything was written. Overwriting would destroy the only copy of the damaged data.
        Assert.True(Prefs.Save());
        Prefs.SetInt("coins", 5);
        Assert.True(Prefs.Save());

        Assert.Equal("damaged beyond reading", File.ReadAllText(path));
        Assert.Contains(t.Errors, e => e.Contains("could not be moved aside"));
        Assert.Null(Prefs.LastDamagedCopy);
        Assert.DoesNotContain(t.Errors, e => e.Contains("could not save"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_that_is_the_first_use_of_the_store_writes_what_the_file_held(bool damaged)
    {
        using var t = new TestHost();
        var path = StorePath(t);
        File.WriteAllText(path, damaged ? "{{{" : "{\"ints\": {\"coins\": 5}}");
        Prefs.Open(path);

        // Nothing has read the store since Open, so Save must load the file before writing.
        // Writing the empty memory instead would wipe the 5 coins or the damaged text.
        Assert.True(Prefs.Save());
        Assert.DoesNotContain(t.Errors, e => e.Contains("could not save"));
        var copy = Prefs.LastDamagedCopy;
        // Both sides must agree: a copy with the old text exists exactly when the file was
        // damaged. The null check comes first so that no missing path is read.
        Assert.Equal(damaged, copy is not null && File.ReadAllText(copy) == "{{{");
        Prefs.Open(path);
        Assert.Equal(damaged ? 0 : 5, Prefs.GetInt("coins"));
    }

    [Fact]
    public void A_sealed_store_is_written_empty_at_once_and_refuses_later_saves_until_it_is_opened_again()
    {
        using var t = new TestHost();
        Prefs.SetInt("coins", 50);
        Assert.True(Prefs.Save());

        // Deletes the values and writes the empty store in the same call; no separate Save is
        // needed.
        Assert.True(Prefs.DeleteAllAndSeal());
        Assert.True(Prefs.IsSealed);
        Prefs.SetInt("coins", 70);
        // While the store is sealed, Save still answers true but writes nothing, so the 70 never
        // reaches the file.
        Assert.True(Prefs.Save());
        Assert.DoesNotContain("coins", File.ReadAllText(StorePath(t)), StringComparison.Ordinal);

        // Opening lifts the seal, and from then on saves write to the file again.
        Prefs.Open(StorePath(t));
        Assert.False(Prefs.IsSealed);
        Assert.False(Prefs.HasKey("coins"));
        Prefs.SetInt("coins", 5);
        Assert.True(Prefs.Save());
        Assert.Contains("coins", File.ReadAllText(StorePath(t)), StringComparison.Ordinal);
    }
}
