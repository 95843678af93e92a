/*
 * Offers stateless, component-wise vector helpers that return their result and leave the caller's
 * vector as it was.
 */
using System.Numerics;
using Loom;

namespace GameCore.Utils
{
    public static class Vector3Utils
    {
        /// <summary>Drops the components smaller than <paramref name="Approx"/>, then normalises; zero stays zero.</summary>
        public static Vector3 NormalizeApproximately(Vector3 vector, float Approx)
        {
            // Magnitudes are tested before normalising, so with Approx 0.1 the vector (0.05, 0, 2)
            // becomes (0, 0, 1).
            if (MathF.Abs(vector.X) < Approx)
            {
                vector.X = 0f;
            }

            if (MathF.Abs(vector.Y) < Approx)
            {
                vector.Y = 0f;
            }

            if (MathF.Abs(vector.Z) < Approx)
            {
                vector.Z = 0f;
            }

            return vector.Normalized();
        }

        /// <summary>
        /// The bounds come first and the target last; Math.Clamp throws when a min component
        /// exceeds its max.
        /// </summary>
        public static Vector3 Clamp(Vector3 min, Vector3 max, Vector3 target) =>
            new(Math.Clamp(target.X, min.X, max.X), Math.Clamp(target.Y, min.Y, max.Y), Math.Clamp(target.Z, min.Z, max.Z));

        public static bool IsNaN(Vector3 vector) => float.IsNaN(vector.X) || float.IsNaN(vector.Y) || float.IsNaN(vector.Z);
    }
}
