/*
 * Starts the game in a window and has a scripted player bring it to a chosen moment for a picture.
 * Main stores the arguments in static fields and runs the host; a load hook then adds the Driver,
 * which reads those fields. The Driver counts its updates, taps the opening notice, pulls and
 * releases the sling, and waits for the shot's condition. Freezing stops game time and moves the
 * frame limit close, which ends the run. Besides the documented shots it knows "prompt" and "fps",
 * the latter printing a frame rate.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using GameCore.Utils.UserData;
using GamePlay.Boost;
using GamePlay.Cars;
using GamePlay.Levels;
using GamePlay.SlingShot;
using Levels;
using Loom;

namespace CourseShots;

/// <summary>
/// Takes screenshots of the course in the window: a driver plays the level through a scripted pointer and freezes the
/// world at the moment of the shot. Run under xvfb-run from the repository root:
/// dotnet run --project tools/CourseShots -- SHOT OUT.png [scene] [checkpoint]. Shots: sling, jump, road, reality.
/// </summary>
public static class Program
{
    public static string Shot = "sling";
    public static int Checkpoint;
    /// <summary>
    /// Main replaces this with the instance it gives to the host; the Driver later changes the
    /// frame limit on that same object.
    /// </summary>
    public static WindowOptions Window = new();

    [RunOnLoad(RunOnLoadTime.AfterFirstScene)]
    public static void AddDriver() => new SceneObject("Shot Driver").AddComponent<Driver>();

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        Shot = args.Length > 0 ? args[0] : "sling";
        var output = args.Length > 1 ? args[1] : "/tmp/shot.png";
        var scene = args.Length > 2 ? args[2] : "W1_Level1";
        Checkpoint = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        EngineApp.SetContentPath(Path.GetFullPath("content"));
        // .NET loads an assembly when it is first needed; naming a type from each brings these
        // three in before the host runs.
        _ = typeof(Core).Assembly;
        _ = typeof(GameController).Assembly;
        _ = typeof(Vantrel.Norva.NorvaSDK).Assembly;
        // A new folder for each run, so no progress or accepted notice is carried over from an
        // earlier one.
        var data = Path.Combine(Path.GetTempPath(), "course-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // 1500 frames bound a run whose moment never comes; Freeze sets a nearer limit.
        Window = new WindowOptions { Width = 720, Height = 1280, FrameLimit = 1500, ScreenshotPath = output };
        var host = new WindowHost(new HostOptions { FirstScene = scene, PersistentDataPath = data }, Window);
        // Must be set before the host runs. If the property is not found, the step is skipped
        // silently.
        typeof(App.DirectSceneStart).GetProperty("Requested", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.SetValue(null, true);
        host.Run();
        return host.ScreenshotWritten ? 0 : 4;
    }
}

/// <summary>Plays the shot's scenario frame by frame and freezes time when the picture is there.</summary>
public sealed class Driver : Component
{
    public static Driver? Instance;
    private readonly ScriptedInput _pointer = new();
    /// <summary>
    /// Updates counted so far, and the script's clock; a checkpoint restart sets it back to 10.
    /// </summary>
    private int _frame;
    /// <summary>
    /// The frame of the freeze, or -1 while the script is still playing.
    /// </summary>
    private int _done = -1;
    private bool _switched;
    private float _fpsStart;

    protected override void Awake()
    {
        Instance = this;
        // From here on the game's input comes from the scripted pointer; a missing property throws
        // here.
        typeof(Input).GetProperty("Source", BindingFlags.Public | BindingFlags.Static)!.SetValue(null, _pointer);
    }

    protected override void Update()
    {
        _frame++;
        if (_done >= 0)
        {
            return;
        }

        var car = PlayerCarLoader.Instance?.PlayerCar;
        var sling = SlingShotController.Instance;
        var cam = CarInputManager.Instance?.cam;
        if (car is null || sling is null || cam is null || _frame < 20)
        {
            if (_frame % 60 == 0)
            {
                Console.WriteLine($"shot: waiting {car} {sling} {cam}");
            }

            return;
        }

        if (Program.Checkpoint > 0 && !_switched)
        {
            // Set before the restart, so the checkpoint is applied once and later updates do not
            // restart the level again.
            _switched = true;
            var chunks = LevelChunksController.Instance!;
            // Stores the checkpoint under the controller's own key, read by reflection because it
            // is not public. It has to be written before the restart.
            new UserDataInt((string)typeof(LevelChunksController).GetProperty("DataKey", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(chunks)!, 0).Value = Program.Checkpoint;
            LevelBase.instance!.Restart();
            // Back below 20, so the level gets about ten updates to settle before the script plays
            // from its beginning.
            _frame = 10;
            return;
        }

        Vector2 ScreenOf(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }

        // The privacy notice of a fresh player comes first: its button is tapped away.
        if (_frame < 70)
        {
            // Two taps in the middle of the 720 wide window, each held for three frames.
            if (_frame is 40 or 52)
            {
                _pointer.Press(new Vector2(360f, 880f));
            }
            else if (_frame is 43 or 55)
            {
                _pointer.Release();
            }

            return;
        }

        // Zero at frame 80; frames 70 to 79 give negative values that match no step below.
        var t = _frame - 80;
        if (t % 20 == 0 && Program.Shot != "fps")
        {
            Console.WriteLine($"shot {Program.Shot} t {t}: {GameController.Instance?.CurrentGameState} bike {car.Transform.Position} pointer {_pointer.PointerPosition} held {Input.PointerHeld}");
        }

        if (t == 0)
        {
            _pointer.Press(ScreenOf(car.Transform.Position + new Vector3(0f, 0.9f, 0f)));
        }
        else if (t is > 0 and <= 40)
        {
            // The pull grows over 24 frames, half the distance at t = 12, then holds at full
            // stretch until the release at 41.
            var k = Math.Min(1f, t / 24f);
            _pointer.MoveTo(ScreenOf(sling.carPos!.Position - sling.Transform.Forward * (sling.MaxSlingShotDistance * k)));
            if (Program.Shot == "sling" && t == 40)
            {
                Freeze();
            }
        }
        else if (t == 41)
        {
            _pointer.Release();
        }
        else if (t > 41)
        {
            var bike = car as PlayerMotorcycle;
            switch (Program.Shot)
            {
                // Waits for a motorcycle in the air with its stunt almost fully blended in; any
                // other car never matches.
                case "jump" when bike is not null && !bike.IsGrounded && bike.activeStunt is { IsPlaying: true, BlendWeight: > 0.8f }:
                    Freeze();
                    break;
                case "road":
                    // Once the car has left the sling, the pointer is pressed and stays down.
                    if (!car.IsConnected && !_pointer.PointerDown)
                    {
                        _pointer.Press(new Vector2(360f, 1000f));
                    }

                    // More than 30 units along Z past the origin of the chunk the car is on.
                    if (car.Transform.Position.Z - LevelChunk.CurrentChunk!.Transform.Position.Z > 30f)
                    {
                        Freeze();
                    }

                    break;
                case "prompt" when BoostTutorial.Instance is { IsShowed: true } && t > 60:
                    Freeze();
                    break;
                case "fps" when t == 60:
                    _fpsStart = Time.RealtimeSinceStartup;
                    _pointer.Press(new Vector2(360f, 1000f));
                    break;
                case "fps" when t == 60 + 300:
                    var seconds = Time.RealtimeSinceStartup - _fpsStart;
                    // 300 frames over the real time since t = 60: 5 seconds would print 60.0.
                    Console.WriteLine($"shot fps: {300 / seconds:F1} frames per second over 300 frames of the run in a 720x1280 window");
                    Freeze();
                    break;
                case "reality" when t == 60:
                    GameController.Instance!.SetGameState(GameState.REALITY_CHANGE);
                    break;
                case "reality" when t == 60 + 15:
                    var rc = FindFirst<GamePlay.Cinematics.RealityCamera>(true);
                    Console.WriteLine($"shot reality: {GameController.Instance!.CurrentGameState} picture {rc?.Picture?.Width} active {rc?.IsActiveAndEnabled} ui {rc?.UITransform?.SceneObject.ActiveInHierarchy} alpha {rc?.renderImage?.color.A}");
                    // With SHOT_PROBE set, half-transparent red replaces the picture, showing
                    // where the image is drawn.
                    if (Environment.GetEnvironmentVariable("SHOT_PROBE") is not null && rc?.renderImage is { } ri)
                    {
                        ri.Texture = null;
                        ri.color = new Color(1f, 0f, 0f, 0.5f);
                    }

                    Freeze();
                    break;
            }
        }
    }

    // The world stops; the window draws a few more frames of it and takes the picture at its last.
    private void Freeze()
    {
        Time.TimeScale = 0f;
        // Ends the script: later updates return early, so a held pointer stays held in the
        // picture.
        _done = _frame;
        Program.Window.FrameLimit = Time.FrameCount + 8;
    }
}
