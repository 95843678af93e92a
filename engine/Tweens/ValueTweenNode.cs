namespace Loom.Tweens;

/// <summary>What every value tween has, whatever it tweens: the ease and the ways its end and length are given.</summary>
internal abstract class ValueTweenNode : TweenNode
{
    internal Ease Ease;
    internal float EaseParam1;
    internal float EaseParam2;
    internal Curve? EaseCurve;
    internal bool Relative;
    internal bool SpeedBased;

    protected void ActivateValue(float duration)
    {
        Activate(duration);
        Ease = Ease.Unset;
        EaseParam1 = float.NaN;
        EaseParam2 = float.NaN;
        EaseCurve = null;
        Relative = false;
        SpeedBased = false;
    }

    protected float Shape(float progress)
    {
        var curve = EaseCurve;
        if (curve is null)
        {
            return Easing.Evaluate(Ease, progress, EaseParam1, EaseParam2);
        }

        // A curve is read across its own keys, whatever times they were authored at.
        var count = curve.Length;
        if (count == 0)
        {
            return progress;
        }

        var first = curve.Keys[0].Time;
        var last = curve.Keys[count - 1].Time;
        return curve.Evaluate(first + (last - first) * progress);
    }

    internal override float CurrentLoopEnd
    {
        get
        {
            if (Duration <= 0f)
            {
                return Delay;
            }

            var loops = MathF.Max(0f, Elapsed - Delay) / Duration;
            var ended = MathF.Floor(loops);
            return Delay + (loops > ended || ended == 0f ? ended + 1f : ended) * Duration;
        }
    }
}
