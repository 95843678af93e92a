/*
 * Tests single tweens from start to end: value kinds, rotations, delays, clocks, loops, callbacks,
 * killing, pausing and misuse. A test usually creates a TestHost, starts a tween over a captured
 * local or a scene object, steps quarter-second frames and compares the value with what linear
 * motion gives at that time. The host comes first because tweens start through static calls, and
 * the settings that shape the timeline must be made before the first frame. Handles are also used
 * after their tween has ended, to check that they no longer reach anything.
 */
using System.Numerics;
using Loom;
using Loom.Tweens;

namespace Loom.Tests.Tweens;

/// <summary>A component whose own methods are a tween's getter and setter, so the tween belongs to it.</summary>
public sealed class TweenProbe : Component
{
    public float Value;
    /// <summary>
    /// Counts writes, so a test can tell whether a tween wrote once more after its component was
    /// destroyed, even if the value looks the same.
    /// </summary>
    public int Sets;

    public float Get() => Value;

    /// <summary>
    /// Passed as a method group, this gives a delegate whose Target is the component, which is how
    /// the tween finds its owner; a lambda over a local would not lead there.
    /// </summary>
    public void Set(float v)
    {
        Value = v;
        Sets++;
    }
}

public class TweenTests
{
    private const float Quarter = 0.25f;

    public static TheoryData<string> Kinds() => new() { "float", "Vector2", "Vector3", "Vector4", "Color", "Quaternion", "Euler" };

    /// <summary>Starts a linear one-second tween of one kind; gives a reader and the values expected halfway and at the end.</summary>
    private static (Func<float[]> Read, float[] Half, float[] End) StartLinear(string kind)
    {
        // Each case captures its own local in the getter, the setter and the reader, so the value
        // outlives this method and is shared by just those three.
        switch (kind)
        {
            case "float":
            {
                var v = 2f;
                Tween.To(() => v, x => v = x, 6f, 1f).SetEase(Ease.Linear);
                return (() => [v], [4f], [6f]);
            }
            case "Vector2":
            {
                var v = new Vector2(1, 2);
                // The parts move in opposite directions, from (1, 2) to (3, -2), so the halfway
                // point is (2, 0).
                Tween.To(() => v, x => v = x, new Vector2(3, -2), 1f).SetEase(Ease.Linear);
                return (() => [v.X, v.Y], [2f, 0f], [3f, -2f]);
            }
            case "Vector3":
            {
                var v = Vector3.Zero;
                Tween.To(() => v, x => v = x, new Vector3(2, 4, -8), 1f).SetEase(Ease.Linear);
                return (() => [v.X, v.Y, v.Z], [1f, 2f, -4f], [2f, 4f, -8f]);
            }
            case "Vector4":
            {
                var v = Vector4.One;
                Tween.To(() => v, x => v = x, new Vector4(3, 3, 3, 0), 1f).SetEase(Ease.Linear);
                return (() => [v.X, v.Y, v.Z, v.W], [2f, 2f, 2f, 0.5f], [3f, 3f, 3f, 0f]);
            }
            case "Color":
            {
                var v = Color.Black;
                // Alpha falls along with the colour channels moving: it starts at 1 in black and
                // is 0.5 halfway.
                Tween.To(() => v, x => v = x, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
                return (() => [v.R, v.G, v.B, v.A], [0.5f, 0.25f, 0f, 0.5f], [1f, 0.5f, 0f, 0f]);
            }
            case "Quaternion":
            {
                var q = Quaternion.Identity;
                // Read back as an angle about Y, because the quaternion's own parts do not change
                // linearly with the angle.
                Tween.To(() => q, x => q = x, Mathx.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
                return (() => [Mathx.ToEuler(q).Y], [45f], [90f]);
            }
            default:
            {
                var q = Quaternion.Identity;
                Tween.ToEuler(() => q, x => q = x, new Vector3(0, 0, 120), 1f).SetEase(Ease.Linear);
                return (() => [Mathx.ToEuler(q).Z], [60f], [120f]);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_value_moves_through_its_getter_and_setter_and_lands_on_the_end(string kind)
    {
        using var t = new TestHost();
        var (read, half, end) = StartLinear(kind);

        t.Frames(2, Quarter);
        AssertClose(half, read());
        t.Frames(2, Quarter);
        // The end is compared exactly, unlike halfway, since a finished tween must land on the
        // given value without rounding error.
        Assert.Equal(end, read());
        // Two more frames make sure a finished tween no longer writes.
        t.Frames(2, Quarter);
        Assert.Equal(end, read());
    }

    private static void AssertClose(float[] expected, float[] actual)
    {
        // Comes first so that a missing or extra part fails clearly instead of being skipped by
        // the loop.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], actual[i], 3);
        }
    }

    [Theory]
    // From 0 degrees: the shorter way to 270 is back through 315.
    [InlineData(RotateMode.Shortest, 270f, false, 315f, 270f)]
    [InlineData(RotateMode.FullTurns, 270f, false, 135f, 270f)]
    [InlineData(RotateMode.Shortest, 90f, false, 45f, 90f)]
    // Relative amounts are followed literally in either mode: a whole turn passes through 180.
    [InlineData(RotateMode.FullTurns, -360f, true, 180f, 0f)]
    [InlineData(RotateMode.Shortest, 360f, true, 180f, 0f)]
    public void Euler_rotations_take_the_short_way_or_follow_the_angles(RotateMode mode, float endY, bool relative, float halfY, float finalY)
    {
        using var t = new TestHost();
        var tr = new SceneObject("R").Transform;
        var tween = tr.TweenLocalRotation(new Vector3(0, endY, 0), 1f, mode).SetEase(Ease.Linear);
        if (relative)
        {
            // Settings act on the tween behind the handle, so the returned handle can be dropped.
            // It has to happen before the first frame starts the tween.
            tween.SetRelative();
        }

        t.Frames(2, Quarter);
        // Compares the angle between the two rotations, because one rotation has many Euler forms:
        // -45 and 315 degrees are equal.
        Assert.Equal(0f, Mathx.Angle(tr.LocalRotation, Mathx.Euler(0, halfY, 0)), 2);
        t.Frames(2, Quarter);
        Assert.Equal(0f, Mathx.Angle(tr.LocalRotation, Mathx.Euler(0, finalY, 0)), 2);
    }

    public static TheoryData<string> Shortcuts() => new() { "position", "local position", "scale", "rotation", "local rotation", "euler rotation", "local euler rotation" };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Transform_shortcuts_tween_their_own_property_with_the_transform_as_target(string property)
    {
        using var t = new TestHost();
        // Under a moved and turned parent, so that local and world values differ.
        var parent = new SceneObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Mathx.Euler(0, 90, 0);
        var tr = new SceneObject("C").Transform;
        tr.SetParent(parent, worldPositionStays: false);
        var to = new Vector3(1, 2, 3);
        var turn = Mathx.Euler(0, 30, 0);
        // Vectors are read as they are and compared with the end value. Rotations are read as
        // "within 0.01 degrees of the target" and expected to be true, since equal rotations can
        // differ in their numbers.
        var (tween, read, expected) = property switch
        {
            "position" => (tr.TweenPosition(to, 1f), (Func<object>)(() => tr.Position), (object)to),
            "local position" => (tr.TweenLocalPosition(to, 1f), () => tr.LocalPosition, to),
            "scale" => (tr.TweenScale(to, 1f), () => tr.LocalScale, to),
            "rotation" => (tr.TweenRotation(turn, 1f), () => Mathx.Angle(tr.Rotation, turn) < 0.01f, true),
            "local rotation" => (tr.TweenLocalRotation(turn, 1f), () => Mathx.Angle(tr.LocalRotation, turn) < 0.01f, true),
            "euler rotation" => (tr.TweenRotation(new Vector3(0, 30, 0), 1f), () => Mathx.Angle(tr.Rotation, turn) < 0.01f, true),
            _ => (tr.TweenLocalRotation(new Vector3(0, 30, 0), 1f), () => Mathx.Angle(tr.LocalRotation, turn) < 0.01f, true),
        };
        t.Frames(2, Quarter);

        // Halfway the value must not be at the end yet, or a shortcut that jumped there at once
        // would pass.
        Assert.NotEqual(expected, read());
        // Finding one tween under the transform proves it is the target, and completing moves the
        // property to its end.
        Assert.Equal(1, Tween.Kill(tr, complete: true));
        Assert.False(tween.IsActive);
        if (expected is Vector3 v)
        {
            var actual = (Vector3)read();
            // A small distance is allowed, because a world position is worked out through the
            // turned parent and picks up rounding.
            Assert.True(Vector3.Distance(v, actual) < 1e-4f, $"{actual} is not {v}");
        }
        else
        {
            Assert.Equal(expected, read());
        }
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_starts()
    {
        using var t = new TestHost();
        var v = 0f;
        var starts = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        t.Frames(1, Quarter);
        Assert.Equal(0, starts);
        // Changed during the delay, so the tween must start from 6 and not from the 0 it was made
        // with.
        v = 6f;
        t.Frames(1, Quarter);
        Assert.Equal(1, starts);
        // The delay is used up exactly at 0.5 s: the tween has started, but its progress is still
        // 0.
        Assert.Equal(6f, v);

        t.Frames(1, Quarter);
        // A quarter of the way from 6 to 10.
        Assert.Equal(7f, v);
        // These frames reach 1.5 s, the delay plus the duration.
        t.Frames(3, Quarter);
        Assert.Equal(10f, v);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void The_start_callback_runs_before_the_start_value_is_read()
    {
        using var t = new TestHost();
        var v = 0f;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnStart(() => v = 8f);
        t.Frames(2, Quarter);
        // The callback sets 8, and halfway from 8 to 10 is 9; had the start been read first, the
        // result would be 5.
        Assert.Equal(9f, v);
    }

    [Theory]
    [InlineData(1f, false, 0.5f)]
    [InlineData(1f, true, 0.5f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(0.5f, true, 0.5f)]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_run_on_real_time(float timeScale, bool unscaled, float expected)
    {
        using var t = new TestHost();
        Time.TimeScale = timeScale;
        var v = 0f;
        var tween = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled(unscaled);

        t.Frames(2, Quarter);
        Assert.Equal(expected, v, 5);
        // Even at time scale 0 the tween counts as playing: a stopped clock is not a pause.
        Assert.True(tween.IsPlaying);
    }

    /// <summary>
    /// One loop is four quarters. Yoyo goes back on every second loop, so an even count ends on 0
    /// and an odd one on 1. A count of 0 plays once, and -1 has no end: 405 quarters are 101 whole
    /// loops and a quarter, on the way back at 0.75.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 5, 0.25f, true)]
    [InlineData(3, LoopType.Restart, 12, 1f, false)]
    [InlineData(2, LoopType.Yoyo, 5, 0.75f, true)]
    [InlineData(2, LoopType.Yoyo, 8, 0f, false)]
    [InlineData(3, LoopType.Yoyo, 12, 1f, false)]
    [InlineData(4, LoopType.Yoyo, 16, 0f, false)]
    [InlineData(1, LoopType.Yoyo, 4, 1f, false)]
    [InlineData(0, LoopType.Restart, 4, 1f, false)]
    [InlineData(-1, LoopType.Restart, 401, 0.25f, true)]
    [InlineData(-1, LoopType.Yoyo, 405, 0.75f, true)]
    public void Loops_restart_or_go_back_and_forth_and_end_on_the_last_loops_end(int loops, LoopType type, int quarters, float expected, bool active)
    {
        using var t = new TestHost();
        var v = 0f;
        var completes = 0;
        var tween = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);

        t.Frames(quarters, Quarter);
        Assert.Equal(expected, v, 4);
        Assert.Equal(active, tween.IsActive);
        Assert.Equal(active ? 0 : 1, completes);
    }

    [Fact]
    public void Days_of_endless_loops_keep_their_timing()
    {
        using var t = new TestHost();
        var v = 0f;
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        // A million seconds are exactly 2,000,000 loops, an even number, so the next one runs
        // forward from 0 and reaches 0.6 after 0.3 s. A float of that size moves in steps of
        // 0.0625.
        t.Frames(1, 1_000_000f);
        // 0.3 s into the loops again; a clock that had kept counting could no longer tell 0.1 s apart.
        t.Frames(3, 0.1f);
        Assert.Equal(0.6f, v, 1e-3f);
    }

    [Theory]
    [InlineData(false, 0.5f, 0, 1)]
    [InlineData(true, 1f, 1, 1)]
    public void Kill_stops_where_the_tween_is_or_completes_it_first(bool complete, float value, int completes, int kills)
    {
        using var t = new TestHost();
        var v = 0f;
        var order = new List<string>();
        var tween = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        t.Frames(2, Quarter);

        tween.Kill(complete);
        // Another second would have finished the tween, so an unchanged value shows that it really
        // stopped.
        t.Frames(4, Quarter);
        Assert.Equal(value, v);
        Assert.False(tween.IsActive);
        Assert.Equal(completes, order.Count(o => o == "complete"));
        Assert.Equal(kills, order.Count(o => o == "kill"));
        // The kill callback comes last, also when the tween is completed first.
        Assert.Equal("kill", order[^1]);
    }

    [Fact]
    public void Completing_by_hand_starts_a_waiting_tween_and_ends_an_endless_one_at_its_loops_end()
    {
        using var t = new TestHost();
        var waiting = 0f;
        var endless = 0f;
        var started = false;
        // Its delay is far longer than the test, so the start callback can run only because
        // Complete starts the tween first.
        var w = Tween.To(() => waiting, x => waiting = x, 5f, 1f).SetDelay(10f).OnStart(() => started = true);
        // After 1.25 s this one is in its second loop, heading back, so completing puts it on that
        // loop's end, which is 0.
        var e = Tween.To(() => endless, x => endless = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        t.Frames(5, Quarter);

        w.Complete();
        e.Complete();
        Assert.True(started);
        Assert.Equal(5f, waiting);
        Assert.Equal(0f, endless);
        Assert.False(w.IsActive || e.IsActive);
    }

    [Theory]
    [InlineData("start", "complete")]
    [InlineData("update", "complete")]
    [InlineData("update", "kill completing")]
    [InlineData("complete", "kill completing")]
    [InlineData("kill", "kill")]
    [InlineData("kill", "complete")]
    public void A_tween_ended_again_from_its_own_callbacks_ends_once_at_its_end(string callback, string call)
    {
        using var t = new TestHost();
        var v = 0f;
        var completes = 0;
        var kills = 0;
        // Declared before the actions because they capture the variable and not its value; by the
        // time a callback runs, it holds the real handle.
        var tween = default(Tween);
        Action again = call switch
        {
            "complete" => () => tween.Complete(),
            "kill completing" => () => tween.Kill(complete: true),
            _ => () => tween.Kill(),
        };
        // Endless, so nothing but the calls under test can end it.
        tween = Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completes++).OnKill(() => kills++);
        switch (callback)
        {
            case "start": tween.OnStart(again); break;
            case "update": tween.OnUpdate(() => { again(); }); break;
            // Setting a callback replaces the earlier one, so the counting has to be repeated here
            // and the expected count stays 1.
            case "complete": tween.OnComplete(() => { completes++; again(); }); break;
            default: tween.OnKill(() => { kills++; again(); }); break;
        }

        // An endless tween does not complete by itself, so these two callbacks need a first ending
        // from outside to run in.
        if (callback is "complete" or "kill")
        {
            tween.Complete();
        }

        t.Frames(4, Quarter);
        // The inner call must not run the callbacks a second time, and the value must be on the
        // end whichever call came first.
        Assert.Equal((1f, 1, 1), (v, completes, kills));
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Callbacks_come_in_order_start_updates_complete_kill()
    {
        using var t = new TestHost();
        var v = 0f;
        var order = new List<string>();
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2)
            .OnStart(() => order.Add("start"))
            .OnUpdate(() => order.Add($"update {v}"))
            .OnComplete(() => order.Add("complete"))
            .OnKill(() => order.Add("kill"));
        // The tween takes four frames; the two extra ones must add nothing to the list.
        t.Frames(6, Quarter);
        // The frame on a loop's boundary shows that loop's end.
        Assert.Equal(["start", "update 0.5", "update 1", "update 0.5", "update 1", "complete", "kill"], order);
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens()
    {
        using var t = new TestHost();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var probe = new SceneObject("P").AddComponent<TweenProbe>();
        var box = new object();
        var free = 0f;
        // Both tweens have the transform as target without being told, so one kill must find the
        // two of them.
        a.TweenPosition(Vector3.One, 1f);
        a.TweenScale(Vector3.Zero, 1f);
        var boxed = Tween.To(() => free, x => free = x, 1f, 1f).SetTarget(box);
        var owned = Tween.To(probe.Get, probe.Set, 1f, 1f);
        var other = b.TweenPosition(Vector3.One, 1f);

        Assert.Equal(2, Tween.Kill(a));
        // Killed tweens are gone at once, without waiting for a frame, so a second call finds
        // none.
        Assert.Equal(0, Tween.Kill(a));
        Assert.Equal(1, Tween.Kill(box, complete: true));
        Assert.Equal(1f, free);
        // A setter that is the component's own method makes the component the target.
        Assert.Equal(1, Tween.Kill(probe));
        Assert.False(owned.IsActive || boxed.IsActive);
        Assert.True(other.IsActive);

        // The tweens on a were killed before their first frame, so a keeps its start values while
        // b arrives.
        t.Frames(4, Quarter);
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.Equal(Vector3.One, b.Position);
    }

    [Fact]
    public void Kill_all_ends_every_running_tween_and_counts_them()
    {
        using var t = new TestHost();
        var v = 0f;
        var ends = 0;
        for (var i = 0; i < 3; i++)
        {
            Tween.To(() => v, x => v = x, 1f, 1f).OnComplete(() => ends++);
        }

        Tween.Sequence().Append(Tween.To(() => v, x => v = x, 1f, 1f)).OnComplete(() => ends++);
        t.Frames(1, Quarter);

        // Three single tweens and one sequence make four; the tween inside the sequence is not
        // counted on its own.
        Assert.Equal(4, Tween.KillAll(complete: true));
        Assert.Equal(4, ends);
        Assert.Equal(0, Tween.KillAll());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_whose_target_is_destroyed_stops_silently(bool immediately)
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<TweenProbe>();
        var shown = new SceneObject("S").Transform;
        var calls = 0;
        var tween = Tween.To(probe.Get, probe.Set, 1f, 1f).OnUpdate(() => calls++).OnComplete(() => calls++).OnKill(() => calls++);
        shown.TweenLocalPosition(Vector3.One, 1f).OnUpdate(() => calls++);
        t.Frames(1, Quarter);
        // The counts are taken after a normal frame, so that what follows is due to the
        // destruction alone.
        var setsBefore = probe.Sets;
        calls = 0;

        if (immediately)
        {
            EngineObject.DestroyImmediate(probe);
            EngineObject.DestroyImmediate(shown.SceneObject);
        }
        else
        {
            // Destroy takes effect later than DestroyImmediate, so both tweens still get one more
            // frame.
            EngineObject.Destroy(probe);
            EngineObject.Destroy(shown.SceneObject);
        }

        t.Frames(6, Quarter);
        // With delayed destruction there is one more write and one more update from each of the
        // two tweens. A completion or kill callback would push calls above 2, or above 0 in the
        // immediate case.
        Assert.Equal(setsBefore + (immediately ? 0 : 1), probe.Sets);
        Assert.Equal(immediately ? 0 : 2, calls);
        Assert.False(tween.IsActive);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Tweens_on_the_objects_of_a_scene_that_was_left_end_silently()
    {
        using var t = new TestHost();
        t.WriteScene("Next", "{\"objects\": []}");
        var tr = new SceneObject("Old").Transform;
        var kills = 0;
        var tween = tr.TweenPosition(Vector3.One, 1f).OnKill(() => kills++);
        t.Frames(1, Quarter);

        // The old scene's objects go with it, and their tweens must end without the kill callback,
        // as they do for a destroyed target.
        SceneManager.LoadScene("Next");
        t.Frames(2, Quarter);
        Assert.False(tween.IsActive);
        Assert.Equal(0, kills);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Shutting_the_host_down_ends_running_tweens_silently()
    {
        var kills = 0;
        // Declared outside the block so that the handle can still be tried after its host is gone.
        Tween tween;
        using (var t = new TestHost())
        {
            var v = 0f;
            tween = Tween.To(() => v, x => v = x, 1f, 1f).OnKill(() => kills++);
            t.Frames(1, Quarter);
        }

        using var next = new TestHost();
        var w = 0f;
        var fresh = Tween.To(() => w, x => w = x, 1f, 1f);
        Assert.False(tween.IsActive);
        // A handle from the earlier host must not reach a tween of the next one, nor bring back
        // its own kill callback.
        tween.Kill(complete: true);
        Assert.True(fresh.IsActive);
        Assert.Equal(0, kills);
    }

    /// <summary>
    /// From 2 by 3 the end is 5, and halfway is 3.5. From 2 by -4 the end is -2, with 1 after a
    /// quarter.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 0.5f, 3.5f, 5f)]
    [InlineData(2f, -4f, 0.25f, 1f, -2f)]
    public void A_relative_end_is_an_amount_added_to_the_start_in_every_loop(float start, float by, float at, float expectedAt, float end)
    {
        using var t = new TestHost();
        var v = start;
        Tween.To(() => v, x => v = x, by, 1f).SetEase(Ease.Linear).SetRelative().SetLoops(2);

        t.Frames((int)(at / Quarter), Quarter);
        Assert.Equal(expectedAt, v, 5);
        t.Frames(4, Quarter);
        // One loop later the value is the same: the second loop begins at the original start
        // again, so the amounts do not pile up to 8.
        Assert.Equal(expectedAt, v, 5);
        t.Frames(4, Quarter);
        Assert.Equal(end, v);
    }

    [Fact]
    public void A_relative_rotation_turns_the_start_by_the_amount()
    {
        using var t = new TestHost();
        var tr = new SceneObject("R").Transform;
        tr.LocalRotation = Mathx.Euler(0, 30, 0);
        tr.TweenLocalRotation(Mathx.Euler(0, 45, 0), 1f).SetRelative();
        t.Frames(4, Quarter);
        // 30 degrees of start plus 45 of amount.
        Assert.Equal(75f, tr.LocalEulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(0f, 10f, 5f, 2f)]
    [InlineData(10f, 0f, 20f, 0.5f)]
    [InlineData(3f, 3f, 1f, 0f)]
    public void Speed_based_tweens_take_as_long_as_the_distance_needs(float from, float to, float speed, float seconds)
    {
        using var t = new TestHost();
        var v = from;
        // When speed-based, the number in the duration's place is units per second: 10 units at 5
        // take 2 s, and 10 at 20 take half a second.
        var tween = Tween.To(() => v, x => v = x, to, speed).SetEase(Ease.Linear).SetSpeedBased();

        var quarters = (int)(seconds / Quarter);
        // With no distance to cover the time is 0 and there is no frame before the last, so this
        // check is left out; the tween ends in its first frame.
        if (quarters > 0)
        {
            t.Frames(quarters - 1, Quarter);
            Assert.True(tween.IsActive);
            Assert.NotEqual(to, v);
        }

        t.Frames(1, Quarter);
        Assert.False(tween.IsActive);
        Assert.Equal(to, v);
    }

    [Fact]
    public void A_speed_based_vector_covers_its_straight_line_distance_at_the_speed()
    {
        using var t = new TestHost();
        var tr = new SceneObject("M").Transform;
        var tween = tr.TweenLocalPosition(new Vector3(3, 4, 0), 2.5f).SetEase(Ease.Linear).SetSpeedBased();
        t.Frames(4, Quarter);
        // The whole way is 5 units long, so at 2.5 per second it takes 2 s, and one second brings
        // each part halfway.
        Assert.Equal(new Vector3(1.5f, 2f, 0f), tr.LocalPosition);
        t.Frames(4, Quarter);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Pause_holds_the_tween_and_its_delay_until_play()
    {
        using var t = new TestHost();
        var v = 0f;
        var tween = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        tween.Pause();
        // A whole second passes, four times the delay, so a delay that went on counting would show
        // as a moved value or an early start below.
        t.Frames(4, Quarter);
        Assert.Equal(0f, v);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);

        tween.Play();
        t.Frames(3, Quarter);
        // Three frames after playing again: one for the untouched delay, two for half the
        // duration.
        Assert.Equal(0.5f, v);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_one()
    {
        using var t = new TestHost();
        var v = 0f;
        var recorder = new SceneObject("R").AddComponent<Recorder>();
        recorder.OnUpdate = r =>
        {
            Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
            // Takes itself off after one run, or every frame would start another tween on the same
            // value.
            r.OnUpdate = null;
        };

        t.Frames(1, Quarter);
        // The tween was made inside this frame, so it must not be advanced by the frame's own
        // time.
        Assert.Equal(0f, v);
        t.Frames(1, Quarter);
        Assert.Equal(0.25f, v);
    }

    [Fact]
    public void An_old_handle_does_not_reach_the_tween_that_reuses_its_storage()
    {
        using var t = new TestHost();
        var a = 0f;
        var b = 0f;
        var old = Tween.To(() => a, x => a = x, 1f, 1f);
        old.Kill();
        // Runs a frame between the kill and the next tween, so that the ended tween's storage can
        // be taken again.
        t.Frames(1, Quarter);

        var reused = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        // The old handle must do nothing now: completing would put b on 1, and pausing would hold
        // it at 0. Its settings still return a handle, so a chain of calls does not break.
        old.Kill(complete: true);
        old.SetLoops(5).Pause();
        Assert.NotEqual(old, reused);
        Assert.False(old.IsActive);
        Assert.True(reused.IsPlaying);
        t.Frames(2, Quarter);
        Assert.Equal(0.5f, b);
        Assert.Equal(0f, a);
        // A handle that was never given a tween answers the same way as an ended one.
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void A_throwing_setter_stops_its_tween_with_a_log_line_and_the_others_go_on()
    {
        using var t = new TestHost();
        var v = 0f;
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        var good = Tween.To(() => v, x => v = x, 1f, 1f);
        // An exception in a callback is logged and the tween goes on, while one in the setter ends
        // the tween, as it cannot move its value.
        var throwingCallback = Tween.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("broken callback"));

        t.Frames(2, Quarter);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.True(throwingCallback.IsActive);
        Assert.Contains(t.Errors, e => e.Contains("broken setter"));
        Assert.Contains(t.Errors, e => e.Contains("broken callback"));
    }

    [Fact]
    public void Bad_arguments_are_logged_and_leave_a_safe_tween()
    {
        using var t = new TestHost();
        var v = 0f;
        // The typed lambda parameter selects the float overload, as a null getter gives the
        // compiler nothing to go by. Without a getter there is no tween, just an inactive handle.
        var none = Tween.To(null!, (float x) => v = x, 1f, 1f);
        var negative = Tween.To(() => v, x => v = x, 3f, -1f).SetDelay(float.NaN).SetEase((Curve)null!);
        var speedless = Tween.To(() => v, x => v = x, 5f, 0f).SetSpeedBased();
        Assert.False(none.IsActive);
        // One line for the missing getter and one each for the negative duration, the NaN delay
        // and the null curve. The zero speed is not reported until the tween starts, which gives
        // the fifth line after the frame.
        Assert.Equal(4, t.Errors.Count);

        t.Frames(1, Quarter);
        Assert.False(negative.IsActive || speedless.IsActive);
        Assert.Equal(5, t.Errors.Count);
    }

    [Fact]
    public void Settings_that_shape_the_timeline_are_refused_once_the_tween_has_started()
    {
        using var t = new TestHost();
        var v = 0f;
        var tween = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        t.Frames(1, Quarter);

        tween.SetDelay(5f).SetRelative().SetSpeedBased();
        // Each refused setting writes its own line, and the chain carries on after it.
        Assert.Equal(3, t.Errors.Count);
        t.Frames(1, Quarter);
        // Half after two frames means the timeline is untouched; an accepted delay of 5 s would
        // have held the value back.
        Assert.Equal(0.5f, v);
    }
}
