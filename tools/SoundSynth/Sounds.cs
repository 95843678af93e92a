namespace SoundSynth;

/// <summary>The game's short sounds, each built from a few sine partials, filtered noise or a plucked string.</summary>
public static class Sounds
{
    public const int Rate = 22050;

    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("button", Button());
        yield return ("hit_1", Hit(90f, 0.30f, 1));
        yield return ("hit_2", Hit(72f, 0.34f, 2));
        yield return ("hit_3", Hit(110f, 0.26f, 3));
        yield return ("coin", Coin());
        yield return ("upgrade", Upgrade());
        yield return ("count", Count());
        yield return ("clock_win", ClockWin());
        yield return ("sling_stretch", SlingStretch());
        yield return ("sling_release", SlingRelease());
        yield return ("engine", Engine());
        yield return ("whoosh", Whoosh());
        yield return ("win", Win());
        yield return ("lose", Lose());
        yield return ("boost", Boost());
        yield return ("car_buy", CarBuy());
    }

    /// <summary>A new vehicle is won: a bright rising arpeggio over a soft shimmer, ending on a held chord.</summary>
    private static float[] CarBuy()
    {
        var s = New(1.6f);
        var notes = new[] { (523.25f, 0f), (659.25f, 0.12f), (783.99f, 0.24f), (1046.5f, 0.36f) };
        var noise = new Noise(29);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            foreach (var (f, at) in notes)
            {
                v += Bell(f, t - at, at == 0.36f ? 0.55f : 0.28f);
            }

            // The shimmer swells in under the last note and fades with it.
            var shimmer = t < 0.3f ? 0f : 0.06f * noise.Next() * Attack(t - 0.3f, 0.25f) * Exp(t - 0.3f, 0.5f) * Sin(3200f, t);
            s[i] = 0.5f * v + shimmer;
        }

        return Finish(s, 0.7f);

        static float Bell(float f, float t, float decay) => t < 0f ? 0f :
            Attack(t, 0.004f) * Exp(t, decay) * (Sin(f, t) + 0.3f * Sin(2 * f, t) + 0.08f * Sin(3 * f, t));
    }

    private static float[] Button()
    {
        var s = New(0.06f);
        var noise = new Noise(11);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            low += (noise.Next() - low) * 0.3f;
            s[i] = Sin(1400f, t) * Exp(t, 0.008f) + 0.5f * Sin(700f, t) * Exp(t, 0.015f) + 0.3f * low * Exp(t, 0.003f);
        }

        return Finish(s, 0.45f);
    }

    /// <summary>A thud: a low tone falling to half its pitch, with a short muffled knock of noise.</summary>
    private static float[] Hit(float pitch, float seconds, uint seed)
    {
        var s = New(seconds);
        var noise = new Noise(seed);
        var low = 0f;
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = pitch * (0.5f + 0.5f * MathF.Exp(-t / (seconds * 0.3f)));
            phase += 2 * Math.PI * f / Rate;
            low += (noise.Next() - low) * 0.08f;
            s[i] = (float)Math.Sin(phase) * Exp(t, 0.07f) + 2.5f * low * Exp(t, 0.02f);
        }

        return Finish(s, 0.8f);
    }

    private static float[] Coin()
    {
        var s = New(0.45f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = Bell(987.77f, t) + Bell(1318.51f, t - 0.07f);
        }

        return Finish(s, 0.6f);

        static float Bell(float f, float t) => t < 0f ? 0f :
            Attack(t, 0.002f) * Exp(t, 0.12f) * (Sin(f, t) + 0.3f * Sin(2 * f, t) + 0.1f * Sin(3 * f, t));
    }

    /// <summary>A quick rising sweep into a bright two-note bell: something got better.</summary>
    private static float[] Upgrade()
    {
        var s = New(0.6f);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var sweep = 0f;
            if (t < 0.12f)
            {
                phase += 2 * Math.PI * (440f + 2600f * t) / Rate;
                sweep = 0.35f * (float)Math.Sin(phase) * Attack(t, 0.01f) * (1f - t / 0.12f);
            }

            s[i] = sweep + Bell(880f, t - 0.1f, 0.1f) + Bell(1318.51f, t - 0.18f, 0.2f);
        }

        return Finish(s, 0.6f);

        static float Bell(float f, float t, float decay) => t < 0f ? 0f :
            Attack(t, 0.003f) * Exp(t, decay) * (Sin(f, t) + 0.35f * Sin(2 * f, t) + 0.12f * Sin(3 * f, t));
    }

    /// <summary>The tick of a figure counting up: a short, soft knock high enough to sit over the music.</summary>
    private static float[] Count()
    {
        var s = New(0.035f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = (Sin(2400f, t) + 0.4f * Sin(3600f, t)) * Exp(t, 0.006f);
        }

        return Finish(s, 0.35f);
    }

    /// <summary>The clock's needle stopped in a sector: a bright rising chime over a sparkle of short bells.</summary>
    private static float[] ClockWin()
    {
        var s = New(1.1f);
        float[] notes = [783.99f, 1046.5f, 1318.51f, 1567.98f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                var local = t - n * 0.07f;
                if (local >= 0f)
                {
                    var f = notes[n];
                    var tau = n == notes.Length - 1 ? 0.4f : 0.15f;
                    v += Attack(local, 0.003f) * Exp(local, tau) * (Sin(f, local) + 0.3f * Sin(2.01f * f, local) + 0.1f * Sin(3.02f * f, local));
                }
            }

            s[i] = v;
        }

        return Finish(s, 0.6f);
    }

    /// <summary>Rubber pulled tight: a rough rising buzz under a breath of noise.</summary>
    private static float[] SlingStretch()
    {
        const float seconds = 0.5f;
        var s = New(seconds);
        var noise = new Noise(5);
        var band = new BandPass();
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var u = t / seconds;
            phase += 2 * Math.PI * (120f + 140f * u) / Rate;
            var buzz = 0f;
            for (var k = 1; k <= 5; k++)
            {
                buzz += (float)Math.Sin(phase * k) / k;
            }

            var rough = 0.7f + 0.3f * Sin(31f, t);
            var hiss = band.Run(noise.Next(), 1800f + 800f * u, 4f);
            s[i] = MathF.Sqrt(u) * (0.6f * buzz * rough + 0.5f * hiss) * (1f - MathF.Pow(u, 8f));
        }

        return Finish(s, 0.45f);
    }

    /// <summary>A twang: a plucked string with a knock at the start.</summary>
    private static float[] SlingRelease()
    {
        var s = New(0.45f);
        var noise = new Noise(7);
        var delay = new float[(int)(Rate / 110f)];
        for (var i = 0; i < delay.Length; i++)
        {
            delay[i] = noise.Next();
        }

        var at = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var next = (at + 1) % delay.Length;
            var pluck = delay[at];
            delay[at] = 0.5f * (delay[at] + delay[next]) * 0.996f;
            at = next;
            s[i] = pluck * Exp(t, 0.18f) + 0.8f * Sin(70f, t) * Exp(t, 0.03f);
        }

        return Finish(s, 0.75f);
    }

    /// <summary>A steady hum one second long; every partial fits a whole number of times, so it loops without a seam.</summary>
    private static float[] Engine()
    {
        var s = New(1f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var hum = 0f;
            for (var k = 1; k <= 8; k++)
            {
                hum += Sin(60f * k, t) * (k % 2 == 1 ? 1f : 0.5f) / k;
            }

            var pulse = 0.8f + 0.2f * Sin(10f, t);
            s[i] = (hum + 0.4f * Sin(30f, t)) * pulse;
        }

        // No fades: the ends must meet.
        return Normalize(s, 0.5f);
    }

    // The boost loop: a hard rev with a burning hiss; whole cycles in one second so the ends meet.
    private static float[] Boost()
    {
        var s = New(1f);
        var noise = new Noise(11);
        var band = new BandPass();
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var rev = 0f;
            for (var k = 1; k <= 6; k++)
            {
                rev += Sin(110f * k, t) / k;
            }

            var flutter = 0.75f + 0.25f * Sin(20f, t);
            s[i] = rev * flutter * 0.6f + band.Run(noise.Next(), 2500f, 1.5f) * 0.5f;
        }

        return Normalize(s, 0.5f);
    }

    /// <summary>
    /// The rush of air in flight, a steady loop: noise through a band whose centre sways once a loop, a low rumble under
    /// it; loud enough to be heard over the engine, since its volume follows the speed.
    /// </summary>
    private static float[] Whoosh()
    {
        const float seconds = 2f;
        var s = Looped(seconds, 0.25f, (raw, length) =>
        {
            var noise = new Noise(3);
            var band = new BandPass();
            var rumble = new BandPass();
            for (var i = 0; i < raw.Length; i++)
            {
                var t = T(i);
                var sway = MathF.Sin(2f * MathF.PI * t / seconds);
                var n = noise.Next();
                var air = band.Run(n, 900f + 450f * sway, 1.4f);
                var low = rumble.Run(n, 160f, 0.8f);
                raw[i] = (air + 0.6f * low) * (0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 2f * t / seconds));
            }
        });
        return NormalizeRms(s, 0.2f, 0.85f);
    }

    private static float[] Win()
    {
        var s = New(1.3f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                var last = n == notes.Length - 1;
                var local = t - n * 0.12f;
                if (local >= 0f)
                {
                    var f = notes[n];
                    v += Attack(local, 0.005f) * Exp(local, last ? 0.45f : 0.2f) * (Sin(f, local) + 0.25f * Sin(2 * f, local) + 0.08f * Sin(3 * f, local));
                }
            }

            s[i] = v;
        }

        return Finish(s, 0.6f);
    }

    private static float[] Lose()
    {
        var s = New(1.3f);
        float[] notes = [392f, 369.99f, 349.23f, 329.63f];
        var phase = new double[notes.Length];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                var last = n == notes.Length - 1;
                var local = t - n * 0.22f;
                if (local < 0f)
                {
                    continue;
                }

                var f = notes[n] * (last ? 1f + 0.015f * MathF.Sin(2 * MathF.PI * 6f * local) : 1f);
                phase[n] += 2 * Math.PI * f / Rate;
                var p = phase[n];
                var tone = (float)(Math.Sin(p) + Math.Sin(3 * p) / 3 + Math.Sin(5 * p) / 5);
                var env = Attack(local, 0.01f) * (last ? Exp(local, 0.5f) : Exp(local, 0.15f));
                v += tone * env;
            }

            s[i] = v;
        }

        return Finish(s, 0.5f);
    }

    private static float[] New(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    /// <summary>
    /// A loop of the given length without a seam: the sound is made a little longer, and its overhang is faded into its
    /// start, so the last sample leads on into the first as it did into the overhang.
    /// </summary>
    private static float[] Looped(float seconds, float overlap, Action<float[], int> render)
    {
        var length = (int)MathF.Round(seconds * Rate);
        var extra = (int)MathF.Round(overlap * Rate);
        var raw = new float[length + extra];
        render(raw, length);
        var s = new float[length];
        Array.Copy(raw, s, length);
        for (var i = 0; i < extra; i++)
        {
            // Equal power: the two halves are unrelated noise or tones.
            var k = (i + 0.5f) / extra;
            s[i] = raw[i] * MathF.Sin(0.5f * MathF.PI * k) + raw[length + i] * MathF.Cos(0.5f * MathF.PI * k);
        }

        return s;
    }

    /// <summary>Scaled to a root-mean-square level, then held under a peak by a soft limit.</summary>
    private static float[] NormalizeRms(float[] s, float rms, float peak)
    {
        var now = MathF.Sqrt(s.Sum(x => x * x) / s.Length);
        if (now > 0f)
        {
            for (var i = 0; i < s.Length; i++)
            {
                var v = s[i] * rms / now;
                s[i] = peak * MathF.Tanh(v / peak);
            }
        }

        return s;
    }

    private static float T(int i) => i / (float)Rate;

    internal static float Sin(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);

    private static float Exp(float t, float tau) => MathF.Exp(-t / tau);

    internal static float Attack(float t, float seconds) => MathF.Min(1f, t / seconds);

    /// <summary>Short fades against clicks, then scaled to the peak.</summary>
    private static float[] Finish(float[] s, float peak)
    {
        var fadeIn = (int)(0.003f * Rate);
        var fadeOut = (int)(0.01f * Rate);
        for (var i = 0; i < fadeIn && i < s.Length; i++)
        {
            s[i] *= i / (float)fadeIn;
        }

        for (var i = 0; i < fadeOut && i < s.Length; i++)
        {
            s[s.Length - 1 - i] *= i / (float)fadeOut;
        }

        return Normalize(s, peak);
    }

    private static float[] Normalize(float[] s, float peak)
    {
        var max = s.Max(MathF.Abs);
        if (max > 0f)
        {
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= peak / max;
            }
        }

        return s;
    }

    /// <summary>Repeatable white noise in [-1, 1].</summary>
    internal sealed class Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A state-variable band-pass filter whose centre can move every sample.</summary>
    private sealed class BandPass
    {
        private float _low;
        private float _band;

        public float Run(float input, float centre, float q)
        {
            var f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, Rate / 6f) / Rate);
            _low += f * _band;
            var high = input - _low - _band / q;
            _band += f * high;
            return _band;
        }
    }
}
