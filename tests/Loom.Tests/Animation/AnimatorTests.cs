/*
 * Checks the Animator's state machine: triggers, conditions, exit times, cross-fades, layers,
 * blend states, speeds and refused calls. A test writes clips and a controller as JSON through
 * AnimationRig, and only then calls rig.Animator, which loads the controller by name. It sets
 * parameters or calls Play or CrossFade, steps frames, and reads the state name and the pose.
 * Clips that hold one x value make x show which state is playing or how far a mix has gone, while
 * linear clips make x show the time played. JumpRig and FadeRig hold the setups that several tests
 * share.
 */
using Loom;
using static Loom.Tests.Animation.ClipJson;

namespace Loom.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so eight steps add up to exactly 1
    /// s and many results can be compared without a tolerance.
    /// </summary>
    private const float Step = 0.125f;

    private static float X(Animator a) => a.Transform.LocalPosition.X;

    /// <summary>Idle (x 0) and Jump (x 5) with Jump's trigger both ways, and a Land trigger that only Jump tests.</summary>
    private static AnimationRig JumpRig()
    {
        var rig = new AnimationRig();
        // Each state holds its own x (0, 5 or 9), so the pose confirms what the state name says.
        rig.Clip("Idle", Holding(0f));
        rig.Clip("Jump", Holding(5f));
        rig.Clip("Land", Holding(9f));
        // No default state is named, and the tests rely on Idle, the first listed, being the one
        // that starts. The transitions have neither duration nor exit time, so they switch within
        // the frame that sees the trigger.
        rig.Controller("Jumper", """
            {"parameters": [{"name": "Jump", "type": "Trigger"}, {"name": "Land", "type": "Trigger"}],
             "layers": [{"name": "Base", "states": [
                 {"name": "Idle", "clip": "Animations/Idle"},
                 {"name": "Jump", "clip": "Animations/Jump"},
                 {"name": "Land", "clip": "Animations/Land"}],
               "transitions": [
                 {"from": "Idle", "to": "Jump", "conditions": [{"parameter": "Jump"}]},
                 {"from": "Jump", "to": "Idle", "conditions": [{"parameter": "Jump"}]},
                 {"from": "Jump", "to": "Land", "conditions": [{"parameter": "Land"}]}]}]}
            """);
        return rig;
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        using var rig = JumpRig();
        var animator = rig.Animator("Jumper");
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("Idle"));

        animator.SetTrigger("Jump");
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("Jump"));
        // The new state's pose is already applied in the frame that took the transition.
        Assert.Equal(5f, X(animator));

        // Consumed: the same trigger would lead straight back from Jump otherwise.
        rig.Frames(3, Step);
        Assert.True(animator.IsInState("Jump"));

        animator.SetTrigger("Jump");
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, X(animator));
        Assert.Empty(rig.Host.Warnings);
    }

    [Fact]
    public void A_trigger_no_transition_tests_stays_set_until_one_does_or_it_is_reset()
    {
        using var rig = JumpRig();
        var animator = rig.Animator("Jumper");
        // Only the transition from Jump to Land tests this trigger, so in Idle nothing can consume
        // it.
        animator.SetTrigger("Land");
        rig.Frames(3, Step);
        Assert.True(animator.IsInState("Idle"));

        animator.SetTrigger("Jump");
        rig.Frames(1, Step);
        // The first frame goes from Idle to Jump; by the end of this one the Land trigger, still
        // set from the start, has carried the animator on to Land.
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("Land"));

        animator.Play("Jump");
        animator.SetTrigger("Land");
        // The reset comes before any frame has run, so no transition gets to see the trigger.
        animator.ResetTrigger("Land");
        rig.Frames(2, Step);
        Assert.True(animator.IsInState("Jump"));
    }

    /// <summary>
    /// Each row gives the parameter type, the condition mode, the threshold, the setter and whether
    /// the transition should fire. The threshold is text because it is pasted into the controller's
    /// JSON. Two rows sit on the boundary to show that the comparisons are strict: 0.5 is not
    /// Greater than 0.5, and 2 is not Less than 2.
    /// </summary>
    public static TheoryData<string, string, string, Action<Animator>, bool> Conditions => new()
    {
        { "Bool", "If", "0", a => a.SetBool("P", true), true },
        { "Bool", "If", "0", a => a.SetBool("P", false), false },
        { "Bool", "IfNot", "0", a => a.SetBool("P", false), true },
        { "Bool", "IfNot", "0", a => a.SetBool("P", true), false },
        { "Float", "Greater", "0.5", a => a.SetFloat("P", 0.7f), true },
        { "Float", "Greater", "0.5", a => a.SetFloat("P", 0.5f), false },
        { "Float", "Less", "0.5", a => a.SetFloat("P", 0.2f), true },
        { "Float", "Less", "0.5", a => a.SetFloat("P", 0.9f), false },
        { "Float", "Equals", "2", a => a.SetFloat("P", 2f), true },
        { "Int", "Equals", "3", a => a.SetInteger("P", 3), true },
        { "Int", "Equals", "3", a => a.SetInteger("P", 2), false },
        { "Int", "Greater", "2", a => a.SetInteger("P", 3), true },
        { "Int", "Less", "2", a => a.SetInteger("P", 2), false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_transition_fires_when_its_condition_holds(string kind, string mode, string threshold, Action<Animator> set, bool fires)
    {
        using var rig = new AnimationRig();
        rig.Clip("A", Holding(0f));
        rig.Clip("B", Holding(1f));
        rig.Controller("C", $$"""
            {"parameters": [{"name": "P", "type": "{{kind}}"}],
             "layers": [{"states": [{"name": "A", "clip": "Animations/A"}, {"name": "B", "clip": "Animations/B"}],
               "transitions": [{"from": "A", "to": "B", "conditions": [{"parameter": "P", "mode": "{{mode}}", "threshold": {{threshold}}}]}]}]}
            """);
        var animator = rig.Animator("C");
        set(animator);
        // B has no transition out, so the second frame cannot undo a switch made in the first.
        rig.Frames(2, Step);

        Assert.Equal(fires ? "B" : "A", animator.GetCurrentStateName());
        Assert.Empty(rig.Host.Warnings);
    }

    [Fact]
    public void Every_condition_of_a_transition_must_hold()
    {
        using var rig = new AnimationRig();
        rig.Clip("A", Holding(0f));
        rig.Clip("B", Holding(1f));
        // Power starts at 0.2, below its threshold of 0.5, so setting Open alone leaves one of the
        // two conditions unmet.
        rig.Controller("C", """
            {"parameters": [{"name": "Open", "type": "Bool"}, {"name": "Power", "type": "Float", "default": 0.2}],
             "layers": [{"states": [{"name": "A", "clip": "Animations/A"}, {"name": "B", "clip": "Animations/B"}],
               "transitions": [{"from": "A", "to": "B", "conditions": [
                 {"parameter": "Open", "mode": "If"}, {"parameter": "Power", "mode": "Greater", "threshold": 0.5}]}]}]}
            """);
        var animator = rig.Animator("C");
        // Read before any setter or frame, so the value can only come from the controller's
        // default.
        Assert.Equal(0.2f, animator.GetFloat("Power"));

        animator.SetBool("Open", true);
        rig.Frames(2, Step);
        Assert.True(animator.IsInState("A"));

        animator.SetFloat("Power", 0.6f);
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("B"));
        Assert.True(animator.GetBool("Open"));
    }

    [Fact]
    public void An_exit_time_holds_a_transition_until_the_state_has_played_that_far()
    {
        using var rig = new AnimationRig();
        rig.Clip("Buy", Holding(3f));
        rig.Clip("Idle", Holding(0f));
        rig.Clip("Spin", Holding(7f, loop: true));
        // The transition from Buy to Spin has no condition and waits for its exit time alone; the
        // one from Spin to Idle needs both its exit time and the trigger.
        rig.Controller("C", """
            {"parameters": [{"name": "Stop", "type": "Trigger"}],
             "layers": [{"defaultState": "Buy", "states": [
                 {"name": "Buy", "clip": "Animations/Buy"}, {"name": "Idle", "clip": "Animations/Idle"}, {"name": "Spin", "clip": "Animations/Spin"}],
               "transitions": [
                 {"from": "Buy", "to": "Spin", "exitTime": 1},
                 {"from": "Spin", "to": "Idle", "exitTime": 0.5, "conditions": [{"parameter": "Stop"}]}]}]}
            """);
        var animator = rig.Animator("C");

        // Seven steps reach 0.875 of the 1 s clip, just short of the exit time; the eighth reaches
        // 1 and leaves.
        rig.Frames(7, Step);
        Assert.True(animator.IsInState("Buy"));
        Assert.Equal(0.875f, animator.GetNormalizedTime());
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("Spin"));

        // A looping state leaves from its exit point in a later pass when the condition comes late in one.
        rig.Frames(1, Step);
        // Spin has played 0.125 here. The two steps that follow bring it to 0.375, where the
        // trigger is set but the exit time of 0.5 is not reached; the third step reaches 0.5 and
        // leaves for Idle.
        animator.SetTrigger("Stop");
        rig.Frames(2, Step);
        Assert.True(animator.IsInState("Spin"));
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("Idle"));
    }

    /// <summary>A (x 0) to B (x 10) over 0.5 s, by trigger or by code, and C (x 20).</summary>
    private static AnimationRig FadeRig()
    {
        var rig = new AnimationRig();
        // The clips hold their values and loop, so any change in x during a fade comes from the
        // fade weight and not from clip time.
        rig.Clip("A", Holding(0f, loop: true));
        rig.Clip("B", Holding(10f, loop: true));
        rig.Clip("C", Holding(20f, loop: true));
        // Only A to B is an authored transition; C can be reached by code alone.
        rig.Controller("Fade", """
            {"parameters": [{"name": "Go", "type": "Trigger"}],
             "layers": [{"states": [{"name": "A", "clip": "Animations/A"}, {"name": "B", "clip": "Animations/B"}, {"name": "C", "clip": "Animations/C"}],
               "transitions": [{"from": "A", "to": "B", "duration": 0.5, "conditions": [{"parameter": "Go"}]}]}]}
            """);
        return rig;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cross_fade_moves_from_the_old_state_to_the_new_over_its_duration(bool byTrigger)
    {
        using var rig = FadeRig();
        var animator = rig.Animator("Fade");
        rig.Frames(1, Step);
        if (byTrigger)
        {
            animator.SetTrigger("Go");
            // This frame takes the transition but leaves the fade at its beginning, so both cases
            // enter the loop below with the full 0.5 s still to run.
            rig.Frames(1, Step);
        }
        else
        {
            animator.CrossFade("B", 0.5f);
        }

        var seen = new List<float>();
        // Each step is 0.125 of 0.5 s, a quarter of the fade, so x rises by 2.5 from 0 to 10.
        for (var i = 0; i < 4; i++)
        {
            rig.Frames(1, Step);
            seen.Add(X(animator));
            // The animator reports the old state until the fade is complete; only after the fourth
            // step is it in B.
            if (i < 3)
            {
                Assert.True(animator.IsInState("A"));
            }
        }

        Assert.Equal([2.5f, 5f, 7.5f, 10f], seen);
        Assert.True(animator.IsInState("B"));
    }

    [Fact]
    public void A_cross_fade_that_interrupts_another_starts_from_the_pose_it_interrupted()
    {
        using var rig = FadeRig();
        var animator = rig.Animator("Fade");
        animator.CrossFade("B", 0.5f);
        rig.Frames(2, Step);
        Assert.Equal(5f, X(animator));

        animator.CrossFade("C", 0.5f);
        // Half of the second fade is done, starting from the interrupted x of 5: 5 + 0.5 * (20 -
        // 5) = 12.5. Starting from A would give 10, and from B 15.
        rig.Frames(2, Step);
        Assert.Equal(12.5f, X(animator));
        rig.Frames(2, Step);
        Assert.Equal(20f, X(animator));
        Assert.True(animator.IsInState("C"));
    }

    /// <summary>
    /// The base layer holds x at 10 and the upper one at 20, so the expected x is 10 + weight * 10;
    /// a weight of 0.25 gives 12.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 12.5f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 20f)]
    public void A_layer_blends_its_values_over_the_layers_below_by_its_weight(float weight, float expectedX)
    {
        using var rig = new AnimationRig();
        // Only this layer has a curve for y, so y must stay 4 whatever weight the upper layer has.
        rig.Clip("Walk", Of(1f, true, [Constant("localPosition.x", 10f), Constant("localPosition.y", 4f)]));
        rig.Clip("Wave", Holding(20f, loop: true));
        rig.Clip("Rest", Of(1f, true, [Constant("localScale.z", 2f)]));
        rig.Controller("Layers", """
            {"layers": [
               {"name": "Base", "states": [{"name": "Walk", "clip": "Animations/Walk"}]},
               {"name": "Arms", "weight": 0.5, "states": [{"name": "Wave", "clip": "Animations/Wave"}, {"name": "Rest", "clip": "Animations/Rest"}]}]}
            """);
        var animator = rig.Animator("Layers");
        // The weight from the controller file is checked first, because the next call replaces it.
        Assert.Equal(0.5f, animator.GetLayerWeight(1));

        animator.SetLayerWeight(1, weight);
        rig.Frames(1, Step);

        Assert.Equal(expectedX, X(animator), 4);
        Assert.Equal(4f, animator.Transform.LocalPosition.Y);

        // A state of the upper layer without a curve for x leaves x to the layer below.
        animator.Play("Rest", 1);
        rig.Frames(1, Step);
        Assert.Equal(10f, X(animator), 4);
        // No lower layer has a curve for the scale, so Rest's 2 is blended over the object's own
        // scale of 1: a weight of 0.25 gives 1.25.
        Assert.Equal(1f + weight, animator.Transform.LocalScale.Z, 4);
    }

    /// <summary>
    /// The parameter is held to the range of the two clips: -1 gives the first clip alone and 2 the
    /// second alone, with no extrapolation beyond x 0 or 10.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 3f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    public void A_blend_state_mixes_its_two_clips_by_its_float_parameter(float blend, float expectedX)
    {
        using var rig = new AnimationRig();
        rig.Clip("Off", Holding(0f, length: 1f, loop: true));
        rig.Clip("On", Holding(10f, length: 2f, loop: true));
        // No thresholds are given, and the expected values place the two clips at 0 and 1.
        rig.Controller("Icon", """
            {"parameters": [{"name": "Blend", "type": "Float"}],
             "layers": [{"states": [{"name": "Focus", "blend": {"parameter": "Blend", "clips": ["Animations/Off", "Animations/On"]}}]}]}
            """);
        var animator = rig.Animator("Icon");
        animator.SetFloat("Blend", blend);
        rig.Frames(1, Step);

        Assert.Equal(expectedX, X(animator), 4);
    }

    [Fact]
    public void A_blend_keeps_both_clips_in_step_over_a_pass_of_their_blended_length()
    {
        using var rig = new AnimationRig();
        rig.Clip("Short", Of(1f, true, [Linear("localPosition.x", 0f, 1f, 1f)]));
        rig.Clip("Long", Of(3f, true, [Linear("localPosition.x", 0f, 3f, 3f)]));
        // With thresholds 2 and 4, a parameter of 3 weighs each clip by a half, and the blended
        // length is 0.5 * 1 + 0.5 * 3 = 2 s.
        rig.Controller("Icon", """
            {"parameters": [{"name": "Blend", "type": "Float"}],
             "layers": [{"states": [{"name": "Focus", "blend": {"parameter": "Blend", "clips": ["Animations/Short", "Animations/Long"], "thresholds": [2, 4]}}]}]}
            """);
        var animator = rig.Animator("Icon");
        animator.SetFloat("Blend", 3f);

        // Half-way between thresholds: a pass lasts 2 s; after 0.5 s each clip is a quarter through.
        rig.Frames(4, Step);

        Assert.Equal(0.25f, animator.GetNormalizedTime(), 4);
        // A quarter through, Short is at x 0.25 and Long, which runs to 3, is at 0.75; half of
        // each makes 0.5. Were the clips run by plain seconds, both would be at 0.5, so the
        // normalised time above is what tells the pass length.
        Assert.Equal(0.5f * 0.25f + 0.5f * 0.75f, X(animator), 4);
    }

    /// <summary>
    /// The two speeds multiply. Two steps are 0.25 s, so the expected x is 0.25 * animatorSpeed *
    /// stateSpeed; 2 and 2 reach the end of the clip at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(2f, 2f, 1f)]
    public void The_animator_speed_and_the_state_speed_scale_its_time(float animatorSpeed, float stateSpeed, float expectedX)
    {
        using var rig = new AnimationRig();
        rig.Clip("Slide", Of(1f, false, [Linear("localPosition.x", 0f, 1f)]));
        // N writes the number with the invariant culture, so the JSON keeps its decimal point on
        // any machine.
        rig.Controller("C", $$"""{"layers": [{"states": [{"name": "Slide", "clip": "Animations/Slide", "speed": {{N(stateSpeed)}}}]}]}""");
        var animator = rig.Animator("C");
        animator.Speed = animatorSpeed;
        rig.Frames(2, Step);

        Assert.Equal(expectedX, X(animator), 4);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.25f)]
    public void At_time_scale_0_only_an_unscaled_animator_moves(AnimatorUpdateMode mode, float expectedX)
    {
        using var rig = new AnimationRig();
        rig.Clip("Slide", Of(1f, false, [Linear("localPosition.x", 0f, 1f)]));
        rig.Controller("C", """{"layers": [{"states": [{"name": "Slide", "clip": "Animations/Slide"}]}]}""");
        var animator = rig.Animator("C");
        animator.UpdateMode = mode;
        // Set after the animator is built, so loading is unaffected. Two frames of 0.125 s then
        // count as 0 s of scaled time but 0.25 s of unscaled time.
        Time.TimeScale = 0f;
        rig.Frames(2, Step);

        Assert.Equal(expectedX, X(animator), 4);
    }

    [Fact]
    public void Refused_speeds_and_steps_leave_the_animator_as_it_was()
    {
        using var rig = new AnimationRig();
        rig.Clip("Slide", Of(1f, false, [Linear("localPosition.x", 0f, 1f)]));
        rig.Controller("C", """{"layers": [{"states": [{"name": "Slide", "clip": "Animations/Slide"}]}]}""");
        var animator = rig.Animator("C");
        animator.Speed = -1f;
        animator.Speed = float.NaN;
        // Update is called directly and no frame is run, so the normalised time of 0 below shows
        // that neither the infinite nor the negative step was applied.
        animator.Update(float.PositiveInfinity);
        animator.Update(-0.5f);

        Assert.Equal(1f, animator.Speed);
        Assert.Equal(0f, animator.GetNormalizedTime());
        // Each of the four refused calls reports its own error; unlike the warnings for unknown
        // names, they are not folded into one.
        Assert.Equal(4, rig.Host.Errors.Count);
    }

    [Fact]
    public void Play_switches_at_once_from_a_normalised_time_and_restarts_a_playing_state()
    {
        using var rig = new AnimationRig();
        rig.Clip("Idle", Holding(0f));
        rig.Clip("Slide", Of(1f, false, [Linear("localPosition.x", 0f, 1f)]));
        rig.Controller("C", """{"layers": [{"states": [{"name": "Idle", "clip": "Animations/Idle"}, {"name": "Slide", "clip": "Animations/Slide"}]}]}""");
        var animator = rig.Animator("C");

        animator.Play("Slide", 0, 0.5f);
        rig.Frames(1, Step);
        Assert.True(animator.IsInState("Slide"));
        // The clip lasts 1 s, so a start at 0.5 plus one step of 0.125 gives 0.625.
        Assert.Equal(0.625f, X(animator), 4);

        // With no time given, the state starts from 0 even though it is already playing; carrying
        // on would give 0.75.
        animator.Play("Slide");
        rig.Frames(1, Step);
        Assert.Equal(0.125f, X(animator), 4);
        Assert.Equal(0.125f, animator.GetNormalizedTime(), 4);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_reported_once_each_and_change_nothing()
    {
        using var rig = JumpRig();
        var animator = rig.Animator("Jumper");
        // Three rounds of three bad calls must leave three warnings, one for each distinct
        // mistake.
        for (var i = 0; i < 3; i++)
        {
            animator.SetFloat("Blend", 1f);
            // Jump exists but is a Trigger, so a bool setter must be refused; if it set the
            // trigger, the animator would leave Idle.
            animator.SetBool("Jump", true);
            animator.Play("Fly");
            rig.Frames(1, Step);
        }

        Assert.Equal(3, rig.Host.Warnings.Count);
        Assert.Contains(rig.Host.Warnings, w => w.Contains("\"Blend\"") && w.Contains("Animations/Jumper"));
        Assert.Contains(rig.Host.Warnings, w => w.Contains("\"Jump\" is a Trigger"));
        Assert.Contains(rig.Host.Warnings, w => w.Contains("\"Fly\""));
        Assert.True(animator.IsInState("Idle"));
        // Reading an unknown float gives 0, not the 1 that was passed to the refused setter.
        Assert.Equal(0f, animator.GetFloat("Blend"));
    }

    [Fact]
    public void A_disabled_animator_holds_until_it_is_advanced_by_hand()
    {
        using var rig = new AnimationRig();
        rig.Clip("Slide", Of(1f, false, [Linear("localPosition.x", 0f, 1f)]));
        rig.Controller("C", """{"layers": [{"states": [{"name": "Slide", "clip": "Animations/Slide"}]}]}""");
        var animator = rig.Animator("C");
        animator.Enabled = false;
        rig.Frames(3, Step);
        Assert.Equal(0f, X(animator));

        animator.Speed = 2f;
        // Disabling stops only the updates made by frames; a direct call still advances and
        // applies the pose, with Speed counted in: 0.25 s * 2 = 0.5.
        animator.Update(0.25f);
        Assert.Equal(0.5f, X(animator), 4);
    }

    [Fact]
    public void Without_a_controller_it_does_nothing_and_says_so_once()
    {
        // No content is needed here, so the test uses a plain TestHost and creates the animator
        // without assigning a controller.
        using var host = new TestHost();
        var animator = new SceneObject("Bare").AddComponent<Animator>();
        animator.SetTrigger("Go");
        animator.Play("Any");
        host.Frames(2);

        Assert.Equal(string.Empty, animator.GetCurrentStateName());
        Assert.Equal(0, animator.LayerCount);
        // The trigger, the Play call and the two frames together leave a single warning.
        Assert.Single(host.Warnings);
    }

    [Fact]
    public void A_bound_animator_steps_without_allocating()
    {
        using var rig = FadeRig();
        // The second layer loops this clip, so the measured steps also cross an event every half
        // second.
        rig.Clip("Pulse", Of(0.5f, true, [Linear("localScale.x", 1f, 2f, 0.5f)], Event(0.25f, "Ping")));
        rig.Controller("Pulse", """
            {"parameters": [{"name": "Blend", "type": "Float", "default": 0.5}],
             "layers": [{"states": [{"name": "A", "clip": "Animations/A"}, {"name": "Mix", "blend": {"parameter": "Blend", "clips": ["Animations/B", "Animations/C"]}}]},
                        {"states": [{"name": "Pulse", "clip": "Animations/Pulse"}]}]}
            """);
        var animator = rig.Animator("Pulse");
        // Ping only raises a counter. The probe's journalling methods build strings and would
        // spoil the measurement.
        var probe = animator.SceneObject.AddComponent<EventProbe>();
        // A fade of 100 s outlasts the 11 s of stepping below, so each step evaluates a
        // cross-fade, a blend state and a second layer together.
        animator.CrossFade("Mix", 100f);
        // A second of warm-up comes before the first reading, so work done only on the first steps
        // stays out of the count.
        for (var i = 0; i < 60; i++)
        {
            animator.Update(1f / 60f);
        }

        const int frames = 600;
        // The counter covers this thread only, so allocations by other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            // The parameter moves from 0 to just under 1, so the blend weights differ at each
            // measured step.
            animator.SetFloat("Blend", i / (float)frames);
            animator.Update(1f / 60f);
        }

        // Less than a byte a frame: the runtime's own one-time work may show, an object made per frame would not fit.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, frames - 1);
        // Guards against a pass with the events silent: 660 steps of 1/60 s are about 11 s, or
        // some 22 passes of the 0.5 s clip with one ping in each.
        Assert.True(probe.Pings > 20);
    }
}
