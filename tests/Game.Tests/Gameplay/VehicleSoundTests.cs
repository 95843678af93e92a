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
        Assert.True(_play.Game.FramesUntil(() => !_play.Car.IsConnected, 120), "the bands never let go");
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

    private static float Db(float rms) => ShippedSound.Db(rms);

    private float Rms(AudioClip clip)
    {
        var samples = ShippedSound.Load(Path.Combine(_play.Game.ContentPath, clip.Name + ".wav")).Samples;
        return (float)Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);
    }
}
