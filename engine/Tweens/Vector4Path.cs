/*
 * Gives ValueTween linear blending of four-component vectors, each component independently.
 */
using System.Numerics;

namespace Loom.Tweens;

internal readonly struct Vector4Path : ITweenPath<Vector4, Vector4>
{
    public static Vector4 Read(Vector4 value) => value;
    public static Vector4 At(in Vector4 from, in Vector4 to, float t) => from * (1f - t) + to * t;
    /// <summary>
    /// Ready adds a relative tween's amount to the value read at its start, not at its creation.
    /// </summary>
    public static Vector4 Offset(in Vector4 from, in Vector4 by) => from + by;
    public static float Distance(in Vector4 from, in Vector4 to) => Vector4.Distance(from, to);
}
