/*
 * Puts the vehicle outside each shipped level in several ways and checks that the run ends within
 * the time limit while the vehicle is still moving. Every attempt restarts the level and launches
 * normally, so the run is truly in play before the body is moved. The places are worked out from
 * the level's own road colliders, so the test adapts to levels of different length and width.
 */
using System.Numerics;
using Game.Testing;
using GamePlay.Levels;
using Loom;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>Wherever the vehicle gets out of a shipped level during a run, the level's bounds end the run, and soon.</summary>
public sealed class LevelBoundsTests(ITestOutputHelper output) : IDisposable
{
    private const float MaxSecondsOut = 3f;

    private readonly LevelPlayer _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Makes one test case per level in the launch table, so a level added there is covered without
    /// changes here.
    /// </summary>
    public static TheoryData<string> Levels => new(LaunchTable.Levels);

    /// <summary>Where the road ends: the far end of the last stretch of road, and the road's half width.</summary>
    private static (float EndZ, float HalfWidth) RoadEnd()
    {
        // Roads are recognised by the start of their object name, including the space; renaming
        // them in the content leaves this list empty and fails the test.
        var roads = EngineObject.FindAll<BoxCollider>().Where(b => b.SceneObject.Name.StartsWith("Road ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(roads);
        // Adds half the box's own length to its centre in world space, which holds for roads that
        // are unscaled and run along Z. The width comes from the first road found.
        return (roads.Max(b => b.Transform.TransformPoint(b.Center).Z + b.Size.Z * 0.5f), roads[0].Size.X * 0.5f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_vehicle_that_gets_out_of_the_level_ends_the_run_within_seconds_while_it_still_moves(string scene)
    {
        _play.Load(scene);
        var (endZ, halfWidth) = RoadEnd();
        var midZ = endZ * 0.5f;
        // Side exits start 4 units beyond the road's edge. The flag marks the ways that still have
        // ground below, which the later check for falling relies on.
        var ways = new (string Name, Vector3 At, Vector3 Velocity, bool OverGround)[]
        {
            ("riding on past the end of the road", new Vector3(0f, 0.5f, endZ + 5f), new Vector3(0f, 0f, 40f), true),
            ("riding off the side of the road", new Vector3(halfWidth + 4f, 0.5f, midZ), new Vector3(40f, 0f, 0f), true),
            ("flying high over the far end", new Vector3(0f, 120f, endZ + 60f), new Vector3(0f, 10f, 40f), true),
            ("fallen through the ground", new Vector3(0f, -3f, midZ), new Vector3(0f, -4f, 8f), false),
            ("thrown out sideways fast", new Vector3(halfWidth + 4f, 2f, midZ), new Vector3(90f, 4f, 0f), true),
        };

        foreach (var (name, at, velocity, overGround) in ways)
        {
            _play.Level.Restart();
            _play.Frames(3);
            _play.Drag(1f);
            _play.Release();
            // The slingshot has to release the car first; while connected, it would not yet be a
            // free vehicle in a run.
            Assert.True(_play.Game.FramesUntil(() => !_play.Car.IsConnected, 120), "the bands never let go");

            Assert.Equal(GameState.GAMEPLAY, _play.Controller.CurrentGameState);
            var body = _play.Car.Body!;
            // Overwrites the launch motion completely, spin included, so each way starts from the
            // same known state.
            body.Position = at;
            body.Rotation = Quaternion.Identity;
            body.Velocity = velocity;
            body.AngularVelocity = Vector3.Zero;
            var frames = 0;
            // Allows 3 times 60, or 180 frames.
            while (_play.Controller.CurrentGameState != GameState.GAME_OVER && frames < MaxSecondsOut * 60)
            {
                _play.Frames(1);
                frames++;
            }

            output.WriteLine($"{scene}, {name}: state {_play.Controller.CurrentGameState} after {frames / 60f:F2} s at {_play.Car.Transform.Position}");
            Assert.True(_play.Controller.CurrentGameState == GameState.GAME_OVER,
                $"{scene}, {name}: the run did not end within {MaxSecondsOut} s; the vehicle is at {_play.Car.Transform.Position}");
            // Still moving: the bounds ended the run, not the vehicle coming to rest.
            Assert.True(body.Velocity.LengthSquared() > 4f, $"{scene}, {name}: the run ended only when the vehicle stopped");
            Assert.True(_play.Car.IsBraking);

            // Out there the vehicle rolls on over the ground: it never drops off the edge of the world.
            if (!overGround)
            {
                // This way begins at y -3, already under the limit of -2 used next.
                continue;
            }

            // Follows the vehicle for 8 more seconds after the run has ended, keeping its lowest
            // height.
            var lowest = float.MaxValue;
            for (var i = 0; i < 8 * 60; i++)
            {
                _play.Frames(1);
                lowest = MathF.Min(lowest, _play.Car.Transform.Position.Y);
            }

            Assert.True(lowest > -2f, $"{scene}, {name}: after the end the vehicle fell to {lowest}, at {_play.Car.Transform.Position}");
        }

        Assert.Empty(_play.Game.Errors);
    }
}
