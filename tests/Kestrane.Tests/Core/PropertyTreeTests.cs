/*
 * Pins down how PropertyTree resolves keys and slash-separated paths, refuses duplicates, and
 * merges a patch tree into a live one. Lookups try the whole key literally before they walk
 * sub-trees. A merge works in two stages: the whole patch goes in first, then value events are
 * raised, then the ObjectChanged events. Error reporting runs through the static Exceptions class,
 * which each test starts in its reset, log-only state.
 */
using Loom;

namespace Kestrane.Tests.Core;

public sealed class PropertyTreeTests : IDisposable
{
    private readonly LogCapture log = new();

    /// <summary>
    /// After a reset, Exceptions.Throw logs instead of throwing. The duplicate-key test relies on
    /// that: it reads null or false and a log entry where an initialised Exceptions would throw.
    /// </summary>
    public PropertyTreeTests() => Exceptions.ResetState();

    public void Dispose()
    {
        Exceptions.ResetState();
        log.Dispose();
    }

    [Fact]
    public void Literal_key_is_found_before_the_path()
    {
        var tree = new PropertyTree();
        // The slashes are part of one key here, held directly in the root. The sub-trees built
        // next make the same text valid as a path, a then b then c, so both readings compete.
        var literal = tree.AddProperty("a/b/c", "literal")!;
        var a = new PropertyTree();
        var b = new PropertyTree();
        a.AddPropertyTree("b", b);
        tree.AddPropertyTree("a", a);
        // The sub-tree is filled after it has been attached, so the lookup below also shows that
        // attached trees are shared by reference and not copied.
        var nested = b.AddProperty("c", "nested")!;

        Assert.Same(literal, tree.GetProperty("a/b/c"));
        // Only with the literal key gone does the lookup fall through to the path.
        tree.RemoveProperty("a/b/c");
        Assert.Same(nested, tree.GetProperty("a/b/c"));
    }

    [Fact]
    public void Defaulting_lookup_creates_the_path_and_returns_the_stored_value()
    {
        var tree = new PropertyTree();
        // The second argument is the default value. The missing sub-tree x is created on the way,
        // and y is stored in it with a null value, so the key exists although its value is null.
        var created = tree.GetProperty("x/y", null);

        Assert.Null(created.Value);
        Assert.NotNull(tree.GetPropertyTree("x"));
        Assert.Same(created, tree.GetProperty("x/y"));
        Assert.True(tree.ContainsPropertyKey("x/y"));
        Assert.True(tree.ContainsPropertyTreeKey("x"));
    }

    [Fact]
    public void Unresolved_sub_tree_path_warns_but_a_plain_missing_key_does_not()
    {
        var tree = new PropertyTree();
        Assert.Null(tree.GetPropertyTree("a"));
        Assert.Empty(log.Warnings);

        // With a separator, the step into the missing "a" fails before the last key is reached,
        // and that is what warns. A single missing key simply answers null.
        Assert.Null(tree.GetPropertyTree("a/b"));
        Assert.Equal("Requested path a/b cannot be resolved in property tree ", Assert.Single(log.Warnings));
    }

    [Fact]
    public void Duplicate_keys_are_refused_whether_value_or_sub_tree()
    {
        var tree = new PropertyTree();
        tree.AddPropertyTree("t", new PropertyTree());
        tree.AddProperty("v", "1");
        var changes = 0;
        // Subscribed after the set-up, so the counter sees the refused additions alone and must
        // stay at 0.
        tree.ObjectChanged += () => changes++;

        Assert.Null(tree.AddProperty("t", "x"));
        Assert.Null(tree.AddProperty("v", "x"));
        Assert.False(tree.AddPropertyTree("v", new PropertyTree()));

        Assert.Equal(0, changes);
        Assert.Equal("1", tree.GetProperty("v")!.Value);
        // Values and sub-trees share one key space, and the message names the kind being added,
        // not the kind present: 't' is held by a sub-tree, yet the text says "A property".
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("A property with the same key 't' already exists in the property tree."));
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("A property tree with the same key 'v' already exists in the property tree."));
    }

    [Fact]
    public void Usage_errors_throw_once_diagnostics_are_read()
    {
        // Initialising without a diagnostics tree switches throwing on, so the duplicate that is
        // merely logged in the test above now raises ArgumentException.
        Exceptions.Initialize(null);
        var tree = new PropertyTree();
        tree.AddProperty("v", "1");

        Assert.Throws<ArgumentNullException>(() => tree.GetProperty(null!));
        Assert.Throws<ArgumentException>(() => tree.AddProperty("v", "2"));
    }

    [Fact]
    public void AddOrUpdate_sets_a_found_path_value_and_adds_a_literal_key_otherwise()
    {
        var tree = new PropertyTree();
        var a = new PropertyTree();
        var b = a.AddProperty("b", "1")!;
        tree.AddPropertyTree("a", a);
        var seen = new List<string>();
        b.ValueChanged += v => seen.Add(v);

        // The path resolves, so the existing property object is kept and its value set, which
        // raises its event once.
        Assert.Same(b, tree.AddOrUpdateProperty("a/b", "2"));
        Assert.Equal(["2"], seen);

        // Nothing resolves for "n/m", so it is stored in the root under the full text as a literal
        // key. No sub-tree n appears, unlike with the defaulting GetProperty.
        var added = tree.AddOrUpdateProperty("n/m", "3")!;
        Assert.Same(added, tree.Properties["n/m"]);
        Assert.False(tree.ContainsPropertyTreeKey("n"));
    }

    [Fact]
    public void Merge_defers_value_events_until_the_whole_patch_is_in()
    {
        var tree = new PropertyTree();
        var a = new PropertyTree();
        var b = a.AddProperty("b", "one")!;
        var c = a.AddProperty("c", "same")!;
        tree.AddPropertyTree("a", a);

        var patch = new PropertyTree();
        var patchA = new PropertyTree();
        patchA.AddProperty("b", "two");
        patchA.AddProperty("c", "same");
        patchA.AddProperty("d", "new");
        patch.AddPropertyTree("a", patchA);

        var events = new List<string>();
        // The handler asks for d while it runs. The patch lists d after b, so "d present: True"
        // can be recorded only if b's event waited until d was merged.
        b.ValueChangedFrom += (now, before) => events.Add($"b {now}<-{before}, d present: {a.ContainsPropertyKey("d")}");
        c.ValueChanged += _ => events.Add("c");
        a.ObjectChanged += () => events.Add("a changed");
        tree.ObjectChanged += () => events.Add("root changed");

        tree.Update(patch);

        // The equal value of c raises nothing, and ObjectChanged goes from the inner tree
        // outwards.
        Assert.Equal(["b two<-one, d present: True", "a changed", "root changed"], events);
        Assert.Same(b, tree.GetProperty("a/b"));
        // A key missing from the target takes over the patch's own property object, so patch and
        // tree share it afterwards. Keys present in both, such as b, keep the target's object and
        // its subscribers.
        Assert.Same(patchA.GetProperty("d"), tree.GetProperty("a/d"));
    }

    [Fact]
    public void Merge_raises_object_changed_once_even_when_nothing_changed()
    {
        var tree = new PropertyTree();
        tree.AddProperty("k", "v");
        var patch = new PropertyTree();
        patch.AddProperty("k", "v");
        var changes = 0;
        tree.ObjectChanged += () => changes++;

        tree.Update(patch);

        // ObjectChanged reports that a merge took place, not that a value differs, so listeners
        // must accept a call without any change.
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData("null", true)]
    [InlineData("5", false)]
    public void Merge_replaces_a_sub_tree_by_a_value_only_for_null(string patchValue, bool replaced)
    {
        var tree = new PropertyTree();
        var sub = new PropertyTree();
        sub.AddProperty("inner", "1");
        tree.AddPropertyTree("k", sub);
        var patch = new PropertyTree();
        var patchProperty = patch.AddProperty("k", patchValue)!;

        tree.Update(patch);

        if (replaced)
        {
            // The text "null" in a patch clears a sub-tree: the key changes from sub-tree to value
            // and holds the patch's property object. Another value, such as "5", leaves the
            // sub-tree alone and warns.
            Assert.False(tree.ContainsPropertyTreeKey("k"));
            Assert.Same(patchProperty, tree.GetProperty("k"));
            Assert.Empty(log.Warnings);
        }
        else
        {
            Assert.Same(sub, tree.GetPropertyTree("k"));
            Assert.Null(tree.GetProperty("k"));
            Assert.Equal("The change from PropertyTree to Property is not supported for values other than 'null'!", Assert.Single(log.Warnings));
        }
    }

    [Fact]
    public void Merge_adopts_patch_sub_trees_over_values_and_removes_nothing_else()
    {
        var tree = new PropertyTree();
        tree.AddProperty("k", "value");
        tree.AddProperty("keep", "1");
        var patch = new PropertyTree();
        var patchSub = new PropertyTree();
        patch.AddPropertyTree("k", patchSub);

        tree.Update(patch);

        // The opposite change, from value to sub-tree, needs no special value. The patch's tree
        // object itself is adopted, and keys that the patch does not mention stay.
        Assert.Same(patchSub, tree.GetPropertyTree("k"));
        Assert.Null(tree.GetProperty("k"));
        Assert.Equal("1", tree.GetProperty("keep")!.Value);
    }

    [Fact]
    public void Retired_container_members_are_not_supported()
    {
        var tree = new PropertyTree();
        Assert.Throws<NotSupportedException>(() => tree.ContainsContainerKey("x"));
        Assert.Throws<NotSupportedException>(() => tree.Containers);
    }
}
