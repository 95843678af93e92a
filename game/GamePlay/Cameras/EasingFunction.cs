/*
 * Eases between two vectors along half a cosine wave: t = 0 gives start, 0.5 the midpoint, 1 the
 * end.
 */
using System.Numerics;

namespace GamePlay.Cameras
{
    public static class EasingFunction
    {
        /// <summary>Per component, without clamping t.</summary>
        public static Vector3 EaseInOutSine(Vector3 start, Vector3 end, float t) =>
            start + (end - start) * ((1f - MathF.Cos(MathF.PI * t)) / 2f);
    }
}
