/*
 * Interpolates rotations as Euler degrees, handing all the arithmetic to EulerTurnsPath except the
 * choice of end, which Aim moves to the nearer side.
 */
using System.Numerics;

namespace Loom.Tweens;

/// <summary>Euler angles in degrees, each the shorter way round to its end.</summary>
internal readonly struct EulerShortestPath : ITweenPath<Quaternion, Vector3>
{
    public static Vector3 Read(Quaternion value) => EulerTurnsPath.Read(value);
    public static Quaternion At(in Vector3 from, in Vector3 to, float t) => EulerTurnsPath.At(from, to, t);
    public static Vector3 Offset(in Vector3 from, in Vector3 by) => EulerTurnsPath.Offset(from, by);
    public static float Distance(in Vector3 from, in Vector3 to) => EulerTurnsPath.Distance(from, to);

    /// <summary>
    /// Works per axis: from 350 to 10 the difference is 20, so the end becomes 370.
    /// </summary>
    public static Vector3 Aim(in Vector3 from, in Vector3 to) => new(
        from.X + Mathx.DeltaAngle(from.X, to.X),
        from.Y + Mathx.DeltaAngle(from.Y, to.Y),
        from.Z + Mathx.DeltaAngle(from.Z, to.Z));
}
