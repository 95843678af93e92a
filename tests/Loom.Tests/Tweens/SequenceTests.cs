/*
 * Tests sequences, which play tweens, intervals and callbacks on one shared timeline. Stage
 * supplies three plain values, linear tweens on them and a log of callback names, and its Build
 * makes the timeline used by the first tests. The tests create a TestHost, build a sequence, step
 * frames of known length and compare values and log with what the timeline gives at that moment.
 * Quarter-second steps are exact in binary, which is why many values are compared without a
 * tolerance.
 */
using Loom;
using Loom.Tweens;

namespace Loom.Tests.Tweens;

/// <summary>Three values to tween and a record of callbacks, for one sequence.</summary>
internal sealed class Stage
{
    public float X;
    public float Y;
    public float Z;
    public readonly List<string> Calls = new();

    /// <summary>
    /// Reads X through the getter when the tween begins, so two of these in a row chain: the second
    /// starts from wherever the first left X.
    /// </summary>
    public Tween ToX(float end, float duration) => Tween.To(() => X, v => X = v, end, duration).SetEase(Ease.Linear);
    public Tween ToY(float end, float duration) => Tween.To(() => Y, v => Y = v, end, duration).SetEase(Ease.Linear);
    public Tween ToZ(float end, float duration) => Tween.To(() => Z, v => Z = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Builds the action without running it; the name is logged when the sequence reaches the
    /// callback, so Calls records playing order and not building order.
    /// </summary>
    public Action Call(string name) => () => Calls.Add(name);

    /// <summary>
    /// x: 0 to 1 over [0, 1], then 1 to 3 over [1.5, 2.5]; y: 0 to 1 over [0, 0.5]; z: 0 to 1 over [0.25, 0.75];
    /// callbacks "a" at 1.5 and "b" at 1.25 (added last, but earlier in time).
    /// </summary>
    public Sequence Build() => Tween.Sequence()
        .Append(ToX(1f, 1f))
        .Join(ToY(1f, 0.5f))
        .AppendInterval(0.5f)
        .AppendCallback(Call("a"))
        .Insert(0.25f, ToZ(1f, 0.5f))
        .Append(ToX(3f, 1f))
        .InsertCallback(1.25f, Call("b"))
        .OnComplete(Call("complete"));
}

public class SequenceTests
{
    private const float Quarter = 0.25f;

    /// <summary>
    /// In each row a frame moves the sequence by 0.25 s: a time scale of 2 is paired with
    /// half-length frames, and the scales 0 and 0.5 have no effect because those rows are unscaled.
    /// </summary>
    [Theory]
    [InlineData(1f, false, Quarter)]
    [InlineData(0f, true, Quarter)]
    [InlineData(0.5f, true, Quarter)]
    [InlineData(2f, false, Quarter / 2)]
    public void Append_join_insert_intervals_and_callbacks_keep_their_times_on_either_clock(float timeScale, bool unscaled, float frame)
    {
        using var t = new TestHost();
        Time.TimeScale = timeScale;
        var s = new Stage();
        var seq = s.Build().SetUnscaled(unscaled);

        // Entry i holds the state at (i + 1) * 0.25 s. At 1.75 s, for example, x is a quarter of
        // the way from 1 to 3, which is 1.5.
        float[] xs = [0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1.5f, 2f, 2.5f, 3f];
        float[] ys = [0.5f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f];
        float[] zs = [0f, 0.5f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f];
        // Although added last, "b" is logged first, at 1.25 s. Inserting z did not move the
        // sequence's end, so the second x tween still starts at 1.5 s, together with "a".
        string[] calls = ["", "", "", "", "b", "b a", "b a", "b a", "b a", "b a complete"];
        for (var i = 0; i < xs.Length; i++)
        {
            t.Frames(1, frame);
            Assert.Equal((xs[i], ys[i], zs[i], calls[i]), (s.X, s.Y, s.Z, string.Join(" ", s.Calls)));
        }

        Assert.False(seq.IsActive);
    }

    [Fact]
    public void One_long_frame_plays_the_whole_sequence_in_order_and_lands_on_the_end_values()
    {
        using var t = new TestHost();
        var s = new Stage();
        var seq = s.Build().SetUnscaled();
        // The sequence lasts 2.5 s, so this single frame steps over every start, end and callback
        // at once; they must still take effect in time order.
        t.Frames(1, 10f);

        Assert.Equal(["b", "a", "complete"], s.Calls);
        Assert.Equal((3f, 1f, 1f), (s.X, s.Y, s.Z));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_delay_waits_once_and_a_prepended_interval_moves_everything_later()
    {
        using var t = new TestHost();
        var s = new Stage();
        // The prepended interval shifts the callback from 0 to 0.5 s and the tween to 0.5 to 1.5
        // s, making a loop 1.5 s long. With the delay in front, the callback is first due at 1 s.
        Tween.Sequence().Append(s.ToX(1f, 1f)).InsertCallback(0f, s.Call("at 0")).PrependInterval(0.5f).SetDelay(0.5f).SetLoops(2);

        // At 0.75 s the delay is over, but the interval is still running.
        t.Frames(3, Quarter);
        Assert.Empty(s.Calls);
        t.Frames(2, Quarter);
        Assert.Equal(0.25f, s.X);
        Assert.Equal(["at 0"], s.Calls);
        // The second loop starts at 2 s: again the interval, but no delay.
        t.Frames(4, Quarter);
        // At 2.25 s the second loop has put x back to 0 and is inside its interval.
        Assert.Equal(0f, s.X);
        Assert.Equal(["at 0"], s.Calls);
        t.Frames(3, Quarter);
        // At 3 s the second loop is 1 s old, half of it spent on the tween.
        Assert.Equal(0.5f, s.X);
        Assert.Equal(["at 0", "at 0"], s.Calls);
    }

    /// <summary>
    /// One loop lasts 2 s. Restart after 11 quarters is 0.75 s into the second loop, with the
    /// callback called again. Yoyo after 14 quarters has played back to 0.5 s; the count stays at 1
    /// because callbacks are not called on the way back.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 9, 0.25f, 1)]
    [InlineData(LoopType.Restart, 11, 0.75f, 2)]
    [InlineData(LoopType.Restart, 16, 3f, 2)]
    [InlineData(LoopType.Yoyo, 10, 2f, 1)]
    [InlineData(LoopType.Yoyo, 14, 0.5f, 1)]
    [InlineData(LoopType.Yoyo, 16, 0f, 1)]
    public void Looping_sequences_start_over_from_the_first_values_or_play_back(LoopType type, int quarters, float x, int calls)
    {
        using var t = new TestHost();
        var s = new Stage();
        var seq = Tween.Sequence().Append(s.ToX(1f, 1f)).Append(s.ToX(3f, 1f)).InsertCallback(0.5f, s.Call("c")).SetLoops(2, type);

        t.Frames(quarters, Quarter);
        Assert.Equal(x, s.X, 1e-5f);
        Assert.Equal(calls, s.Calls.Count);
        Assert.Equal(quarters < 16, seq.IsActive);
    }

    [Fact]
    public void An_endless_sequence_calls_its_callbacks_every_loop()
    {
        using var t = new TestHost();
        var s = new Stage();
        var seq = Tween.Sequence().AppendInterval(0.5f).AppendCallback(s.Call("c")).SetLoops(-1);
        // Five seconds hold ten loops of half a second, each ending in one call.
        t.Frames(20, Quarter);
        Assert.Equal(10, s.Calls.Count);
        Assert.True(seq.IsActive);

        // The last frame ended right on a loop's boundary, so completing has nothing left to play
        // and adds no call.
        seq.Complete();
        Assert.Equal(10, s.Calls.Count);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The inner sequence takes 2 s and the outer loop 2.5 s. Yoyo after 13 quarters has played
    /// back 0.75 s, to 1.75 s on the timeline: x is 1 + 0.75 * 2 = 2.5, and y is back at 0 since
    /// its tween starts at 2 s. Going back does not call the inner callback again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 11, 0.25f, 0f, 1)]
    [InlineData(LoopType.Restart, 20, 3f, 1f, 2)]
    [InlineData(LoopType.Yoyo, 10, 3f, 1f, 1)]
    [InlineData(LoopType.Yoyo, 13, 2.5f, 0f, 1)]
    [InlineData(LoopType.Yoyo, 18, 0.5f, 0f, 1)]
    [InlineData(LoopType.Yoyo, 20, 0f, 0f, 1)]
    public void A_sequence_inside_a_sequence_plays_with_it_through_its_loops(LoopType type, int quarters, float x, float y, int innerCalls)
    {
        using var t = new TestHost();
        var s = new Stage();
        var inner = Tween.Sequence().Append(s.ToX(1f, 1f)).Append(s.ToX(3f, 1f)).AppendCallback(s.Call("inner"));
        Tween.Sequence().Append(inner).Append(s.ToY(1f, 0.5f)).SetLoops(2, type);

        t.Frames(quarters, Quarter);
        Assert.Equal((x, y, innerCalls), (s.X, s.Y, s.Calls.Count));
    }

    [Theory]
    [InlineData(false, 1.125f, "", "x kill,kill")]
    [InlineData(true, 3f, "a b complete", "x kill,kill")]
    public void Killing_a_sequence_ends_its_tweens_with_or_without_playing_the_rest(bool complete, float x, string calls, string kills)
    {
        using var t = new TestHost();
        var s = new Stage();
        var ends = new List<string>();
        var nested = s.ToX(9f, 0.5f).OnKill(() => ends.Add("x kill"));
        var seq = Tween.Sequence().Append(s.ToX(1.5f, 1f)).AppendCallback(s.Call("a")).Append(nested).AppendCallback(s.Call("b"))
            .Append(s.ToX(3f, 1f)).OnComplete(s.Call("complete")).OnKill(() => ends.Add("kill"));
        // At 0.75 s the first tween is at 0.75 * 1.5 = 1.125, and the nested one with the kill
        // callback has not begun.
        t.Frames(3, Quarter);

        seq.Kill(complete);
        // Two further seconds show that nothing goes on playing after the kill.
        t.Frames(8, Quarter);
        Assert.Equal(x, s.X);
        Assert.Equal(calls, string.Join(" ", s.Calls));
        // The nested tween's kill callback runs even though it never began, and before the
        // sequence's own.
        Assert.Equal(kills, string.Join(",", ends));
        Assert.False(seq.IsActive || nested.IsActive);
    }

    [Fact]
    public void A_sequence_with_only_callbacks_or_nothing_at_all_ends_in_its_first_frame()
    {
        using var t = new TestHost();
        var s = new Stage();
        var callbacks = Tween.Sequence().AppendCallback(s.Call("1")).AppendCallback(s.Call("2")).SetLoops(2).OnComplete(s.Call("done"));
        var empty = Tween.Sequence().OnComplete(s.Call("empty"));
        t.Frames(1, Quarter);
        // With no length, both loops fit into one frame, and the sequence made first finishes
        // before the empty one runs its completion.
        Assert.Equal(["1", "2", "1", "2", "done", "empty"], s.Calls);
        Assert.False(callbacks.IsActive || empty.IsActive);
    }

    [Fact]
    public void A_sequence_stops_silently_when_its_target_goes_and_goes_on_without_a_tween_whose_target_went()
    {
        using var t = new TestHost();
        var s = new Stage();
        var owner = new SceneObject("Owner");
        var moved = new SceneObject("Moved").Transform;
        var owned = Tween.Sequence().Append(s.ToX(1f, 1f)).OnKill(s.Call("owned kill")).SetTarget(owner);
        var mixed = Tween.Sequence().Append(moved.TweenLocalPosition(System.Numerics.Vector3.One, 1f)).Join(s.ToY(1f, 1f))
            .OnComplete(s.Call("mixed complete"));
        t.Frames(1, Quarter);

        // Destroying a sequence's own target ends all of it without the kill callback. Destroying
        // a nested tween's target drops that tween alone, so y still reaches 1 and the sequence
        // completes.
        EngineObject.DestroyImmediate(owner);
        EngineObject.DestroyImmediate(moved.SceneObject);
        t.Frames(4, Quarter);
        Assert.False(owned.IsActive || mixed.IsActive);
        Assert.Equal(0.25f, s.X);
        Assert.Equal(1f, s.Y);
        Assert.Equal(["mixed complete"], s.Calls);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Kill_by_target_reaches_sequences_but_not_the_tweens_inside_them()
    {
        using var t = new TestHost();
        var s = new Stage();
        var target = new object();
        var inside = s.ToX(1f, 1f).SetTarget(target);
        var seq = Tween.Sequence().Append(inside).SetTarget(s);

        // Nested tweens are not found by target, even when they have one of their own; the
        // sequence answers for them, and killing it ends them too.
        Assert.Equal(0, Tween.Kill(target));
        Assert.Equal(1, Tween.Kill(s));
        Assert.False(seq.IsActive || inside.IsActive);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below; a name without a case of its own
    /// falls to the null callback.
    /// </summary>
    public static TheoryData<string> Misuses() => new()
    {
        "append a running tween", "append twice", "append an endless tween", "append a speed-based tween",
        "append itself", "append after the start", "join a default handle", "ease a sequence", "delay a nested tween",
        "kill a nested tween", "pause a nested tween", "insert at a negative time", "append a negative interval",
        "append a null callback",
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuses_are_logged_and_leave_the_sequence_as_it_was(string misuse)
    {
        using var t = new TestHost();
        var s = new Stage();
        var nested = s.ToX(1f, 1f);
        var seq = Tween.Sequence().Append(nested);
        var running = s.ToY(1f, 1f);
        // These two misuses need something already started, so a frame runs first. The others act
        // on tweens that have not yet moved.
        if (misuse == "append a running tween" || misuse == "append after the start")
        {
            t.Frames(1, Quarter);
        }

        switch (misuse)
        {
            case "append a running tween": Tween.Sequence().Append(running); break;
            case "append twice": Tween.Sequence().Append(nested); break;
            case "append an endless tween": seq.Append(s.ToZ(1f, 1f).SetLoops(-1)); break;
            case "append a speed-based tween": seq.Append(s.ToZ(1f, 1f).SetSpeedBased()); break;
            case "append itself": seq.Append(seq); break;
            case "append after the start": seq.Append(s.ToZ(1f, 1f)); break;
            case "join a default handle": seq.Join(default); break;
            case "ease a sequence": seq.AsTween.SetEase(Ease.InBack); break;
            case "delay a nested tween": nested.SetDelay(1f); break;
            case "kill a nested tween": nested.Kill(); break;
            case "pause a nested tween": nested.Pause(); break;
            case "insert at a negative time": seq.Insert(-1f, s.ToZ(1f, 1f)); break;
            case "append a negative interval": seq.AppendInterval(-1f); break;
            default: seq.AppendCallback(null!); break;
        }

        // One misuse gives one log line, and the nested tween must be neither stopped nor paused
        // by it.
        Assert.Single(t.Errors);
        Assert.True(nested.IsActive && nested.IsPlaying);
        // Two seconds are more than the sequence's one, so it must have ended; an endless tween
        // taken in by mistake would have kept it active.
        t.Frames(8, Quarter);
        Assert.Equal(1f, s.X);
        Assert.False(seq.IsActive);
    }
}
