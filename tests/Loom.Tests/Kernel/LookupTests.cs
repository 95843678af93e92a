/*
 * Checks how components and objects are looked up: on one object, down through children, up
 * through parents, across the loaded scenes, and by name, path or tag. Each test opens a TestHost
 * before it builds any objects, because the searches go through static entry points. Several tests
 * share the five-object hierarchy built by Tree, whose markers carry the numbers 0 to 4. A list of
 * expected numbers therefore pins down both which markers were found and in what order.
 */
using Loom;

namespace Loom.Tests.Kernel;

public class LookupTests
{
    /// <summary>Root(M0) / [A(M1) / [A1 inactive(M2), A2(M3)], B(SubMarker M4)].</summary>
    private static (SceneObject Root, Marker[] M) Tree()
    {
        // Parents the object before its marker is added, and children join in call order, so the
        // sequence of Node calls below fixes the sibling order that the tests rely on.
        SceneObject Node(string name, SceneObject? parent, int value, bool sub = false)
        {
            var o = new SceneObject(name);
            if (parent is not null)
            {
                o.Transform.SetParent(parent.Transform);
            }

            var m = sub ? o.AddComponent<SubMarker>() : o.AddComponent<Marker>();
            m.Value = value;
            return o;
        }

        var root = Node("Root", null, 0);
        var a = Node("A", root, 1);
        var a1 = Node("A1", a, 2);
        Node("A2", a, 3);
        Node("B", root, 4, sub: true);
        a1.SetActive(false);
        // Inactive objects are included so that A1's marker stays in the array. Depth-first order
        // then makes each index equal to the marker's Value: M[1] belongs to A and M[4] to B.
        return (root, root.GetComponentsInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void A_component_is_found_by_its_class_a_base_class_or_an_interface()
    {
        using var t = new TestHost();
        var o = new SceneObject("O");
        var sub = o.AddComponent<SubMarker>();
        var rec = o.AddComponent<Recorder>();

        Assert.Same(sub, o.GetComponent<SubMarker>());
        Assert.Same(sub, o.GetComponent<Marker>());
        Assert.Same(sub, o.GetComponent<IMarker>());
        Assert.Same(rec, o.GetComponent<Recorder>());
        Assert.Same(o.Transform, o.GetComponent<Transform>());
        Assert.Same(sub, o.GetComponent(typeof(IMarker)));
        Assert.Null(o.GetComponent<Spinner>());
        Assert.False(o.TryGetComponent<Spinner>(out _));
        // The Recorder on the same object must not appear, so the interface acts as a filter here.
        Assert.Equal([sub], o.GetComponents<IMarker>());
    }

    [Fact]
    public void Children_are_searched_depth_first_in_hierarchy_order_with_or_without_inactive_ones()
    {
        using var t = new TestHost();
        var (root, all) = Tree();
        Assert.Equal([0, 1, 2, 3, 4], all.Select(m => m.Value));
        // Only 2 drops out, since its object A1 is inactive.
        Assert.Equal([0, 1, 3, 4], root.GetComponentsInChildren<Marker>().Select(m => m.Value));
        Assert.Equal([4], root.GetComponentsInChildren<SubMarker>().Select(m => m.Value));

        var a = root.Transform.Find("A")!.SceneObject;
        // The search begins with the object itself, so A's own marker wins over those of its
        // children.
        Assert.Equal(1, a.GetComponentInChildren<Marker>()!.Value);
        var a1 = root.Transform.Find("A/A1")!.SceneObject;
        // The starting object gets no exemption: A1 is inactive, so even its own marker is passed
        // over unless inactive ones are asked for.
        Assert.Null(a1.GetComponentInChildren<Marker>());
        Assert.Equal(2, a1.GetComponentInChildren<Marker>(includeInactive: true)!.Value);
        Assert.Equal(4, root.GetComponentInChildren<SubMarker>()!.Value);
        Assert.Null(root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Parents_are_searched_from_the_object_up_skipping_inactive_ones_unless_asked()
    {
        using var t = new TestHost();
        var (root, _) = Tree();
        var a2 = root.Transform.Find("A/A2")!.SceneObject;
        Assert.Equal(3, a2.GetComponentInParent<Marker>()!.Value);
        // Nearest first: A2 itself, then A, then Root.
        Assert.Equal([3, 1, 0], a2.GetComponentsInParent<Marker>().Select(m => m.Value));

        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(root.Transform.Find("A/A1"));
        // The inactive parent A1 is passed over; its active parent A answers.
        Assert.Equal(1, leaf.GetComponentInParent<Marker>()!.Value);
        Assert.Equal(2, leaf.GetComponentInParent<Marker>(includeInactive: true)!.Value);
        // The one SubMarker sits on B, a sibling branch of A, so a walk straight up from the leaf
        // never meets it.
        Assert.Null(leaf.GetComponentInParent<SubMarker>(includeInactive: true));
    }

    [Fact]
    public void The_first_active_enabled_component_is_found_across_the_loaded_scenes_and_the_persistent_one()
    {
        using var t = new TestHost();
        Assert.Null(EngineObject.FindFirst<Marker>());
        var (root, m) = Tree();
        // Disables the component while its object stays active. A plain search skips it just like
        // a marker on an inactive object, and includeInactive brings both kinds back.
        m[0].Enabled = false;
        Assert.Same(m[1], EngineObject.FindFirst<Marker>());
        Assert.Same(m[0], EngineObject.FindFirst<Marker>(includeInactive: true));
        Assert.Same(m[1], EngineObject.FindFirst<IMarker>());
        Assert.Same(m[4], EngineObject.FindFirst<SubMarker>());
        // 0 is missing because it is disabled, 2 because its object is inactive.
        Assert.Equal([1, 3, 4], EngineObject.FindAll<Marker>().Select(x => x.Value));

        // Hides the whole tree, so that the marker made persistent below is the only one left to
        // find.
        root.SetActive(false);
        Assert.Null(EngineObject.FindFirst<Marker>());
        var kept = new SceneObject("Kept").AddComponent<Marker>();
        kept.Value = 9;
        EngineObject.MakePersistent(kept);
        Assert.Same(kept, EngineObject.FindFirst<IMarker>());

        SceneManager.CreateEmptyScene("Second");
        var second = new SceneObject("InSecond");
        Assert.Same(SceneManager.ActiveScene, second.Scene);
    }

    [Fact]
    public void Objects_are_found_by_name_or_path_only_while_active()
    {
        using var t = new TestHost();
        var (root, _) = Tree();
        Assert.Same(root, SceneObject.Find("Root"));
        // A bare name matches at any depth, here two levels below the root. A name with slashes is
        // followed from a root object down.
        Assert.Equal("A2", SceneObject.Find("A2")!.Name);
        Assert.Equal("A2", SceneObject.Find("Root/A/A2")!.Name);
        Assert.Null(SceneObject.Find("A1"));
        Assert.Null(SceneObject.Find("Root/A/A1"));
        Assert.Null(SceneObject.Find("Nowhere"));

        root.Transform.Find("B")!.SceneObject.Tag = "Goal";
        Assert.Equal("B", SceneObject.FindWithTag("Goal")!.Name);
    }

    [Fact]
    public void A_search_of_the_loaded_scenes_that_finds_nothing_allocates_nothing()
    {
        using var t = new TestHost();
        // Gives the searches a hundred objects to walk, with markers that do not match, so a miss
        // has to look through them all.
        for (var i = 0; i < 50; i++)
        {
            var parent = new SceneObject("Prop" + i);
            new SceneObject("Part").Transform.SetParent(parent.Transform, false);
            parent.AddComponent<Marker>();
        }

        // These calls run before the measurement so that one-time costs of a first call are not
        // counted. They also confirm that each search really finds nothing.
        Assert.Null(EngineObject.FindFirst<IDisposable>());
        Assert.Null(EngineObject.FindFirst<IDisposable>(includeInactive: true));
        Assert.Null(SceneObject.Find("Nobody"));
        Assert.Null(SceneObject.FindWithTag("Nobody"));
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Repeating the four searches makes even an occasional allocation show up. The counter
        // covers this thread alone, so work on other threads cannot disturb the result.
        for (var i = 0; i < 20; i++)
        {
            EngineObject.FindFirst<IDisposable>();
            EngineObject.FindFirst<IDisposable>(includeInactive: true);
            SceneObject.Find("Nobody");
            SceneObject.FindWithTag("Nobody");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

