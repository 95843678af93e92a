/*
 * Gives ValueTween straight-line motion for three-component vectors, with one eased progress
 * shared by all components.
 */
using System.Numerics;

namespace Loom.Tweens;

internal readonly struct Vector3Path : ITweenPath<Vector3, Vector3>
{
    public static Vector3 Read(Vector3 value) => value;
    public static Vector3 At(in Vector3 from, in Vector3 to, float t) => from * (1f - t) + to * t;
    public static Vector3 Offset(in Vector3 from, in Vector3 by) => from + by;
    /// <summary>
    /// For speed-based tweens, Ready divides this by the speed: (0,0,0) to (0,3,4) at speed 10
    /// takes 0.5 s.
    /// </summary>
    public static float Distance(in Vector3 from, in Vector3 to) => Vector3.Distance(from, to);
}
