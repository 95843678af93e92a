/*
 * Checks the life of a routine: its start, the kinds of wait it can yield, nesting, stopping, and
 * failure. Steps writes a line to the shared Journal before each wait and one at its end, so the
 * order of the lines shows when the routine was advanced. A Recorder in the same scene adds its
 * own callback lines, which place those steps within the frame. NewHost supplies the component
 * that owns a routine, and the TestHost opened by each test drives the frames.
 */
using System.Collections;
using Loom;

namespace Loom.Tests.Kernel;

public class RoutineTests
{
    /// <summary>
    /// Needs count + 1 advances to finish, the first of them made by StartRoutine. With count 2 and
    /// no wait, "r.1" is written at the start, "r.2" in the first frame and "r.end" in the second.
    /// The wait delegate is called again for each step, so a factory can hand out a fresh wait
    /// object each time; without a delegate the step yields null, which waits one frame.
    /// </summary>
    private static IEnumerator Steps(string name, int count, Func<object?>? wait = null)
    {
        for (var i = 1; i <= count; i++)
        {
            Journal.Add($"{name}.{i}");
            yield return wait?.Invoke();
        }

        Journal.Add($"{name}.end");
    }

    private static Marker NewHost(string name = "H") => new SceneObject(name).AddComponent<Marker>();

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_then_one_step_per_frame_after_the_updates()
    {
        using var t = new TestHost();
        var watcher = new SceneObject("W").AddComponent<Recorder>();
        watcher.Label = "W";
        // Runs the watcher through its first frame and then clears the journal, so that lines from
        // its start-up stay out of the expected lists.
        t.Frames(1);
        Journal.Clear();

        var routine = NewHost().StartRoutine(Steps("r", 2));
        Assert.Equal(["r.1"], Journal.Lines);
        t.Frames(1);
        // "r.2" falls between the two callbacks: routines waiting on null are advanced after
        // Update and before LateUpdate.
        Assert.Equal(["r.1", "W.Update", "r.2", "W.LateUpdate"], Journal.Lines);
        Assert.False(routine.IsDone);
        t.Frames(1);
        // The watcher's LateUpdate writes the last line of the frame, so the routine's end is the
        // one before it.
        Assert.Equal("r.end", Journal.Lines[^2]);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void End_of_frame_and_physics_step_waits_resume_at_their_points_of_the_frame()
    {
        using var t = new TestHost();
        var watcher = new SceneObject("W").AddComponent<Recorder>();
        watcher.Label = "W";
        watcher.RecordFixed = true;
        // The frame time equals the default physics step, so each frame holds exactly one
        // FixedUpdate and the expected order is unambiguous.
        t.Frames(1, 0.02f);
        var host = NewHost();
        // Both routines write their first line during StartRoutine. The Clear below removes those
        // lines, leaving only the two resumptions to compare with the watcher's callbacks.
        host.StartRoutine(Steps("eof", 1, () => WaitForEndOfFrame.Instance));
        host.StartRoutine(Steps("fix", 1, () => WaitForFixedUpdate.Instance));
        Journal.Clear();

        t.Frames(1, 0.02f);
        Assert.Equal(["W.FixedUpdate", "fix.end", "W.Update", "W.LateUpdate", "eof.end"], Journal.Lines);
    }

    /// <summary>
    /// The wait is 0.5 scaled seconds and a frame lasts 0.125. At scale 1 that takes 4 frames; at
    /// 0.5 each frame counts 0.0625, so 8; at 2 each counts 0.25, so 2. These values are exact in
    /// binary, so rounding cannot shift the count by a frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(2f, 2)]
    public void Waiting_seconds_counts_scaled_time(float timeScale, int frames)
    {
        using var t = new TestHost();
        t.Frames(1, 0.125f);
        Time.TimeScale = timeScale;
        var routine = NewHost().StartRoutine(Steps("r", 1, () => new WaitForSeconds(0.5f)));

        // Stops one frame short, so that a wait ending too early fails as surely as one ending too
        // late.
        t.Frames(frames - 1, 0.125f);
        Assert.False(routine.IsDone);
        t.Frames(1, 0.125f);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Waiting_real_seconds_follows_the_clock_even_at_time_scale_zero()
    {
        using var t = new TestHost();
        t.Frames(1);
        Time.TimeScale = 0f;
        var scaled = NewHost().StartRoutine(Steps("s", 1, () => new WaitForSeconds(0.1f)));
        var real = NewHost().StartRoutine(Steps("r", 1, () => new WaitForSecondsRealtime(1f)));

        // Frames that claim to be long do not move real time; only the clock does.
        for (var i = 0; i < 5; i++)
        {
            // Calls the host directly, because this loop must pass a frame time without advancing
            // the test clock.
            t.Host.RunFrame(0.5f);
        }

        Assert.False(real.IsDone);
        t.Clock.Advance(0.75);
        t.Host.RunFrame(0.01f);
        Assert.False(real.IsDone);
        // Brings the clock to exactly 1 second (0.75 + 0.25), so reaching the limit is enough to
        // end the wait. The routine notices it in the frame that follows.
        t.Clock.Advance(0.25);
        t.Host.RunFrame(0.01f);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
    }

    [Fact]
    public void Until_and_while_conditions_are_asked_each_frame_from_the_next_frame_on()
    {
        using var t = new TestHost();
        var open = true;
        // The lambdas capture the variable, not its value, so later changes to open are seen. Both
        // conditions already allow the routine to go on, yet neither may finish inside
        // StartRoutine: they are first asked in the next frame.
        var untilRoutine = NewHost().StartRoutine(Steps("u", 1, () => new WaitUntil(() => open)));
        var whileRoutine = NewHost().StartRoutine(Steps("w", 1, () => new WaitWhile(() => !open)));
        Assert.False(untilRoutine.IsDone);
        t.Frames(1);
        Assert.True(untilRoutine.IsDone);
        Assert.True(whileRoutine.IsDone);

        open = false;
        var later = NewHost().StartRoutine(Steps("l", 1, () => new WaitUntil(() => open)));
        t.Frames(3);
        Assert.False(later.IsDone);
        open = true;
        t.Frames(1);
        Assert.True(later.IsDone);
    }

    /// <summary>
    /// The cases are plain names that the test turns into wait factories; a name other than "null"
    /// or "until" falls through to a wait of zero seconds.
    /// </summary>
    public static TheoryData<string> FrameWaits => new() { "null", "until", "seconds" };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void A_frame_wait_begun_in_an_update_resumes_in_the_next_frame_not_the_same_one(string wait)
    {
        using var t = new TestHost();
        var starter = new SceneObject("S").AddComponent<StartsInUpdate>();
        starter.Wait = wait switch
        {
            "null" => () => null,
            "until" => () => new WaitUntil(() => true),
            _ => () => new WaitForSeconds(0f),
        };
        t.Frames(4);
        Assert.Equal(2, starter.Frames.Count);
        // Routines are advanced after the updates of the same frame, so one begun in Update could
        // be resumed immediately with a difference of 0. All three waits are already satisfied,
        // which makes them the cases where that would show.
        Assert.Equal(starter.Frames[0] + 1, starter.Frames[1]);
    }

    /// <summary>
    /// Starts one routine from inside its own Update and notes the frame number before and after
    /// the wait.
    /// </summary>
    private sealed class StartsInUpdate : Component
    {
        public readonly List<int> Frames = new();
        public Func<object?> Wait = () => null;
        private bool _begun;

        protected internal override void Update()
        {
            // Update runs every frame; without this flag each one would start another routine and
            // the two-entry check on Frames would fail.
            if (!_begun)
            {
                _begun = true;
                StartRoutine(Body());
            }
        }

        private IEnumerator Body()
        {
            Frames.Add(Time.FrameCount);
            yield return Wait();
            Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_a_started_routine_can_be_awaited()
    {
        using var t = new TestHost();
        var host = NewHost();

        // Yields first a bare enumerator, which runs as part of this routine, and then a Routine
        // already started on the host, which runs on its own while this one waits for it.
        IEnumerator Outer()
        {
            Journal.Add("outer.1");
            yield return Steps("inner", 2);
            Journal.Add("outer.2");
            yield return host.StartRoutine(Steps("other", 1, () => new WaitForSeconds(0.05f)));
            Journal.Add("outer.end");
        }

        var outer = host.StartRoutine(Outer());
        Assert.Equal(["outer.1", "inner.1"], Journal.Lines);
        t.Frames(1);
        Assert.Equal(["outer.1", "inner.1", "inner.2"], Journal.Lines);
        t.Frames(1);
        // A single frame carries four steps: the inner body ends, the outer one resumes, starts
        // the other routine, and that runs to its first wait. No frame is lost on returning from a
        // nested body.
        Assert.Equal(["outer.1", "inner.1", "inner.2", "inner.end", "outer.2", "other.1"], Journal.Lines);
        // Runs until done instead of for a fixed count, as the number of frames needed for 0.05
        // seconds depends on the frame length.
        Assert.True(t.FramesUntil(() => outer.IsDone), "the outer routine never ended");
        Assert.Equal(["other.end", "outer.end"], Journal.Lines.TakeLast(2));
    }

    [Fact]
    public void Yielding_a_task_resumes_once_the_task_completes()
    {
        using var t = new TestHost();
        var source = new TaskCompletionSource();
        var routine = NewHost().StartRoutine(Steps("r", 1, () => source.Task));
        t.Frames(3);
        Assert.False(routine.IsDone);
        // Completing the task is only noticed when the routine is next looked at, so a frame
        // follows before the check.
        source.SetResult();
        t.Frames(1);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stop_all_ends_every_routine_of_the_host()
    {
        using var t = new TestHost();
        var host = NewHost();
        var other = NewHost("Other");
        var a = host.StartRoutine(Steps("a", 100));
        var b = host.StartRoutine(Steps("b", 100));
        var c = other.StartRoutine(Steps("c", 100));
        var completed = new List<Routine>();
        a.Completed += completed.Add;
        b.Completed += completed.Add;

        other.StopRoutine(a); // not its routine: nothing happens
        Assert.False(a.IsDone);
        // Stopping takes effect during the call: IsDone and WasStopped are checked before another
        // frame runs.
        host.StopRoutine(a);
        Assert.True(a.IsDone);
        Assert.True(a.WasStopped);
        t.Frames(2);
        Assert.Equal(["a.1"], Journal.Of("a"));
        // One line from the start plus one for each of the two frames.
        Assert.Equal(3, Journal.Of("b").Count);

        host.StopAllRoutines();
        t.Frames(2);
        Assert.True(b.IsDone);
        Assert.Equal(3, Journal.Of("b").Count);
        // Completed is raised for stopped routines too, once each and in the order they were
        // stopped.
        Assert.Equal([a, b], completed);
        Assert.False(c.IsDone);
        // The other host's routine was never interrupted: one line at the start and one in each of
        // four frames.
        Assert.Equal(5, Journal.Of("c").Count);
    }

    [Fact]
    public void A_routine_ends_when_its_host_is_destroyed()
    {
        using var t = new TestHost();
        var host = NewHost();
        var routine = host.StartRoutine(Steps("r", 100));
        var completions = 0;
        // Counts the calls instead of setting a flag, so a second notification would be caught.
        routine.Completed += r => completions++;
        t.Frames(1);

        EngineObject.Destroy(host);
        t.Frames(3);
        Assert.True(routine.IsDone);
        Assert.True(routine.WasStopped);
        Assert.Equal(1, completions);
        // The frame in which the host was destroyed still ran its step; destruction came at that frame's end.
        Assert.Equal(["r.1", "r.2", "r.3"], Journal.Of("r"));
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_deactivated_and_does_not_come_back_with_it()
    {
        using var t = new TestHost();
        var parent = new SceneObject("P");
        var host = NewHost();
        host.Transform.SetParent(parent.Transform);
        var routine = host.StartRoutine(Steps("r", 100));
        t.Frames(1);

        // The host's own object keeps its active setting; it goes inactive only through its
        // parent. That is enough to end the routine, and at once, without waiting for a frame.
        parent.SetActive(false);
        Assert.True(routine.IsDone);
        parent.SetActive(true);
        t.Frames(3);
        Assert.Equal(["r.1", "r.2"], Journal.Of("r"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var t = new TestHost();
        var host = NewHost();
        host.SceneObject.SetActive(false);
        // The caller still gets a Routine, already done, whose body never ran. Code that checks
        // IsDone or awaits it therefore needs no special case.
        var routine = host.StartRoutine(Steps("r", 3));
        Assert.True(routine.IsDone);
        Assert.Empty(Journal.Of("r"));
        Assert.Contains(t.Errors, e => e.Contains("routine cannot start"));
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_that_routine()
    {
        using var t = new TestHost();

        IEnumerator Faulty()
        {
            // Delays the throw to a later frame, so that it happens while the engine advances the
            // routine, after the test has subscribed to Completed.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var routine = NewHost().StartRoutine(Faulty());
        var finished = false;
        routine.Completed += _ => finished = true;
        t.Frames(2);
        Assert.True(routine.IsDone);
        Assert.True(finished);
        // A failure ends the routine and raises Completed, but does not count as being stopped.
        Assert.False(routine.WasStopped);
        Assert.Contains(t.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void A_stopped_routine_runs_the_finally_blocks_of_its_bodies_but_not_while_a_body_is_still_running()
    {
        using var t = new TestHost();
        var host = NewHost();

        IEnumerator Guarded(string name, bool stopSelf)
        {
            try
            {
                Journal.Add(name + ".start");
                yield return null;
                if (stopSelf)
                {
                    // Ends the routine from within its own body by deactivating the host. An
                    // enumerator cannot be unwound while it is executing, so the body carries on
                    // to its next yield, and only then does its finally block run. That is why
                    // "after-stop" comes before "finally", and the line after that yield is never
                    // reached.
                    host.SceneObject.SetActive(false);
                    Journal.Add(name + ".after-stop");
                }

                yield return null;
                Journal.Add(name + ".never");
            }
            finally
            {
                Journal.Add(name + ".finally");
            }
        }

        // Wraps the guarded body one level down, so that stopping has to reach the nested
        // enumerator's finally block and not just the outermost one.
        IEnumerator Outer()
        {
            yield return Guarded("inner", stopSelf: false);
        }

        var outer = host.StartRoutine(Outer());
        host.StopRoutine(outer);
        Assert.Equal(["inner.start", "inner.finally"], Journal.Lines);

        Journal.Clear();
        host.StartRoutine(Guarded("self", stopSelf: true));
        t.Frames(2);
        Assert.Equal(["self.start", "self.after-stop", "self.finally"], Journal.Lines);
    }
}
