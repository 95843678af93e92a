using System.Numerics;

namespace Loom.Tweens;

/// <summary>
/// How a kind of value is tweened: the value a setter takes (TValue) and the value the tween interpolates (TPath),
/// which differ only for Euler rotations (degrees interpolated, a rotation applied).
/// </summary>
internal interface ITweenPath<TValue, TPath>
{
    static abstract TPath Read(TValue value);

    /// <summary>The value at eased progress t; exact at 0 and 1, and t may leave [0, 1] (back and elastic eases).</summary>
    static abstract TValue At(in TPath from, in TPath to, float t);

    /// <summary>The end of a relative tween: the start moved by the given amount.</summary>
    static abstract TPath Offset(in TPath from, in TPath by);

    /// <summary>How far a speed-based tween travels, in units (degrees for rotations).</summary>
    static abstract float Distance(in TPath from, in TPath to);

    /// <summary>The end actually aimed at from the start (the shorter way round, for Euler angles).</summary>
    static virtual TPath Aim(in TPath from, in TPath to) => to;
}

internal readonly struct FloatPath : ITweenPath<float, float>
{
    public static float Read(float value) => value;
    public static float At(in float from, in float to, float t) => from * (1f - t) + to * t;
    public static float Offset(in float from, in float by) => from + by;
    public static float Distance(in float from, in float to) => MathF.Abs(to - from);
}

internal readonly struct Vector2Path : ITweenPath<Vector2, Vector2>
{
    public static Vector2 Read(Vector2 value) => value;
    public static Vector2 At(in Vector2 from, in Vector2 to, float t) => from * (1f - t) + to * t;
    public static Vector2 Offset(in Vector2 from, in Vector2 by) => from + by;
    public static float Distance(in Vector2 from, in Vector2 to) => Vector2.Distance(from, to);
}

internal readonly struct Vector3Path : ITweenPath<Vector3, Vector3>
{
    public static Vector3 Read(Vector3 value) => value;
    public static Vector3 At(in Vector3 from, in Vector3 to, float t) => from * (1f - t) + to * t;
    public static Vector3 Offset(in Vector3 from, in Vector3 by) => from + by;
    public static float Distance(in Vector3 from, in Vector3 to) => Vector3.Distance(from, to);
}

internal readonly struct Vector4Path : ITweenPath<Vector4, Vector4>
{
    public static Vector4 Read(Vector4 value) => value;
    public static Vector4 At(in Vector4 from, in Vector4 to, float t) => from * (1f - t) + to * t;
    public static Vector4 Offset(in Vector4 from, in Vector4 by) => from + by;
    public static float Distance(in Vector4 from, in Vector4 to) => Vector4.Distance(from, to);
}

/// <summary>Colours interpolate unclamped, so an overshooting ease may leave [0, 1] on the way.</summary>
internal readonly struct ColorPath : ITweenPath<Color, Vector4>
{
    public static Vector4 Read(Color value) => value.ToVector4();

    public static Color At(in Vector4 from, in Vector4 to, float t)
    {
        var v = from * (1f - t) + to * t;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public static Vector4 Offset(in Vector4 from, in Vector4 by) => from + by;
    public static float Distance(in Vector4 from, in Vector4 to) => Vector4.Distance(from, to);
}

/// <summary>Rotations by spherical interpolation, the shorter way round; relative ends turn the start by the amount.</summary>
internal readonly struct QuaternionPath : ITweenPath<Quaternion, Quaternion>
{
    public static Quaternion Read(Quaternion value) => Mathx.NormalizeSafe(value);

    public static Quaternion At(in Quaternion from, in Quaternion to, float t) =>
        t == 0f ? from : t == 1f ? to : Mathx.NormalizeSafe(Quaternion.Slerp(from, to, t));

    public static Quaternion Offset(in Quaternion from, in Quaternion by) => Mathx.NormalizeSafe(from * by);
    public static float Distance(in Quaternion from, in Quaternion to) => Mathx.Angle(from, to);
}

/// <summary>Euler angles in degrees, literally: 360 more is a whole turn.</summary>
internal readonly struct EulerTurnsPath : ITweenPath<Quaternion, Vector3>
{
    public static Vector3 Read(Quaternion value) => Mathx.ToEuler(value);
    public static Quaternion At(in Vector3 from, in Vector3 to, float t) => Mathx.Euler(from * (1f - t) + to * t);
    public static Vector3 Offset(in Vector3 from, in Vector3 by) => from + by;
    public static float Distance(in Vector3 from, in Vector3 to) => Vector3.Distance(from, to);
}

/// <summary>Euler angles in degrees, each the shorter way round to its end.</summary>
internal readonly struct EulerShortestPath : ITweenPath<Quaternion, Vector3>
{
    public static Vector3 Read(Quaternion value) => EulerTurnsPath.Read(value);
    public static Quaternion At(in Vector3 from, in Vector3 to, float t) => EulerTurnsPath.At(from, to, t);
    public static Vector3 Offset(in Vector3 from, in Vector3 by) => EulerTurnsPath.Offset(from, by);
    public static float Distance(in Vector3 from, in Vector3 to) => EulerTurnsPath.Distance(from, to);

    public static Vector3 Aim(in Vector3 from, in Vector3 to) => new(
        from.X + Mathx.DeltaAngle(from.X, to.X),
        from.Y + Mathx.DeltaAngle(from.Y, to.Y),
        from.Z + Mathx.DeltaAngle(from.Z, to.Z));
}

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
