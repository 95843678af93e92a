namespace Loom.Tweens;

/// <summary>
/// A timeline of tweens and callbacks, laid out as they are added. Each entry keeps where it starts and how long it
/// lasts, so a frame touches only what it passes. The sequence owns its tweens: it drives them and recycles them.
/// </summary>
internal sealed class SequenceNode : TweenNode
{
    private struct Entry
    {
        public TweenNode? Node;
        public Action? Callback;
        public float Start;
        public float Length;
        public float End;

        /// <summary>Played to its end in the current forward pass.</summary>
        public bool Done;

        /// <summary>Played back to its start in the current backward pass (the odd loops of a yoyo).</summary>
        public bool Back;
    }

    private static readonly Stack<SequenceNode> Pool = new();

    private Entry[] _entries = new Entry[4];
    private int _count;

    /// <summary>Where the last added tween starts: a join starts there too.</summary>
    private float _lastStart;

    private int _loop;

    /// <summary>Seconds into the current loop, counted forward even when the loop plays backwards.</summary>
    private float _pos;

    internal static SequenceNode Rent()
    {
        var node = Pool.Count > 0 ? Pool.Pop() : new SequenceNode();
        node.Activate(0f);
        node._count = 0;
        node._lastStart = 0f;
        node._loop = 0;
        node._pos = 0f;
        return node;
    }

    internal override void Recycle()
    {
        for (var i = 0; i < _count; i++)
        {
            _entries[i].Node?.Recycle();
        }

        Array.Clear(_entries, 0, _count);
        _count = 0;
        Release();
        Pool.Push(this);
    }

    internal override float CurrentLoopEnd => Delay + (_loop + 1) * Duration;

    protected override void Rebase(int loops) => _loop -= loops;

    internal override void RaiseKill()
    {
        for (var i = 0; i < _count; i++)
        {
            _entries[i].Node?.RaiseKill();
        }

        base.RaiseKill();
    }

    internal override void MarkOwnedDead()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_entries[i].Node is { } n)
            {
                n.State = NodeState.Dead;
                n.MarkOwnedDead();
            }
        }
    }

    // Building.

    /// <summary>Null when the sequence may still be built; otherwise why not.</summary>
    private string? Sealed =>
        Started ? "it has started" : Parent is not null ? "it is inside another sequence" : null;

    internal void Add(TweenNode node, float start, bool join)
    {
        if (!CheckBuildable("add a tween to"))
        {
            return;
        }

        var problem = node.State != NodeState.Active ? "it is no longer running"
            : node.Parent is not null ? "it is already inside a sequence"
            : node.Started ? "it has already started"
            : node.Infinite ? "it loops endlessly"
            : node is ValueTweenNode { SpeedBased: true } ? "it is speed-based, so its length is not known yet"
            : Contains(node) ? "it contains this sequence"
            : null;
        if (problem is not null)
        {
            EngineLog.Error($"Tween: cannot put a tween into a sequence: {problem}.");
            return;
        }

        if (join)
        {
            start = _lastStart;
        }

        node.Parent = this;
        _lastStart = start;
        Push(new Entry { Node = node, Start = start, Length = node.Full, End = start + node.Full });
    }

    internal void AddCallback(Action? callback, float at)
    {
        if (!CheckBuildable("add a callback to"))
        {
            return;
        }

        if (callback is null)
        {
            EngineLog.Error("Tween: a sequence callback cannot be null.");
            return;
        }

        Push(new Entry { Callback = callback, Start = at, End = at });
    }

    internal void AddInterval(float seconds)
    {
        if (CheckBuildable("add an interval to"))
        {
            Duration += seconds;
        }
    }

    internal void Prepend(float seconds)
    {
        if (!CheckBuildable("prepend an interval to"))
        {
            return;
        }

        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Start += seconds;
            e.End = e.Start + e.Length;
        }

        _lastStart += seconds;
        Duration += seconds;
    }

    private bool CheckBuildable(string what)
    {
        if (Sealed is { } why)
        {
            EngineLog.Error($"Tween: cannot {what} a sequence: {why}.");
            return false;
        }

        return true;
    }

    private bool Contains(TweenNode node)
    {
        for (TweenNode? n = this; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, node))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Keeps the entries in order of their start (in the order added among equal starts), so one long frame plays them as time does.</summary>
    private void Push(Entry entry)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
        }

        var at = _count;
        while (at > 0 && _entries[at - 1].Start > entry.Start)
        {
            _entries[at] = _entries[at - 1];
            at--;
        }

        _entries[at] = entry;
        _count++;
        Duration = MathF.Max(Duration, entry.End);
    }

    // Playing.

    internal override void Seek(float elapsed, bool forward)
    {
        if (forward && elapsed >= Elapsed)
        {
            MoveForward(elapsed);
        }
        else
        {
            ShowAt(elapsed);
        }
    }

    private void MoveForward(float elapsed)
    {
        var from = Elapsed;
        Elapsed = elapsed;
        if (elapsed < Delay || (!Started && !EnsureStarted()))
        {
            return;
        }

        // Reaching the very end always plays every loop out, whatever rounding the sums of loops left.
        var toEnd = !Infinite && elapsed >= Full;
        var remaining = elapsed - Delay - MathF.Max(0f, from - Delay);
        var d = Duration;
        while (true)
        {
            var room = d - _pos;
            if (!toEnd && remaining <= room)
            {
                _pos += remaining;
                Play(_pos);
                return;
            }

            remaining -= room;
            _pos = d;
            Play(d);
            if (State != NodeState.Active || (!Infinite && _loop >= Loops - 1))
            {
                return;
            }

            NextLoop();
            if (State != NodeState.Active || (d <= 0f && Infinite))
            {
                // A sequence of no length plays one loop a frame.
                return;
            }
        }
    }

    private void NextLoop()
    {
        _loop++;
        _pos = 0f;
        if (LoopType == LoopType.Restart)
        {
            // Back to the start values, the latest entry first so the earliest one's start is what stays.
            for (var i = _count - 1; i >= 0; i--)
            {
                if (_entries[i].Node is { Started: true } n)
                {
                    n.Seek(0f, forward: false);
                }
            }
        }

        for (var i = 0; i < _count; i++)
        {
            _entries[i].Done = false;
            _entries[i].Back = false;
        }
    }

    private void Play(float pos)
    {
        if (LoopType == LoopType.Yoyo && (_loop & 1) == 1)
        {
            PlayBackward(Duration - pos);
        }
        else
        {
            PlayForward(pos);
        }
    }

    private void PlayForward(float at)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Done || at < e.Start)
            {
                continue;
            }

            var reached = at >= e.End;
            if (e.Node is { } n)
            {
                n.Seek(reached ? e.Length : at - e.Start, forward: true);
                if (reached && State == NodeState.Active)
                {
                    e.Done = true;
                    Raise(n.CompleteCallback);
                }
            }
            else
            {
                // Callbacks fire in forward passes only: a yoyo's way back does not call them again.
                e.Done = true;
                Raise(e.Callback);
            }

            if (State != NodeState.Active)
            {
                return;
            }
        }
    }

    private void PlayBackward(float at)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            if (e.Back || e.Node is not { } n || at > e.End)
            {
                continue;
            }

            var reached = at <= e.Start;
            n.Seek(reached ? 0f : at - e.Start, forward: false);
            if (State != NodeState.Active)
            {
                return;
            }

            e.Back = reached;
        }
    }

    /// <summary>
    /// Shows the values at a point without callbacks: a sequence inside another one that plays backwards or starts a
    /// loop again. What lies ahead goes back to its start, then what was reached plays to the point.
    /// </summary>
    private void ShowAt(float elapsed)
    {
        Elapsed = elapsed;
        if (!Started)
        {
            return;
        }

        var d = Duration;
        if (!Infinite && elapsed >= Full)
        {
            _loop = Loops - 1;
            _pos = d;
        }
        else if (d > 0f)
        {
            var t = MathF.Max(0f, elapsed - Delay) / d;
            _loop = (int)t;
            _pos = Math.Clamp(t - _loop, 0f, 1f) * d;
            if (_pos == 0f && _loop > 0)
            {
                _loop--;
                _pos = d;
            }
        }
        else
        {
            _loop = 0;
            _pos = 0f;
        }

        var at = LoopType == LoopType.Yoyo && (_loop & 1) == 1 ? d - _pos : _pos;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            if (e.Node is { Started: true } n && at <= e.Start)
            {
                n.Seek(0f, forward: false);
            }
        }

        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Node is { Started: true } n && at > e.Start)
            {
                n.Seek(at >= e.End ? e.Length : at - e.Start, forward: false);
            }

            e.Done = e.End < at;
            e.Back = e.Start > at;
        }
    }
}
