/*
 * Places a solver target, or the anchor of its joint, inside the box from min to max, by weights
 * or by a clamped position. The joint is optional, and the joint methods do nothing without one.
 */
using System.Numerics;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>A target of the rider's solver, with the box its joint may move in.</summary>
    public class IkTarget : Component
    {
        public Vector3 min;
        public Vector3 max;

        private IkJoint? _joint;
        /// <summary>
        /// Remembers a failed lookup too, so a target without a joint searches only once.
        /// </summary>
        private bool _looked;

        public IkJoint? joint
        {
            get
            {
                if (!_looked)
                {
                    _looked = true;
                    _joint = GetComponent<IkJoint>();
                }

                return _joint;
            }
        }

        /// <summary>
        /// Each axis has its own weight: from 2 to 6, a weight of 0.25 gives 3.
        /// </summary>
        public static Vector3 GetWeightVector(Vector3 min, Vector3 max, Vector3 weights) => new(
            Mathx.Lerp(min.X, max.X, weights.X),
            Mathx.Lerp(min.Y, max.Y, weights.Y),
            Mathx.Lerp(min.Z, max.Z, weights.Z));

        public void ClampJoint(Vector3 position)
        {
            if (joint is { } j)
            {
                // The corners are sorted per axis first, because a box authored with min above max
                // would give Clamp a reversed range.
                j.connectedAnchor = Vector3.Clamp(position, Vector3.Min(min, max), Vector3.Max(min, max));
            }
        }

        public void SetLocalPosWeight(Vector3 weights) => Transform.LocalPosition = GetWeightVector(min, max, weights);

        public void SetJointWeight(Vector3 weights)
        {
            if (joint is { } j)
            {
                j.connectedAnchor = GetWeightVector(min, max, weights);
            }
        }
    }
}
