/*
 * Exercises configuration loading, typed nodes and patches against a data folder and log owned by
 * the fixture. Load parses text through ConfigTools, GetDeserializedPropertyTree turns a subtree
 * into a cached node object, and a patch changes both the tree and nodes already handed out.
 * Permanent patches also leave state behind: a patch file, a counter patch file that undoes it,
 * and two Prefs entries holding the patch id and the configuration digest. Tests that call
 * ApplyPatch first put a config into Core.Config with SetCoreConfig, because that is the config
 * being patched. The small node classes give patches fields of different kinds to write to.
 */
using Kestrane.Config;
using Kestrane.Input;
using Kestrane.Serialization.Json;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Host;

/// <summary>
/// Offers a string, a number, an array, a list and a dictionary, since a patch treats each
/// differently. The updates counter records how often the external update hook runs.
/// </summary>
public class PatchableNode : ConfigNode
{
    public string text = "a";
    public int number = 5;
    public int[] fixedValues = [1, 2];
    public List<int> values = [1, 2];
    public Dictionary<string, int> limits = new() { ["low"] = 1 };
    public int updates;

    public override string Key => "patchable";

    protected override void OnContentExternallyUpdated() => updates++;
}

public class PatchLeaf
{
    public string value = "v";
}

/// <summary>
/// Holds the two targets that make a patch fail part way: a child object that starts as null and an
/// enum that must parse.
/// </summary>
public class NestingNode : ConfigNode
{
    public PatchLeaf? nullChild;
    public DayOfWeek day;

    public override string Key => "nesting";
}

public sealed class ConfigTests : IDisposable
{
    private readonly FrameworkFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// LoadConfig also applies a stored permanent patch, so the result can differ from the text
    /// given here.
    /// </summary>
    private static Config.Config Load(string text) => ConfigTools.LoadConfig(text);

    private string PatchFile => Path.Combine(_fixture.DataPath, ConfigTools.LastPatchFilename);
    private string CounterFile => Path.Combine(_fixture.DataPath, ConfigTools.LastCounterPatchFilename);

    [Fact]
    public void A_missing_node_gives_a_fresh_default_each_time()
    {
        var config = Load("{}");

        var first = config.GetDeserializedPropertyTree<InputConfig>("inputConfig");
        var second = config.GetDeserializedPropertyTree<InputConfig>("inputConfig");

        // A defaulted node is not cached, so the message is logged once per request, twice here.
        Assert.NotSame(first, second);
        Assert.True(first.createEventSystem);
        Assert.Equal(2, _fixture.Log.Lines.Count(l => l.Message == "Could not find property tree data under inputConfig. Defaulting values!"));
    }

    [Fact]
    public void Requests_share_one_node_and_another_class_replaces_it()
    {
        var config = Load("""{"inputConfig":{"createEventSystem":false}}""");

        var node = config.GetDeserializedPropertyTree<InputConfig>("inputConfig");
        Assert.Same(node, config.GetDeserializedPropertyTree<InputConfig>("inputConfig"));
        Assert.False(node.createEventSystem);

        // Asking for a different class logs an error but still succeeds, and the new node takes
        // over the cache entry. Code holding the old node keeps an object that the cache no longer
        // returns.
        var other = config.GetDeserializedPropertyTree<PatchableNode>("inputConfig");
        Assert.IsType<PatchableNode>(other);
        Assert.Contains(_fixture.Log.Of(LogSeverity.Error), e => e.StartsWith("Requested property tree as type 'Kestrane.Tests.Host.PatchableNode' is incompatible with instance cache"));
        Assert.Same(other, config.GetDeserializedPropertyTree<PatchableNode>("inputConfig"));
    }

    [Fact]
    public void A_patch_reaches_a_node_that_is_held()
    {
        var config = Load("""{"patchable":{"text":"a","number":5}}""");
        var node = config.GetDeserializedPropertyTree<PatchableNode>("patchable");
        var raised = 0;
        node.UpdatedExternally += () => raised++;

        // The node was fetched before the patch, so the changes must reach that same instance.
        // "NULL" becomes a null string and the unparsable "x" becomes 0. Index 3 on a list of two
        // fills index 2 with 0 before storing 9. The unknown key "high" is not added to the
        // dictionary, while the existing "low" changes to 4.
        config.Update(Json.GetPropertyTreeFromJson("""{"patchable":{"text":"NULL","number":"x","values":{"3":"9"},"limits":{"high":"7","low":"4"}}}"""));

        Assert.Null(node.text);
        Assert.Equal(0, node.number);
        Assert.Equal([1, 2, 0, 9], node.values);
        Assert.Equal(new Dictionary<string, int> { ["low"] = 4 }, node.limits);
        // The hook and the event fire once for the whole patch, not once per changed field.
        Assert.Equal(1, node.updates);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_patch_past_the_end_of_an_array_leaves_it_unchanged()
    {
        var config = Load("""{"patchable":{}}""");
        var node = config.GetDeserializedPropertyTree<PatchableNode>("patchable");

        // Index 5 lies outside the array of two, which keeps its length and values; unlike a list,
        // an array is not grown.
        config.Update(Json.GetPropertyTreeFromJson("""{"patchable":{"fixedValues":{"5":"1"}}}"""));

        Assert.Equal([1, 2], node.fixedValues);
        Assert.Contains("Dynamic expansion of arrays is not supported through reflection. Array will not be updated!", _fixture.Log.Of(LogSeverity.Error));
    }

    /// <summary>
    /// Index 1023 gives 1024 entries and is accepted, while index 1024 would need 1025 and is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("3", 4, false)]
    [InlineData("1023", 1024, false)]
    [InlineData("1024", 2, true)]
    [InlineData("20000000", 2, true)]
    [InlineData("2147483647", 2, true)]
    public void A_patch_grows_a_list_only_within_a_bound(string index, int expectedCount, bool refused)
    {
        var config = Load("""{"patchable":{}}""");
        var node = config.GetDeserializedPropertyTree<PatchableNode>("patchable");

        config.Update(Json.GetPropertyTreeFromJson("{\"patchable\":{\"values\":{\"0\":\"7\",\"" + index + "\":\"9\"}}}"));

        Assert.Equal(expectedCount, node.values.Count);
        // A refusal covers the whole list: index 0 keeps its 1 although the patch also held a
        // valid 7 for it.
        Assert.Equal(refused ? 1 : 7, node.values[0]);
        Assert.Equal(refused, _fixture.Log.Of(LogSeverity.Error).Any(e => e.StartsWith("A patch can't grow a list", StringComparison.Ordinal)));
    }

    [Fact]
    public void Permanent_patches_store_a_counter_patch_that_undoes_them()
    {
        global::Core.ResetState();
        SetCoreConfig(Load("""{"a":{"b":"1"}}"""));

        ConfigTools.ApplyPatch("""{"a":{"b":"2"}}""", permanent: true);
        Assert.Equal("2", global::Core.Config!.GetProperty("a/b")!.Value);
        // The counter patch stores the value from before the patch, here "1", which is what
        // undoing has to restore.
        Assert.Equal("1", Json.GetPropertyTreeFromJson(File.ReadAllText(CounterFile)).GetProperty("a/b")!.Value);
        Assert.Equal(CryptographyUtility.MD5("""{"a":{"b":"2"}}"""), Prefs.GetString(ConfigTools.LastPatchIdKey));
        Assert.Equal(ConfigTools.GetConfigHash(), Prefs.GetString(ConfigTools.PatchedConfigHashKey));

        // A second permanent patch replaces the first instead of adding to it. The first is
        // undone, so a/b returns to "1" before "c" is added.
        ConfigTools.ApplyPatch("""{"c":"3"}""", permanent: true);
        Assert.Equal("1", global::Core.Config!.GetProperty("a/b")!.Value);
        Assert.Equal("3", global::Core.Config!.GetProperty("c")!.Value);
        var counter = Json.GetPropertyTreeFromJson(File.ReadAllText(CounterFile));
        // "c" did not exist before, so the counter patch marks it with the text "null" rather than
        // an earlier value.
        Assert.Equal("null", counter.GetProperty("c")!.Value);
        Assert.Equal("""{"c":"3"}""", File.ReadAllText(PatchFile));

        // The same text again is recognised and ignored.
        ConfigTools.ApplyPatch("""{"c":"3"}""", permanent: true);
        Assert.Contains("New patch is identical to currently applied one", _fixture.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_stored_patch_is_applied_at_the_next_load_while_the_build_digest_matches()
    {
        SetCoreConfig(Load("""{"a":{"b":"1"}}"""));
        ConfigTools.ApplyPatch("""{"a":{"b":"2"}}""", permanent: true);

        // The loaded text says "1", so "2" shows that the stored patch was applied on top of it.
        Assert.Equal("2", Load("""{"a":{"b":"1"}}""").GetProperty("a/b")!.Value);
    }

    [Fact]
    public void A_stored_patch_from_another_build_is_deleted_at_load()
    {
        SetCoreConfig(Load("""{"a":{"b":"1"}}"""));
        ConfigTools.ApplyPatch("""{"a":{"b":"2"}}""", permanent: true);
        // Changing the recorded digest makes the stored patch look as if it was made for another
        // configuration, without touching the files.
        Prefs.SetString(ConfigTools.PatchedConfigHashKey, "digest of an older build");

        Assert.Equal("1", Load("""{"a":{"b":"1"}}""").GetProperty("a/b")!.Value);
        Assert.False(File.Exists(PatchFile));
        Assert.False(File.Exists(CounterFile));
        Assert.Equal(string.Empty, Prefs.GetString(ConfigTools.LastPatchIdKey, "unset"));
    }

    [Fact]
    public void A_damaged_stored_patch_is_dropped_and_the_built_in_values_stay()
    {
        SetCoreConfig(Load("""{"a":{"b":"1"}}"""));
        ConfigTools.ApplyPatch("""{"a":{"b":"2"}}""", permanent: true);
        // The digest entry is left alone, so the cut-off JSON is what gets the patch dropped.
        File.WriteAllText(PatchFile, "{\"a\": {");

        Assert.Equal("1", Load("""{"a":{"b":"1"}}""").GetProperty("a/b")!.Value);
        Assert.False(File.Exists(PatchFile));
        Assert.Contains(_fixture.Log.Of(LogSeverity.Error), e => e.StartsWith("The stored configuration patch is damaged"));
    }

    [Fact]
    public void A_temporary_or_malformed_patch_changes_nothing_on_disk()
    {
        SetCoreConfig(Load("""{"a":{"b":"1"}}"""));

        ConfigTools.ApplyPatch("""{"a":{"b":"2"}}""", permanent: false);
        ConfigTools.ApplyPatch("""{"a":""", permanent: true);

        // The temporary patch still holds in memory, and the malformed one after it neither
        // changes nor rolls back that value.
        Assert.Equal("2", global::Core.Config!.GetProperty("a/b")!.Value);
        Assert.False(File.Exists(PatchFile));
        Assert.Contains(_fixture.Log.Of(LogSeverity.Error), e => e.StartsWith("Unable to apply patch. Invalid json format."));
    }

    private const string FirstPatch = """{"a":{"b":"2"}}""";

    /// <summary>
    /// Each row holds the patch, the start of the expected error and whether an earlier patch is
    /// stored. The first patch puts an object where PatchLeaf has a string; the second names a day
    /// the enum lacks. Both are valid JSON, so they fail while being applied, not while being
    /// parsed.
    /// </summary>
    public static TheoryData<string, string, bool> UnappliablePatches => new()
    {
        { """{"nesting":{"nullChild":{"value":{"deep":"1"}}}}""", "Unable to apply patch. Invalid json format.", false },
        { """{"nesting":{"nullChild":{"value":{"deep":"1"}}}}""", "Unable to apply patch. Invalid json format.", true },
        { """{"nesting":{"day":"Someday"}}""", "Unable to apply patch", false },
        { """{"nesting":{"day":"Someday"}}""", "Unable to apply patch", true },
    };

    [Theory]
    [MemberData(nameof(UnappliablePatches))]
    public void A_patch_that_cannot_be_applied_is_reported_and_never_stored(string patch, string error, bool earlierPatchStored)
    {
        SetCoreConfig(Load("""{"a":{"b":"1"},"nesting":{}}"""));
        // The node must be created before the patch, so that there is an instance to write into
        // and nullChild can be checked for a half-built object.
        var node = global::Core.Config!.GetDeserializedPropertyTree<NestingNode>("nesting");
        if (earlierPatchStored)
        {
            ConfigTools.ApplyPatch(FirstPatch, permanent: true);
        }

        var counterBefore = earlierPatchStored ? File.ReadAllText(CounterFile) : null;

        ConfigTools.ApplyPatch(patch, permanent: true);

        Assert.Contains(_fixture.Log.Of(LogSeverity.Error), e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Null(node.nullChild);
        if (earlierPatchStored)
        {
            // A failed patch must leave the earlier one fully in place: file, counter patch and id
            // still belong together, so it can still be undone.
            Assert.Equal(FirstPatch, File.ReadAllText(PatchFile));
            Assert.Equal(counterBefore, File.ReadAllText(CounterFile));
            Assert.Equal(CryptographyUtility.MD5(FirstPatch), Prefs.GetString(ConfigTools.LastPatchIdKey));
        }
        else
        {
            Assert.False(File.Exists(PatchFile));
            Assert.False(File.Exists(CounterFile));
            Assert.Equal(string.Empty, Prefs.GetString(ConfigTools.LastPatchIdKey, string.Empty));
        }
    }

    [Fact]
    public void The_shipped_configuration_matches_the_digest_the_build_recorded()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json"));

        Assert.Matches("^[0-9a-f]{32}$", ConfigTools.GetConfigHash());
        Assert.True(ConfigTools.ValidateHash(shipped));
        // One trailing space is enough to fail, so the digest covers the exact text and not the
        // parsed content.
        Assert.False(ConfigTools.ValidateHash(shipped + " "));
    }

    /// <summary>
    /// Sets the static property by reflection, hence the null target, so a test can supply its own
    /// config without initializing the framework.
    /// </summary>
    private static void SetCoreConfig(Config.Config config) =>
        typeof(global::Core).GetProperty(nameof(global::Core.Config))!.SetValue(null, config);
}
