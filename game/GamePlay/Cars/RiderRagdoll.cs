/*
 * Moves the rider out of the seat while the component is enabled and back when it is disabled,
 * once Init has stored the seated local pose.
 */
using System.Numerics;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>The rider thrown off: while enabled the rider lies beside the bike; off again, it is back in the seat.</summary>
    public class RiderRagdoll : Component
    {
        public Transform? rider;
        public Vector3 fallenOffset = new(1.1f, -0.6f, -0.4f);
        public Vector3 fallenEuler = new(0f, 0f, 80f);

        private Vector3 _pos;
        private Quaternion _rot = Quaternion.Identity;
        private bool _inited;

        public void Init()
        {
            // Stored once, so a second Init during a fall cannot take the fallen pose for the
            // seat.
            if (rider is null || _inited)
            {
                return;
            }

            _inited = true;
            _pos = rider.LocalPosition;
            _rot = rider.LocalRotation;
        }

        protected override void OnEnable()
        {
            if (rider is not null && _inited)
            {
                // Added to the stored pose, not to the current one, so repeated falls do not
                // drift.
                rider.SetLocalPositionAndRotation(_pos + fallenOffset, Mathx.Euler(fallenEuler));
            }
        }

        protected override void OnDisable()
        {
            if (rider is not null && _inited)
            {
                rider.SetLocalPositionAndRotation(_pos, _rot);
            }
        }
    }
}
