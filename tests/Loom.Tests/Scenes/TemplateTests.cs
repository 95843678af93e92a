/*
 * Exercises two ways of getting live objects: building them from JSON templates, at once or spread
 * over frames, and copying ones that already exist. A test first opens a TestHost, which supplies
 * a fresh content folder and a running engine, then writes its templates there or builds objects
 * by hand. Linker carries the references under test, and AssertPointsInside compares them with
 * objects looked up in the same instance. The smaller components and records further down give the
 * copy tests values behind properties, a ring of records and delegates to work on.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Scenes;

/// <summary>Points at things inside and outside its own object tree.</summary>
public sealed class Linker : Component
{
    /// <summary>
    /// These fields cover the forms a reference can take: to an object, a component, a transform, a
    /// list of components, and a component held inside a nested record.
    /// </summary>
    public SceneObject? Other;
    public Marker? Inner;
    public Transform? Far;
    public List<Marker> Many = new();
    public Stats Record = new();
    /// <summary>
    /// Private, so it takes part in loading and copying through SerializeField; tests read it
    /// through Self and set it through PointAtSelf.
    /// </summary>
    [SerializeField] private Linker? _self;
    /// <summary>
    /// Left out of serialization so that it counts the Awake calls of this instance alone. If a
    /// copy inherited the source's count, its own Awake would bring the number to 2 instead of 1.
    /// </summary>
    [NonSerializedField] public int Awakened;

    public Linker? Self => _self;

    public void PointAtSelf() => _self = this;

    protected internal override void Awake() => Awakened++;
}

public class TemplateTests
{
    /// <summary>
    /// The Linker on the root names "wheel" and "seat" before those children appear in the text, so
    /// references can only be settled once the whole tree is known. The type of the field decides
    /// what a reference yields: "wheel" becomes a SceneObject in Other but the Marker on that
    /// object in Inner, and "root" becomes a Transform in Far. "link" is the id of a component, not
    /// of an object.
    /// </summary>
    private const string Bike = """
        {"objects": [
          {"name": "Bike", "id": "root", "position": [0, 1, 0],
           "components": [{"type": "Loom.Tests.Scenes.Linker", "id": "link", "fields": {
             "Other": {"ref": "wheel"}, "Inner": {"ref": "wheel"}, "Far": {"ref": "root"},
             "Many": [{"ref": "wheel"}, {"ref": "seat"}], "Record": {"Power": 5, "Buddy": {"ref": "seat"}},
             "_self": {"ref": "link"}}}],
           "children": [
             {"name": "Wheel", "id": "wheel", "position": [0, 0, 1], "components": [{"type": "Loom.Tests.Marker", "fields": {"Value": 1}}]},
             {"name": "Seat", "id": "seat", "components": [{"type": "Loom.Tests.Marker", "fields": {"Value": 2}}]}
           ]}
        ]}
        """;

    /// <summary>
    /// Finds the expected targets by walking down from the given instance, then compares by
    /// identity. A reference that led into the template or into another instance would have equal
    /// contents and still fail.
    /// </summary>
    private static void AssertPointsInside(SceneObject bike)
    {
        var link = bike.GetComponent<Linker>()!;
        var wheel = bike.Transform.Find("Wheel")!.SceneObject;
        var seat = bike.Transform.Find("Seat")!.SceneObject;
        Assert.Same(wheel, link.Other);
        Assert.Same(wheel.GetComponent<Marker>(), link.Inner);
        Assert.Same(bike.Transform, link.Far);
        Assert.Equal([wheel.GetComponent<Marker>()!, seat.GetComponent<Marker>()!], link.Many);
        Assert.Same(seat.GetComponent<Marker>(), link.Record.Buddy);
        Assert.Same(link, link.Self);
        // Exactly 1 shows that building the instance woke the component once, neither skipping
        // Awake nor repeating it.
        Assert.Equal(1, link.Awakened);
    }

    [Fact]
    public void Each_instance_of_a_template_gets_its_own_objects_and_its_inner_references_point_into_it()
    {
        // The host comes first because WriteTemplate writes into the content folder that it
        // creates.
        using var t = new TestHost();
        t.WriteTemplate("Vehicles/Bike", Bike);
        var parent = new SceneObject("Garage");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var template = Resources.LoadTemplate("Vehicles/Bike")!;
        // A second load of the same path answers with the same template object, so both instances
        // below share one source.
        Assert.Same(template, Resources.LoadTemplate("Vehicles/Bike"));

        var first = template.Instantiate(parent.Transform)!;
        var second = template.Instantiate()!;
        AssertPointsInside(first);
        AssertPointsInside(second);
        // A shared record would let a change made to one bike show up in the other.
        Assert.NotSame(first.GetComponent<Linker>()!.Record, second.GetComponent<Linker>()!.Record);
        Assert.Same(parent.Transform, first.Transform.Parent);
        // The template's own position stays local to the parent: (10, 0, 0) plus (0, 1, 0) gives
        // (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), first.Transform.Position);
        // Without a parent, the instance becomes a root object of the active scene.
        Assert.Contains(second, SceneManager.ActiveScene.RootObjects);
        // The generic form returns the component from the new instance, and its SceneObject leads
        // back to the whole bike.
        var third = template.Instantiate<Linker>()!;
        AssertPointsInside(third.SceneObject);
    }

    [Fact]
    public void A_scene_can_place_a_template_and_rename_it()
    {
        using var t = new TestHost();
        t.WriteTemplate("Vehicles/Bike", Bike);
        // The name and position on the placing entry replace those of the template's root. The
        // position is not added to the template's (0, 1, 0), so the bike ends at (3, 0, 0) under
        // Track.
        t.WriteScene("Level", """{"objects": [{"name": "Track", "children": [{"template": "Vehicles/Bike", "name": "PlayerBike", "position": [3, 0, 0]}]}]}""");
        SceneManager.LoadScene("Level");
        var bike = SceneObject.Find("Track/PlayerBike")!;
        Assert.Equal(new Vector3(3, 0, 0), bike.Transform.LocalPosition);
        AssertPointsInside(bike);
    }

    [Fact]
    public void A_broken_template_instantiates_nothing_and_says_which_file_object_and_field()
    {
        using var t = new TestHost();
        // The fault sits in a child and not in the root: a list where the int field Value needs a
        // number. Top is sound by itself, which makes it possible to see whether it is left
        // behind.
        t.WriteTemplate("Broken", """{"objects": [{"name": "Top", "children": [{"name": "Kid", "components": [{"type": "Loom.Tests.Marker", "fields": {"Value": [1]}}]}]}]}""");
        var parent = new SceneObject("P");
        // Loading succeeds, and the bad value is only met when the objects are built.
        Assert.Null(Resources.LoadTemplate("Broken")!.Instantiate(parent.Transform));
        // One bad field discards the whole tree, so the parent must not keep even the sound root.
        Assert.Equal(0, parent.Transform.ChildCount);
        var line = Assert.Single(t.Errors);
        Assert.Contains("Broken.template.json", line);
        // The object's name is expected in quotes, so the message has to name the child that holds
        // the fault.
        Assert.Contains("\"Kid\"", line);
        Assert.Contains("Marker.Value", line);

        t.ClearLogs();
        // Two roots are refused on loading, unlike the bad field above, because a template must
        // yield one object to return.
        t.WriteTemplate("Two", """{"objects": [{"name": "A"}, {"name": "B"}]}""");
        Assert.Null(Resources.LoadTemplate("Two"));
        Assert.Contains("exactly one root", Assert.Single(t.Errors));
        Assert.Null(Resources.LoadTemplate("Missing"));
        // A path that climbs out of the content folder yields null, just as a missing file does.
        Assert.Null(Resources.LoadTemplate("../outside"));
    }

    /// <summary>
    /// The first case is a template that contains itself directly; the second is a ring of two,
    /// where Ping places Pong and Pong places Ping.
    /// </summary>
    [Theory]
    [InlineData("Loop", "Loop")]
    [InlineData("Ping", "Pong")]
    public void A_template_that_places_itself_fails_with_one_line_instead_of_recursing_forever(string first, string second)
    {
        using var t = new TestHost();
        t.WriteTemplate(first, $$"""{"objects": [{"name": "{{first}}", "children": [{"template": "{{second}}"}]}]}""");
        // With "Loop" both names mean the same file, which has already been written.
        if (second != first)
        {
            t.WriteTemplate(second, $$"""{"objects": [{"name": "{{second}}", "children": [{"template": "{{first}}"}]}]}""");
        }

        var parent = new SceneObject("P");
        // The loop is found while instantiating, not while loading, so LoadTemplate still returns
        // a template here.
        Assert.Null(Resources.LoadTemplate(first)!.Instantiate(parent.Transform));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Contains("contains itself", Assert.Single(t.Errors));

        // A healthy template that places another one twice is not a loop.
        t.ClearLogs();
        t.WriteTemplate("Wheel", """{"objects": [{"name": "Wheel"}]}""");
        t.WriteTemplate("Bike2", """{"objects": [{"name": "Bike", "children": [{"template": "Wheel"}, {"template": "Wheel"}]}]}""");
        var bike = Resources.LoadTemplate("Bike2")!.Instantiate(parent.Transform)!;
        Assert.Equal(2, bike.Transform.ChildCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_async_instantiation_spreads_the_objects_over_frames_and_reports_progress()
    {
        using var t = new TestHost();
        // Thirty children and their root make the 31 objects expected in op.Total.
        var children = string.Join(",", Enumerable.Range(0, 30).Select(i => $$"""{"name": "C{{i}}", "components": [{"type": "Loom.Tests.Marker"}]}"""));
        t.WriteTemplate("Big", $$"""{"objects": [{"name": "Big", "children": [{{children}}]}]}""");
        var host = new SceneObject("Loader").AddComponent<Marker>();
        // At ten objects a frame, 31 objects need four batches (10 + 10 + 10 + 1), which leaves
        // room to watch progress between frames.
        var op = Resources.LoadTemplate("Big")!.InstantiateAsync(host, objectsPerFrame: 10);
        var progress = new List<float> { op.Progress };
        SceneObject? done = null;
        // Subscribed before any frame runs, so the handler is in place when the operation
        // finishes.
        op.Completed += o => done = o.Result;
        // The limit of 100 readings makes a stalled operation fail the IsDone check below instead
        // of hanging the test run.
        while (!op.IsDone && progress.Count < 100)
        {
            t.Frames(1);
            progress.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        Assert.True(progress.Count > 3);
        // The list equals its sorted self only if progress never went backwards; repeated values
        // are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(31, op.Total);
        Assert.Same(op.Result, done);
        Assert.Equal(30, done!.Transform.ChildCount);
        Assert.True(done.ActiveInHierarchy);
    }

    [Fact]
    public void An_async_instantiation_whose_host_goes_away_leaves_nothing_half_built_and_still_completes()
    {
        using var t = new TestHost();
        var children = string.Join(",", Enumerable.Range(0, 30).Select(i => $$"""{"name": "C{{i}}", "components": [{"type": "Loom.Tests.Marker"}]}"""));
        t.WriteTemplate("Big", $$"""{"objects": [{"name": "Big", "children": [{{children}}]}]}""");
        var parent = new SceneObject("Parent");
        var host = new SceneObject("Loader").AddComponent<Marker>();
        var op = Resources.LoadTemplate("Big")!.InstantiateAsync(host, parent.Transform, objectsPerFrame: 5);
        t.Frames(2);
        // Two frames at five objects each fall far short of 31, yet the root already hangs under
        // the parent. That partly built tree is what must vanish later.
        Assert.Equal(1, parent.Transform.ChildCount);

        // The operation depends on its host. Destroying the host ends it with IsDone set and no
        // result, so code waiting on it is not left waiting.
        EngineObject.Destroy(host.SceneObject);
        t.Frames(2);
        Assert.True(op.IsDone);
        Assert.Null(op.Result);
        Assert.Equal(0, parent.Transform.ChildCount);
        // Inactive objects are searched too, so a hidden leftover would be found. The loader had a
        // Marker of its own, and null shows that it is gone as well.
        Assert.Null(EngineObject.FindFirst<Marker>(includeInactive: true));

        var inactiveHost = new SceneObject("Off").AddComponent<Marker>();
        inactiveHost.SceneObject.SetActive(false);
        // A host that is inactive from the start gets an operation that is already finished, with
        // no frame run in between.
        var refused = Resources.LoadTemplate("Big")!.InstantiateAsync(inactiveHost);
        Assert.True(refused.IsDone);
        Assert.Null(refused.Result);
    }
}

public class CopyTests
{
    [Fact]
    public void A_copy_of_a_live_object_points_into_itself_inside_and_at_the_same_objects_outside()
    {
        // The Linker ends up with references into its own tree and references to Outside. Copying
        // must redirect the first kind to the copied counterparts and leave the second kind alone.
        using var t = new TestHost();
        var outside = new SceneObject("Outside");
        var bike = new SceneObject("Bike");
        bike.Transform.LocalPosition = new Vector3(1, 2, 3);
        var link = bike.AddComponent<Linker>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(bike.Transform, false);
        var wheelMarker = wheel.AddComponent<Marker>();
        wheelMarker.Value = 7;
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(bike.Transform, false);
        hidden.SetActive(false);
        link.Other = outside;
        link.Inner = wheelMarker;
        link.Far = outside.Transform;
        link.Many = [wheelMarker];
        link.Record = new Stats { Power = 3, Buddy = wheelMarker };
        // Goes through the method because _self is private.
        link.PointAtSelf();
        t.Frames(1);

        var copy = EngineObject.Instantiate(bike);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyWheel = copy.Transform.Find("Wheel")!.SceneObject.GetComponent<Marker>()!;
        Assert.NotSame(bike, copy);
        Assert.Equal("Bike", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(7, copyWheel.Value);
        Assert.Same(copyWheel, copyLink.Inner);
        Assert.Equal([copyWheel], copyLink.Many);
        // The list and the record must be new objects themselves; otherwise adding an entry or
        // changing a value on the copy would alter the original.
        Assert.NotSame(link.Many, copyLink.Many);
        Assert.NotSame(link.Record, copyLink.Record);
        Assert.Same(copyWheel, copyLink.Record.Buddy);
        Assert.Same(copyLink, copyLink.Self);
        Assert.Same(outside, copyLink.Other);
        Assert.Same(outside.Transform, copyLink.Far);
        // The source has already counted its own Awake, so 1 means that the count was not carried
        // over.
        Assert.Equal(1, copyLink.Awakened);
        // The copy keeps the switched-off state of a child and does not activate it.
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        // The original is untouched.
        Assert.Same(wheelMarker, link.Inner);
        Assert.Same(link, link.Self);
    }

    [Fact]
    public void Copying_a_component_returns_the_copy_of_that_component_placed_under_the_parent()
    {
        using var t = new TestHost();
        var source = new SceneObject("S");
        source.Transform.LocalPosition = new Vector3(5, 0, 0);
        var marker = source.AddComponent<Marker>();
        marker.Value = 3;
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);

        // With worldPositionStays, the copy keeps the world position (5, 0, 0) even though its
        // parent sits at (0, 10, 0).
        var kept = EngineObject.Instantiate(marker, parent.Transform, worldPositionStays: true);
        Assert.NotSame(marker, kept);
        Assert.Equal(3, kept.Value);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), kept.Transform.Position);

        // By default the local position is kept instead, so the parent's offset adds up: (5, 0, 0)
        // plus (0, 10, 0) gives (5, 10, 0).
        var local = EngineObject.Instantiate(marker, parent.Transform);
        Assert.Equal(new Vector3(5, 10, 0), local.Transform.Position);

        var placed = EngineObject.Instantiate(source, new Vector3(0, 0, 9), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 0, 9), placed.Transform.Position);

        EngineObject.Destroy(source);
        // Runs a frame so that the destruction is carried out before the copy is tried; a
        // destroyed source must throw, not yield an empty copy.
        t.Frames(1);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(source));
    }

    [Fact]
    public void A_copy_keeps_what_lives_behind_properties_a_mesh_a_viewport_and_auto_properties()
    {
        using var t = new TestHost();
        var source = new SceneObject("Skid");
        var filter = source.AddComponent<MeshFilter>();
        // Setting the primitive also gives the filter its mesh. The copy must report the same
        // Primitive and refer to the very same Mesh object, not a duplicate.
        filter.Primitive = PrimitiveType.Quad;
        source.AddComponent<MeshRenderer>();
        var camera = source.AddComponent<Camera>();
        camera.ViewportRect = new Rect(0.5f, 0f, 0.5f, 1f);
        var owned = source.AddComponent<PropertyHolder>();
        owned.Speed = 7f;
        owned.Shown = "shown";

        var copy = EngineObject.Instantiate(source);
        var copiedFilter = copy.GetComponent<MeshFilter>()!;
        Assert.Same(filter.Mesh, copiedFilter.Mesh);
        Assert.Equal(PrimitiveType.Quad, copiedFilter.Primitive);
        Assert.Equal(camera.ViewportRect, copy.GetComponent<Camera>()!.ViewportRect);
        var copiedHolder = copy.GetComponent<PropertyHolder>()!;
        Assert.Equal(7f, copiedHolder.Speed);
        Assert.Equal("shown", copiedHolder.Shown);
    }
}

/// <summary>
/// Has auto-properties only, whose values live in hidden backing fields. A copy that looked at
/// public fields alone would lose them.
/// </summary>
public sealed class PropertyHolder : Component
{
    public float Speed { get; set; }
    public string Shown { get; set; } = string.Empty;
}

[Serializable]
public sealed class RouteNode
{
    public string Label = "";
    public RouteNode? Next;
}

/// <summary>
/// Two entry points into one set of nodes, so a test can tell whether a node reached by two ways is
/// still one node after copying.
/// </summary>
public sealed class RouteHolder : Component
{
    public RouteNode? First;
    public RouteNode? Also;
}

public class CopyGraphTests
{
    [Fact]
    public void Copying_nested_records_that_point_at_each_other_keeps_their_shape_and_terminates()
    {
        using var t = new TestHost();
        var holder = new SceneObject("Route").AddComponent<RouteHolder>();
        var a = new RouteNode { Label = "a" };
        var b = new RouteNode { Label = "b", Next = a };
        // Closes the ring a to b to a. A copy that followed Next without remembering the nodes
        // already copied would never end.
        a.Next = b;
        holder.First = a;
        holder.Also = b;

        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(a, copy.First);
        Assert.Equal("a", copy.First!.Label);
        // The copy of b reached through First.Next and the one held in Also must be one object,
        // not two equal ones.
        Assert.Same(copy.Also, copy.First.Next);
        Assert.Same(copy.First, copy.Also!.Next);
    }
}


/// <summary>
/// Holds a delegate in a field and another in a property, because a copy might carry over either,
/// next to a plain value that has to be copied.
/// </summary>
public sealed class Announcer : Component
{
    public Action? OnAnnounce;
    public Action? Hook { get; set; }
    public int Level = 1;
}

public class CopyHandlerTests
{
    [Fact]
    public void A_copy_does_not_call_the_original_objects_handlers()
    {
        using var t = new TestHost();
        var original = new SceneObject("Speaker").AddComponent<Announcer>();
        var calls = 0;
        original.OnAnnounce = () => calls++;
        original.Hook = () => calls++;
        original.Level = 3;

        var copy = EngineObject.Instantiate(original);

        // Level is 3 and not its initial 1, which shows that copying did take place and that the
        // null handlers are no side effect of an empty copy.
        Assert.Equal(3, copy.Level);
        Assert.Null(copy.OnAnnounce);
        Assert.Null(copy.Hook);
        Assert.Equal(0, calls);
    }
}
