using System.Buffers.Binary;
using System.Numerics;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>The vehicle's own sounds over a run of the first level: the engine hum and the flight whoosh.</summary>
public sealed class VehicleSoundTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly LevelPlayer _play = Loaded();

    private static LevelPlayer Loaded()
    {
        var play = new LevelPlayer();
        play.Load("W1_Level1");
        return play;
    }

    public void Dispose() => _play.Dispose();

    [Fact]
    public void A_flight_is_heard_clearly_over_the_engine_and_below_the_loudest_effects()
    {
        _play.Drag(1f);
        _play.Release();
        for (var i = 0; i < 120 && _play.Car.IsConnected; i++)
        {
            _play.Frames(1);
        }

        Assert.False(_play.Car.IsConnected);
        // Lifted over the course, it flies for about a second, as off a big jump, whatever the course is.
        var body = _play.Car.Body!;
        body.Position += new Vector3(0f, 10f, 0f);
        var fly = _play.Car.flySound!;
        var whoosh = Rms(fly.Clip!);
        var loudest = 0f;
        for (var i = 0; i < 90; i++)
        {
            _play.Frames(1);
            if (fly.IsPlaying)
            {
                loudest = MathF.Max(loudest, fly.Volume * whoosh);
            }
        }

        var engine = _play.Car.engineSound!;
        var hum = engine.Volume * Rms(engine.Clip!);
        var level = Db(loudest);
        output.WriteLine($"whoosh {level:F1} dB at its loudest, engine hum {Db(hum):F1} dB");
        Assert.True(level > Db(hum) + 3, $"the whoosh ({level:F1} dB) is not above the hum ({Db(hum):F1} dB)");
        Assert.InRange(level, -21f, -10f);
    }

    private static float Db(float rms) => 20f * MathF.Log10(MathF.Max(rms, 1e-6f));

    /// <summary>The root-mean-square level of a shipped 16-bit sound file.</summary>
    private float Rms(AudioClip clip)
    {
        var bytes = File.ReadAllBytes(Path.Combine(_play.Game.ContentPath, clip.Name + ".wav"));
        var at = 12;
        while (at + 8 <= bytes.Length && !bytes.AsSpan(at, 4).SequenceEqual("data"u8))
        {
            at += 8 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
        }

        var data = bytes.AsSpan(at + 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4)));
        double sum = 0;
        for (var i = 0; i + 1 < data.Length; i += 2)
        {
            var v = BinaryPrimitives.ReadInt16LittleEndian(data[i..]) / 32768.0;
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / (data.Length / 2));
    }

    [Fact]
    public void The_engine_and_the_flight_fade_out_as_the_run_ends_and_the_engine_starts_again_for_the_next_run()
    {
        var engine = _play.Car.engineSound!;
        var fly = _play.Car.flySound!;
        var volume = engine.Volume;
        Assert.True(engine.IsPlaying);

        _play.Drag(1f);
        _play.Release();
        Assert.True(_play.RunToGameOver());
        _play.Frames(3);
        Assert.True(engine.IsPlaying, "the hum is cut instead of fading");
        Assert.InRange(engine.Volume, 0.01f, volume * 0.99f);

        _play.Frames(60);
        Assert.False(engine.IsPlaying, "the hum goes on after the run");
        Assert.False(fly.IsPlaying);

        _play.Level.Restart();
        _play.Frames(5);
        Assert.True(engine.IsPlaying);
        Assert.Equal(volume, engine.Volume);
        Assert.Equal(1f, engine.Pitch);
    }
}
