/*
 * Checks when an animation clip's timed events fire, whom they reach and what happens when the
 * called method misbehaves. Most tests get a rig, an animator on the one-second clip "Beat" and a
 * probe component from Playing, then step the rig by a set number of frames of a set length. The
 * outcome is read from the probe's counter, from the Journal entries the called methods leave, or
 * from the host's log. Both clips drive localPosition.x with a constant, 1 for "Beat" and 0 for
 * "Idle", so the object's position tells which state was last applied. The cross-fade test builds
 * its own rig because it needs events on two clips.
 */
using Loom;
using static Loom.Tests.Animation.ClipJson;

namespace Loom.Tests.Animation;

public class ClipEventTests
{
    /// <summary>An animator playing one 1 s clip whose events are given, with a probe beside it.</summary>
    private static (AnimationRig Rig, Animator Animator, EventProbe Probe) Playing(bool loop, params string[] events)
    {
        // The clips and the controller are registered before the animator is made, since the
        // controller names the clips by path and the animator names the controller. "Beat" is
        // listed first and is the state the tests find the animator in without calling Play.
        var rig = new AnimationRig();
        rig.Clip("Beat", Of(1f, loop, [Constant("localPosition.x", 1f)], events));
        rig.Clip("Idle", Holding(0f));
        rig.Controller("Beat", """{"layers": [{"states": [{"name": "Beat", "clip": "Animations/Beat"}, {"name": "Idle", "clip": "Animations/Idle"}]}]}""");
        var animator = rig.Animator("Beat");
        var probe = animator.SceneObject.AddComponent<EventProbe>();
        return (rig, animator, probe);
    }

    /// <summary>
    /// The steps are binary fractions, so their sums are exact and an event can fall precisely on a
    /// frame's end. Looping with the event at 0.5, 18 steps of 0.125 reach 2.25 s and pass 0.5 and
    /// 1.5 (2 calls), while 20 steps reach 2.5 s and include that end (3 calls). An event at 0 in a
    /// loop fires at 0, 1 and 2 s within 2 s (3 calls), and one at the clip's end fires at 1 and 2
    /// s (2 calls).
    /// </summary>
    [Theory]
    // Each row: a clip that loops or not, an event time, a frame step and a frame count, and the calls expected.
    [InlineData(false, 0.5f, 0.125f, 20, 1)]
    [InlineData(false, 0.5f, 3f, 1, 1)]
    [InlineData(false, 0.5f, 3f, 4, 1)]
    [InlineData(false, 0f, 0.125f, 20, 1)]
    [InlineData(false, 1f, 0.125f, 20, 1)]
    [InlineData(true, 0.5f, 0.125f, 18, 2)]
    [InlineData(true, 0.5f, 0.125f, 20, 3)]
    [InlineData(true, 0.5f, 2.5f, 1, 3)]
    [InlineData(true, 0.5f, 2.5f, 2, 5)]
    [InlineData(true, 0f, 0.25f, 8, 3)]
    [InlineData(true, 1f, 0.25f, 8, 2)]
    public void An_event_is_called_once_each_time_the_clip_passes_its_time(bool loop, float at, float step, int frames, int calls)
    {
        var (rig, _, probe) = Playing(loop, Event(at, "Ping"));
        // Deconstruction cannot declare a using variable, so a second name for the same rig is
        // what gets it disposed at the end of the test, also when an assertion throws.
        using var _rig = rig;

        rig.Frames(frames, step);

        Assert.Equal(calls, probe.Pings);
    }

    [Fact]
    public void Events_passed_in_one_frame_arrive_in_time_order()
    {
        // The later event is listed first, so the order expected below cannot come from the order
        // in the file. One step of 1.5 s passes 0.25, 0.75 and then 1.25, which is the first event
        // again in the second round.
        var (rig, _, _) = Playing(true, Event(0.75f, "Count", """ "int": 2"""), Event(0.25f, "Count", """ "int": 1"""));
        using var _rig = rig;

        rig.Frames(1, 1.5f);

        Assert.Equal(["Events.Count:1", "Events.Count:2", "Events.Count:1"], Journal.Of("Events"));
    }

    /// <summary>
    /// The rows with a null argument cover an event that has no argument field: "Named" then still
    /// gets its call with empty text, while "Either" logs no value at all.
    /// </summary>
    [Theory]
    [InlineData("\"string\": \"Buy\"", "Named", "Events.Named:Buy")]
    [InlineData("\"float\": 2.5", "Amount", "Events.Amount:2.5")]
    [InlineData("\"int\": 3", "Count", "Events.Count:3")]
    [InlineData(null, "Either", "Events.Either")]
    [InlineData("\"string\": \"x\"", "Either", "Events.Either:x")]
    [InlineData(null, "Named", "Events.Named:")]
    [InlineData(null, "Hidden", "Events.Hidden")]
    public void An_event_calls_the_method_by_name_with_its_argument(string? argument, string function, string expected)
    {
        var (rig, _, _) = Playing(false, Event(0.5f, function, argument));
        using var _rig = rig;

        // One step of 0.75 s passes the event at 0.5 once and stays inside the clip.
        rig.Frames(1, 0.75f);

        Assert.Equal([expected], Journal.Of("Events"));
    }

    [Fact]
    public void Every_component_of_the_object_gets_the_call_but_not_those_of_its_children()
    {
        var (rig, animator, probe) = Playing(false, Event(0.5f, "Ping"));
        using var _rig = rig;
        animator.SceneObject.AddComponent<OtherProbe>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(animator.Transform);
        // Had the call travelled down the hierarchy, this probe would add a second "Other" entry,
        // and the exact list compared below would fail.
        child.AddComponent<OtherProbe>();

        rig.Frames(1, 0.75f);

        Assert.Equal(1, probe.Pings);
        Assert.Equal(["Other.Ping:Rig"], Journal.Of("Other"));
    }

    [Fact]
    public void An_event_no_component_answers_is_noted_once_and_play_goes_on()
    {
        var (rig, animator, _) = Playing(true, Event(0.5f, "Nobody"));
        using var _rig = rig;

        // Three steps of 1 s pass the event at 0.5, 1.5 and 2.5 s, so a note written per call
        // would show up three times.
        rig.Frames(3, 1f);

        // The three severities are read together, so an unrelated log line during the run would
        // fail this as well.
        var note = Assert.Single(rig.Host.LogLines(LogSeverity.Log, LogSeverity.Warning, LogSeverity.Error));
        Assert.Contains("\"Nobody\"", note);
        Assert.Contains("Animations/Beat", note);
        Assert.Equal(1f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_method_an_event_calls_may_switch_or_disable_the_animator()
    {
        // Both events lie within the single 0.75 s step, with "Act" before "Ping", so the switch
        // and the disabling happen while "Ping" is still due.
        var (rig, animator, probe) = Playing(true, Event(0.5f, "Act"), Event(0.6f, "Ping"));
        using var _rig = rig;
        probe.OnAct = () =>
        {
            animator.Play("Idle");
            animator.Enabled = false;
        };

        rig.Frames(1, 0.75f);

        // The rest of the frame's events still arrive; the switch shows from the next step.
        Assert.Equal(1, probe.Pings);
        Assert.True(animator.IsInState("Idle"));
        // The disabled animator is not stepped by the frames, so the position keeps the 1 that
        // "Beat" wrote, although the current state is already "Idle". Calling Update directly
        // steps it despite that, and only then does the 0 of "Idle" arrive.
        rig.Frames(2, 0.75f);
        Assert.Equal(1f, animator.Transform.LocalPosition.X);
        animator.Update(0.1f);
        Assert.Equal(0f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_method_that_throws_is_logged_and_the_other_receivers_still_get_the_call()
    {
        // The two events share one time, so "Ping" is still to be sent when "Act" throws. The
        // exception must end up in the host's errors instead of leaving Frames, or the assertions
        // would not be reached.
        var (rig, animator, probe) = Playing(false, Event(0.5f, "Act"), Event(0.5f, "Ping"));
        using var _rig = rig;
        probe.OnAct = () => throw new InvalidOperationException("boom");

        rig.Frames(1, 0.75f);

        Assert.Equal(1, probe.Pings);
        Assert.Contains(rig.Host.Errors, e => e.Contains("boom"));
        Assert.True(animator.IsInState("Beat"));
    }

    [Fact]
    public void During_a_cross_fade_both_states_send_their_events()
    {
        using var rig = new AnimationRig();
        rig.Clip("A", Of(1f, true, [Constant("localPosition.x", 0f)], Event(0.5f, "Named", "\"string\": \"A\"")));
        rig.Clip("B", Of(1f, true, [Constant("localPosition.x", 1f)], Event(0.25f, "Named", "\"string\": \"B\"")));
        rig.Controller("AB", """{"layers": [{"states": [{"name": "A", "clip": "Animations/A"}, {"name": "B", "clip": "Animations/B"}]}]}""");
        var animator = rig.Animator("AB");
        animator.SceneObject.AddComponent<EventProbe>();
        // "A" stands at 0.25 s when the fade starts. The next two steps take it past its event at
        // 0.5 while "B", starting from 0, passes its own at 0.25. Only half of the 1 s fade is
        // over by then, so both states are still playing, and neither comes round to its event a
        // second time.
        rig.Frames(1, 0.25f);
        animator.CrossFade("B", 1f);

        rig.Frames(2, 0.25f);

        Assert.Equal(["Events.Named:A", "Events.Named:B"], Journal.Of("Events"));
    }
}
