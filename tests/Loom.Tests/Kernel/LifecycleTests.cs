/*
 * Pins down when the engine runs the callbacks of components: creation, enabling, start, the
 * update phases, disabling and destruction. Recorder components write a line such as "A.Update" to
 * the shared Journal, and the tests compare those lines in order. They usually run a frame to get
 * past creation and start, clear the Journal, and then check only the frames that matter. Objects
 * come either from a scene file written by the test or from code, and both routes must follow the
 * same rules.
 */
using Loom;

namespace Loom.Tests.Kernel;

/// <summary>
/// Fails on each update, which shows whether one bad component stops the others or is itself called
/// again.
/// </summary>
public sealed class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom in update");
}

/// <summary>Counts, in its creation callback, the active child objects and the components below it.</summary>
public sealed class ChildCounter : Component
{
    /// <summary>
    /// Starts at -1 so that a callback that never ran differs from one that found nothing.
    /// </summary>
    public int ActiveChildrenSeen = -1;
    public int RecordersSeen = -1;

    protected internal override void Awake()
    {
        ActiveChildrenSeen = Transform.Children.Count(c => c.SceneObject.ActiveInHierarchy);
        RecordersSeen = GetComponentsInChildren<Recorder>().Length;
    }
}

public class LifecycleTests
{
    /// <summary>
    /// A with its child A1 and B cover the normal order, "Late" is an inactive object, and "Off" is
    /// an active object with a disabled component. Only the first three record FixedUpdate lines.
    /// </summary>
    private const string ThreeObjects = """
        {"objects": [
          {"name": "A", "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "A", "RecordFixed": true}}],
           "children": [{"name": "A1", "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "A1", "RecordFixed": true}}]}]},
          {"name": "B", "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "B", "RecordFixed": true}}]},
          {"name": "Late", "active": false, "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "Late"}}]},
          {"name": "Off", "components": [{"type": "Loom.Tests.Recorder", "enabled": false, "fields": {"Label": "Off"}}]}
        ]}
        """;

    [Fact]
    public void A_loaded_scene_runs_every_creation_before_the_loaded_signal_and_every_start_before_the_first_update()
    {
        using var t = new TestHost();
        t.WriteScene("Order", ThreeObjects);
        // The signal writes to the same Journal, so its place among the creation lines can be
        // checked.
        SceneManager.SceneLoaded += (s, _) => Journal.Add("Loaded." + s.Name);

        Assert.NotNull(SceneManager.LoadScene("Order"));
        // "Off" is created but not enabled, since its object is active and its component is not.
        // "Late" does not appear at all. A parent finishes both callbacks before its child begins.
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "A1.Awake", "A1.OnEnable", "B.Awake", "B.OnEnable", "Off.Awake", "Loaded.Order"],
            Journal.Lines);

        Journal.Clear();
        // The frame lasts 0.02 seconds, which gives one fixed step. Each phase goes through all
        // components before the next phase begins.
        t.Frames(1, 0.02f);
        Assert.Equal(
            ["A.Start", "A1.Start", "B.Start",
             "A.FixedUpdate", "A1.FixedUpdate", "B.FixedUpdate",
             "A.Update", "A1.Update", "B.Update",
             "A.LateUpdate", "A1.LateUpdate", "B.LateUpdate"],
            Journal.Lines);
    }

    [Fact]
    public void An_object_that_becomes_active_later_is_created_then_and_started_on_the_next_frame_once()
    {
        using var t = new TestHost();
        t.WriteScene("Order", ThreeObjects);
        SceneManager.LoadScene("Order");
        t.Frames(3);
        Assert.Empty(Journal.Of("Late"));

        var late = SceneObject.Find("Late");
        Assert.Null(late); // inactive objects are not found by name
        // Find skips inactive objects, so this one is taken from the scene's root list.
        late = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Late");
        late.SetActive(true);
        // Creation and enabling run inside SetActive itself, while Start waits for the next frame.
        Assert.Equal(["Late.Awake", "Late.OnEnable"], Journal.Of("Late"));

        t.Frames(1);
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update", "Late.LateUpdate"], Journal.Of("Late"));

        Journal.Clear();
        // Off and on again between two frames gives the disable and enable pair, but Awake and
        // Start must not run a second time.
        late.SetActive(false);
        late.SetActive(true);
        t.Frames(1);
        Assert.Equal(["Late.OnDisable", "Late.OnEnable", "Late.Update", "Late.LateUpdate"], Journal.Of("Late"));
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_enabled_nor_started_until_it_is_enabled()
    {
        using var t = new TestHost();
        t.WriteScene("Order", ThreeObjects);
        SceneManager.LoadScene("Order");
        t.Frames(2);
        Assert.Equal(["Off.Awake"], Journal.Of("Off"));

        // The object was active all along, so Find works here, and enabling the component is
        // enough to bring the missing OnEnable and Start.
        SceneObject.Find("Off")!.GetComponent<Recorder>()!.Enabled = true;
        t.Frames(1);
        Assert.Equal(["Off.Awake", "Off.OnEnable", "Off.Start", "Off.Update", "Off.LateUpdate"], Journal.Of("Off"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_subtree_and_reactivating_keeps_an_inactive_child_dormant()
    {
        using var t = new TestHost();
        var parent = new SceneObject("P");
        parent.AddComponent<Recorder>().Label = "P";
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "C";
        var grandchild = new SceneObject("G");
        grandchild.Transform.SetParent(child.Transform);
        // Made inactive before the component is added, so that component is never created while
        // the test runs and its journal stays empty.
        grandchild.SetActive(false);
        grandchild.AddComponent<Recorder>().Label = "G";
        t.Frames(1);

        Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], Journal.Lines);
        // The child loses its active state only through the parent. Its own flag stays true, and
        // that is why it comes back with the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        Journal.Clear();
        parent.SetActive(true);
        t.Frames(1);
        Assert.Equal(["P.OnEnable", "C.OnEnable", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], Journal.Lines);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.Empty(Journal.Of("G"));

        // Moving an active object under an inactive parent deactivates it.
        var loose = new SceneObject("L");
        loose.AddComponent<Recorder>().Label = "L";
        Journal.Clear();
        // The new parent is itself inactive below active objects, so the move alone must disable
        // the component.
        loose.Transform.SetParent(grandchild.Transform);
        Assert.Equal(["L.OnDisable"], Journal.Lines);
    }

    [Fact]
    public void A_component_added_during_an_update_is_created_at_once_and_started_before_its_first_update()
    {
        using var t = new TestHost();
        var host = new SceneObject("Host");
        var adder = host.AddComponent<Recorder>();
        adder.Label = "A";
        adder.OnUpdate = r =>
        {
            // Updates counts from the start, so 2 is the first frame after the Journal is cleared.
            if (r.Updates == 2)
            {
                // Left without a label, so its lines carry the name of its object, "Host".
                r.SceneObject.AddComponent<Recorder>();
            }
        };
        t.Frames(1);
        Journal.Clear();

        t.Frames(2);
        // The new component gets Awake and OnEnable in the middle of A's update, but no phase of
        // that frame. Its Start opens the next frame, ahead of the updates.
        Assert.Equal(
            ["A.Update", "Host.Awake", "Host.OnEnable", "A.LateUpdate",
             "Host.Start", "A.Update", "Host.Update", "A.LateUpdate", "Host.LateUpdate"],
            Journal.Lines);
    }

    [Fact]
    public void Enabling_and_disabling_during_a_frame_takes_effect_at_once()
    {
        using var t = new TestHost();
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        a.Label = "A";
        b.Label = "B";
        // A is created before B and so updates first. B is switched off before its turn and gets
        // neither Update nor LateUpdate in that frame.
        a.OnUpdate = r =>
        {
            if (r.Updates == 2)
            {
                b.Enabled = false;
            }
        };
        // Switched on during the late phase of the third frame, B is enabled at once but first
        // updated in the fourth.
        a.OnLate = r =>
        {
            if (r.Updates == 3)
            {
                b.Enabled = true;
            }
        };
        t.Frames(1);
        Journal.Clear();

        t.Frames(1);
        Assert.Equal(["A.Update", "B.OnDisable", "A.LateUpdate"], Journal.Lines);
        Assert.False(b.IsActiveAndEnabled);

        Journal.Clear();
        t.Frames(2);
        Assert.Equal(["A.Update", "A.LateUpdate", "B.OnEnable", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Journal.Lines);
    }

    [Fact]
    public void A_component_that_disables_itself_in_update_gets_no_late_update()
    {
        using var t = new TestHost();
        var a = new SceneObject("A").AddComponent<Recorder>();
        a.Label = "A";
        // The disabling happens inside Update, so OnDisable is the last line and the late phase
        // has to skip the component.
        a.OnUpdate = r => r.Enabled = false;
        t.Frames(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.OnDisable"], Journal.Lines);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_destroyed_objects_read_as_none()
    {
        using var t = new TestHost();
        var a = new SceneObject("A").AddComponent<Recorder>();
        a.Label = "A";
        var bObject = new SceneObject("B");
        var b = bObject.AddComponent<Recorder>();
        b.Label = "B";
        var child = new SceneObject("B1");
        child.Transform.SetParent(bObject.Transform);
        child.AddComponent<Recorder>().Label = "B1";
        var seenDuringFrame = new List<bool>();
        a.OnUpdate = r =>
        {
            if (r.Updates == 2)
            {
                // Destroy only marks the object. It must compare as alive for the rest of the
                // frame, which this list records here and in the late phase.
                EngineObject.Destroy(bObject);
                seenDuringFrame.Add(bObject != null);
            }
        };
        a.OnLate = r =>
        {
            if (r.Updates == 2)
            {
                seenDuringFrame.Add(bObject != null && SceneObject.Find("B") is not null);
            }
        };
        t.Frames(1);
        Journal.Clear();

        t.Frames(1);
        Assert.Equal([true, true], seenDuringFrame);
        // B and B1 still finish their update phases. The whole subtree is then disabled before any
        // of it is destroyed.
        Assert.Equal(
            ["A.Update", "B.Update", "B1.Update", "A.LateUpdate", "B.LateUpdate", "B1.LateUpdate",
             "B.OnDisable", "B1.OnDisable", "B.OnDestroy", "B1.OnDestroy"],
            Journal.Lines);

        // The reference itself still points to an object; the overloaded comparison is what makes
        // a destroyed one equal null. Assert.Null would look at the bare reference and fail.
        Assert.True(bObject == null);
        Assert.True(b == null);
        Assert.False(b);
        Assert.True(child.Transform == null);
        Assert.Null(SceneObject.Find("B"));
        Assert.Null(SceneObject.Find("B1"));
        // The old reference can still be used to check that the scene has let go of it.
        Assert.DoesNotContain(bObject, SceneManager.ActiveScene.RootObjects);

        Journal.Clear();
        t.Frames(1);
        Assert.Equal(["A.Update", "A.LateUpdate"], Journal.Lines);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_a_delayed_destroy_waits_for_scaled_time()
    {
        using var t = new TestHost();
        var obj = new SceneObject("O");
        var r = obj.AddComponent<Recorder>();
        r.Label = "R";
        var m = obj.AddComponent<Marker>();
        t.Frames(1);

        EngineObject.Destroy(r);
        // The component is still found until the frame ends.
        Assert.Same(r, obj.GetComponent<Recorder>());
        t.Frames(1);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(r == null);
        Assert.True(obj != null);
        // Only the last two lines count here, because the Journal also holds creation and the
        // first frames.
        Assert.Equal(["R.OnDisable", "R.OnDestroy"], Journal.Of("R").TakeLast(2));

        EngineObject.Destroy(m, 0.5f);
        // Four frames of 0.1 make 0.4 seconds, short of the delay of 0.5. Two more make 0.6, which
        // leaves room for rounding.
        t.Frames(4, 0.1f);
        Assert.NotNull(obj.GetComponent<Marker>());
        t.Frames(2, 0.1f);
        Assert.Null(obj.GetComponent<Marker>());
    }

    [Fact]
    public void Quit_raises_the_quit_callbacks_once_and_then_destroys_every_object_persistent_ones_too()
    {
        // Held in try and finally instead of a using declaration, because the test shuts the host
        // down itself and the host must still be disposed when a check fails.
        var t = new TestHost();
        try
        {
            var keep = new SceneObject("Keep");
            keep.AddComponent<Recorder>().Label = "Keep";
            // Keep is created first but made persistent, so it comes after Plain in the expected
            // order.
            EngineObject.MakePersistent(keep);
            new SceneObject("Plain").AddComponent<Recorder>().Label = "Plain";
            var quits = 0;
            EngineApp.Quitting += () => quits++;
            t.Frames(1);
            Journal.Clear();

            t.Host.Shutdown();
            // The second call must do nothing, or quits would be 2 and the quit lines would appear
            // twice.
            t.Host.Shutdown();

            Assert.Equal(1, quits);
            // Every quit callback comes before the first destruction, so the objects can still
            // reach each other while quitting.
            Assert.Equal(
                ["Plain.OnApplicationQuit", "Keep.OnApplicationQuit", "Plain.OnDisable", "Plain.OnDestroy", "Keep.OnDisable", "Keep.OnDestroy"],
                Journal.Lines);
            Assert.True(keep == null);
        }
        finally
        {
            t.Dispose();
        }
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_others_still_run()
    {
        using var t = new TestHost();
        // Created before R, so its exception comes first in each frame and R's count shows that
        // the pass went on.
        new SceneObject("T").AddComponent<Thrower>();
        var r = new SceneObject("R").AddComponent<Recorder>();
        t.Frames(3);
        Assert.Equal(3, r.Updates);
        // Three frames give three log lines: a failing component is not switched off.
        Assert.Equal(3, t.LogLines(LogSeverity.Exception).Count(l => l.Contains("boom in update")));
    }

    [Fact]
    public void A_component_disabled_while_the_update_list_grows_in_the_same_pass_gets_no_update()
    {
        using var t = new TestHost();
        var spawner = new SceneObject("S").AddComponent<Recorder>();
        spawner.Label = "S";
        var victim = new SceneObject("V").AddComponent<Recorder>();
        victim.Label = "V";

        // Started components that are off now; the list never held them all at once, so re-enabling them grows it.
        var parked = new List<Spinner>();
        // Four batches of 60 make 240 components that have all been started, while at most 60 of
        // them are on at the same time. The frame after each disabling lets the update list drop
        // them.
        for (var batch = 0; batch < 4; batch++)
        {
            var group = Enumerable.Range(0, 60).Select(i => new SceneObject($"X{batch}.{i}").AddComponent<Spinner>()).ToList();
            t.Frames(1);
            group.ForEach(s => s.Enabled = false);
            parked.AddRange(group);
            t.Frames(1);
        }

        // Set only after the setup frames, so this runs in the one frame under test. The order
        // matters: the list grows first, then the victim, which comes later in the pass, is
        // disabled and must be skipped.
        spawner.OnUpdate = _ =>
        {
            parked.ForEach(s => s.Enabled = true);
            victim.Enabled = false;
        };
        Journal.Clear();
        t.Frames(1);
        // Confirms that the spawner really ran; without it the next check could pass for the wrong
        // reason.
        Assert.Contains("S.Update", Journal.Lines);
        Assert.DoesNotContain("V.Update", Journal.Lines);
    }

    /// <summary>
    /// The scene loader and plain code must give a creation callback the same view of its children.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_creation_callback_already_sees_its_active_children_and_their_components(bool fromSceneFile)
    {
        using var t = new TestHost();
        ChildCounter counter;
        if (fromSceneFile)
        {
            t.WriteScene("Kids", """
                {"objects": [{"name": "P", "components": [{"type": "Loom.Tests.Kernel.ChildCounter"}], "children": [
                  {"name": "C1", "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "C1"}}]},
                  {"name": "C2", "active": false, "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "C2"}}]},
                  {"name": "C3", "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "C3"}}]}]}]}
                """);
            SceneManager.LoadScene("Kids");
            counter = SceneObject.Find("P")!.GetComponent<ChildCounter>()!;
        }
        else
        {
            var parent = new SceneObject("P");
            // Kept inactive while the children are attached, because otherwise Awake would run
            // inside AddComponent, before there is any child to count.
            parent.SetActive(false);
            counter = parent.AddComponent<ChildCounter>();
            foreach (var (name, active) in new[] { ("C1", true), ("C2", false), ("C3", true) })
            {
                var child = new SceneObject(name);
                child.AddComponent<Recorder>().Label = name;
                child.SetActive(active);
                child.Transform.SetParent(parent.Transform);
            }

            // Awake of the counter runs here, with all three children in place.
            parent.SetActive(true);
        }

        // C1 and C3 are counted and the inactive C2 is left out, both as an object and in the
        // search for components.
        Assert.Equal(2, counter.ActiveChildrenSeen);
        Assert.Equal(2, counter.RecordersSeen);
    }
}
