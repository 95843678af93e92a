/*
 * Checks how animation clips and controllers are loaded from JSON content files, and how faults in
 * them are reported. Each test creates an AnimationRig, writes clip, controller or scene files
 * through it, loads them by path or through a scene, and advances time by a number of frames of
 * fixed length. It then compares animated values with what the curves give at that time, and the
 * log with the lines expected. ClipJson supplies the helpers that write clips, such as Of, Linear,
 * Constant and Holding. A faulty file yields a placeholder instead of null, so the rest of the
 * scene keeps running.
 */
using Loom;
using static Loom.Tests.Animation.ClipJson;

namespace Loom.Tests.Animation;

/// <summary>Clips and controllers as content files: how scenes name them, and what a missing or damaged one does.</summary>
public class AnimationContentTests
{
    /// <summary>A scene whose "Icon" has an animator naming a controller, and a "Box" beside it that spins on its own.</summary>
    private static void WriteScene(AnimationRig rig, string controller, string extraFields = "") => rig.Host.WriteScene("Menu", $$$"""
        {"objects": [
          {"name": "Icon", "components": [{"type": "Loom.Animator", "fields": {"controller": {"asset": "{{{controller}}}"}{{{extraFields}}}}}]},
          {"name": "Box", "components": [{"type": "Loom.Tests.Spinner"}]}]}
        """);

    [Fact]
    public void A_scene_names_its_controller_by_path_and_sets_the_animator_fields()
    {
        using var rig = new AnimationRig();
        rig.Clip("Glow", Of(1f, true, [Linear("localScale.x", 1f, 2f)]));
        rig.Controller("Icon", """{"layers": [{"states": [{"name": "Glow", "clip": "Animations/Glow"}]}]}""");
        // The extra text starts with a comma because WriteScene pastes it directly behind the
        // controller field, inside the same JSON object.
        WriteScene(rig, "Animations/Icon", """, "speed": 0.5, "updateMode": "UnscaledTime" """);

        Assert.NotNull(SceneManager.LoadScene("Menu"));
        var animator = SceneObject.Find("Icon")!.GetComponent<Animator>()!;
        // With scaled time stopped, only an animator that really took over UnscaledTime from the
        // scene can move.
        Time.TimeScale = 0f;
        rig.Frames(2, 0.25f);

        Assert.Equal("Animations/Icon", animator.Controller!.ResourcePath);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.UpdateMode);
        // Two frames of 0.25 s at speed 0.5 make 0.25 s of clip time. The curve runs from 1 to 2
        // over one second, which gives 1.25.
        Assert.Equal(1.25f, animator.Transform.LocalScale.X, 4);
        Assert.Empty(rig.Host.Warnings);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_missing_controller_is_one_line_naming_the_scene_and_the_file_and_the_scene_still_runs()
    {
        using var rig = new AnimationRig();
        WriteScene(rig, "Animations/Gone");

        Assert.NotNull(SceneManager.LoadScene("Menu"));
        var animator = SceneObject.Find("Icon")!.GetComponent<Animator>()!;
        // Game code will go on using an animator whose controller failed to load. These calls name
        // a parameter and a state that do not exist there, and must add no lines to the log.
        animator.SetFloat("Blend", 1f);
        animator.Play("Buy");
        rig.Frames(3, 0.25f);

        // Errors and warnings are counted together, so a follow-up complaint of either kind breaks
        // the test.
        var line = Assert.Single(rig.Host.LogLines(LogSeverity.Error, LogSeverity.Warning));
        Assert.Contains("content/Animations/Gone.controller.json", line);
        Assert.Contains("content/Scenes/Menu.scene.json", line);
        Assert.True(animator.Controller!.IsPlaceholder);
        // The spinner beside it turned for 3 frames of 0.25 s, giving 0.75; the fault stays
        // confined to the animator.
        Assert.Equal(0.75f, SceneObject.Find("Box")!.GetComponent<Spinner>()!.Angle, 4);
    }

    [Fact]
    public void A_missing_clip_named_by_a_scene_is_one_line_and_that_player_ends_at_once()
    {
        using var rig = new AnimationRig();
        rig.Host.WriteScene("Menu", """
            {"objects": [
              {"name": "Hint", "components": [{"type": "Loom.Animation", "fields": {"clip": {"asset": "Animations/Gone"}}}]},
              {"name": "Box", "components": [{"type": "Loom.Tests.Spinner"}]}]}
            """);

        Assert.NotNull(SceneManager.LoadScene("Menu"));
        rig.Frames(2, 0.25f);

        var line = Assert.Single(rig.Host.LogLines(LogSeverity.Error, LogSeverity.Warning));
        Assert.Contains("content/Animations/Gone.anim.json", line);
        Assert.Contains("content/Scenes/Menu.scene.json", line);
        // The type is written with its namespace because inside Loom.Tests.Animation the bare name
        // Animation means the namespace.
        var player = SceneObject.Find("Hint")!.GetComponent<Loom.Animation>()!;
        Assert.True(player.Clip!.IsPlaceholder);
        // The placeholder clip has nothing to play, so the player stops by itself instead of
        // counting as playing forever.
        Assert.False(player.IsPlaying);
        Assert.Equal(0.5f, SceneObject.Find("Box")!.GetComponent<Spinner>()!.Angle, 4);
    }

    [Fact]
    public void A_missing_clip_named_by_a_controller_leaves_that_state_still_and_the_others_animate()
    {
        using var rig = new AnimationRig();
        rig.Clip("Glow", Holding(4f));
        // The animator starts in "Lost", the first state listed, whose clip does not exist. The
        // trigger is the only way from there to "Glow".
        rig.Controller("Icon", """
            {"parameters": [{"name": "Go", "type": "Trigger"}],
             "layers": [{"states": [{"name": "Lost", "clip": "Animations/Lost"}, {"name": "Glow", "clip": "Animations/Glow"}],
               "transitions": [{"from": "Lost", "to": "Glow", "conditions": [{"parameter": "Go"}]}]}]}
            """);
        var animator = rig.Animator("Icon");
        rig.Frames(2, 0.25f);

        var line = Assert.Single(rig.Host.LogLines(LogSeverity.Error, LogSeverity.Warning));
        Assert.Contains("content/Animations/Lost.anim.json", line);
        // The line names the controller as well as the clip, since it is the controller that asks
        // for the file and may hold the wrong path.
        Assert.Contains("content/Animations/Icon.controller.json", line);
        // A state without a usable clip writes nothing, so the position keeps its starting value.
        Assert.Equal(0f, animator.Transform.LocalPosition.X);

        animator.SetTrigger("Go");
        // One frame is enough: the transition declares no duration, so "Glow" applies its full
        // value of 4 straight away.
        rig.Frames(1, 0.25f);
        Assert.Equal(4f, animator.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Pairs a controller with a fragment the error must contain. Apart from the first, the entries
    /// are valid JSON with a fault in their meaning, such as a transition to a state "B" that is
    /// not declared. The fragments quote the offending name or the accepted values, so rewording
    /// those messages means changing them here too. The "Number" entry has no layers either, yet
    /// the parameter's type is what must be reported.
    /// </summary>
    public static TheoryData<string, string> DamagedControllers => new()
    {
        { "{ not json", "damaged" },
        { """{"layers": [{"states": []}]}""", "has no states" },
        { """{"layers": [{"states": [{"name": "A"}]}]}""", "either a \"clip\" or a \"blend\"" },
        { """{"layers": [{"states": [{"name": "A", "clip": "Animations/A"}, {"name": "A", "clip": "Animations/A"}]}]}""", "declared twice" },
        { """{"layers": [{"states": [{"name": "A", "clip": "Animations/A"}], "transitions": [{"from": "A", "to": "B", "exitTime": 1}]}]}""", "(\"B\")" },
        { """{"layers": [{"states": [{"name": "A", "clip": "Animations/A"}], "transitions": [{"from": "*", "to": "A"}]}]}""", "neither conditions nor an exit time" },
        { """{"layers": [{"states": [{"name": "A", "clip": "Animations/A"}], "transitions": [{"from": "A", "to": "A", "conditions": [{"parameter": "Go"}]}]}]}""", "(\"Go\")" },
        { """{"parameters": [{"name": "Go", "type": "Trigger"}], "layers": [{"states": [{"name": "A", "clip": "Animations/A"}], "transitions": [{"from": "A", "to": "A", "conditions": [{"parameter": "Go", "mode": "Greater"}]}]}]}""", "does not apply" },
        { """{"parameters": [{"name": "Go", "type": "Number"}]}""", "must be one of Float, Int, Bool, Trigger" },
        { """{"parameters": [{"name": "B", "type": "Bool"}], "layers": [{"states": [{"name": "M", "blend": {"parameter": "B", "clips": ["Animations/A", "Animations/A"]}}]}]}""", "not a Float" },
        { """{"parameters": [{"name": "F"}], "layers": [{"states": [{"name": "M", "blend": {"parameter": "F", "clips": ["Animations/A"]}}]}]}""", "a list of two clip paths" },
        { """{"layers": [{"states": [{"name": "A", "clip": "Animations/A", "speed": -1}]}]}""", "0 or more" },
    };

    [Theory]
    [MemberData(nameof(DamagedControllers))]
    public void A_damaged_controller_is_one_line_naming_the_file_and_the_problem_and_animates_nothing(string json, string problem)
    {
        using var rig = new AnimationRig();
        // This clip is sound and would move the object to 1, so a position of 0 at the end shows
        // that no part of the damaged controller was played.
        rig.Clip("A", Holding(1f));
        rig.Controller("Bad", json);
        var animator = rig.Animator("Bad");
        rig.Frames(1, 0.25f);

        var line = Assert.Single(rig.Host.Errors);
        Assert.Contains("content/Animations/Bad.controller.json", line);
        Assert.Contains(problem, line);
        Assert.True(animator.Controller!.IsPlaceholder);
        Assert.Equal(0f, animator.Transform.LocalPosition.X);
    }

    /// <summary>
    /// A curve without "keys" and one with an empty list are told apart by their messages. A key
    /// needs more than a time, so [0] is refused with the curve's index, and an event at 2 s does
    /// not fit a clip declared to last 1 s.
    /// </summary>
    [Theory]
    [InlineData("""{"curves": [{"type": "Loom.Transform", "property": "localPosition.x"}]}""", "has no \"keys\"")]
    [InlineData("""{"curves": [{"type": "Loom.Transform", "property": "localPosition.x", "keys": []}]}""", "has no keys")]
    [InlineData("""{"curves": [{"type": "Loom.Transform", "property": "localPosition.x", "keys": [[0]]}]}""", "curves[0]")]
    [InlineData("""{"length": 1, "events": [{"time": 2, "function": "Ping"}]}""", "past the clip's length")]
    [InlineData("""{"events": [{"time": 0.5}]}""", "has no \"function\"")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    public void A_damaged_clip_is_one_line_naming_the_file_and_the_problem(string json, string problem)
    {
        using var rig = new AnimationRig();
        rig.Clip("Bad", json);

        // The clip is loaded directly, without an animator, so the error has to come from reading
        // the file and not from playing it.
        var clip = Resources.Load<AnimationClip>("Animations/Bad")!;

        Assert.True(clip.IsPlaceholder);
        // Length 0 lets a player that gets the placeholder finish immediately.
        Assert.Equal(0f, clip.Length);
        var line = Assert.Single(rig.Host.Errors);
        Assert.Contains("content/Animations/Bad.anim.json", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void A_clip_without_a_length_lasts_until_its_last_key_or_event_and_is_named_after_its_file()
    {
        using var rig = new AnimationRig();
        // The last key lies at 0.4 and the event at 0.6, so the length becomes 0.6. Measuring by
        // keys alone would end the clip before its event.
        rig.Clip("Pop", """
            {"curves": [{"type": "Loom.Transform", "property": "localScale.x", "keys": [[0, 1], [0.4, 2]]}],
             "events": [{"time": 0.6, "function": "Ping"}]}
            """);
        // A name in the file wins over the file's own name. With neither keys nor events the
        // length is 0, which is no error.
        rig.Clip("Named", """{"name": "Buy", "loop": true}""");

        var pop = Resources.Load<AnimationClip>("Animations/Pop")!;
        var named = Resources.Load<AnimationClip>("Animations/Named")!;

        Assert.Equal(("Pop", 0.6f, false), (pop.Name, pop.Length, pop.Loop));
        Assert.Equal(("Buy", 0f, true), (named.Name, named.Length, named.Loop));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_curve_that_cannot_be_bound_is_reported_once_and_the_other_curves_animate()
    {
        using var rig = new AnimationRig();
        // Only the first curve can be bound. The other six fail for different reasons: no such
        // child, no such component on the object, no such member, a whole vector where a number is
        // needed, a member that cannot be written, and an unknown type.
        rig.Clip("Mixed", Of(1f, true, [
            Constant("localPosition.x", 7f),
            Constant("localPosition.x", 1f, path: "Nobody"),
            Constant("alpha", 1f, type: "Loom.Tests.Animation.PanelProbe"),
            Constant("size", 1f),
            Constant("localPosition", 1f),
            Constant("readOnly", 1f, type: "Loom.Tests.Animation.PanelProbe", path: "Panel"),
            Constant("x", 1f, type: "Loom.Nothing"),
        ]));
        rig.Controller("Mixed", """{"layers": [{"states": [{"name": "M", "clip": "Animations/Mixed"}]}]}""");
        var first = rig.Animator("Mixed", "First");
        // The panel is attached to the first animator only, and has to be in place before the
        // first frame for its curve to get as far as the read-only member.
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(first.Transform);
        panel.AddComponent<PanelProbe>();
        var second = rig.Animator("Mixed", "Second");
        rig.Frames(3, 0.25f);

        Assert.Equal(7f, first.Transform.LocalPosition.X);
        Assert.Equal(7f, second.Transform.LocalPosition.X);
        var warnings = rig.Host.Warnings;
        // Two animators over three frames would give 36 lines if every failure were logged. The
        // second animator has no "Panel", so its read-only curve fails for another reason, and
        // that too must add nothing: the report is once per curve of the clip.
        Assert.Equal(6, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("Animations/Mixed", w));
        Assert.Contains(warnings, w => w.Contains("no object \"Nobody\""));
        Assert.Contains(warnings, w => w.Contains("has no PanelProbe"));
        Assert.Contains(warnings, w => w.Contains("no public member \"size\""));
        Assert.Contains(warnings, w => w.Contains("not a number"));
        Assert.Contains(warnings, w => w.Contains("ReadOnly cannot be written"));
        Assert.Contains(warnings, w => w.Contains("\"Loom.Nothing\""));
    }

    [Fact]
    public void Curves_reach_members_of_any_component_type_by_path_and_on_children()
    {
        using var rig = new AnimationRig();
        const string panel = "Loom.Tests.Animation.PanelProbe";
        // The path leads from the animator's object down through its children, and no path means
        // the object itself. Members may be written with a small first letter: "color.a" reaches
        // Color.A, while "Alpha" matches as it stands.
        rig.Clip("Show", Of(1f, false, [
            Linear("color.a", 0f, 1f, type: panel, path: "Body/Panel"),
            Linear("Alpha", 0f, 1f, type: panel, path: "Body/Panel"),
            Linear("anchoredPosition.y", 0f, 100f, type: panel, path: "Body/Panel"),
            Linear("fillAmount", 0f, 1f, type: panel, path: "Body/Panel"),
            Linear("interactable", 0f, 1f, type: panel, path: "Body/Panel"),
            Linear("count", 0f, 10f, type: panel, path: "Body/Panel"),
            Linear("material.color.r", 0f, 1f, type: "Loom.MeshRenderer"),
        ]));
        rig.Controller("Show", """{"layers": [{"states": [{"name": "Show", "clip": "Animations/Show"}]}]}""");
        // Kept in a variable so the test can later check that animating one renderer leaves the
        // material it was given untouched.
        var shared = new Material(Color.White);
        var obj = new SceneObject("Window", typeof(MeshFilter), typeof(MeshRenderer));
        obj.GetComponent<MeshRenderer>()!.Material = shared;
        var body = new SceneObject("Body");
        body.Transform.SetParent(obj.Transform);
        var target = new SceneObject("Panel");
        target.Transform.SetParent(body.Transform);
        var probe = target.AddComponent<PanelProbe>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>("Animations/Show");

        rig.Frames(1, 0.25f);

        Assert.Equal(0.25f, probe.Color.A, 4);
        // Only the named channel is written; the others keep the values they had.
        Assert.Equal(1f, probe.Color.R);
        Assert.Equal(0.25f, probe.Alpha, 4);
        Assert.Equal(25f, probe.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, probe.fillAmount, 4);
        // A number drives a bool by a threshold: 0.25 is still false, and 0.75, reached after two
        // more frames, is true.
        Assert.False(probe.Interactable);
        // The curve gives 2.5 after 0.25 s, and an int member receives it rounded up to 3. Cutting
        // off the fraction, or rounding halves to the even number, would give 2.
        Assert.Equal(3, probe.Count);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        // Animating a material's member gives the renderer a copy of its own. Writing to the
        // shared one would tint every object that uses it.
        Assert.NotSame(shared, renderer.Material);
        Assert.Equal(0.25f, renderer.Material!.Color.R, 4);
        Assert.Equal(Color.White, shared.Color);

        rig.Frames(2, 0.25f);
        Assert.True(probe.Interactable);
        Assert.Empty(rig.Host.Warnings);
    }
}
