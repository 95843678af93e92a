/*
 * Blends Euler degrees as plain numbers and turns them into a rotation only when applied, so turns
 * beyond 360 survive.
 */
using System.Numerics;

namespace Loom.Tweens;

/// <summary>Euler angles in degrees, literally: 360 more is a whole turn.</summary>
internal readonly struct EulerTurnsPath : ITweenPath<Quaternion, Vector3>
{
    public static Vector3 Read(Quaternion value) => Mathx.ToEuler(value);
    /// <summary>
    /// Unclamped: from 0 to 100, t = 1.1 gives 110.
    /// </summary>
    public static Quaternion At(in Vector3 from, in Vector3 to, float t) => Mathx.Euler(from * (1f - t) + to * t);
    public static Vector3 Offset(in Vector3 from, in Vector3 by) => from + by;
    public static float Distance(in Vector3 from, in Vector3 to) => Vector3.Distance(from, to);
}
