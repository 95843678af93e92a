using System.Numerics;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>
    /// The rider's solver: while enabled, the rider's body (this object) follows the seat joint, leaning with its
    /// target angular velocity, so the shift of the centre of mass and the throttle show on the rider.
    /// </summary>
    public class RiderIk : Component
    {
        public IkJoint? seatJoint;
        public float leanPerUnit = 1f;
        public float followSpeed = 8f;

        private Vector3 _rest;
        private bool _captured;

        protected override void Start()
        {
            _rest = Transform.LocalPosition;
            _captured = true;
        }

        protected override void LateUpdate()
        {
            if (seatJoint is null || !_captured)
            {
                return;
            }

            var k = Mathx.Clamp01(Time.DeltaTime * followSpeed);
            var aim = _rest + new Vector3(seatJoint.connectedAnchor.X, 0f, 0f);
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, aim, k);
            var w = seatJoint.targetAngularVelocity;
            var lean = Mathx.Euler(-w.Z * leanPerUnit, 0f, -w.Y * leanPerUnit);
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, lean, k);
        }
    }
}
