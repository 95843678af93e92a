/*
 * Prints how a slingshot launch unfolds, from load through drag and release to the end of the run,
 * for reading while tuning. It holds no assertions, so a case fails only if something throws. The
 * log is fine-grained just after the release and coarse later on.
 */
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

public sealed class TuningProbe(ITestOutputHelper output)
{
    /// <summary>
    /// The same level with a full, a half and a weak pull, so the logs can be compared side by
    /// side.
    /// </summary>
    [Theory]
    [InlineData("W1_Level1", 1.0f)]
    [InlineData("W1_Level1", 0.5f)]
    [InlineData("W1_Level1", 0.2f)]
    public void Probe(string scene, float pull)
    {
        using var p = new LevelPlayer();
        p.Load(scene);
        output.WriteLine($"state {p.Controller.CurrentGameState} car {p.Car.Transform.Position}");
        p.Drag(pull);
        output.WriteLine($"dragged: state {p.Controller.CurrentGameState} car {p.Car.Transform.Position} percent {p.Sling.Percent}");
        output.WriteLine($"springs {p.Sling.front?.joint?.Spring} {p.Sling.right?.joint?.Spring} connected {p.Sling.front?.IsConnected} body {p.Sling.front?.joint?.ConnectedBody?.Name} kin {p.Car.Body!.IsKinematic}");
        p.Release();
        // Read before any frame is stepped, so this shows what Release itself changed.
        output.WriteLine($"after release kin {p.Car.Body!.IsKinematic} armbody {p.Sling.front?.joint?.Body?.Name}");
        output.WriteLine($"released: state {p.Controller.CurrentGameState}");
        // Twelve single frames follow the bands and the body closely during the first fifth of a
        // second.
        for (var i = 0; i < 12; i++)
        {
            p.Frames(1);
            var b = p.Car.Body!;
            output.WriteLine($"f{i} pos {b.Position} v {b.Velocity} sleep {b.IsSleeping} kin {b.IsKinematic} state {p.Controller.CurrentGameState} conn {p.Car.IsConnected} fa {p.Sling.front!.joint!.WorldAnchor} fca {p.Sling.front!.joint!.WorldConnectedAnchor} cb {p.Sling.front!.joint!.ConnectedBody == p.Car.Body} mass {p.Car.Body!.Mass} en {p.Sling.front!.joint!.Enabled} {p.Sling.front!.joint!.IsActiveAndEnabled} rpm {p.Car.front!.Rpm:F0} brake {p.Car.front!.BrakeTorque}");
        }
        // Up to 40 steps of half a second, 20 seconds in all. The printed time starts after the
        // twelve single frames and so leaves out their 0.2 seconds.
        for (var i = 0; i < 40; i++)
        {
            p.Frames(30);
            output.WriteLine($"t {i * 0.5f + 0.5f}: {p.Controller.CurrentGameState} pos {p.Car.Transform.Position} v {p.Car.Body!.Velocity.Length():F2} win {p.Car.isInWinZone} start {p.Car.StartVelocity:F1}");
            if (p.Controller.CurrentGameState == GameState.GAME_OVER) break;
        }
        output.WriteLine($"distance {GamePlay.Statistics.LevelStatistics.DistanceReached} reward {GamePlay.Statistics.LevelStatistics.Reward}");
        foreach (var e in p.Game.Errors) output.WriteLine("ERR " + e);
    }
}
