namespace SoundCheck;

/// <summary>Levels of recorded sound in decibels below full scale (-120 for digital silence).</summary>
public static class Loudness
{
    public const double Silence = -120;

    /// <summary>The root-mean-square level of the whole span.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            return Silence;
        }

        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * (double)s;
        }

        return Db(Math.Sqrt(sum / samples.Length));
    }

    /// <summary>The loudest short stretch (10 ms by default, half-overlapping) of the span: a click shows here even over a bed of music.</summary>
    public static double Peak(ReadOnlySpan<float> samples, int rate, double window = 0.01)
    {
        var size = Math.Max(1, (int)(rate * window));
        if (samples.Length <= size)
        {
            return Rms(samples);
        }

        var loudest = Silence;
        for (var i = 0; i + size <= samples.Length; i += Math.Max(1, size / 2))
        {
            loudest = Math.Max(loudest, Rms(samples.Slice(i, size)));
        }

        return loudest;
    }

    /// <summary>Seconds from the span's start to the first short stretch louder than the level, or null when none is.</summary>
    public static double? Onset(ReadOnlySpan<float> samples, int rate, double level, double window = 0.002)
    {
        var size = Math.Max(1, (int)(rate * window));
        for (var i = 0; i + size <= samples.Length; i += size)
        {
            if (Rms(samples.Slice(i, size)) > level)
            {
                return i / (double)rate;
            }
        }

        return null;
    }

    /// <summary>The longest stretch of digital silence in the span, in seconds: playing music has none, a dropout does.</summary>
    public static double LongestSilence(ReadOnlySpan<float> samples, int rate)
    {
        const float zero = 1.5f / 32768f;
        int longest = 0, run = 0;
        foreach (var s in samples)
        {
            run = MathF.Abs(s) < zero ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        return longest / (double)rate;
    }

    private static double Db(double rms) => rms <= 1e-6 ? Silence : 20 * Math.Log10(rms);
}
