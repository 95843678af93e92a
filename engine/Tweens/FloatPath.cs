/*
 * Supplies the plain number arithmetic for float tweens.
 */
namespace Loom.Tweens;

internal readonly struct FloatPath : ITweenPath<float, float>
{
    public static float Read(float value) => value;
    /// <summary>
    /// Weighting both ends returns exactly to at t = 1.
    /// </summary>
    public static float At(in float from, in float to, float t) => from * (1f - t) + to * t;
    public static float Offset(in float from, in float by) => from + by;
    public static float Distance(in float from, in float to) => MathF.Abs(to - from);
}
