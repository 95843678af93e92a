/*
 * Tests how the data service hands out property handles and matches them with stored records:
 * types, key rules, converters, moves between containers and handles taken before a load. The
 * tests talk to the running service through Data, while Store and Load open a container of their
 * own over the same store to plant records or to read what was written. Records are planted in the
 * callback of Restart, before the service starts, so that it finds them when it loads. StoreLocal
 * and LoadLocal are internal because other test classes use them too.
 */
using Kestrane.Data;
using Kestrane.Data.Configuration;
using Loom;

namespace Kestrane.Tests.Data;

/// <summary>The property registry as callers reach it through the service.</summary>
public sealed class RegistryTests : DataServiceTestBase
{
    [Fact]
    public void One_key_gives_one_handle_and_another_type_gives_none_with_an_error()
    {
        var first = Data.GetProperty("k", 1);
        // The second default is ignored, since the key already has a handle.
        Assert.Same(first, Data.GetProperty("k", 2));

        var other = Data.GetProperty<string>("k");

        Assert.Null(other);
        Assert.True(_data.Logged("Property with Key 'k' was already created with different type 'Kestrane.SmartProperty`1[System.Int32]'."));
        // The refused request must leave the first handle registered and usable.
        first!.Value = 3;
        Assert.Equal(3, Data.GetProperty("k", 0)!.Value);
    }

    [Fact]
    public void An_unknown_container_gives_a_working_handle_that_is_never_saved()
    {
        var handle = Data.GetProperty("lost", 1, "Nowhere");
        handle!.Value = 2;
        Data.SaveAllImmediately();

        Assert.True(_data.Logged("Attempting to GetProperty 'lost' from data container 'Nowhere', but 'Nowhere' is not valid data container. Property will not be saved."));
        _data.RestartFromDisk();
        // Asked again without the container name. Getting the default 1 and not 2 shows that the
        // value was not kept.
        Assert.Equal(1, Data.GetProperty("lost", 1)!.Value);
    }

    [Fact]
    public void A_key_configured_for_internal_goes_there_even_when_asked_in_local()
    {
        // The key is defined under the internal container, and the configuration outranks the
        // container named in the request.
        Restart(DataConfigs.Json(n => n.internalDataContainer!.propertiesDefinitions.Add(new PropertyDefinition { key = "setting" })));

        Data.GetProperty("setting", "x", "Local");

        Assert.True(_data.Logged("Trying to get property 'setting' from container 'Local', but it is configured in Data Config with container 'Internal'. Container 'Internal' will be used for this property."));
        Assert.Equal("Internal", _data.Service.Registry.GetPropertyData("setting")!.CurrentDataContainerKey);
    }

    [Fact]
    public void A_key_with_the_list_separator_is_refused()
    {
        // Key lists are stored joined with ';', so "a;b" would be read back as two keys.
        Assert.Null(Data.GetProperty("a;b", 1));
        Assert.Null(Data.GetTemporaryProperty<string>("c;d"));
        Assert.False(Data.ContainsPropertyKey("a;b"));
        Assert.True(_data.Logged("Property key 'a;b' contains ';'"));
    }

    [Fact]
    public void Value_types_are_reported_for_known_keys_only()
    {
        Data.GetProperty("f", 1.5f);
        Assert.Equal(typeof(SmartProperty<float>), Data.GetPropertyType("f"));
        Assert.Equal(typeof(float), Data.GetPropertyValueType("f"));
        Assert.Null(Data.GetPropertyValueType("unknown"));
    }

    /// <summary>
    /// The stored value is 2, and the version says how many converters it has already been through.
    /// From version 0 both run in order, 2 * 10 + 1 = 21; from 1 just the second, 2 + 1 = 3; from 2
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0u, 21)]
    [InlineData(1u, 3)]
    [InlineData(2u, 2)]
    public void Converters_from_the_stored_version_on_are_applied_once_each(uint storedVersion, int expected)
    {
        Restart(DataConfigs.Json(n => n.Local().propertiesDefinitions.Add(new PropertyDefinition
        {
            key = "old",
            converters = [typeof(TimesTen).FullName!, typeof(PlusOne).FullName!],
        })), () => StoreLocal(new PropertyData("old", new SmartProperty<int>(2), storedVersion, "Local")));

        Assert.Equal(expected, Data.GetProperty("old", 0)!.Value);
        Data.SaveAllImmediately();
        // Saving stores the number of converters as the version, so the next load doesn't convert
        // the value again.
        Assert.Equal(2u, LoadLocal()["old"].version);
    }

    [Fact]
    public void A_record_that_configuration_now_puts_in_internal_moves_there_and_leaves_local()
    {
        // "stay" is there to show that just the configured record leaves "Local" and the rest of
        // the container survives the move.
        Restart(DataConfigs.Json(n => n.internalDataContainer!.propertiesDefinitions.Add(new PropertyDefinition { key = "moved" })),
            () => StoreLocal(new PropertyData("moved", new SmartProperty<int>(8), 0, "Local"), new PropertyData("stay", new SmartProperty<int>(1), 0, "Local")));

        Assert.Equal(8, Data.GetProperty("moved", 0)!.Value);
        Data.SaveAllImmediately();

        Assert.Equal(["stay"], LoadLocal().Keys);
        Assert.Contains("moved", Prefs.GetString("dict_formatter_meta_-1").Split(';'));
    }

    [Fact]
    public void A_handle_taken_before_the_load_keeps_its_identity_and_receives_the_stored_value()
    {
        // With automatic initialization off, "Local" isn't loaded at the start, so both handles
        // are created with their defaults before the stored values are known.
        Restart(DataConfigs.Json(n => n.Local().initializeAutomatically = false),
            () => StoreLocal(new PropertyData("early", new SmartProperty<int>(5), 0, "Local"), new PropertyData("same", new SmartProperty<int>(1), 0, "Local")));
        var early = Data.GetProperty("early", 0)!;
        var same = Data.GetProperty("same", 1)!;
        var changes = new List<string>();
        early.ValueChanged += v => changes.Add("early " + v);
        same.ValueChanged += v => changes.Add("same " + v);

        Data.InitializeDataContainer("Local");

        Assert.Same(early, Data.GetProperty("early", 0));
        Assert.Equal(5, early.Value);
        // "early" goes from 0 to 5 and raises the event once. "same" already holds the stored 1,
        // so its load raises nothing.
        Assert.Equal(["early 5"], changes);
    }

    // Container class × the controller's three ways into a container: whole set, one record, a batch of records.
    public static TheoryData<bool, string> MismatchCases() => new()
    {
        { true, "container" }, { true, "property" }, { true, "batched" },
        { false, "container" }, { false, "property" }, { false, "batched" },
    };

    [Theory]
    [MemberData(nameof(MismatchCases))]
    public void A_stored_value_that_does_not_fit_an_early_handle_is_kept_until_the_handle_is_set(bool wholeText, string save)
    {
        // Takes the definition of the default local or internal container and uses it for "Local"
        // below, so that both storage forms are tested under the same container key.
        var definition = (wholeText ? DataConfigNode.CreateLocal() : DataConfigNode.CreateInternal()).CurrentDataContainerDefinition!;
        Restart(DataConfigs.Json(n =>
        {
            var local = n.Local();
            local.initializeAutomatically = false;
            local.enableSaveBatching = save == "batched";
            // The last entry of the history is the current definition.
            local.dataContainerDefinitionHistory[^1] = definition;
        }), () => Store(definition, new PropertyData("k", new SmartProperty<float>(2.5f), 0, "Local")));
        var handle = Data.GetProperty("k", 3)!;
        Data.InitializeDataContainer("Local");
        // The stored float 2.5 can't go into an int handle, so the handle keeps its default 3.
        Assert.Equal(3, handle.Value);

        Assert.True(Save(save));
        // Saving the untouched handle must write the stored 2.5 back, not the default 3, or asking
        // with the wrong type would be enough to lose data.
        Assert.Equal(2.5f, Load(definition)["k"].property!.Value);

        // Setting the handle is an explicit new value, so from here on it replaces the kept
        // record, type included.
        handle.Value = 4;
        Assert.True(Save(save));
        Assert.Equal(4, Load(definition)["k"].property!.Value);
    }

    /// <summary>
    /// "property" and "batched" make the same call; they differ in the enableSaveBatching flag of
    /// the configuration. The result stays null if the answer hasn't come by the time the call
    /// returns, so asserting true also checks that the save was finished at once.
    /// </summary>
    private static bool? Save(string how)
    {
        bool? saved = null;
        if (how == "container")
        {
            Data.SaveImmediately("Local", (_, ok) => saved = ok);
        }
        else
        {
            Data.SavePropertyImmediately("k", (_, ok) => saved = ok);
        }

        return saved;
    }

    [Fact]
    public void A_request_naming_internal_for_a_record_loaded_from_local_saves_internal_first()
    {
        Restart(DataConfigs.Json(), () => StoreLocal(new PropertyData("p", new SmartProperty<int>(4), 0, "Local")));

        var handle = Data.GetProperty("p", 0, "Internal")!;
        Assert.True(_data.Logged("Changing container for property 'p' from 'Local' to 'Internal' based on request change."));
        Assert.Equal(4, handle.Value);
        // Marks the end of the log so far, so that just the messages of the following save are
        // compared.
        var before = _data.Framework.Log.Lines.Count;
        bool? saved = null;
        Data.SaveAllImmediately(ok => saved = ok);

        Assert.True(saved);
        var order = _data.Framework.Log.Lines.Skip(before).Select(l => l.Message).Where(m => m.StartsWith("Saving data container", StringComparison.Ordinal)).ToList();
        // The receiving container is written before the one that gives the record up. In the other
        // order a failure between the two saves would leave the record in neither.
        Assert.Equal(["Saving data container 'Internal'", "Saving data container 'Local'"], order);
        Assert.Empty(LoadLocal());
        Assert.Contains("p", Prefs.GetString("dict_formatter_meta_-1").Split(';'));
    }

    // GetProperty<string>(key, "text") binds to (key, dataContainerKey): the default is taken as a container name.
    [Fact]
    public void A_string_default_taken_as_a_container_name_is_an_error_and_never_loses_the_stored_value()
    {
        Restart(DataConfigs.Json(), () => StoreLocal(new PropertyData("name", new SmartProperty<string>("Ada"), 0, "Local")));

        var handle = Data.GetProperty<string>("name", "Rider")!;

        Assert.True(_data.Logged("'Rider' is not valid data container"));
        // The record was loaded from "Local", so the bad container name changes neither its value
        // nor where it is saved, as the later save shows.
        Assert.Equal("Ada", handle.Value);
        handle.Value = "Bea";
        bool? saved = null;
        Data.SaveAllImmediately(ok => saved = ok);
        Assert.True(saved);
        Assert.Equal("Bea", LoadLocal()["name"].property!.Value);
    }

    /// <summary>
    /// Replaces the contents of "Local" in the store behind the service's back. Called with no
    /// records it stores an empty set, which the saving tests use to wipe earlier writes.
    /// </summary>
    internal static void StoreLocal(params PropertyData[] records) => Store(DataConfigNode.CreateLocal().CurrentDataContainerDefinition!, records);

    internal static Dictionary<string, PropertyData> LoadLocal(string profile = "") =>
        Load(DataConfigNode.CreateLocal().CurrentDataContainerDefinition!, profile);

    /// <summary>
    /// Uses the identifier "0" and the empty profile, which are those of "Local" in the default
    /// layout. Two records with the same key make ToDictionary throw.
    /// </summary>
    private static void Store(DataContainerDefinition definition, params PropertyData[] records)
    {
        var container = DataContainerController.CreateDataContainer("0", string.Empty, definition)!;
        container.Initialize(null);
        container.SaveAll(records.ToDictionary(r => r.Key), true, null);
    }

    /// <summary>
    /// Reads what is in the store, not what the service holds in memory. A failed load fails the
    /// test here, so callers get a dictionary, which is empty when nothing is stored.
    /// </summary>
    private static Dictionary<string, PropertyData> Load(DataContainerDefinition definition, string profile = "")
    {
        var container = DataContainerController.CreateDataContainer("0", profile, definition)!;
        container.Initialize(null);
        Assert.True(container.TryLoadAll(out var loaded, null));
        return loaded!;
    }
}
