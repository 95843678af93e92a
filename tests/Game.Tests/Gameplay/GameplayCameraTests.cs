/*
 * Checks how the gameplay camera's frame turns and zooms, both in full runs of shipped levels and
 * in isolated set-ups. The level player loads a scene and advances it frame by frame, while the
 * tests read the frame's local rotation and scale, where identity and one mean untouched. A
 * CamScaleInOut zone has an in end that zooms to its scale and an out end that returns to one, and
 * its flags record which ends have fired. Restarting the level or resetting the zone clears those
 * flags.
 */
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Levels;
using Loom;
using Loom.Tweens;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>The gameplay camera's own frame in the rig and the zoom zones that drive it, on the shipped levels and on a zone built here.</summary>
public sealed class GameplayCameraTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each one gets its own game,
    /// closed again by Dispose.
    /// </summary>
    private readonly LevelPlayer _play = new();

    public void Dispose() => _play.Dispose();

    private static MotocycleGamplayCamera Frame => MotocycleGamplayCamera.Instance ?? throw new InvalidOperationException("no gameplay camera frame");

    /// <summary>
    /// Measures how far the frame's local forward has swung from +Z around the Y axis, signed by
    /// direction; an untouched frame gives 0.
    /// </summary>
    private static float Yaw(Transform t) => Mathx.SignedAngle(Vector3.UnitZ, t.LocalRotation.Rotate(Vector3.UnitZ), Vector3.UnitY);

    [Theory]
    [InlineData("W1_Level1", 0)]
    [InlineData("W1_Level4", 1)]
    public void In_a_run_the_frame_eases_to_the_checkpoints_side_zooms_out_over_the_kicker_and_back_and_a_reset_puts_it_straight(string scene, int checkpoint)
    {
        _play.Load(scene, checkpoint);
        var chunk = LevelChunk.CurrentChunk!;
        // Restricted to the current checkpoint's children, since other checkpoints may have zones
        // that this run does not reach. First throws if the checkpoint has none.
        var zone = EngineObject.FindAll<CamScaleInOut>().First(z => z.Transform.IsChildOf(chunk.Transform));
        var frame = Frame.Transform;
        Assert.False(Frame.started);
        Assert.Equal(Quaternion.Identity, frame.LocalRotation);
        Assert.Equal(Vector3.One, frame.LocalScale);

        // Pulling back must not move the frame yet; only letting go starts it.
        _play.Drag(1f);
        Assert.Equal(Quaternion.Identity, frame.LocalRotation);
        _play.Release();
        Assert.True(Frame.started);
        Assert.Equal(chunk.MotocycleCamSign, Frame.camSing);
        var lastYaw = 0f;
        var lastScale = 1f;
        var widest = 0f;
        var farthest = 1f;
        var biggestTurn = 0f;
        var biggestZoomStep = 0f;
        // Ends as soon as play stops, or after 2400 frames, which is 40 seconds at 60 frames each.
        // The state check after the loop tells a finished run from one that timed out.
        for (var i = 0; i < 60 * 40 && _play.Controller.CurrentGameState == GameState.GAMEPLAY; i++)
        {
            _play.Frames(1);
            var yaw = Yaw(frame);
            var scale = frame.LocalScale.X;
            // Near zero the sign says nothing about a side, so the direction is checked only
            // beyond half a degree.
            if (MathF.Abs(yaw) > 0.5f)
            {
                Assert.True(MathF.Sign(yaw) == MathF.Sign(chunk.MotocycleCamSign), $"the frame turned to {yaw} against the checkpoint's side {chunk.MotocycleCamSign}");
            }

            widest = MathF.Max(widest, MathF.Abs(yaw));
            farthest = MathF.Max(farthest, scale);
            // Keeps the largest change between two neighbouring frames. A snap would show up here
            // even if the final angle were right; the limit of 0.5 degrees per frame amounts to 30
            // degrees per second.
            biggestTurn = MathF.Max(biggestTurn, MathF.Abs(yaw - lastYaw));
            biggestZoomStep = MathF.Max(biggestZoomStep, MathF.Abs(scale - lastScale));
            lastYaw = yaw;
            lastScale = scale;
        }

        output.WriteLine($"{scene}/{checkpoint}: widest yaw {widest:0.00}, farthest zoom {farthest:0.000}, biggest turn per frame {biggestTurn:0.000}, zoom step {biggestZoomStep:0.0000}");
        Assert.Equal(GameState.GAME_OVER, _play.Controller.CurrentGameState);
        Assert.True(widest > 3f, $"the frame hardly turned ({widest} degrees)");
        // Eased: no frame jumps the view.
        Assert.True(biggestTurn < 0.5f, $"the frame turned {biggestTurn} degrees in one frame");
        Assert.True(biggestZoomStep < 0.02f, $"the zoom jumped by {biggestZoomStep} in one frame");
        // The peak has to match the scale of the zone, which shows that the zoom ran to its end
        // rather than being cut short by the out end.
        Assert.True(MathF.Abs(farthest - zone.scale.X) < 0.005f, $"the zoom reached {farthest}, not the zone's {zone.scale.X}");
        Assert.True(zone.inTriggered && zone.outTriggered);
        Assert.True(MathF.Abs(frame.LocalScale.X - 1f) < 0.005f, $"the zoom stayed at {frame.LocalScale.X} after the zone");
        Assert.False(Frame.started);

        // Up to here the run has ended but the frame may still be turned; the restart must put
        // back rotation, scale and position and rearm the zone.
        _play.Level.Restart();
        _play.Frames(2);
        Assert.Equal(Quaternion.Identity, frame.LocalRotation);
        Assert.Equal(Vector3.One, frame.LocalScale);
        Assert.Equal(Vector3.Zero, frame.LocalPosition);
        Assert.False(zone.inTriggered || zone.outTriggered || zone.started);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_zoom_zone_entered_first_nearer_its_out_end_zooms_out_and_still_zooms_in_once_later_in_the_run()
    {
        _play.Load("W1_Level1");
        var zoneObject = new SceneObject("Test Zone");
        zoneObject.Transform.Position = new Vector3(40f, 0f, 20f);
        var body = zoneObject.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so the zone stays where it was placed; the probe below is
        // set up the same way and moves only when the test moves it.
        body.IsKinematic = true;
        body.UseGravity = false;
        var zone = zoneObject.AddComponent<CamScaleInOut>();
        zone.scale = new Vector3(1.5f, 1.5f, 1.5f);
        // At 60 frames per second 0.3 seconds is 18 frames, so a zoom finishes within the 30
        // frames that Visit stays.
        zone.inDuration = 0.3f;
        zone.outDuration = 0.3f;
        // The zone stands at z 20, which puts the in end at world z 20 and the out end at z 40.
        zone.inT = End(zoneObject, "In", 0f);
        zone.outT = End(zoneObject, "Out", 20f);
        _play.Level.AddElement(zoneObject);
        var probe = new SceneObject("Probe") { Layer = 10 };
        var probeBody = probe.AddComponent<Rigidbody>();
        probeBody.IsKinematic = true;
        probeBody.UseGravity = false;
        probe.AddComponent<SphereCollider>().Radius = 0.5f;
        // Lies outside both ends, as the nearer one begins at z 19, so each visit to an end counts
        // as a new entry.
        var away = new Vector3(40f, 2f, 10f);
        probeBody.Position = away;
        _play.Frames(3);
        var frame = Frame.Transform;

        // Not started: nothing happens.
        Visit(probeBody, new Vector3(40f, 2f, 0f), away);
        Assert.False(zone.inTriggered);
        Assert.Equal(Vector3.One, frame.LocalScale);

        zone.StartElement();
        // The out end comes first. It is marked as used, but the scale is already one, so nothing
        // visible changes, and the in end must remain available.
        Visit(probeBody, new Vector3(40f, 2f, 40f), away);
        Assert.True(zone.outTriggered);
        Assert.False(zone.inTriggered);
        Assert.Equal(Vector3.One, frame.LocalScale);

        Visit(probeBody, new Vector3(40f, 2f, 20f), away);
        Assert.True(zone.inTriggered);
        Assert.True(Vector3.Distance(zone.scale, frame.LocalScale) < 1e-3f, $"the zoom is {frame.LocalScale}");

        // Each end once per run: going out again leaves the zoom in.
        Visit(probeBody, new Vector3(40f, 2f, 40f), away);
        Assert.True(Vector3.Distance(zone.scale, frame.LocalScale) < 1e-3f, $"the zoom is {frame.LocalScale}");

        zone.ResetElement();
        Assert.False(zone.inTriggered || zone.outTriggered || zone.started);
        Assert.Empty(_play.Game.Errors);
    }

    /// <summary>
    /// Builds a trigger box centred z units along the zone and 2 deep, so an offset of 20 covers
    /// world z 39 to 41 here.
    /// </summary>
    private static BoxCollider End(SceneObject zone, string name, float z)
    {
        var end = new SceneObject(name);
        end.Transform.SetParent(zone.Transform, false);
        end.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var box = end.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 6f, 2f);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>
    /// Places the probe without any travel between, so it touches nothing on the way. The 5 frames
    /// away last about 0.08 seconds, enough for several physics steps of 0.02 to register that it
    /// has left.
    /// </summary>
    private void Visit(Rigidbody probe, Vector3 at, Vector3 away)
    {
        probe.Position = at;
        _play.Frames(30);
        probe.Position = away;
        _play.Frames(5);
    }

    [Fact]
    public void A_zoom_started_while_another_runs_replaces_it_without_its_completion_and_a_delay_holds_it_back()
    {
        _play.Load("W1_Level1");
        var frame = Frame;
        var first = 0;
        var second = 0;
        frame.AnimateScale(new Vector3(2f, 2f, 2f), 1f, Ease.Linear, -1f, () => first++);
        // 15 frames are a quarter of the one-second zoom from 1 to 2, so the scale is near 1.25
        // and clearly still under way.
        _play.Frames(15);
        Assert.True(frame.Transform.LocalScale.X is > 1.05f and < 2f);
        frame.AnimateScale(new Vector3(0.5f, 0.5f, 0.5f), 0.5f, Ease.Linear, 0.25f, () => second++);
        var held = frame.Transform.LocalScale;
        // 12 frames are 0.2 seconds, inside the new zoom's 0.25 second delay. The scale must stand
        // still, which also proves that the first zoom has stopped driving it.
        _play.Frames(12);
        Assert.Equal(held, frame.Transform.LocalScale);
        // Together with the 12 frames before, this makes 1.2 seconds, past the 0.75 that delay and
        // zoom take.
        _play.Frames(60);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 0.5f), frame.Transform.LocalScale) < 1e-4f);
        Assert.False(frame.IsScaling);
        Assert.Empty(_play.Game.Errors);
    }
}
