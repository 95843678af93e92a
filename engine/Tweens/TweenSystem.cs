namespace Loom.Tweens;

/// <summary>
/// Runs every tween that is not inside a sequence, once a frame after the components' updates, each on the clock it
/// chose. Ended tweens go back to their pools at the end of the pass, so nothing is allocated while tweens run.
/// </summary>
internal sealed class TweenSystem : EngineSystem
{
    private readonly List<TweenNode> _running = new(64);

    public static TweenSystem Instance => EngineSystems.Get<TweenSystem>();

    // Before the audio system, so a volume fade sets the volume the mixer reads in the same frame.
    public override int Order => -100;

    /// <summary>Top-level tweens and sequences, ended ones included until the next pass sweeps them.</summary>
    internal IReadOnlyList<TweenNode> Running => _running;

    public void Add(TweenNode node) => _running.Add(node);

    public override void FrameUpdate()
    {
        var frame = Time.FramesBegun;
        var scaled = Time.FrameDeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var node = _running[i];
            if (node.State != NodeState.Active || node.Parent is not null || node.Paused || node.CreatedFrame == frame)
            {
                continue;
            }

            try
            {
                node.Advance(node.Unscaled ? unscaled : scaled);
            }
            catch (Exception e)
            {
                // A getter or setter that throws stops its tween; the others go on.
                EngineLog.Exception(e);
                node.Die();
            }
        }

        Sweep();
    }

    public int Kill(object target, bool complete)
    {
        var killed = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var node = _running[i];
            if (node.State == NodeState.Active && node.Parent is null && ReferenceEquals(node.Target, target))
            {
                node.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public int KillAll(bool complete)
    {
        var killed = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var node = _running[i];
            if (node.State == NodeState.Active && node.Parent is null)
            {
                node.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>The host is going away: every tween ends without a callback.</summary>
    public override void Shutdown()
    {
        foreach (var node in _running)
        {
            if (node.State == NodeState.Active && node.Parent is null)
            {
                node.Die();
            }
        }

        Sweep();
    }

    private void Sweep()
    {
        var kept = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var node = _running[i];
            if (node.Parent is not null || node.State == NodeState.Pooled)
            {
                // Now the sequence's to drive, or recycled with one.
                continue;
            }

            if (node.State == NodeState.Dead)
            {
                node.Recycle();
                continue;
            }

            _running[kept++] = node;
        }

        _running.RemoveRange(kept, count - kept);
    }
}
