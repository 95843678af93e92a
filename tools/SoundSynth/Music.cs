using static SoundSynth.Sounds;

namespace SoundSynth;

/// <summary>
/// The two music loops, light and quiet: plucked arpeggios over a soft pad and a round bass, a few ticks of rhythm. Every
/// note is written into the loop modulo its length, so the tails of the last bar ring on into the first and the loop has
/// no seam. Made at a low sample rate, which such soft sounds do not miss, to keep the files small.
/// </summary>
public static class Music
{
    public const int Rate = 11025;

    /// <summary>The menu's: C major at 120 beats a minute, eight bars, unhurried.</summary>
    public static float[] Menu()
    {
        var song = new Song(bpm: 120, bars: 8);
        string[][] chords =
        [
            ["C3", "E4", "G4", "C5"], ["A2", "C4", "E4", "A4"], ["F2", "A3", "C4", "F4"], ["G2", "B3", "D4", "G4"],
            ["C3", "E4", "G4", "C5"], ["A2", "C4", "E4", "A4"], ["D3", "F4", "A4", "D5"], ["G2", "B3", "D4", "G4"],
        ];
        // Up and back down the chord in eighths, the last eighth of each bar left open.
        int[] arp = [1, 2, 3, 2, 1, 2, 3, -1];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            var at = bar * 4.0;
            song.Pad(at, 4, 0.16f, c[1], c[2], c[3]);
            song.Bass(at, 1.8, 0.5f, c[0]);
            song.Bass(at + 2, 1.8, 0.38f, c[0]);
            for (var i = 0; i < arp.Length; i++)
            {
                if (arp[i] >= 0)
                {
                    song.Pluck(at + i * 0.5, 0.26f, Octave(c[arp[i]], 1));
                }
            }

            for (var beat = 0; beat < 4; beat++)
            {
                song.Tick(at + beat + 0.5, 0.05f);
            }
        }

        // A bell answers at the end of every second bar.
        string[] bells = ["G5", "E5", "A5", "D5"];
        for (var i = 0; i < bells.Length; i++)
        {
            song.Bell(i * 8 + 6.5, 0.18f, bells[i]);
        }

        return song.Mix(0.11f, 0.5f);
    }

    /// <summary>The levels': A minor at 140 beats a minute, eight bars, with a steady beat under the run.</summary>
    public static float[] Level()
    {
        var song = new Song(bpm: 140, bars: 8);
        string[][] chords =
        [
            ["A2", "C4", "E4", "A4"], ["F2", "A3", "C4", "F4"], ["C3", "E4", "G4", "C5"], ["G2", "B3", "D4", "G4"],
            ["A2", "C4", "E4", "A4"], ["F2", "A3", "C4", "F4"], ["C3", "E4", "G4", "C5"], ["E2", "G#3", "B3", "E4"],
        ];
        int[] arp = [1, 2, 3, 2, 3, 2, 1, 2];
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            var at = bar * 4.0;
            song.Pad(at, 4, 0.1f, c[1], c[2], c[3]);
            for (var i = 0; i < 8; i++)
            {
                // Bass in eighths, the off-beats softer; the arpeggio an octave up.
                song.Bass(at + i * 0.5, 0.45, i % 2 == 0 ? 0.42f : 0.28f, c[0]);
                song.Pluck(at + i * 0.5, i % 2 == 0 ? 0.22f : 0.16f, Octave(c[arp[i]], 1));
            }

            for (var beat = 0; beat < 4; beat++)
            {
                song.Kick(at + beat, 0.42f);
                song.Tick(at + beat + 0.5, 0.06f);
                if (beat % 2 == 1)
                {
                    song.Snap(at + beat, 0.16f);
                }
            }
        }

        return song.Mix(0.11f, 0.5f);
    }

    private static string Octave(string note, int up) => note[..^1] + (note[^1] - '0' + up);

    /// <summary>Note name (C4, G#3) to frequency, A4 at 440 Hz.</summary>
    public static float Frequency(string note)
    {
        var names = new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        var octave = note[^1] - '0';
        var step = Array.IndexOf(names, note[..^1]);
        if (step < 0)
        {
            throw new ArgumentException($"not a note: {note}");
        }

        return 440f * MathF.Pow(2f, (step - 9 + (octave - 4) * 12) / 12f);
    }

    /// <summary>A loop being written: notes at beat times, wrapped around its end.</summary>
    private sealed class Song(int bpm, int bars)
    {
        private readonly double _beat = 60.0 / bpm;
        private readonly float[] _s = new float[(int)Math.Round(bars * 4 * 60.0 / bpm * Rate)];
        private readonly Sounds.Noise _noise = new(17);

        public void Pluck(double beat, float volume, string note)
        {
            var f = Frequency(note);
            Add(beat, 1.2, volume, t => Attack(t, 0.004f) * MathF.Exp(-t / 0.32f) *
                (Sin(f, t) + 0.35f * Sin(2f * f, t) * MathF.Exp(-t / 0.12f) + 0.1f * Sin(3f * f, t) * MathF.Exp(-t / 0.06f)));
        }

        public void Bell(double beat, float volume, string note)
        {
            var f = Frequency(note);
            Add(beat, 2.2, volume, t => Attack(t, 0.003f) * (MathF.Exp(-t / 0.7f) * Sin(f, t) + 0.4f * MathF.Exp(-t / 0.25f) * Sin(2.76f * f, t)));
        }

        public void Pad(double beat, double beats, float volume, params string[] notes)
        {
            var length = (float)(beats * _beat);
            foreach (var note in notes)
            {
                var f = Frequency(note);
                // Two voices a hair apart for a slow shimmer; in and out gently so the chords blend.
                Add(beat, beats + 1.2, volume / notes.Length * 2f, t =>
                    Swell(t, 0.35f, length, 0.5f) * (Sin(f, t) + Sin(f * 1.004f, t) + 0.25f * Sin(2f * f, t)) * 0.5f);
            }
        }

        public void Bass(double beat, double beats, float volume, string note)
        {
            var f = Frequency(note);
            var length = (float)(beats * _beat);
            Add(beat, beats + 0.3, volume, t => Swell(t, 0.008f, length, 0.06f) * MathF.Exp(-t / 0.5f) * (Sin(f, t) + 0.25f * Sin(2f * f, t)));
        }

        public void Kick(double beat, float volume)
        {
            Add(beat, 0.5, volume, t =>
            {
                // A thump falling from 110 Hz to 50 Hz.
                var phase = 2f * MathF.PI * (50f * t + 60f * 0.04f * (1f - MathF.Exp(-t / 0.04f)));
                return Attack(t, 0.002f) * MathF.Exp(-t / 0.12f) * MathF.Sin(phase);
            });
        }

        public void Tick(double beat, float volume) => Burst(beat, volume, 0.02f, bright: true);

        public void Snap(double beat, float volume) => Burst(beat, volume, 0.07f, bright: false);

        /// <summary>Scaled to a root-mean-square level and softly held under a peak.</summary>
        public float[] Mix(float rms, float peak)
        {
            var now = MathF.Sqrt(_s.Sum(x => x * x) / _s.Length);
            for (var i = 0; i < _s.Length; i++)
            {
                _s[i] = peak * MathF.Tanh(_s[i] * rms / now / peak);
            }

            return _s;
        }

        private void Burst(double beat, float volume, float decay, bool bright)
        {
            // A short noise hit: differenced for a bright tick, smoothed a little for a soft snap.
            var samples = (int)(decay * 6f * Rate);
            var start = (long)Math.Round(beat * _beat * Rate);
            float last = 0f, smooth = 0f;
            for (var i = 0; i < samples; i++)
            {
                var n = _noise.Next();
                var v = bright ? n - last : smooth += (n - smooth) * 0.5f;
                last = n;
                var t = i / (float)Rate;
                _s[(start + i) % _s.Length] += volume * Attack(t, 0.001f) * MathF.Exp(-t / decay) * v;
            }
        }

        private void Add(double beat, double beats, float volume, Func<float, float> voice)
        {
            var start = (long)Math.Round(beat * _beat * Rate);
            var samples = (int)(beats * _beat * Rate);
            for (var i = 0; i < samples; i++)
            {
                _s[(start + i) % _s.Length] += volume * voice(i / (float)Rate);
            }
        }

        /// <summary>Up over the attack, held for the length, then down over the release.</summary>
        private static float Swell(float t, float attack, float length, float release) =>
            MathF.Min(Attack(t, attack), t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release));
    }
}
