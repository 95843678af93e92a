using System.Numerics;

namespace Loom.Tweens;

/// <summary>
/// A handle to a running tween, or to nothing (the default). Tweens start on their own, advance once a frame after
/// the components' updates and end themselves; a handle to a tween that ended (completed or killed) is inert: every
/// call on it does nothing, even once the tween's storage serves another tween. A tween's target (see SetTarget) is
/// what <see cref="Kill(object, bool)"/> finds it by; a setter that is an engine object's own method, or a lambda that
/// uses only that object's members, makes the object the target without being asked.
/// </summary>
/// <example><code>
/// Tween.To(() => volume, v => volume = v, 0f, 0.5f).SetEase(Ease.InSine).OnComplete(Stop);
/// transform.TweenLocalPosition(shown, 0.3f).SetDelay(0.1f).SetUnscaled();
/// </code></example>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    private readonly TweenNode? _node;
    private readonly int _id;

    internal Tween(TweenNode node)
    {
        _node = node;
        _id = node.Id;
    }

    Tween ITweenHandle.AsTween => this;

    /// <summary>The tween while it runs; null once it ended or for the default handle.</summary>
    internal TweenNode? Node => _node is { } n && n.Id == _id && n.State == NodeState.Active ? n : null;

    // Making tweens.

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make<float, float, FloatPath>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make<Vector2, Vector2, Vector2Path>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make<Vector3, Vector3, Vector3Path>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Make<Vector4, Vector4, Vector4Path>(getter, setter, endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make<Color, Vector4, ColorPath>(getter, setter, endValue.ToVector4(), duration);

    /// <summary>A rotation by spherical interpolation, the shorter way round.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Make<Quaternion, Quaternion, QuaternionPath>(getter, setter, endValue, duration);

    /// <summary>
    /// A rotation through Euler angles in degrees (about Z, then X, then Y), from the angles of the rotation the
    /// getter gives to <paramref name="endDegrees"/>, each step applied as a rotation.
    /// </summary>
    public static Tween ToEuler(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endDegrees, float duration,
        RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.FullTurns
            ? Make<Quaternion, Vector3, EulerTurnsPath>(getter, setter, endDegrees, duration)
            : Make<Quaternion, Vector3, EulerShortestPath>(getter, setter, endDegrees, duration);

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and the like before it starts.</summary>
    public static Sequence Sequence()
    {
        var node = SequenceNode.Rent();
        TweenSystem.Instance.Add(node);
        return new Sequence(node);
    }

    private static Tween Make<TValue, TPath, TMath>(Func<TValue> getter, Action<TValue> setter, TPath end, float duration)
        where TMath : ITweenPath<TValue, TPath>
    {
        if (getter is null || setter is null)
        {
            EngineLog.Error("Tween: a tween needs both a getter and a setter; nothing is tweened.");
            return default;
        }

        if (!(duration >= 0f) || !float.IsFinite(duration))
        {
            EngineLog.Error($"Tween: refused a duration of {duration}; the tween jumps to its end.");
            duration = 0f;
        }

        var node = ValueTween<TValue, TPath, TMath>.Rent(getter, setter, end, duration);

        // A setter that is a method of an engine object (or a lambda using only its members) ties the tween to it.
        node.Target = node.Guard = setter.Target as EngineObject;
        TweenSystem.Instance.Add(node);
        return new Tween(node);
    }

    // Killing by target.

    /// <summary>Kills the running tweens and sequences whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        target is null ? 0 : TweenSystem.Instance.Kill(target, complete);

    /// <summary>Kills every running tween and sequence; returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenSystem.Instance.KillAll(complete);

    // Settings of value tweens (sequences have no ease, relative end or speed).

    public Tween SetEase(Ease ease) => SetEase(ease, float.NaN, float.NaN);

    /// <summary>An ease with its overshoot (back eases) or amplitude and period (elastic eases).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        if (ValueNode("an ease") is { } n)
        {
            n.Ease = ease;
            n.EaseParam1 = overshootOrAmplitude;
            n.EaseParam2 = period;
            n.EaseCurve = null;
        }

        return this;
    }

    /// <summary>Progress read from an authored curve across its keys' times.</summary>
    public Tween SetEase(Curve curve)
    {
        if (curve is null)
        {
            EngineLog.Error("Tween: an ease curve cannot be null; the ease is unchanged.");
            return this;
        }

        if (ValueNode("an ease curve") is { } n)
        {
            n.EaseCurve = curve;
        }

        return this;
    }

    /// <summary>The end value is an amount added to the start value (for quaternions: a turn applied after it).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (ValueNode("a relative end") is { } n && NotStarted(n, "a relative end"))
        {
            n.Relative = relative;
        }

        return this;
    }

    /// <summary>The duration is a speed in units (degrees for rotations) per second; the length follows at the start.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (ValueNode("a speed") is { } n && NotStarted(n, "a speed") && NotNested(n, "a speed"))
        {
            n.SpeedBased = speedBased;
        }

        return this;
    }

    private ValueTweenNode? ValueNode(string what)
    {
        var node = Node;
        if (node is null or ValueTweenNode)
        {
            return (ValueTweenNode?)node;
        }

        EngineLog.Error($"Tween: a sequence has no {what}; set it on the tweens inside.");
        return null;
    }

    internal static bool NotStarted(TweenNode node, string what)
    {
        if (!node.Started)
        {
            return true;
        }

        EngineLog.Error($"Tween: {what} is set before the tween starts; it is unchanged.");
        return false;
    }

    internal static bool NotNested(TweenNode node, string what)
    {
        if (node.Parent is null)
        {
            return true;
        }

        EngineLog.Error($"Tween: {what} of a tween inside a sequence is set before it is added; it is unchanged.");
        return false;
    }

    public bool Equals(Tween other) => ReferenceEquals(_node, other._node) && _id == other._id;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_node, _id);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
