namespace Loom.Tweens;

/// <summary>A tween of one value through a getter and a setter; pooled per kind of value.</summary>
internal sealed class ValueTween<TValue, TPath, TMath> : ValueTweenNode where TMath : ITweenPath<TValue, TPath>
{
    private static readonly Stack<ValueTween<TValue, TPath, TMath>> Pool = new();

    private Func<TValue> _getter = null!;
    private Action<TValue> _setter = null!;

    /// <summary>The end as given: the end value, or the amount of a relative tween.</summary>
    private TPath _given = default!;

    private TPath _from = default!;
    private TPath _to = default!;
    private bool _read;

    internal static ValueTween<TValue, TPath, TMath> Rent(Func<TValue> getter, Action<TValue> setter, TPath end, float duration)
    {
        var node = Pool.Count > 0 ? Pool.Pop() : new ValueTween<TValue, TPath, TMath>();
        node.ActivateValue(duration);
        node._getter = getter;
        node._setter = setter;
        node._given = end;
        node._read = false;
        return node;
    }

    internal override void Recycle()
    {
        Release();
        EaseCurve = null;
        _getter = null!;
        _setter = null!;
        Pool.Push(this);
    }

    /// <summary>Reads the start value when the tween starts (after its delay), not when it was made.</summary>
    internal override bool EnsureStarted()
    {
        if (!base.EnsureStarted())
        {
            return false;
        }

        Ready();
        return State == NodeState.Active;
    }

    internal override void Ready()
    {
        if (_read)
        {
            return;
        }

        _read = true;
        _from = TMath.Read(_getter());
        _to = Relative ? TMath.Offset(_from, _given) : TMath.Aim(_from, _given);
        if (SpeedBased)
        {
            var speed = Duration;
            if (speed > 0f)
            {
                Duration = TMath.Distance(_from, _to) / speed;
            }
            else
            {
                EngineLog.Error($"Tween: a speed-based tween needs a speed above 0, not {speed}; it jumps to its end.");
                Duration = 0f;
            }
        }
    }

    internal override void Seek(float elapsed, bool forward)
    {
        Elapsed = elapsed;
        if (TargetGone)
        {
            return;
        }

        if (!Started && (elapsed < Delay || !EnsureStarted()))
        {
            return;
        }

        Ready();

        int loop;
        float progress;
        if (!Infinite && elapsed >= Full)
        {
            loop = Loops - 1;
            progress = 1f;
        }
        else if (Duration > 0f)
        {
            var t = MathF.Max(0f, elapsed - Delay) / Duration;
            loop = (int)t;
            progress = Math.Clamp(t - loop, 0f, 1f);
            if (progress == 0f && loop > 0)
            {
                // A loop's boundary shows the end of the loop before it: what completing an endless tween lands on.
                loop--;
                progress = 1f;
            }
        }
        else
        {
            loop = 0;
            progress = 1f;
        }

        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            progress = 1f - progress;
        }

        _setter(TMath.At(_from, _to, Shape(progress)));
        Raise(UpdateCallback);
    }
}
