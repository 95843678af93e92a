using System.Numerics;
using GameCore.Utils.UserData;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Levels;
using GamePlay.SlingShot;
using Levels;
using Loom;

namespace Game.Testing;

/// <summary>
/// Plays launches from the checkpoints of the loaded level through the scripted pointer, as a player would, and
/// records how each run ends and whether the vehicle kept to the road. The level is restarted at the checkpoint
/// before every launch, so one loaded scene serves every launch of every checkpoint.
/// </summary>
public sealed class LaunchTable(ScriptedInput pointer, Action<int, float> frames)
{
    /// <summary>The shipped levels, in play order.</summary>
    public static readonly string[] Levels =
        ["W1_Level1", "W1_Level2", "W1_Level3", "W1_Level4", "W2_Level1", "W2_Level2", "W2_Level3", "W2_Level4"];

    private const float DragStep = 1f / 60f;
    private const float RunStep = 0.02f;

    /// <summary>How near a bounds volume the vehicle must be at the end for the run to count as ended there.</summary>
    private const float BoundsMargin = 3f;

    private static LevelChunksController Chunks => LevelChunksController.Instance ?? throw new InvalidOperationException("no checkpoints in the level");

    private static PlayerCar Car => PlayerCarLoader.Instance?.PlayerCar ?? throw new InvalidOperationException("no car in the level");

    private static SlingShotController Sling => SlingShotController.Instance ?? throw new InvalidOperationException("no slingshot");

    private static GameState State => GameController.Instance?.CurrentGameState ?? GameState.LAUNCH;

    public static int CheckpointCount => Chunks.Chunks.Count;

    /// <summary>Called after every physics step of a run with the game time since the letting go, for tracing a run.</summary>
    public Action<float, PlayerCar>? Stepped { get; set; }

    /// <summary>Sets the level up at the checkpoint, launches, and runs until the run ends or <paramref name="maxSeconds"/> of game time have passed.</summary>
    public LaunchOutcome Play(int checkpoint, Launch launch, float maxSeconds = 40f)
    {
        SetUp(checkpoint);
        var scene = Car.SceneObject.Scene?.Name ?? "?";
        Drag(launch);
        pointer.Release();
        frames(1, DragStep);
        if (State != GameState.GAMEPLAY)
        {
            throw new InvalidOperationException($"{scene} checkpoint {checkpoint}: the launch {launch} did not start a run (state {State})");
        }

        var onRoad = true;
        var leftAt = Vector3.Zero;
        var leftNear = string.Empty;
        var t = 0f;
        var steps = (int)(maxSeconds / RunStep);
        for (var i = 0; i < steps && State != GameState.GAME_OVER; i++)
        {
            // Held from half a second after the letting go, until the run ends; the tank empties on the way.
            if (launch.Boost && i == 25)
            {
                pointer.Press(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f));
            }

            frames(1, RunStep);
            t += RunStep;
            Stepped?.Invoke(t, Car);
            if (onRoad && OffTheRoad(Car.Transform.Position))
            {
                onRoad = false;
                leftAt = Car.Transform.Position;
                leftNear = Car.isInWinZone ? "past the finish" : NearestFeature(leftAt);
            }
        }

        pointer.Release();
        var end = Car.Transform.Position;
        RunEnd how;
        if (State != GameState.GAME_OVER)
        {
            how = RunEnd.NoEnd;
        }
        else if (Car.isInWinZone)
        {
            how = RunEnd.Finish;
        }
        else if (NearBounds(end))
        {
            how = RunEnd.Bounds;
        }
        else
        {
            how = RunEnd.Rest;
        }

        if (how is RunEnd.Bounds or RunEnd.NoEnd && onRoad)
        {
            onRoad = false;
            leftAt = end;
            leftNear = NearestFeature(end);
        }

        return new LaunchOutcome(scene, checkpoint, launch, how, onRoad, leftAt, leftNear, end, t);
    }

    /// <summary>Every launch from every checkpoint of the loaded level.</summary>
    public IEnumerable<LaunchOutcome> PlayAll(IEnumerable<Launch> launches, float maxSeconds = 40f)
    {
        var list = launches.ToList();
        for (var c = 0; c < CheckpointCount; c++)
        {
            foreach (var launch in list)
            {
                yield return Play(c, launch, maxSeconds);
            }
        }
    }

    private void SetUp(int checkpoint)
    {
        new UserDataInt(Chunks.DataKey, 0).Value = checkpoint;
        LevelBase.instance!.Restart();
        frames(3, DragStep);
        if (!ReferenceEquals(Chunks.Chunks[checkpoint], LevelChunk.CurrentChunk) || State != GameState.TAP_TO_PLAY)
        {
            throw new InvalidOperationException($"checkpoint {checkpoint} was not set up (state {State})");
        }
    }

    /// <summary>Touches the vehicle and drags it back by the pull, turned by the angle off the launch line, a little further each frame.</summary>
    private void Drag(Launch launch)
    {
        var first = true;
        foreach (var point in SlingDrag.Points(Car, Sling, launch.Pull, launch.Angle, hold: 20))
        {
            if (first)
            {
                pointer.Press(point);
                first = false;
            }
            else
            {
                pointer.MoveTo(point);
            }

            frames(1, DragStep);
        }
    }

    /// <summary>Near the ground (within reach of its wheels) with no road, ramp or spline road under it.</summary>
    private static bool OffTheRoad(Vector3 p)
    {
        var layers = LayerConfig.Instance!;
        var nearGround = Loom.Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out _, 3f, layers.GroundLayer.Value);
        var overRoad = Loom.Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out _, 6f, layers.PathLayer.Value);
        return nearGround && !overRoad;
    }

    /// <summary>The course object of the current checkpoint last passed before the point, or the checkpoint's start.</summary>
    private static string NearestFeature(Vector3 p)
    {
        var chunk = LevelChunk.CurrentChunk;
        var best = "after the start";
        var bestZ = float.NegativeInfinity;
        if (chunk?.content is { } content)
        {
            foreach (var child in content.Transform.Children)
            {
                var z = FirstZ(child);
                if (z <= p.Z + 2f && z > bestZ)
                {
                    bestZ = z;
                    best = "after " + child.SceneObject.Name;
                }
            }
        }

        return best;
    }

    // Where a course object begins along the course: its first part's position, or its own when it has no parts.
    private static float FirstZ(Transform t) => t.ChildCount == 0 ? t.Position.Z : t.Children.Min(c => c.Position.Z);

    private static bool NearBounds(Vector3 p)
    {
        foreach (var bounds in EngineObject.FindAll<LevelBounds>())
        {
            foreach (var box in bounds.GetComponents<BoxCollider>())
            {
                var local = box.Transform.InverseTransformPoint(p) - box.Center;
                var half = box.Size * 0.5f + new Vector3(BoundsMargin);
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
