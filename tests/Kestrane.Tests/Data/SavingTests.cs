/*
 * Tests when and how the data service writes: saving modes, batched and worker-thread saves,
 * clearing, migration, damaged data and save events. A typical test restarts with a "data" node,
 * changes a handle, triggers a save through the service or the host, and reads the store with
 * StoredLocal, which doesn't touch the service. Batching tests replace SaveRequestBatcher.Clock
 * with the _now field; they move _now forward and then run frames, because a due batch is written
 * during a frame. FallbackAndFormerNameTests covers an unavailable provider and records stored
 * under another type name.
 */
using Kestrane.Data;
using Kestrane.Data.Configuration;
using Loom;

namespace Kestrane.Tests.Data;

/// <summary>When containers write by themselves, batching, migration, corruption and the service's save events.</summary>
public sealed class SavingTests : DataServiceTestBase
{
    /// <summary>
    /// The time, in seconds, that the replaced clock returns. It starts at 0 in each test, because
    /// xUnit creates the class anew.
    /// </summary>
    private float _now;

    /// <summary>
    /// Gives null when the store has no such record, which the tests read as "not written". The
    /// cast fails for a stored value that isn't an int.
    /// </summary>
    private static int? StoredLocal(string key) =>
        RegistryTests.LoadLocal().TryGetValue(key, out var record) ? (int?)record.property!.Value : null;

    /// <summary>
    /// Minimal writes at pause and quit, but not on plain frames or on resume; ManualOnly writes at
    /// neither pause nor quit; Aggresive writes on the change itself.
    /// </summary>
    public static TheoryData<SavingMode, string, bool> ModeCases() => new()
    {
        { SavingMode.Minimal, "frames", false },
        { SavingMode.Minimal, "pause", true },
        { SavingMode.Minimal, "resume", false },
        { SavingMode.Minimal, "quit", true },
        { SavingMode.ManualOnly, "pause", false },
        { SavingMode.ManualOnly, "quit", false },
        { SavingMode.Aggresive, "change", true },
    };

    [Theory]
    [MemberData(nameof(ModeCases))]
    public void Each_saving_mode_writes_on_its_own_occasions(SavingMode mode, string occasion, bool saves)
    {
        Restart(DataConfigs.Json(n => n.Local().savingMode = mode));
        var handle = Data.GetProperty("v", 1)!;
        // Resuming needs a pause first. It is made here, before the store is wiped, because the
        // pause itself may save.
        if (occasion == "resume")
        {
            _data.Framework.Host.SetPaused(true);
        }

        // Wipes what was written up to now, such as the save that the aggressive mode makes when a
        // handle is created. Whatever is found at the end was written after this point.
        RegistryTests.StoreLocal();
        handle.Value = 2;
        // "change" needs no case, since setting the value above is already the occasion.
        switch (occasion)
        {
            case "frames":
                _data.Frames(5);
                break;
            case "pause":
                _data.Framework.Host.SetPaused(true);
                break;
            case "resume":
                _data.Framework.Host.SetPaused(false);
                break;
            case "quit":
                _data.Framework.Host.Shutdown();
                // The host has shut down, so the store is opened again from its file before the
                // check reads it.
                Prefs.Open(Prefs.FilePath);
                break;
        }

        Assert.Equal(saves ? 2 : null, StoredLocal("v"));
    }

    [Fact]
    public void A_configuration_patch_of_the_saving_mode_reaches_the_running_container()
    {
        Restart(DataConfigs.Json());
        var handle = Data.GetProperty("v", 1)!;
        RegistryTests.StoreLocal();

        // Applied while the container is running and without a restart. The pause that follows
        // must already obey the new mode and write nothing.
        Kestrane.Config.ConfigTools.ApplyPatch("""{"data":{"dataContainers":{"0":{"savingMode":"2"}}}}""", permanent: false);
        handle.Value = 2;
        _data.Framework.Host.SetPaused(true);

        Assert.Null(StoredLocal("v"));
    }

    // A profile switch or a clear-and-restart stops the framework at once; a save still on its worker thread must
    // not land after the new service has read the store, or the next save writes the older values back.
    [Fact]
    public void A_framework_restart_during_a_worker_thread_save_loses_nothing()
    {
        Data.GetProperty("v", 1)!.Value = 2;
        bool? saved = null;
        // No frame runs between this call and the shutdown below, so the save hasn't been able to
        // answer yet.
        Data.SaveAll(ok => saved = ok);

        var stopped = false;
        // Deinitialize has to finish the running save and deliver its answer before it reports
        // that it has stopped. Both flags are checked with no frame in between.
        global::Core.Deinitialize(() => stopped = true);
        Assert.True(stopped);
        Assert.True(saved);
        _data.Start();
        _data.Frames(3);

        Assert.Equal(2, Data.GetProperty("v", 1)!.Value);
        // A second save from the new service shows that it loaded 2 and doesn't write an older
        // value over it.
        Data.SaveAllImmediately();
        Assert.Equal(2, StoredLocal("v"));
    }

    [Fact]
    public void Aggressive_mode_saves_a_new_handle_at_once_and_deletes_a_removed_one()
    {
        Restart(DataConfigs.Json(n => n.Local().savingMode = SavingMode.Aggresive));

        Data.GetProperty("v", 1);
        // No value was set and no save was called: creating the handle already wrote its default.
        Assert.Equal(1, StoredLocal("v"));

        Data.RemoveProperty("v");
        Assert.Null(StoredLocal("v"));
    }

    [Fact]
    public void A_container_opened_again_still_saves_at_pause()
    {
        var handle = Data.GetProperty("v", 1)!;
        bool? closed = null, opened = null;
        // Closing and opening again must leave the container reacting to the pause; the value set
        // afterwards is stored with no save call from the test.
        Data.DeinitializeDataContainer("Local", ok => closed = ok);
        Data.InitializeDataContainer("Local", ok => opened = ok);
        Assert.True(closed);
        Assert.True(opened);

        handle.Value = 5;
        _data.Framework.Host.SetPaused(true);

        Assert.Equal(5, StoredLocal("v"));
    }

    [Theory]
    [InlineData("initialize")]
    [InlineData("deinitialize")]
    public void Opening_or_closing_an_unknown_container_is_refused_with_a_warning(string action)
    {
        bool? result = null;
        if (action == "initialize")
        {
            Data.InitializeDataContainer("Nowhere", ok => result = ok);
        }
        else
        {
            Data.DeinitializeDataContainer("Nowhere", ok => result = ok);
        }

        // The answer is false, not null, so the callback runs even though there is no such
        // container.
        Assert.False(result);
        Assert.Contains($"Cannot {action} data container 'Nowhere'. Container with this key not found.", _data.Framework.Log.Warnings);
    }

    /// <summary>
    /// The delegate reads _now on each call, so a test can move time forward by changing the field.
    /// </summary>
    private void UseFakeClock() => SaveRequestBatcher.Clock = () => _now;

    /// <summary>
    /// Turns batching on for "Local". Serialization stays on the calling thread unless asked
    /// otherwise, so that a flushed batch is finished within the frame that starts it.
    /// </summary>
    private static string Batched(bool onThread = false) => DataConfigs.Json(n =>
    {
        n.Local().enableSaveBatching = true;
        n.Local().serializeOnThread = onThread;
    });

    [Fact]
    public void Requests_in_one_window_make_one_save_when_the_window_has_run()
    {
        Restart(Batched());
        UseFakeClock();
        var handle = Data.GetProperty("v", 1)!;
        handle.Value = 2;
        var answers = new List<string>();

        // Three requests are made at about 0, 0.01 and 0.02 seconds, and the last frame of the
        // loop runs at about 0.03. That is still inside the window, so there is neither an answer
        // nor a write yet.
        for (var i = 0; i < 3; i++)
        {
            Data.SaveProperty("v", (k, ok) => answers.Add($"{k} {ok}"));
            _now += 0.01f;
            _data.Frames(1);
        }

        Assert.Empty(answers);
        Assert.Null(StoredLocal("v"));
        // This time is past the end of the window, so the next frame writes the batch.
        _now = 0.0333f;
        _data.Frames(1);

        // Each request gets its own answer although the property was saved once, as the single log
        // line for '1' property shows.
        Assert.Equal(["v True", "v True", "v True"], answers);
        Assert.Equal(2, StoredLocal("v"));
        Assert.Single(_data.Framework.Log.Lines, l => l.Message == "Executing batched save call for '1' property in container 'Local'");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clear_answers_the_batched_requests_and_none_writes_a_cleared_record_back(bool restart)
    {
        Restart(Batched());
        UseFakeClock();
        Data.GetProperty("v", 1)!.Value = 2;
        var answers = new List<string>();
        // Leaves a request waiting in the window when the clear comes.
        Data.SaveProperty("v", (k, ok) => answers.Add($"{k} {ok}"));

        bool? cleared = null;
        if (restart)
        {
            Data.ClearAllAndReinitialize(ok => cleared = ok);
        }
        else
        {
            Data.ClearAll(ok => cleared = ok);
        }

        Assert.True(cleared);
        // Far past the window, with frames to flush in. A request that had outlived the clear
        // would now write "v" back or answer a second time.
        _now = 1f;
        _data.Frames(2);
        Assert.Equal(["v False"], answers);
        Assert.Null(StoredLocal("v"));
    }

    [Fact]
    public void A_container_request_in_the_window_saves_the_whole_container_and_answers_properties_first()
    {
        Restart(Batched());
        UseFakeClock();
        Data.GetProperty("a", 1)!.Value = 2;
        Data.GetProperty("b", 1)!.Value = 3;
        var answers = new List<string>();

        Data.SaveProperty("a", (k, _) => answers.Add("property " + k));
        Data.Save("Local", (k, _) => answers.Add("container " + k));
        _now = 1;
        _data.Frames(1);

        Assert.Equal(["property a", "container Local"], answers);
        // "b" was never requested by itself; it is stored because the request for the container
        // widens the batch to all its records.
        Assert.Equal(3, StoredLocal("b"));
    }

    [Fact]
    public void A_zero_window_flushes_at_the_first_late_frame_and_an_immediate_request_flushes_at_once()
    {
        Restart(DataConfigs.Json(n =>
        {
            n.Local().enableSaveBatching = true;
            n.Local().saveBatchingDuration = 0;
            n.Local().serializeOnThread = false;
        }));
        UseFakeClock();
        Data.GetProperty("v", 1)!.Value = 2;
        Data.SaveProperty("v");
        // Even a window of 0 doesn't write inside the call; the request waits for the next frame.
        Assert.Null(StoredLocal("v"));
        _data.Frames(1);
        Assert.Equal(2, StoredLocal("v"));

        Data.GetProperty("v", 1)!.Value = 3;
        Data.SaveProperty("v");
        bool? immediate = null;
        // The immediate request takes the waiting one along and answers before it returns, with no
        // frame needed.
        Data.SavePropertyImmediately("v", (_, ok) => immediate = ok);
        Assert.True(immediate);
        Assert.Equal(3, StoredLocal("v"));
    }

    [Fact]
    public void A_request_made_while_a_batched_save_runs_on_a_worker_waits_for_the_next_window()
    {
        Restart(Batched(onThread: true));
        UseFakeClock();
        var handle = Data.GetProperty("v", 1)!;
        handle.Value = 2;
        bool? first = null, second = null;
        Data.Save("Local", (_, ok) => first = ok);
        // Moves past the window of the request made at time 0, so the next frame hands the save to
        // the worker thread.
        _now = 1;
        _data.Frames(1);

        handle.Value = 3;
        // Made while the first save hasn't answered yet. Its window starts at time 1, and the
        // clock stands still during the wait below, so this request can't be flushed along with
        // the first.
        Data.Save("Local", (_, ok) => second = ok);
        Assert.True(_data.Framework.FramesUntilWithinSeconds(() => first != null), "the first save never ended");

        Assert.True(first);
        Assert.Null(second);
        // Moving the clock lets the second window run out, and the value 3 is then written by a
        // save of its own.
        _now = 2;
        Assert.True(_data.Framework.FramesUntilWithinSeconds(() => second != null), "the second save never ended");

        Assert.True(second);
        Assert.Equal(3, StoredLocal("v"));
    }

    [Fact]
    public void At_quit_a_batched_request_and_a_worker_thread_save_still_running_are_finished()
    {
        Restart(DataConfigs.Json(n =>
        {
            // In this mode quitting writes nothing by itself, so both values can reach the store
            // just through the two requests below.
            n.Local().savingMode = SavingMode.ManualOnly;
            n.Local().enableSaveBatching = true;
        }));
        UseFakeClock();
        Data.GetProperty("v", 1)!.Value = 2;
        Data.SaveAll();
        Data.GetProperty("w", 1)!.Value = 4;
        // The fake clock never moves, so this request is still waiting in its window when the host
        // shuts down.
        Data.SaveProperty("w");

        _data.Framework.Host.Shutdown();

        Prefs.Open(Prefs.FilePath);
        Assert.Equal(2, StoredLocal("v"));
        Assert.Equal(4, StoredLocal("w"));
    }

    [Fact]
    public void Records_of_an_earlier_definition_are_loaded_and_rewritten_in_the_current_one()
    {
        // Inserted at the front, so it counts as an earlier definition, and the last entry stays
        // the current one.
        var node = DataConfigs.Json(n => n.Local().dataContainerDefinitionHistory.Insert(0, new DataContainerDefinition
        {
            providerTypeName = typeof(PreferenceStoreDataProvider).FullName!,
            formatterTypeName = typeof(DictionaryContainerFormatter).FullName!,
            serializationFormat = SerializationFormat.Json,
            enableProfileSupport = true,
        }));
        Restart(node, () =>
        {
            // Writes the record in the earlier layout, with one store key per record as JSON,
            // before the service starts.
            var old = DataContainerController.CreateDataContainer("0", string.Empty, new DataContainerDefinition
            {
                providerTypeName = typeof(PreferenceStoreDataProvider).FullName!,
                formatterTypeName = typeof(DictionaryContainerFormatter).FullName!,
                serializationFormat = SerializationFormat.Json,
            })!;
            old.Initialize(null);
            old.SaveAll(new Dictionary<string, PropertyData> { ["legacy"] = new("legacy", new SmartProperty<int>(11), 0, "Local") }, true, null);
        });

        Assert.Equal(11, Data.GetProperty("legacy", 0)!.Value);
        Assert.True(Data.IsDataFormatCorrect("Local"));
        // The test has called no save, so loading itself rewrote the data: the key list now names
        // a slice of the current layout and no longer the record's own key.
        Assert.Equal("chunk_0_0", Prefs.GetString("dict_formatter_meta_0"));
        Assert.Equal(11, StoredLocal("legacy"));
        // Finding an earlier layout must not be taken for damage, which would leave a dump.
        Assert.False(Directory.Exists(Path.Combine(_data.Framework.DataPath, "DataContainerDump")));
    }

    [Fact]
    public void A_damaged_container_is_dumped_marked_and_never_overwritten_while_the_others_still_save()
    {
        Restart(DataConfigs.Json(), () =>
        {
            // Plants a valid key list that points to a slice whose text can't be loaded.
            Prefs.SetString("dict_formatter_meta_0", "chunk_0_0");
            Prefs.SetString("chunk_0_0", "AAAA####");
        });
        var errors = new List<string>();
        Data.DataSaveError += errors.Add;

        Assert.False(Data.IsDataFormatCorrect("Local"));
        Assert.False(Data.IsContainerInitialized("Local"));
        Assert.True(_data.Logged("Unable to load data from container 'Local'. Marking container as corrupted."));
        Assert.Single(Directory.EnumerateFiles(Path.Combine(_data.Framework.DataPath, "DataContainerDump")));

        // Handles of the damaged container can still be taken and changed; it is saving them that
        // is refused.
        Data.GetProperty("v", 1)!.Value = 2;
        Data.GetProperty("i", "x", "Internal")!.Value = "y";
        bool? saved = null;
        Data.SaveAllImmediately(ok => saved = ok);
        _data.Framework.Host.SetPaused(true);

        // One failed container makes the whole answer false, although "Internal" was written, as
        // the last line checks.
        Assert.False(saved);
        Assert.Equal("AAAA####", Prefs.GetString("chunk_0_0"));
        // Both the explicit save and the pause lie behind this, and they give one error between
        // them.
        var error = Assert.Single(errors);
        Assert.StartsWith("DataService failed to save data container 'Local' with error:\nTrying to save properties of data container 'Local'. Saving is not possible after data has been corrupted.", error);
        Assert.Contains("i", Prefs.GetString("dict_formatter_meta_-1").Split(';'));
    }

    [Fact]
    public void Save_raises_will_save_then_answers_then_the_outcome()
    {
        var events = Record();
        Data.GetProperty("v", 1);

        Data.SaveImmediately("Local", (k, ok) => events.Add($"answer {k} {ok}"));
        Data.SaveImmediately("Nope", (k, ok) => events.Add($"answer {k} {ok}"));

        // The caller's answer comes between the "will save" event and the outcome event. An
        // unknown container passes through the same three steps, with false and the failed event.
        Assert.Equal(["will Local", "answer Local True", "succeeded Local", "will Nope", "answer Nope False", "failed Nope"], events);
        Assert.True(_data.Logged("Unknown Data Container 'Nope'"));
    }

    [Fact]
    public void Save_property_raises_its_events_and_refuses_a_temporary_handle()
    {
        var events = Record();
        Data.GetProperty("v", 1);
        Data.GetTemporaryProperty<string>("t");

        Data.SavePropertyImmediately("v", (k, ok) => events.Add($"answer {k} {ok}"));
        Data.SavePropertyImmediately("t", (k, ok) => events.Add($"answer {k} {ok}"));

        // The order is the same as for containers. The temporary handle is announced too and then
        // refused.
        Assert.Equal(["will v", "answer v True", "property ok v", "will t", "answer t False", "property failed t"], events);
        Assert.True(_data.Logged("Property 't' is a temporary property and as such cannot be saved."));
    }

    [Fact]
    public void A_service_that_has_not_started_refuses_to_save()
    {
        // Created directly and never started, so it has no initialized containers. Both calls must
        // still answer, with false, instead of leaving the caller waiting.
        var idle = new DataService();
        var answers = new List<string>();
        idle.SavingContainerFailed += k => answers.Add("failed " + k);

        idle.SaveAll(ok => answers.Add("all " + ok));
        idle.Save("Local", (k, ok) => answers.Add($"save {k} {ok}"));

        Assert.Equal(["all False", "save Local False", "failed Local"], answers);
        Assert.True(_data.Logged("Cannot save data until all containers are initialized"));
    }

    [Fact]
    public void Save_all_answers_once_after_every_container_and_raises_no_container_events()
    {
        var events = Record();
        Data.GetProperty("v", 1);

        Data.SaveAllImmediately(ok => events.Add("answer " + ok));

        // Record listens to the container and property events, so the answer standing alone shows
        // that saving everything raises none of them, unlike SaveImmediately above.
        Assert.Equal(["answer True"], events);
    }

    [Fact]
    public void Save_all_with_a_moved_property_also_saves_the_containers_the_move_does_not_involve()
    {
        Restart(DataConfigs.Json(n => n.AddContainer("Other", "1")), () => RegistryTests.StoreLocal(new PropertyData("p", new SmartProperty<int>(4), 0, "Local")));
        // Asking for "p" under "Internal" moves it out of "Local", which ties the saves of those
        // two together. "Other" has no part in the move and must still be written in the same
        // call.
        Data.GetProperty("p", 0, "Internal");
        Data.GetProperty("o", 1, "Other")!.Value = 6;
        bool? saved = null;

        Data.SaveAllImmediately(ok => saved = ok);

        Assert.True(saved);
        var other = DataContainerController.CreateDefaultDataContainer("1", string.Empty)!;
        other.Initialize(null);
        other.TryLoadAll(out var records, null);
        Assert.Equal(6, records!["o"].property!.Value);
    }

    [Fact]
    public void Delete_keeps_the_handle_so_the_next_save_writes_it_again()
    {
        Data.GetProperty("v", 1)!.Value = 3;
        Data.SaveAllImmediately();
        bool? deleted = null;
        Data.DeleteProperty("v", ok => deleted = ok);
        // The deletion answers in a later frame, so frames are run until it does.
        Assert.True(_data.Framework.FramesUntilWithinSeconds(() => deleted != null), "the deletion never ended");
        Assert.True(deleted);
        Assert.Null(StoredLocal("v"));

        // Deleting removed the stored record and not the handle, which still holds 3 and is
        // therefore written again.
        Data.SaveAllImmediately();
        Assert.Equal(3, StoredLocal("v"));

        bool? twice = null;
        // A list that names the same key twice is answered with false.
        Data.DeleteProperties(["v", "v"], ok => twice = ok);
        Assert.False(twice);
    }

    [Fact]
    public void Clear_all_is_refused_when_configuration_forbids_it()
    {
        Restart(DataConfigs.Json(n => n.allowClear = false));
        Data.GetProperty("v", 1);
        Data.SaveAllImmediately();
        bool? cleared = null;

        Data.ClearAll(ok => cleared = ok);

        Assert.False(cleared);
        // The refused clear must leave the store as it was, not just answer false.
        Assert.Equal(1, StoredLocal("v"));
    }

    [Fact]
    public void Clear_all_and_reinitialize_leaves_old_handles_detached_and_new_ones_at_their_default()
    {
        var old = Data.GetProperty("v", 1)!;
        old.Value = 2;
        Data.SaveAllImmediately();
        bool? cleared = null;

        Data.ClearAllAndReinitialize(ok => cleared = ok);

        Assert.True(cleared);
        // The old handle keeps its last value but no longer belongs to the service, so code that
        // holds on to one has to ask for a new handle after the clear.
        Assert.Equal(2, old.Value);
        var fresh = Data.GetProperty("v", 1)!;
        Assert.NotSame(old, fresh);
        Assert.Equal(1, fresh.Value);
        // Starting again and creating a handle writes nothing by itself, so the key list is still
        // missing.
        Assert.False(Prefs.HasKey("dict_formatter_meta_0"));
    }

    [Fact]
    public void A_save_that_is_not_immediate_serializes_on_a_worker_and_answers_in_a_later_frame()
    {
        Data.GetProperty("v", 1)!.Value = 2;
        bool? saved = null;

        Data.SaveAll(ok => saved = ok);

        // The call returns before the answer; the callback runs while frames are processed, so
        // code that needs the result has to wait for it.
        Assert.Null(saved);
        Assert.True(_data.Framework.FramesUntilWithinSeconds(() => saved != null), "the save never ended");
        Assert.True(saved);
        Assert.Equal(2, StoredLocal("v"));
    }

    /// <summary>
    /// Subscribes to the current service, so it has to be called after Restart, which puts another
    /// instance in place. The "will" lines look alike for containers and properties; the key tells
    /// them apart.
    /// </summary>
    private List<string> Record()
    {
        var events = new List<string>();
        Data.WillSaveContainer += k => events.Add("will " + k);
        Data.SavingContainerSucceeded += k => events.Add("succeeded " + k);
        Data.SavingContainerFailed += k => events.Add("failed " + k);
        Data.WillSaveProperty += k => events.Add("will " + k);
        Data.SavingPropertySucceeded += k => events.Add("property ok " + k);
        Data.SavingPropertyFailed += k => events.Add("property failed " + k);
        return events;
    }
}

/// <summary>A store that reports itself unavailable, so the controller falls back to the preference store.</summary>
public sealed class UnavailableProvider : PreferenceStoreDataProvider
{
    public override bool IsAvailable => false;
}

public sealed class FallbackAndFormerNameTests : IDisposable
{
    /// <summary>
    /// Stays null until the test builds its fixture, since each test needs a different one; Dispose
    /// allows for a test that failed before that.
    /// </summary>
    private DataFixture? _data;

    public void Dispose() => _data?.Dispose();

    [Fact]
    public void An_unavailable_store_falls_back_to_the_preference_store_and_reports_the_container_unavailable()
    {
        _data = new DataFixture(DataConfigs.WithProvider(typeof(UnavailableProvider)));
        var data = global::Core.Data!;

        // The two answers differ on purpose: the configured store is unavailable, but the
        // container works on the fallback.
        Assert.False(data.IsContainerAvailable("Local"));
        Assert.True(data.IsContainerInitialized("Local"));
        Assert.True(_data.Logged("Data provider 'Kestrane.Tests.Data.UnavailableProvider' is unavailable. Data dataContainerKey 'Local' will use default data dataContainerKey"));
        data.GetProperty("v", 1)!.Value = 2;
        data.SaveAllImmediately();
        // LoadLocal uses the default local definition, so finding the value there shows that the
        // fallback wrote the preference store in its usual layout.
        Assert.Equal(2, RegistryTests.LoadLocal()["v"].property!.Value);
    }

    [Theory]
    [InlineData("Kestrane.Data.PropertyData, Data")]
    [InlineData("Kestrane.Data.PropertyData, Game")]
    public void Records_stored_under_a_former_class_name_still_load(string formerName)
    {
        // Left unstarted so that the stored payload can be rewritten before the service loads it.
        _data = new DataFixture(start: false);
        RegistryTests.StoreLocal(new PropertyData("old", new SmartProperty<int>(7), 0, "Local"));
        var bytes = Convert.FromBase64String(Prefs.GetString("chunk_0_0"));
        var current = System.Text.Encoding.UTF8.GetBytes("Kestrane.Data.PropertyData, Kestrane");
        var former = System.Text.Encoding.UTF8.GetBytes(formerName);
        var at = -1;
        // Looks for the place where the class name stands as a whole string. Such a string has its
        // length in the byte before it, here 36; a match without that byte, for example inside a
        // longer type name, is passed over and the search goes on one byte further. With no match
        // left, at ends as -1.
        for (var from = 0; from < bytes.Length; from = at + 1)
        {
            var found = bytes.AsSpan(from).IndexOf(current);
            if (found < 0)
            {
                at = -1;
                break;
            }

            at = from + found;
            if (at > 0 && bytes[at - 1] == current.Length)
            {
                break;
            }
        }

        Assert.True(at > 0 && bytes[at - 1] == current.Length, "the payload does not name the record class as expected");
        // Swaps the length byte and the name together, because a reader takes as many bytes as the
        // length says. Both former names have 32 bytes against 36, so the length byte changes from
        // 36 to 32, and the rest of the payload follows unchanged, four bytes earlier.
        var rewritten = bytes[..(at - 1)].Append((byte)former.Length).Concat(former).Concat(bytes[(at + current.Length)..]).ToArray();
        Prefs.SetString("chunk_0_0", Convert.ToBase64String(rewritten));

        _data.Start();

        // The former name must be resolved to the present class; otherwise the container would
        // count as damaged and the default 0 would come back.
        Assert.True(global::Core.Data!.IsDataFormatCorrect("Local"));
        Assert.Equal(7, global::Core.Data.GetProperty("old", 0)!.Value);
    }
}
