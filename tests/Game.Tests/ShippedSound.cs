/*
 * Reads a 16-bit mono WAV file into samples between -1 and 1 and measures how loud it is. Load
 * walks the file's chunks, taking the rate from "fmt " and the samples from "data", so "fmt " has
 * to come first. Rms and Peak then work on those samples and pass their result through Db.
 */
using System.Buffers.Binary;

namespace Game.Tests;

/// <summary>The samples of a shipped 16-bit sound file, and levels measured on them in decibels below full scale.</summary>
public sealed class ShippedSound
{
    private ShippedSound(string path, float[] samples, int rate)
    {
        Path = path;
        Samples = samples;
        Rate = rate;
    }

    public string Path { get; }
    public float[] Samples { get; }
    public int Rate { get; }

    /// <summary>content/Sounds/NAME.wav beside the test binary, or a full path.</summary>
    public static ShippedSound Load(string nameOrPath)
    {
        var path = File.Exists(nameOrPath) ? nameOrPath : System.IO.Path.Combine(AppContext.BaseDirectory, "content", "Sounds", nameOrPath + ".wav");
        var bytes = File.ReadAllBytes(path);
        var rate = 0;
        // The first chunk follows the 12-byte RIFF header; each chunk has a 4-byte name and a
        // 4-byte size before its body.
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (bytes.AsSpan(at, 4).SequenceEqual("fmt "u8))
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 10))); // mono
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 22)));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
            }
            else if (bytes.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                var data = bytes.AsSpan(at + 8, size);
                var samples = new float[data.Length / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                }

                return new ShippedSound(path, samples, rate);
            }

            // Chunks are padded to an even length: a body of 5 bytes moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no sound data");
    }

    /// <summary>
    /// Full scale gives 0 and half of it about -6; the floor keeps silence at -120 instead of minus
    /// infinity.
    /// </summary>
    public static float Db(double level) => (float)(20 * Math.Log10(Math.Max(level, 1e-6)));

    /// <summary>The root-mean-square level of the whole clip.</summary>
    public float Rms => Db(Math.Sqrt(Samples.Sum(s => (double)s * s) / Samples.Length));

    /// <summary>The loudest 10 ms of the clip.</summary>
    public float Peak
    {
        get
        {
            var size = Rate / 100;
            var loudest = 0.0;
            // Windows overlap by half, so a burst across a boundary is still caught. At 44100 Hz a
            // window is 441 samples and the step 220.
            for (var i = 0; i + size <= Samples.Length; i += size / 2)
            {
                var sum = 0.0;
                for (var k = i; k < i + size; k++)
                {
                    sum += Samples[k] * (double)Samples[k];
                }

                loudest = Math.Max(loudest, Math.Sqrt(sum / size));
            }

            return Db(loudest);
        }
    }
}
