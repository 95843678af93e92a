/*
 * Blends two-component vectors in a straight line for ValueTween, which calls it through TMath.
 */
using System.Numerics;

namespace Loom.Tweens;

internal readonly struct Vector2Path : ITweenPath<Vector2, Vector2>
{
    public static Vector2 Read(Vector2 value) => value;
    /// <summary>
    /// Does not clamp t, so an overshooting ease passes the end; t = 1 gives a finite end exactly.
    /// </summary>
    public static Vector2 At(in Vector2 from, in Vector2 to, float t) => from * (1f - t) + to * t;
    public static Vector2 Offset(in Vector2 from, in Vector2 by) => from + by;
    public static float Distance(in Vector2 from, in Vector2 to) => Vector2.Distance(from, to);
}
