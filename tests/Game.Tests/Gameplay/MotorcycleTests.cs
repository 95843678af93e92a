/*
 * Plays the player's motorcycle through LevelPlayer, which loads a scene, pulls and releases the
 * slingshot and steps frames without a window. A run goes Load, Drag, Release and then frames
 * until the state leaves GAMEPLAY or a frame cap is reached, while the loops gather extremes such
 * as height, tilt or rider movement for the assertions afterwards. The loaded bike, the rider's
 * animator and the host's error list are read from that one player, so Load must come before
 * anything that touches the car.
 */
using System.Numerics;
using GamePlay.Boost;
using GamePlay.Cars;
using GamePlay.Levels;
using Loom;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>The shipped motorcycle played headless on the shipped levels and on small courses built here.</summary>
public sealed class MotorcycleTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so a case gets its own player
    /// and Dispose ends it.
    /// </summary>
    private readonly LevelPlayer _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Looked up on each access, so it follows the car now loaded. The type check is exact: a
    /// subclass of PlayerMotorcycle would fail here too.
    /// </summary>
    private PlayerMotorcycle Bike => Assert.IsType<PlayerMotorcycle>(_play.Car);

    // The roll: how far the bike leans sideways (pitch on a ramp is not a fall).
    private static float Tilt(Transform t) => MathF.Abs(MathF.Asin(Math.Clamp(t.Right.Y, -1f, 1f))) * 180f / MathF.PI;

    [Fact]
    public void The_starting_vehicle_is_the_motorcycle_with_its_rider_in_the_idle_pose()
    {
        _play.Load("W1_Level1");
        var bike = Bike;
        Assert.Same(bike, PlayerMotorcycle.Instance);
        Assert.Equal("_Idle", Path.GetFileName(bike.activeStunt!.ResourcePath));
        Assert.NotNull(bike.GetComponent<PlayerMotorcycleBoost>());
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_full_pull_launches_the_motorcycle_over_the_kicker_and_it_lands_upright()
    {
        _play.Load("W1_Level1");
        _play.Drag(1f);
        _play.Release();
        var maxTilt = 0f;
        var maxHeight = 0f;
        var airborne = 0;
        // The cap is 1200 frames, 20 seconds at 60 frames a second. The GAME_OVER assertion below
        // the loop tells a finished run from one that ran into the cap.
        for (var i = 0; i < 60 * 20 && _play.Controller.CurrentGameState == GameState.GAMEPLAY; i++)
        {
            _play.Frames(1);
            var t = _play.Car.Transform;
            maxHeight = MathF.Max(maxHeight, t.Position.Y);
            // Tilt is sampled only while the bike is grounded, so a lean in flight does not count
            // against the limit of 35 degrees.
            if (!Bike.IsGrounded)
            {
                airborne++;
            }
            else
            {
                maxTilt = MathF.Max(maxTilt, Tilt(t));
            }

            // One line per half second of play, enough to follow a failed run without flooding the
            // log.
            if (i % 30 == 0)
            {
                output.WriteLine($"{i}: pos {t.Position} tilt {Tilt(t):0.0} v {Bike.Body!.Velocity.Length():0.0} grounded {Bike.IsGrounded} steer {Bike.LastHandleAngle:0.0} fwd {t.Forward}");
            }
        }

        Assert.Equal(GameState.GAME_OVER, _play.Controller.CurrentGameState);
        // The frames in the air are summed over the whole run, so more than 20 means over a third
        // of a second in total, not in one jump.
        Assert.True(airborne > 20, $"the bike never flew ({airborne} frames in the air, highest {maxHeight})");
        Assert.True(maxTilt < 35f, $"the bike tipped to {maxTilt} degrees on the ground");
        Assert.True(_play.Car.Transform.Position.Z > 60f, $"the bike stopped at {_play.Car.Transform.Position}");
        Assert.Empty(_play.Game.Errors);
    }

    [Theory]
    [InlineData("W1_Level1")]
    [InlineData("W1_Level2")]
    [InlineData("W1_Level3")]
    [InlineData("W1_Level4")]
    [InlineData("W2_Level1")]
    [InlineData("W2_Level2")]
    [InlineData("W2_Level3")]
    [InlineData("W2_Level4")]
    public void Every_level_plays_a_full_pull_run_of_the_motorcycle_to_its_end_without_an_error(string scene)
    {
        _play.Load(scene);
        _play.Drag(1f);
        _play.Release();
        // The result is kept instead of asserted at once, so that the log line with the final
        // position is written even when the run did not end within 40 seconds.
        var ended = _play.RunToGameOver(40f);
        var t = _play.Car.Transform;
        output.WriteLine($"{scene}: ended {ended} at {t.Position}, roll {Tilt(t):0.0}, state {_play.Controller.CurrentGameState}");
        Assert.True(ended, $"the run did not end; the bike is at {t.Position} in {_play.Controller.CurrentGameState}");
        Assert.True(t.Position.Z > 30f, $"the bike stopped at {t.Position}");
        Assert.True(MathF.Abs(t.Position.X) < 3.5f, $"the bike left the road: {t.Position}");
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void In_the_air_the_riders_animator_takes_the_jump_pose_then_an_unlocked_stunt_and_comes_back_to_idle()
    {
        _play.Load("W1_Level1");
        var bike = Bike;
        var animator = bike.riderAnimator!;
        // Each stunt moves some of the targets: the hands, or the feet and the seat.
        Transform[] targets = [bike.seat!.Transform, bike.leftLeg!.Transform, bike.rightLeg!.Transform, bike.leftHand!.Transform, bike.rightHand!.Transform];
        // Taken before the pull. Vector3 is a value type, so the array keeps the rest positions
        // while the animator moves the targets.
        var rest = targets.Select(t => t.LocalPosition).ToArray();
        _play.Drag(1f);
        _play.Release();
        var states = new HashSet<string>();
        var farthest = 0f;
        for (var i = 0; i < 60 * 12 && _play.Controller.CurrentGameState == GameState.GAMEPLAY; i++)
        {
            _play.Frames(1);
            states.Add(animator.GetCurrentStateName());
            for (var k = 0; k < targets.Length; k++)
            {
                // Local positions are compared, so the bike's own travel adds nothing; only a
                // target moved relative to its parent raises the value.
                farthest = MathF.Max(farthest, Vector3.Distance(rest[k], targets[k].LocalPosition));
            }
        }

        Assert.Contains("Jump", states);
        // Either stunt will do, and the next check demands that OneFoot never shows up during the
        // run.
        Assert.Contains(states, s => s is "NoHands" or "Superman");
        Assert.DoesNotContain("OneFoot", states);
        Assert.True(farthest > 0.5f, $"the rider kept the rest pose ({farthest})");
        Assert.Contains("Idle", states);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_missing_rider_clip_is_one_line_naming_the_rider_and_the_level_still_plays()
    {
        // The file has to go before Load, so that the level is loaded with the clip already
        // missing.
        File.Delete(Path.Combine(_play.Game.ContentPath, "Animations", "Rider", "Superman.anim.json"));
        _play.Load("W1_Level1");
        _play.Drag(1f);
        _play.Release();
        Assert.True(_play.RunToGameOver(40f), "the run did not end");

        // Single fails on two lines as well as on none, so the rider, the clip and the controller
        // must be named together in one message.
        var line = Assert.Single(_play.Game.Errors);
        Assert.Contains("\"Rider\"", line);
        Assert.Contains("Animations/Rider/Superman.anim.json", line);
        Assert.Contains("Rider.controller.json", line);
        Assert.True(Bike.Transform.Position.Z > 30f, $"the bike stopped at {Bike.Transform.Position}");
    }

    [Fact]
    public void The_rider_falls_off_only_during_a_run_and_a_fall_before_the_launch_spoils_nothing()
    {
        _play.Load("W1_Level1");
        var bike = Bike;
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        // Checked first so that the refused fall below can only come from the game state and not
        // from a bike in the air.
        Assert.True(bike.IsGrounded, "the bike must stand on its wheels for the fall to be possible at all");

        bike.ProceedFallOff();
        Assert.False(bike.FallOff);
        Assert.False(bike.IsBraking);
        Assert.False(bike.ragdoll!.Enabled);

        _play.Drag(1f);
        _play.Release();
        Assert.Equal(GameState.GAMEPLAY, _play.Controller.CurrentGameState);
        // Waits at most 300 frames, five seconds, and steps none if the bike is already grounded
        // after the release.
        for (var i = 0; i < 60 * 5 && !bike.IsGrounded; i++)
        {
            _play.Frames(1);
        }

        Assert.True(bike.IsGrounded, "the bike never touched the ground in the run");
        // The same call on a grounded bike as before the launch; now that a run is on, it sets the
        // flags and switches the ragdoll on.
        bike.ProceedFallOff();
        Assert.True(bike.FallOff);
        Assert.True(bike.IsBraking);
        Assert.True(bike.ragdoll.Enabled);
    }
}
