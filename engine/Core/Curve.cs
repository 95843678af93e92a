/*
 * Gives a value for any time from a set of keys. The constructor and AddKey keep the keys sorted
 * by time, which Evaluate needs for its range ends and its binary search. Evaluate maps a time
 * outside the keys through Wrap, answers the end values directly, and otherwise blends the two
 * neighbouring keys.
 */
namespace Loom;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveWrap
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>An authored curve of keys joined by cubic Hermite segments (tangents as slopes).</summary>
[Serializable]
public sealed class Curve
{
    private Keyframe[] _keys;

    public Curve() => _keys = [];

    public Curve(params Keyframe[] keys)
    {
        // The sort is stable, so keys with equal times stay in the order given.
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;
    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal times would divide by zero, so the slope is flat then. With this slope at both
        // ends the cubic is a straight line: (0, 0) to (2, 4) has slope 2 and gives 2 at time 1.
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static Curve Constant(float t0, float t1, float value) => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>
    /// The default zero tangents level the curve at both ends: a quarter of the way from 0 to 1 it
    /// gives 0.15625.
    /// </summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public void AddKey(Keyframe key)
    {
        _keys = _keys.Append(key).OrderBy(k => k.Time).ToArray();
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (keys.Length == 1)
        {
            return keys[0].Value;
        }

        var start = keys[0].Time;
        var end = keys[^1].Time;
        var span = end - start;
        if (time < start)
        {
            time = Wrap(time, start, span, PreWrap);
        }
        else if (time > end)
        {
            time = Wrap(time, start, span, PostWrap);
        }

        // Clamp leaves the time unchanged, so times outside the range end at this test or the
        // next.
        if (time <= start)
        {
            return keys[0].Value;
        }

        if (time >= end)
        {
            return keys[^1].Value;
        }

        var lo = 0;
        var hi = keys.Length - 1;
        // Keeps keys[lo].Time <= time < keys[hi].Time until the two are neighbours.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        // An infinite tangent would spoil the sum below, so the left value holds until the next
        // key.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            // Stepped segment.
            return a.Value;
        }

        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        // Tangents are slopes per unit of time, while t runs from 0 to 1, hence the factor dt.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float start, float span, CurveWrap wrap)
    {
        // With all keys at one time there is no length to repeat over.
        if (span <= 0f)
        {
            return start;
        }

        return wrap switch
        {
            CurveWrap.Loop => start + Mathx.Repeat(time - start, span),
            CurveWrap.PingPong => start + Mathx.PingPong(time - start, span),
            _ => time,
        };
    }
}
