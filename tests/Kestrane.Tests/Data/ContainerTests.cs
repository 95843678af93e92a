/*
 * Exercises the two container classes directly, without the data service: one stores all records
 * as a single text cut into slices, the other one entry per record. Make builds a container from a
 * default definition, and every container it returns works on the same static Prefs store. Tests
 * therefore save through one container, usually call Prefs.Open to drop the store's memory and
 * read its file again, and load through a fresh one. Results come back through callbacks, which
 * immediate saves call before returning and worker thread saves call later.
 */
using Kestrane.Data;
using Kestrane.Data.Configuration;
using Kestrane.Tests.Host;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Data;

/// <summary>
/// The round trip uses Spicy, which is not the default value, so an enum lost on the way would show
/// up as Plain.
/// </summary>
public enum Flavour
{
    Plain,
    Spicy,
}

/// <summary>Both container classes over the preference store: round trips, damaged data and the dump, deletes, ordering.</summary>
public sealed class ContainerTests : IDisposable
{
    private readonly FrameworkFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The local definition gives the whole-text container and the internal one the per-record
    /// container. The id becomes part of the store keys, as in dict_formatter_meta_0, so containers
    /// made with the same id see each other's data.
    /// </summary>
    private static DataContainer Make(bool wholeText, bool onThread = false, string id = "0")
    {
        var definition = wholeText ? DataConfigNode.CreateLocal().CurrentDataContainerDefinition! : DataConfigNode.CreateInternal().CurrentDataContainerDefinition!;
        var container = DataContainerController.CreateDataContainer(id, string.Empty, definition)!;
        container.SerializeOnThread = onThread;
        container.Initialize(null);
        return container;
    }

    /// <summary>
    /// One record for each supported kind of value. The text holds a semicolon, which also
    /// separates keys in the stored key list, and a letter outside ASCII. Two versions are above 0,
    /// so a version that is dropped can be noticed.
    /// </summary>
    private static Dictionary<string, PropertyData> MixedRecords() => new()
    {
        ["i"] = new PropertyData("i", new SmartProperty<int>(42), 0, "Local"),
        ["f"] = new PropertyData("f", new SmartProperty<float>(1.5f), 2, "Local"),
        ["s"] = new PropertyData("s", new SmartProperty<string>("héllo;world"), 0, "Local"),
        ["b"] = new PropertyData("b", new SmartProperty<bool>(true), 0, "Local"),
        ["d"] = new PropertyData("d", new SmartProperty<DateTime?>(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc)), 0, "Local"),
        ["e"] = new PropertyData("e", new SmartProperty<Flavour>(Flavour.Spicy), 1, "Local"),
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Records_of_every_kind_come_back_after_a_reopen_of_the_store(bool wholeText)
    {
        // Starts as null, so a callback that never runs fails the assertion just as a reported
        // failure does.
        bool? saved = null;
        Make(wholeText).SaveAll(MixedRecords(), true, (ok, _) => saved = ok);
        Assert.True(saved);

        // Without the reopen, the load could be answered from the store's memory and would prove
        // nothing about the file.
        Prefs.Open(Prefs.FilePath);
        Assert.True(Make(wholeText).TryLoadAll(out var loaded, null));

        // Compares the order too: records come back in the order they were saved.
        Assert.Equal(["i", "f", "s", "b", "d", "e"], loaded!.Keys);
        Assert.Equal(42, ((SmartProperty<int>)loaded["i"].property!).Value);
        Assert.Equal(1.5f, ((SmartProperty<float>)loaded["f"].property!).Value);
        Assert.Equal("héllo;world", ((SmartProperty<string>)loaded["s"].property!).Value);
        Assert.True(((SmartProperty<bool>)loaded["b"].property!).Value);
        // DateTime equality compares ticks only, so the kind is not covered by this check.
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), ((SmartProperty<DateTime?>)loaded["d"].property!).Value);
        Assert.Equal(Flavour.Spicy, ((SmartProperty<Flavour>)loaded["e"].property!).Value);
        Assert.Equal(2u, loaded["f"].version);
        Assert.Equal("s", loaded["s"].Key);
    }

    [Fact]
    public void The_default_layout_keeps_local_in_base64_slices_and_internal_as_json_per_key()
    {
        Make(true).SaveAll(MixedRecords(), true, null);
        // The different id keeps this key list apart from the one the first container wrote.
        Make(false, id: "-1").SaveAll(new Dictionary<string, PropertyData>
        {
            ["dataServiceCurrentProfileId"] = new("dataServiceCurrentProfileId", new SmartProperty<string>("P"), 0, "Internal"),
        }, true, null);

        // The list names the slices in order, built from container id and slice number; this
        // little data fits into slice 0.
        Assert.Equal("chunk_0_0", Prefs.GetString("dict_formatter_meta_0"));
        // The result is not needed: the call throws if the slice is not valid base64.
        Convert.FromBase64String(Prefs.GetString("chunk_0_0"));
        Assert.Equal("dataServiceCurrentProfileId", Prefs.GetString("dict_formatter_meta_-1"));
        Assert.StartsWith("{", Prefs.GetString("dataServiceCurrentProfileId"));
    }

    /// <summary>
    /// A store with no key list is a valid empty state and not a failed load, as on a first run.
    /// </summary>
    [Fact]
    public void An_empty_store_loads_as_an_empty_map()
    {
        Assert.True(Make(true).TryLoadAll(out var loaded, null));
        Assert.Empty(loaded!);
    }

    [Fact]
    public void Undecodable_text_is_dumped_only_when_the_handler_says_so_under_a_name_without_colons()
    {
        Prefs.SetString("dict_formatter_meta_0", "chunk_0_0");
        Prefs.SetString("chunk_0_0", "not base64 at all!");
        var dumpFolder = Path.Combine(_fixture.DataPath, "DataContainerDump");
        // The load hands its handler the exception and a callback. Here the callback is only kept,
        // which shows that no dump is written until it is called with true.
        Action<bool>? signal = null;

        Assert.False(Make(true).TryLoadAll(out _, (_, s) => signal = s));
        Assert.NotNull(signal);
        // The folder may be missing or merely empty; both mean that nothing was dumped.
        Assert.False(Directory.Exists(dumpFolder) && Directory.EnumerateFiles(dumpFolder).Any());

        signal!(true);

        var file = Assert.Single(Directory.EnumerateFiles(dumpFolder));
        var name = Path.GetFileName(file);
        // Colons are not allowed in Windows file names, so the time is written with hyphens
        // between hours, minutes and seconds.
        Assert.Matches(@"^StringSerializedDataContainer_\d{4}-\d\d-\d\dT\d\d-\d\d-\d\d\.txt$", name);
        Assert.Equal("not base64 at all!", File.ReadAllText(file));
        Assert.True(_fixture.Logged("Saved invalid data dump at '"));
    }

    /// <summary>
    /// The first text is not base64 at all; the second has the form of base64, so its load has to
    /// fail at a later step. Both must end the same way.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AQEBAQ==")]
    public void A_declined_handler_leaves_undecodable_text_unlogged_and_undumped(string stored)
    {
        Prefs.SetString("dict_formatter_meta_0", "chunk_0_0");
        Prefs.SetString("chunk_0_0", stored);
        Exception? reported = null;

        Assert.False(Make(true).TryLoadAll(out _, (e, s) =>
        {
            reported = e;
            // Answered from inside the handler, so the decision is known before TryLoadAll
            // returns.
            s(false);
        }));

        Assert.NotNull(reported);
        Assert.Empty(_fixture.Log.Of(LogSeverity.Error));
        Assert.False(Directory.Exists(Path.Combine(_fixture.DataPath, "DataContainerDump")));
    }

    [Fact]
    public void A_missing_slice_fails_the_load()
    {
        Make(true).SaveAll(new Dictionary<string, PropertyData>
        {
            ["big"] = new("big", new SmartProperty<string>(new string('x', 400_000)), 0, "Local"),
        }, true, null);
        // Makes sure that 400,000 characters really needed a second slice; otherwise the delete
        // below would remove nothing and the test would be empty.
        Assert.StartsWith("chunk_0_0;chunk_0_1", Prefs.GetString("dict_formatter_meta_0"));
        Prefs.DeleteKey("chunk_0_1");

        Assert.False(Make(true).TryLoadAll(out _, (_, s) => s(false)));
    }

    /// <summary>
    /// The key list still names s, but its entry is gone. The load answers false and yet fills the
    /// map with what it could decode, 6 - 1 = 5 records, so callers must look at the answer and not
    /// just at the map.
    /// </summary>
    [Fact]
    public void A_listed_record_without_value_fails_the_load_while_the_others_decode()
    {
        Make(false, id: "-1").SaveAll(MixedRecords(), true, null);
        Prefs.DeleteKey("s");

        Assert.False(Make(false, id: "-1").TryLoadAll(out var loaded, (_, s) => s(false)));
        Assert.Equal(5, loaded!.Count);
        Assert.Equal(42, loaded["i"].property!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deletes_of_unknown_keys_answer_false_and_change_nothing(bool wholeText)
    {
        var container = Make(wholeText);
        container.SaveAll(MixedRecords(), true, null);
        bool? single = null, several = null;

        container.DeleteProperty("nope", true, ok => single = ok);
        // One unknown key refuses the whole batch: i exists but must stay, which is why six
        // records are expected below.
        container.DeleteProperties(["i", "nope"], true, ok => several = ok);

        Assert.False(single);
        Assert.False(several);
        Prefs.Open(Prefs.FilePath);
        Make(wholeText).TryLoadAll(out var loaded, null);
        Assert.Equal(6, loaded!.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Save_property_answers_the_record_and_success(bool wholeText)
    {
        var container = Make(wholeText);
        var record = new PropertyData("x", new SmartProperty<int>(3), 0, "Local");
        (PropertyData? record, bool ok, string? error) answer = default;

        // The default answer has ok set to false, so a callback that is never called fails the
        // test.
        container.SaveProperty(record, true, (r, ok, e) => answer = (r, ok, e));

        Assert.Same(record, answer.record);
        Assert.True(answer.ok);
        Assert.Null(answer.error);
    }

    /// <summary>
    /// The value is the key with an exclamation mark, so a is stored as "a!".
    /// </summary>
    private static Dictionary<string, PropertyData> Records(params string[] keys) =>
        keys.ToDictionary(k => k, k => new PropertyData(k, new SmartProperty<string>(k + "!"), 0, "Internal"));

    // Each case starts from a per-record container holding a and b, looks up the unknown key x, then goes on.
    public static TheoryData<string, Action<DataContainer>, string[]> MissThenCases() => new()
    {
        {
            "delete",
            c => Assert.True(Answer(cb => c.DeleteProperty("a", true, cb))),
            ["b"]
        },
        {
            "reload and save with x",
            c =>
            {
                // After the reload x is saved as a real record, so an earlier miss must not keep
                // it out of the key list either.
                Assert.True(c.TryLoadAll(out _, null));
                Assert.True(Answer(cb => c.SaveAll(Records("a", "b", "x"), true, (ok, _) => cb(ok))));
            },
            ["a", "b", "x"]
        },
    };

    [Theory]
    [MemberData(nameof(MissThenCases))]
    public void A_lookup_of_a_missing_key_leaves_no_trace_in_what_is_stored_later(string caseName, Action<DataContainer> then, string[] expected)
    {
        var container = Make(false, id: "-1");
        container.SaveAll(Records("a", "b"), true, null);

        Assert.False(container.TryLoad("x", out _));
        // The formatter holds the state behind the container, so a trace of the miss can be seen
        // here before any later save writes it out.
        var formatter = (IDictionaryProviderFormatter)container.Provider!.FormatterObject!;
        Assert.DoesNotContain("x", formatter.GetAllData().Keys);
        Assert.Empty(formatter.KeysToRemove);
        then(container);

        // The exact key list is compared: "b" after the delete, "a;b;x" after the save with x.
        Assert.Equal(string.Join(";", expected), Prefs.GetString("dict_formatter_meta_-1"));
        Prefs.Open(Prefs.FilePath);
        Assert.True(Make(false, id: "-1").TryLoadAll(out var loaded, null), caseName);
        Assert.Equal(expected, loaded!.Keys);
    }

    /// <summary>
    /// Turns a callback into a return value. Null means the callback had not run when the call
    /// returned, and Assert.True fails on null too.
    /// </summary>
    private static bool? Answer(Action<Action<bool>> call)
    {
        bool? answer = null;
        call(ok => answer = ok);
        return answer;
    }

    // The three saves of a container that was never given a store.
    public static TheoryData<bool, string> SaveKinds() => new()
    {
        { true, "all" }, { true, "some" }, { true, "one" },
        { false, "all" }, { false, "some" }, { false, "one" },
    };

    [Theory]
    [MemberData(nameof(SaveKinds))]
    public void A_save_without_a_provider_answers_false_with_a_reason_and_a_log_line(bool wholeText, string kind)
    {
        // Created directly and given no provider, since neither SetupProvider nor Initialize is
        // called.
        DataContainer container = wholeText ? new StringSerializedDataContainer() : new DictionaryDataContainer();
        var record = new PropertyData("k", new SmartProperty<int>(1), 0, "Local");
        (bool ok, string? error)? answer = null;

        switch (kind)
        {
            case "all":
                container.SaveAll(new() { ["k"] = record }, true, (ok, e) => answer = (ok, e));
                break;
            case "some":
                container.SaveProperties(new() { ["k"] = record }, true, (ok, e) => answer = (ok, e));
                break;
            default:
                // The record handed back is dropped, so the three kinds of save share one form of
                // answer.
                container.SaveProperty(record, true, (_, ok, e) => answer = (ok, e));
                break;
        }

        Assert.False(answer!.Value.ok);
        Assert.False(string.IsNullOrEmpty(answer.Value.error));
        Assert.Contains(_fixture.Log.Of(LogSeverity.Error), l => l.Contains("has no data provider or formatter", StringComparison.Ordinal));
    }

    /// <summary>
    /// A whole-text container writes its complete text even for a single property. If it kept the
    /// old records in memory after DeleteAll, this save would store all six of them again beside
    /// the new one.
    /// </summary>
    [Fact]
    public void After_delete_all_a_property_save_does_not_bring_the_cleared_records_back()
    {
        var container = Make(true);
        container.SaveAll(MixedRecords(), true, null);
        container.DeleteAll(null);

        container.SaveProperty(new PropertyData("new", new SmartProperty<int>(1), 0, "Local"), true, null);

        Prefs.Open(Prefs.FilePath);
        Make(true).TryLoadAll(out var loaded, null);
        Assert.Equal(["new"], loaded!.Keys);
    }

    [Fact]
    public void An_older_worker_thread_text_never_overwrites_a_newer_one()
    {
        var container = Make(true, onThread: true);
        var handle = new SmartProperty<int>(1);
        var record = new PropertyData("v", handle, 0, "Local");
        var answers = new List<bool>();

        // Not immediate, so the text is made on a worker and the answer waits until callbacks are
        // pumped.
        container.SaveAll(new Dictionary<string, PropertyData> { ["v"] = record }, false, (ok, _) => answers.Add(ok));
        handle.Value = 2;
        container.SaveAll(new Dictionary<string, PropertyData> { ["v"] = record }, true, (ok, _) => answers.Add(ok));
        // Only the immediate save has answered so far; the first one's callback needs the pump
        // below.
        Assert.Equal([true], answers);

        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (answers.Count < 2 && DateTime.UtcNow < deadline)
        {
            // Pumps for at most five seconds, so a lost callback fails the assertion below and
            // does not hang the run.
            Thread.Sleep(1);
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        // The overtaken save also answers true, although the newer value 2 is what stays in the
        // store. A late write of the older text could bring back 1.
        Assert.Equal([true, true], answers);
        Prefs.Open(Prefs.FilePath);
        Make(true).TryLoadAll(out var loaded, null);
        Assert.Equal(2, loaded!["v"].property!.Value);
    }

    [Fact]
    public void A_worker_thread_save_still_waiting_is_finished_synchronously_on_request()
    {
        var container = Make(true, onThread: true);
        var record = new PropertyData("v", new SmartProperty<int>(9), 0, "Local");
        bool? answer = null;
        container.SaveAll(new Dictionary<string, PropertyData> { ["v"] = record }, false, (ok, _) => answer = ok);

        // Finishes the waiting save on this thread and calls its callback before returning, with
        // no pumping of callbacks needed.
        container.CompletePendingSaves();

        Assert.True(answer);
        Prefs.Open(Prefs.FilePath);
        Make(true).TryLoadAll(out var loaded, null);
        Assert.Equal(9, loaded!["v"].property!.Value);
    }
}
