using System.Numerics;

namespace Loom.Tweens;

/// <summary>Colours interpolate unclamped, so an overshooting ease may leave [0, 1] on the way.</summary>
internal readonly struct ColorPath : ITweenPath<Color, Vector4>
{
    public static Vector4 Read(Color value) => value.ToVector4();

    public static Color At(in Vector4 from, in Vector4 to, float t)
    {
        var v = from * (1f - t) + to * t;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public static Vector4 Offset(in Vector4 from, in Vector4 by) => from + by;
    public static float Distance(in Vector4 from, in Vector4 to) => Vector4.Distance(from, to);
}
