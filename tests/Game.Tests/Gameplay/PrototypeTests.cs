/*
 * Checks two small pointer-driven components in a scene built by hand: a frog that shows its aim
 * as a row of particles, and a hand image that follows the pointer. The constructor loads an empty
 * scene and adds a camera and a floor; the tests then add their own objects, feed presses and
 * moves through the host's scripted input and step frames so the components can react. Expected
 * positions are worked out from the same cameras and compared within a thousandth of a unit.
 */
using System.Numerics;
using DefaultNamespace;
using GamePlay.Cameras;
using Loom;
using Loom.UI;

namespace Game.Tests.Gameplay;

/// <summary>The leftover prototype's frog and pointer hand in a small pond scene of their own.</summary>
public sealed class PrototypeTests : IDisposable
{
    /// <summary>
    /// The floor's layer and the frog's input mask both use this number; if they differed, the mask
    /// would leave the floor out.
    /// </summary>
    private const int InputLayer = 8;

    private readonly GameHost _game = new(startCore: false);
    private readonly Camera _camera;

    public PrototypeTests()
    {
        Time.FixedDeltaTime = 0.02f;
        // A fixed screen size keeps the conversions between world and screen points the same on
        // any machine.
        Screen.SetHeadlessSize(720, 1280);
        // The scene file must exist before LoadScene asks for it, and a frame is run before the
        // first object is added.
        _game.WriteScene("Pond", """{"objects":[]}""");
        SceneManager.LoadScene("Pond");
        _game.Frames(1);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0f, 12f, -12f);
        // From 12 up and 12 back, the camera looks down at the origin at 45 degrees.
        eye.Transform.LookAt(Vector3.Zero);
        _camera = eye.AddComponent<Camera>();
        var pond = new SceneObject("Pond Floor") { Layer = InputLayer };
        pond.Transform.Position = new Vector3(0f, -0.1f, 0f);
        // The box is 0.2 high and centred at -0.1, so its top lies at height 0, where the drag
        // points are taken.
        pond.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.2f, 60f);
    }

    public void Dispose() => _game.Dispose();

    private ScriptedInput Pointer => _game.Host.ScriptedInput;

    /// <summary>
    /// Drops the depth, since the scripted pointer takes only a pixel position.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(20, 1f, 0.02f)]
    [InlineData(6, 2f, 0.05f)]
    public void The_frogs_dots_lie_on_the_aimed_trajectory_one_simulation_length_per_dot(int segmentCount, float segmentScale, float simulationLength)
    {
        var frogObject = new SceneObject("Frog");
        frogObject.Transform.Position = new Vector3(0f, 3f, 0f);
        var dots = frogObject.AddComponent<ParticleSystem>();
        // The system emits nothing by itself, and with no speed and a lifetime of 100 the dots
        // stay where the frog puts them. World space lets their positions be compared without a
        // conversion.
        dots.PlayOnAwake = false;
        dots.EmissionEnabled = false;
        dots.RateOverTime = 0f;
        dots.StartSpeed = 0f;
        dots.StartLifetime = 100f;
        dots.Shape = ParticleShape.Point;
        dots.SimulationSpace = ParticleSimulationSpace.World;
        var frog = frogObject.AddComponent<Frog>();
        frog.camera = _camera;
        frog.inputMask = LayerMask.Of(InputLayer);
        frog.dotsParticles = dots;
        frog.segmentCount = segmentCount;
        frog.segmentScale = segmentScale;
        frog.simulationLength = simulationLength;

        // Drag 4 units back from the frog's spot on the pond: aimed forwards and upwards by the drag's length.
        Pointer.Press(ScreenOf(Vector3.Zero));
        // The press gets a frame of its own, so the move that follows is seen as a drag from that
        // point.
        _game.Frames(1);
        Pointer.MoveTo(ScreenOf(new Vector3(0f, 0f, -4f)));
        _game.Frames(6);
        Assert.True(frog.IsAiming);
        var v = frog.Predicted;
        Assert.True(v.Y > 3.5f && v.Z > 3.5f, $"the aim is {v}");

        var buffer = new Particle[segmentCount];
        Assert.Equal(segmentCount, dots.GetParticles(buffer));
        // The curve is measured from the first dot, not from the frog, so the loop checks spacing
        // and shape and leaves the starting point open.
        var p0 = buffer[0].Position;
        for (var i = 1; i < segmentCount; i++)
        {
            // With scale 2 and length 0.05, dot 5 stands for 5 / 2 * 0.05 = 0.125 seconds of
            // flight; with scale 1 and length 0.02, dot 19 stands for 0.38.
            var t = i / segmentScale * simulationLength;
            var expected = p0 + v * t + 0.5f * Physics.Gravity * t * t;
            Assert.True(Vector3.Distance(expected, buffer[i].Position) < 1e-3f, $"dot {i} is at {buffer[i].Position}, not {expected}");
        }
    }

    [Fact]
    public void The_pointer_hand_follows_the_pointer_through_the_interface_camera_and_hides_on_release()
    {
        // As the levels hold it: the interface camera's holder sits on the camera's own object, its field left unset.
        var gui = new SceneObject("Interface Camera");
        gui.Transform.Position = new Vector3(0f, 0f, -10f);
        var guiCamera = gui.AddComponent<Camera>();
        gui.AddComponent<CameraGUI>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var handObject = new SceneObject("Hand");
        handObject.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var image = handObject.AddComponent<Image>();
        var hand = new SceneObject("Mouse Hand");
        var mouseHand = hand.AddComponent<MouseHand>();
        mouseHand.image = image;
        // Lets the new components run once before the start position and its depth are read.
        _game.Frames(1);
        var start = image.Transform.Position;
        // Both expected points reuse this depth, so the hand has to stay at the same distance from
        // the interface camera while it moves.
        var depth = guiCamera.WorldToScreenPoint(mouseHand.startPos).Z;

        var at = new Vector2(200f, 300f);
        Pointer.Press(at);
        _game.Frames(1);
        Assert.True(handObject.ActiveSelf);
        var expected = guiCamera.ScreenToWorldPoint(new Vector3(at.X, at.Y, depth));
        Assert.True(Vector3.Distance(expected, image.Transform.Position) < 1e-3f, $"the hand is at {image.Transform.Position}, not {expected}");
        // Guards against a hand that never moved but already stood at the expected point.
        Assert.NotEqual(start, image.Transform.Position);

        at = new Vector2(500f, 900f);
        Pointer.MoveTo(at);
        _game.Frames(1);
        expected = guiCamera.ScreenToWorldPoint(new Vector3(at.X, at.Y, depth));
        Assert.True(Vector3.Distance(expected, image.Transform.Position) < 1e-3f, $"the hand is at {image.Transform.Position}, not {expected}");

        Pointer.Release();
        _game.Frames(1);
        // The image's object is switched off, which is a different object from the one that holds
        // MouseHand.
        Assert.False(handObject.ActiveSelf);
    }
}
