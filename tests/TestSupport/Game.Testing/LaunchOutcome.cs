using System.Globalization;
using System.Numerics;

namespace Game.Testing;

/// <summary>What one launch did: how the run ended, whether the vehicle kept to the road, where it was then and when.</summary>
public sealed record LaunchOutcome(
    string Scene, int Checkpoint, Launch Launch, RunEnd End, bool OnRoad, Vector3 LeftRoadAt, string LeftNear, Vector3 EndPosition, float Seconds)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Scene} cp{Checkpoint} {Launch,-18} {End,-6} {(OnRoad ? "on road" : $"left road at ({LeftRoadAt.X:F1}, {LeftRoadAt.Y:F1}, {LeftRoadAt.Z:F1}) {LeftNear}"),-56} " +
            $"end ({EndPosition.X:F1}, {EndPosition.Y:F1}, {EndPosition.Z:F1}) after {Seconds:F1} s");
}
