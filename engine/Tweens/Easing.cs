namespace Loom.Tweens;

/// <summary>The easing functions: progress in [0, 1] mapped to eased progress (0 gives 0, 1 gives 1).</summary>
public static class Easing
{
    /// <summary>What <see cref="Ease.Unset"/> means.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>How far the back eases go past their ends.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public const float DefaultAmplitude = 1f;

    /// <summary>The elastic period as a share of the tween; the in-out form uses one and a half times it.</summary>
    public const float DefaultPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, float.NaN);

    /// <summary>
    /// Evaluates an ease. <paramref name="overshootOrAmplitude"/> is the back eases' overshoot or the elastic eases'
    /// amplitude, <paramref name="period"/> the elastic period; NaN takes the ease's own default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InQuad:
                return In(t, 2);
            case Ease.Unset:
            case Ease.OutQuad:
                return Out(t, 2);
            case Ease.InOutQuad:
                return InOut(t, 2);
            case Ease.InCubic:
                return In(t, 3);
            case Ease.OutCubic:
                return Out(t, 3);
            case Ease.InOutCubic:
                return InOut(t, 3);
            case Ease.InQuart:
                return In(t, 4);
            case Ease.OutQuart:
                return Out(t, 4);
            case Ease.InOutQuart:
                return InOut(t, 4);
            case Ease.InQuint:
                return In(t, 5);
            case Ease.OutQuint:
                return Out(t, 5);
            case Ease.InOutQuint:
                return InOut(t, 5);
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (1f + MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)));
            case Ease.InBack:
                return BackIn(t, Or(overshootOrAmplitude, DefaultOvershoot));
            case Ease.OutBack:
                return 1f - BackIn(1f - t, Or(overshootOrAmplitude, DefaultOvershoot));
            case Ease.InOutBack:
            {
                // The overshoot is scaled so that each half overshoots as far as the plain back eases do.
                var s = Or(overshootOrAmplitude, DefaultOvershoot) * 1.525f;
                return t < 0.5f ? 0.5f * BackIn(2f * t, s) : 1f - 0.5f * BackIn(2f - 2f * t, s);
            }
            case Ease.InElastic:
                return ElasticIn(t, overshootOrAmplitude, Or(period, DefaultPeriod));
            case Ease.OutElastic:
                return 1f + ElasticWave(t, overshootOrAmplitude, Or(period, DefaultPeriod));
            case Ease.InOutElastic:
            {
                var p = Or(period, DefaultPeriod * 1.5f);
                return t < 0.5f
                    ? 0.5f * ElasticIn(2f * t, overshootOrAmplitude, p)
                    : 1f + 0.5f * ElasticWave(2f * t - 1f, overshootOrAmplitude, p);
            }
            case Ease.InBounce:
                return 1f - BounceOut(1f - t);
            case Ease.OutBounce:
                return BounceOut(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * (1f + BounceOut(2f * t - 1f));
            default:
                return t;
        }
    }

    private static float Or(float value, float fallback) => float.IsNaN(value) ? fallback : value;

    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    private static float In(float t, int n) => Pow(t, n);

    private static float Out(float t, int n) => 1f - Pow(1f - t, n);

    private static float InOut(float t, int n) => t < 0.5f ? 0.5f * Pow(2f * t, n) : 1f - 0.5f * Pow(2f - 2f * t, n);

    private static float BackIn(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float ElasticIn(float t, float amplitude, float period) => -ElasticWave(t - 1f, amplitude, period, rising: true);

    /// <summary>
    /// The decaying sine of the elastic eases at u (rising: u in [-1, 0], growing towards 0; otherwise u in [0, 1],
    /// dying away), phase-shifted so that the ends meet 0 and 1 exactly.
    /// </summary>
    private static float ElasticWave(float u, float amplitude, float period, bool rising = false)
    {
        if (!(period > 0f))
        {
            period = DefaultPeriod;
        }

        // An amplitude below 1 cannot reach the end value; it is raised to 1, as the classic formula does.
        float a, s;
        if (float.IsNaN(amplitude) || amplitude < 1f)
        {
            a = 1f;
            s = period / 4f;
        }
        else
        {
            a = amplitude;
            s = period / TwoPi * MathF.Asin(1f / a);
        }

        var decay = MathF.Pow(2f, rising ? 10f * u : -10f * u);
        return a * decay * MathF.Sin((u - s) * TwoPi / period);
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
