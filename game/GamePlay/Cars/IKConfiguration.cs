/*
 * Gives a target's pose as its rest pose plus a weighted offset; Init or CopyFrom must supply the
 * rest pose first.
 */
using System.Numerics;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>One target's share of a stunt: an offset from the captured rest pose, blended in by a curve.</summary>
    public class IKConfiguration
    {
        public Vector3 targetPosition;
        public Vector3 targetRotation;
        public Vector3 originalPosition;
        public Vector3 originalRotation;
        public float blendPosition;
        public Curve blendCurve = Curve.Linear(0f, 0f, 1f, 1f);

        /// <summary>
        /// With rest Y 1, offset Y 0.4 and the default curve, a blend of 0.5 gives 1.2.
        /// </summary>
        public Vector3 CurrentPosition => originalPosition + targetPosition * blendCurve.Evaluate(blendPosition);

        public Vector3 CurrentRotation => originalRotation + targetRotation * blendCurve.Evaluate(blendPosition);

        /// <summary>
        /// Call while the target is at rest, since whatever pose it has now becomes the base.
        /// </summary>
        public void Init(IkTarget target)
        {
            originalPosition = target.Transform.LocalPosition;
            originalRotation = target.Transform.LocalEulerAngles;
        }

        /// <summary>
        /// Takes over only the rest pose; offsets, blend and curve remain this object's own.
        /// </summary>
        public void CopyFrom(IKConfiguration other)
        {
            originalPosition = other.originalPosition;
            originalRotation = other.originalRotation;
        }
    }
}
