using System.Numerics;

namespace Loom.Tweens;

/// <summary>Rotations by spherical interpolation, the shorter way round; relative ends turn the start by the amount.</summary>
internal readonly struct QuaternionPath : ITweenPath<Quaternion, Quaternion>
{
    public static Quaternion Read(Quaternion value) => Mathx.NormalizeSafe(value);

    public static Quaternion At(in Quaternion from, in Quaternion to, float t) =>
        t == 0f ? from : t == 1f ? to : Mathx.NormalizeSafe(Quaternion.Slerp(from, to, t));

    public static Quaternion Offset(in Quaternion from, in Quaternion by) => Mathx.NormalizeSafe(from * by);
    public static float Distance(in Quaternion from, in Quaternion to) => Mathx.Angle(from, to);
}
