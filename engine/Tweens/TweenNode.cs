namespace Loom.Tweens;

internal enum NodeState : byte
{
    /// <summary>In a pool, waiting to be handed out again.</summary>
    Pooled,

    Active,

    /// <summary>Running its complete or kill callbacks; controls no longer reach it.</summary>
    Ending,

    /// <summary>Over; the tween system gives it back to its pool at the end of the pass.</summary>
    Dead,
}

/// <summary>
/// The state of one tween or sequence. Nodes are pooled: a handle keeps the <see cref="Id"/> it was given, and a
/// node that was recycled and handed out again has a new one, so an old handle no longer reaches it.
/// </summary>
internal abstract class TweenNode
{
    private static int _lastId;

    internal int Id;
    internal NodeState State;

    /// <summary>The sequence that owns this node; a nested node is driven by it, not by the tween system.</summary>
    internal SequenceNode? Parent;

    /// <summary>Nodes made during a frame first advance in the next one.</summary>
    internal int CreatedFrame;

    internal object? Target;

    /// <summary>The target when it is an engine object: its destruction stops the node silently.</summary>
    internal EngineObject? Guard;

    internal float Delay;
    internal float Duration;

    /// <summary>Negative for endless.</summary>
    internal int Loops;

    internal LoopType LoopType;
    internal bool Unscaled;
    internal bool Paused;

    /// <summary>Seconds along the whole timeline: the delay, then the loops.</summary>
    internal float Elapsed;

    internal bool Started;

    /// <summary>Jumping to its end: a callback on the way that asks for the same again is ignored.</summary>
    private bool _completing;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal bool Infinite => Loops < 0;

    /// <summary>The length of the whole timeline; only meaningful for a finite node.</summary>
    internal float Full => Delay + Duration * Loops;

    internal bool TargetGone => Guard is not null && Guard.DestroyedFlag;

    internal TweenNode Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    protected void Activate(float duration)
    {
        _lastId = _lastId == int.MaxValue ? 1 : _lastId + 1;
        Id = _lastId;
        State = NodeState.Active;
        Parent = null;
        CreatedFrame = Time.FramesBegun;
        Target = null;
        Guard = null;
        Delay = 0f;
        Duration = duration;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        Paused = false;
        Elapsed = 0f;
        Started = false;
        _completing = false;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
    }

    /// <summary>Clears what the node holds on to, so a pooled node keeps no target or callback alive.</summary>
    protected void Release()
    {
        State = NodeState.Pooled;
        Parent = null;
        Target = null;
        Guard = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
    }

    /// <summary>Gives the node (and what it owns) back to its pool.</summary>
    internal abstract void Recycle();

    /// <summary>
    /// Goes to a point of the timeline. Forward moves play through what lies between (starts, callbacks, completes);
    /// other moves only show the values at that point.
    /// </summary>
    internal abstract void Seek(float elapsed, bool forward);

    /// <summary>Where the current loop ends: what completing an endless node jumps to.</summary>
    internal abstract float CurrentLoopEnd { get; }

    /// <summary>Marks the node started and raises its start callback; false when that callback ended it.</summary>
    internal virtual bool EnsureStarted()
    {
        Started = true;
        Raise(StartCallback);
        return State == NodeState.Active;
    }

    /// <summary>Reads what the node needs at its start, once; a callback may reach the node before its start has run on.</summary>
    internal virtual void Ready() { }

    /// <summary>Keeps an endless node's clock small, so hours of looping lose no precision.</summary>
    protected virtual void Rebase(int loops) { }

    /// <summary>One frame of a node that the tween system runs.</summary>
    internal void Advance(float dt)
    {
        if (TargetGone)
        {
            Die();
            return;
        }

        var next = Elapsed + dt;
        if (!Started)
        {
            if (next < Delay)
            {
                Elapsed = next;
                return;
            }

            // Starting first: a speed-based tween learns its duration here, which the clamp below needs.
            if (!EnsureStarted())
            {
                return;
            }
        }

        if (!Infinite && next >= Full)
        {
            next = Full;
        }

        Seek(next, forward: true);
        if (State != NodeState.Active)
        {
            return;
        }

        if (!Infinite)
        {
            if (Elapsed >= Full)
            {
                Finish();
            }
        }
        else if (Duration > 0f)
        {
            var span = 2f * Duration;
            var t = Elapsed - Delay;
            if (t >= span * 64f)
            {
                var turns = MathF.Floor(t / span);
                Elapsed -= turns * span;
                Rebase(2 * (int)turns);
            }
        }
    }

    /// <summary>Jumps to the end (of the current loop, when endless), raises complete, then ends the node.</summary>
    internal void CompleteNow()
    {
        if (State != NodeState.Active || _completing)
        {
            return;
        }

        _completing = true;

        if (TargetGone)
        {
            Die();
            return;
        }

        if (!Started && !EnsureStarted())
        {
            return;
        }

        Ready();
        Seek(Infinite ? CurrentLoopEnd : Full, forward: true);
        if (State == NodeState.Active)
        {
            Finish();
        }
    }

    internal void Kill(bool complete)
    {
        if (State != NodeState.Active)
        {
            return;
        }

        if (complete)
        {
            CompleteNow();
            return;
        }

        State = NodeState.Ending;
        RaiseKill();
        State = NodeState.Dead;
        MarkOwnedDead();
    }

    /// <summary>Ends without a callback or another value: the target is gone, or the host is going away.</summary>
    internal void Die()
    {
        State = NodeState.Dead;
        MarkOwnedDead();
    }

    private void Finish()
    {
        State = NodeState.Ending;
        Raise(CompleteCallback);
        RaiseKill();
        State = NodeState.Dead;
        MarkOwnedDead();
    }

    /// <summary>The kill callbacks of this node and of everything it owns.</summary>
    internal virtual void RaiseKill() => Raise(KillCallback);

    internal virtual void MarkOwnedDead() { }

    /// <summary>Runs a callback; one that throws is logged and the tween goes on.</summary>
    internal static void Raise(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
