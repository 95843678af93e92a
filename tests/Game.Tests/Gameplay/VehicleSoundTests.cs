using Loom;

namespace Game.Tests.Gameplay;

/// <summary>The vehicle's own sounds over a run of the first level: the engine hum and the flight whoosh.</summary>
public sealed class VehicleSoundTests : IDisposable
{
    private readonly LevelPlayer _play = new();

    public VehicleSoundTests() => _play.Load("W1_Level1");

    public void Dispose() => _play.Dispose();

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
