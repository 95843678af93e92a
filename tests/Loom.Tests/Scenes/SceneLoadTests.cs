/*
 * Tests how scene files become live objects: field values and references, load signals, single and
 * additive loads, asynchronous loads, and failures. Each test builds its own TestHost, writes JSON
 * scenes into it, loads them through the static SceneManager and then steps frames by hand.
 * Recorder components write lines such as "X.Awake" to the shared Journal, which lets the tests
 * check the order of lifecycle calls. Failures are read from the host's error list, so a test that
 * counts errors clears the logs after its set-up.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// One scene that uses each supported kind of field value. References point forward: "mark" and
    /// "wheel" are used in the hero's fields before the child that declares them, so ids can be
    /// resolved only after the whole file is read. "wheel" is the id of an object and "mark" the id
    /// of a component on it. Rotations come both as three angles in degrees and as a quaternion,
    /// and vectors both as arrays and as x, y, z objects.
    /// </summary>
    private const string Everything = """
        {"objects": [
          {"id": "hero", "name": "Hero", "layer": 8, "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
           "components": [
             {"type": "Loom.Tests.Everything", "id": "all", "fields": {
               "Count": 7, "Speed": 2.5, "Precise": 0.125, "Title": "Bike", "Flag": true,
               "Mood": "Angry", "Parts": "Wheel|Bell", "Size": [4, 5], "Offset": {"x": 1, "y": -1, "z": 0.5},
               "Turn": [0, 0, 0, 1], "Tint": "#FF8000",
               "Ramp": {"keys": [[0, 0], [1, 10]], "postWrap": "Clamp"},
               "Mask": [0, 3], "Numbers": [1, 2, 3], "Names": ["a", "b"],
               "Stats": {"Power": 3, "Label": "strong", "Buddy": {"ref": "mark"}},
               "Stages": [{"Power": 1}, {"Power": 2}],
               "Target": {"ref": "wheel"}, "TargetTransform": {"ref": "wheel"},
               "TargetMarker": {"ref": "wheel"}, "TargetInterface": {"ref": "mark"},
               "Markers": [{"ref": "mark"}, {"ref": "wheel"}],
               "Tuning": {"asset": "Configs/Tuning"},
               "_secret": 42, "Property": 1.5, "Maybe": null
             }}
           ],
           "children": [
             {"id": "wheel", "name": "Wheel", "position": [0, 0, 1],
              "components": [{"type": "Loom.Tests.Marker", "id": "mark", "fields": {"Value": 11}}]},
             {"name": "Seat", "active": false, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}}
           ]}
        ]}
        """;

    /// <summary>
    /// Builds a host holding the given scenes; the caller disposes it. The Tuning asset is written
    /// for every host because the Everything scene refers to it, and a missing asset fails a load.
    /// </summary>
    private static TestHost WithScenes(params (string Name, string Json)[] scenes)
    {
        var t = new TestHost();
        foreach (var (name, json) in scenes)
        {
            t.WriteScene(name, json);
        }

        t.WriteContent("Configs/Tuning.asset.json", """{"fields": {"Grip": 0.75}}""");
        return t;
    }

    /// <summary>
    /// Makes a scene with one object whose component carries the object's name as its Label, so
    /// journal lines can be traced to it. The name is pasted into the JSON unescaped, so it must
    /// hold no quotes or backslashes.
    /// </summary>
    private static string OneObject(string name, string component = "Loom.Tests.Recorder") =>
        "{\"objects\": [{\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + component +
        "\", \"fields\": {\"Label\": \"" + name + "\"}}]}]}";

    [Fact]
    public void A_scene_file_sets_objects_components_and_every_kind_of_field_value()
    {
        using var t = WithScenes(("Everything", Everything));
        var scene = SceneManager.LoadScene("Everything");
        Assert.NotNull(scene);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Same(scene, SceneManager.GetSceneByName("Everything"));

        var hero = Assert.Single(scene!.RootObjects);
        Assert.Equal(("Hero", 8, "Player"), (hero.Name, hero.Layer, hero.Tag));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), hero.Transform.LocalScale);
        // A turn of 90 degrees about Y carries the forward axis from +Z to +X. The comparison has
        // a tolerance because the angle passes through floating-point trigonometry.
        Assert.True(Vector3.Distance(Vector3.UnitX, hero.Transform.Forward) < 1e-5f);
        Assert.Equal(["Wheel", "Seat"], hero.Transform.Children.Select(c => c.Name));
        var seat = hero.Transform.Find("Seat")!.SceneObject;
        Assert.False(seat.ActiveSelf);

        var e = hero.GetComponent<Everything>()!;
        var wheel = hero.Transform.Find("Wheel")!.SceneObject;
        var mark = wheel.GetComponent<Marker>()!;
        Assert.Equal(11, mark.Value);
        Assert.Equal((7, 2.5f, 0.125, "Bike", true), (e.Count, e.Speed, e.Precise, e.Title, e.Flag));
        Assert.Equal(Mood.Angry, e.Mood);
        Assert.Equal(Parts.Wheel | Parts.Bell, e.Parts);
        Assert.Equal(new Vector2(4, 5), e.Size);
        Assert.Equal(new Vector3(1, -1, 0.5f), e.Offset);
        Assert.Equal(Quaternion.Identity, e.Turn);
        // Hex 80 is 128, hence 128 / 255 for green; with no alpha digits in the text, alpha is 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), e.Tint);
        // The keys run from (0, 0) to (1, 10), so halfway gives 5. Time 3 lies past the last key,
        // and the Clamp wrap holds it at 10.
        Assert.Equal(5f, e.Ramp!.Evaluate(0.5f), 0.01f);
        Assert.Equal(10f, e.Ramp.Evaluate(3f), 0.01f);
        // The mask lists layers 0 and 3, which set bits 0 and 3: 1 + 8 = 9.
        Assert.Equal(0b1001, e.Mask.Value);
        Assert.Equal([1, 2, 3], e.Numbers);
        Assert.Equal(["a", "b"], e.Names);
        Assert.Equal((3, "strong"), (e.Stats.Power, e.Stats.Label));
        Assert.Same(mark, e.Stats.Buddy);
        Assert.Equal([1, 2], e.Stages.Select(s => s.Power));
        // The same id "wheel" yields the object, its Transform or its Marker, depending on the
        // type of the field that receives it.
        Assert.Same(wheel, e.Target);
        Assert.Same(wheel.Transform, e.TargetTransform);
        Assert.Same(mark, e.TargetMarker);
        Assert.Same(mark, e.TargetInterface);
        // The first entry names the component and the second its object, and both end at the same
        // Marker.
        Assert.Equal([mark, mark], e.Markers);
        Assert.Equal(0.75f, e.Tuning!.Grip);
        // Loading the path again returns the instance the scene already holds, and its Loaded
        // count stays at 1.
        Assert.Same(e.Tuning, Resources.Load<TuningAsset>("Configs/Tuning"));
        Assert.Equal(1, e.Tuning.Loaded);
        // The file's "_secret" key fills a value the test reads through Secret, and "Property" is
        // set the same way as the fields.
        Assert.Equal(42, e.Secret);
        Assert.Equal(1.5f, e.Property);
        Assert.Null(e.Maybe);
    }

    [Fact]
    public void The_loaded_signal_reaches_subscribers_in_order_after_creation_and_before_start()
    {
        using var t = WithScenes(("One", OneObject("X")));
        SceneManager.SceneLoaded += (_, mode) => Journal.Add("first." + mode);
        // The throwing subscriber sits between two others to prove that its exception is logged
        // and does not stop the third or the load itself.
        SceneManager.SceneLoaded += (_, _) => throw new InvalidOperationException("a broken subscriber");
        SceneManager.SceneLoaded += (s, _) => Journal.Add("third." + s.Name);

        SceneManager.LoadScene("One");
        // Start is not called by the load but by the next frame, which is why the signal lines
        // come before it. Only the first five lines are compared, since the same frame goes on to
        // log updates.
        t.Frames(1);
        Assert.Equal(["X.Awake", "X.OnEnable", "first.Single", "third.One", "X.Start"], Journal.Lines.Take(5));
        Assert.Contains(t.Errors, e => e.Contains("a broken subscriber"));
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_but_keeps_persistent_objects_and_an_additive_load_adds()
    {
        using var t = WithScenes(("One", OneObject("X")), ("Two", OneObject("Y")), ("Three", OneObject("Z")));
        SceneManager.LoadScene("One");
        var x = SceneObject.Find("X")!;
        var keep = new SceneObject("Keep");
        keep.AddComponent<Recorder>().Label = "Keep";
        // Moves the object to the persistent scene, which a single load leaves alone and which
        // LoadedScenes does not list.
        EngineObject.MakePersistent(keep);
        t.Frames(1);

        var two = SceneManager.LoadScene("Two", LoadSceneMode.Single)!;
        // The variable still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null. Assert.Null would test the bare reference and fail.
        Assert.True(x == null);
        Assert.Equal(["X.OnDisable", "X.OnDestroy"], Journal.Of("X").TakeLast(2));
        Assert.Equal(["Two"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.True(keep != null);
        Assert.Same(keep, SceneObject.Find("Keep"));
        Assert.Same(SceneManager.PersistentScene, keep.Scene);

        var three = SceneManager.LoadScene("Three", LoadSceneMode.Additive)!;
        Assert.Equal(["Two", "Three"], SceneManager.LoadedScenes.Select(s => s.Name));
        // An additive load leaves the active scene as it was; the new scene is only appended to
        // the list.
        Assert.Same(two, SceneManager.ActiveScene);
        Assert.Equal("Z", Assert.Single(three.RootObjects).Name);
        Assert.NotNull(SceneObject.Find("Y"));

        Assert.True(SceneManager.UnloadScene(three));
        Assert.Null(SceneObject.Find("Z"));
        Assert.Equal(["Two"], SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void An_async_load_reports_progress_can_be_held_before_activation_and_completes_in_a_later_frame()
    {
        using var t = WithScenes(("One", OneObject("X")), ("Two", OneObject("Y")));
        SceneManager.LoadScene("One");
        // Subscribed after the first scene has loaded, so only the signal for "Two" can be
        // recorded.
        var loadedSignals = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loadedSignals.Add(s.Name);

        var op = SceneManager.LoadSceneAsync("Two");
        // Set before any frame runs, so the load cannot activate before it is held.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);
        Assert.True(op.Progress < 0.9f);

        // The file is read in the background, so the wait is bounded by time and not by a fixed
        // number of frames.
        Assert.True(t.FramesUntilWithinSeconds(() => op.Progress >= 0.9f), "the scene file was never read");
        // The extra frames show that a held load stays at 0.9 with the old scene in place, however
        // long it waits.
        t.Frames(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.NotNull(SceneObject.Find("X"));

        op.AllowSceneActivation = true;
        // A single frame is enough to activate the scene, since the file is already read.
        // Completed fires once, and the old scene's object is gone by the end of the frame.
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Two", op.Scene!.Name);
        Assert.Equal(["Two"], loadedSignals);
        Assert.Null(SceneObject.Find("X"));
        // Built during this frame's loads, started before its updates.
        Assert.Equal(["Y.Awake", "Y.OnEnable", "Y.Start", "Y.Update", "Y.LateUpdate"], Journal.Of("Y"));
    }

    /// <summary>
    /// Each row holds a label, the scene's JSON, and the words its error line must contain. Most
    /// rows break one thing in an object named Box, so the line must name that object and the
    /// offending field or value. "Valeu" is misspelt on purpose, to be a field Marker lacks. In the
    /// wrong-kind row the id 1 does resolve, but to an object without a Marker.
    /// </summary>
    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "unknown type", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.NoSuchThing"}]}]}""", ["Box", "type", "Loom.Tests.NoSuchThing"] },
        { "missing field", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Marker", "fields": {"Valeu": 1}}]}]}""", ["Box", "Valeu"] },
        { "component without a type", """{"objects": [{"name": "Box", "components": [{"fields": {"Value": 1}}]}]}""", ["Box", "\"type\""] },
        { "object entry not an object", """{"objects": [{"name": "Box", "children": [42]}]}""", ["object entry"] },
        { "wrong number", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Marker", "fields": {"Value": "ten"}}]}]}""", ["Box", "Marker.Value", "\"ten\""] },
        { "fraction for a whole number", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Marker", "fields": {"Value": 2.5}}]}]}""", ["Box", "Marker.Value", "2.5"] },
        { "wrong enum", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"Mood": "Happy"}}]}]}""", ["Box", "Everything.Mood", "Happy"] },
        { "short vector", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"Offset": [1, 2]}}]}]}""", ["Box", "Everything.Offset"] },
        { "bad colour", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"Tint": "#GG0000"}}]}]}""", ["Box", "Everything.Tint"] },
        { "bad curve", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"Ramp": {"keys": 3}}}]}]}""", ["Box", "Everything.Ramp"] },
        { "nested wrong value", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"Stats": {"Power": true}}}]}]}""", ["Box", "Everything.Stats", "Power"] },
        { "unknown reference", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"Target": {"ref": "ghost"}}}]}]}""", ["Box", "Everything.Target", "ghost"] },
        { "reference of the wrong kind", """{"objects": [{"id": 1, "name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"TargetMarker": {"ref": 1}}}]}]}""", ["Box", "Everything.TargetMarker"] },
        { "missing asset", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Everything", "fields": {"Tuning": {"asset": "Configs/None"}}}]}]}""", ["Box", "Everything.Tuning", "Configs/None"] },
        { "layer out of range", """{"objects": [{"name": "Box", "layer": 40}]}""", ["Box", "layer"] },
        { "position not a vector", """{"objects": [{"name": "Box", "position": "here"}]}""", ["Box", "position"] },
        { "tag not text", """{"objects": [{"name": "Box", "tag": 5}]}""", ["Box", "tag"] },
        { "enabled not a flag", """{"objects": [{"name": "Box", "components": [{"type": "Loom.Tests.Marker", "enabled": "no"}]}]}""", ["Box", "enabled"] },
        { "duplicate id", """{"objects": [{"id": "a", "name": "Box"}, {"id": "a", "name": "Box2"}]}""", ["Box2", "id"] },
        { "not JSON", """{"objects": [ {"name": "Box" ]}""", ["line 1"] },
        { "no objects array", """{"things": []}""", ["objects"] },
    };

    /// <summary>
    /// Where the JSON opens with an objects array and parses, a valid Recorder object called Early
    /// is inserted ahead of the bad entry. A loader that brought objects to life as it read them
    /// would wake Early before reaching the fault, and its journal lines would give that away.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_scene_file_fails_its_load_with_one_line_naming_file_object_and_field_and_leaves_nothing(
        string why, string json, string[] mentions)
    {
        using var t = WithScenes(("Good", OneObject("Survivor")));
        // A later, valid object shows that nothing of a failed file is left half-built.
        var withTail = json.StartsWith("""{"objects": [""", StringComparison.Ordinal) && why != "not JSON"
            ? json.Insert("""{"objects": [""".Length, """{"name": "Early", "components": [{"type": "Loom.Tests.Recorder", "fields": {"Label": "Early"}}]}, """)
            : json;
        t.WriteScene("Bad", withTail);
        SceneManager.LoadScene("Good");
        t.Frames(1);
        // Drops whatever the good load logged, so that the single error expected below can only
        // come from the bad file.
        t.ClearLogs();

        Assert.Null(SceneManager.LoadScene("Bad"));

        var line = Assert.Single(t.Errors);
        Assert.DoesNotContain('\n', line);
        Assert.Contains("Bad.scene.json", line);
        foreach (var m in mentions)
        {
            Assert.Contains(m, line);
        }

        Assert.Null(SceneManager.GetSceneByName("Bad"));
        Assert.Null(SceneObject.Find("Box"));
        // Inactive objects are searched too, so a half-built component that was never activated
        // would still be found.
        Assert.Null(EngineObject.FindFirst<Everything>(includeInactive: true));
        Assert.Empty(Journal.Of("Early"));
        // The scene that was playing is still there and keeps running.
        Assert.Same(SceneManager.GetSceneByName("Good"), SceneManager.ActiveScene);
        // Clearing removes the survivor's Awake and Start lines. The next frame must then log just
        // its two updates, and any leftover Recorder would add lines of its own.
        Journal.Clear();
        t.Frames(1);
        Assert.Equal(["Survivor.Update", "Survivor.LateUpdate"], Journal.Lines);
    }

    /// <summary>
    /// IsDone also becomes true for a failed load, so callers have to check Scene for null to tell
    /// failure from success.
    /// </summary>
    [Fact]
    public void A_bad_scene_loaded_asynchronously_fails_the_same_way()
    {
        using var t = WithScenes(("Good", OneObject("Survivor")), ("Bad", OneObject("Box", "Loom.Tests.Nope")));
        SceneManager.LoadScene("Good");
        t.ClearLogs();
        var op = SceneManager.LoadSceneAsync("Bad");
        Assert.True(t.FramesUntilWithinSeconds(() => op.IsDone), "the load never ended");
        Assert.Null(op.Scene);
        var line = Assert.Single(t.Errors);
        Assert.Contains("Bad.scene.json", line);
        Assert.Contains("Box", line);
        Assert.NotNull(SceneObject.Find("Survivor"));
    }

    /// <summary>
    /// The load returns null without throwing, and the one error line names the scene that was
    /// asked for.
    /// </summary>
    [Fact]
    public void A_missing_scene_fails_with_a_log_line()
    {
        using var t = new TestHost();
        Assert.Null(SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", Assert.Single(t.Errors));
    }

    [Fact]
    public void A_missing_first_scene_starts_an_empty_one_and_the_host_runs()
    {
        // The host is built without throwing, and the empty scene takes the name that was asked
        // for. The two errors are counted before any frame runs, so both come from start-up; the
        // frames afterwards only have to finish without an exception.
        using var t2 = new TestHost(firstScene: "AlsoMissing");
        Assert.Equal("AlsoMissing", SceneManager.ActiveScene.Name);
        Assert.Equal(2, t2.Errors.Count);
        t2.Frames(2);
    }
}
