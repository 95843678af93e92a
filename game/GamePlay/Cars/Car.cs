/*
 * Passes motor, brake, steering and grip settings to up to four wheel colliders and keeps their
 * visual wheels in step. Motor torque goes to the back axle and steering to the front one, while
 * the other settings reach each wheel that Wheels yields. UpdateWheels runs once per frame, poses
 * the visuals and refreshes the grounded flags that IsGrounded combines. Wheel slots may be empty
 * and are then skipped.
 */
using System.Numerics;
using GamePlay.Cameras;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>
    /// The plain wheeled vehicle: a front and a back wheel collider with their visual wheels. A four-wheeled car
    /// adds a twin on each axle, which follows its axle's wheel in every setting.
    /// </summary>
    public class Car : Component
    {
        public WheelCollider? front;
        public WheelCollider? back;
        public Transform? frontT;
        public Transform? backT;

        // The other side of each axle; none on a two-wheeler.
        public WheelCollider? frontTwin;
        public WheelCollider? backTwin;
        public Transform? frontTwinT;
        public Transform? backTwinT;

        /// <summary>
        /// Recomputed by UpdateWheels, so a value set from outside lasts only until the next call.
        /// </summary>
        public bool IsFrontGrounded { get; set; }

        public bool IsBackGrounded { get; set; }

        public bool IsGrounded => IsFrontGrounded || IsBackGrounded;

        public void EnableWheels(bool enable)
        {
            foreach (var w in Wheels())
            {
                w.Enabled = enable;
            }
        }

        public void BrakeWheels(float torque)
        {
            foreach (var w in Wheels())
            {
                w.BrakeTorque = torque;
            }
        }

        public void SetSidewayStiffness(float stiffness)
        {
            foreach (var w in Wheels())
            {
                var curve = w.SidewaysFriction;
                curve.stiffness = stiffness;
                // Written back through the property, so the change reaches the wheel even if the
                // getter hands out a copy.
                w.SidewaysFriction = curve;
            }
        }

        public virtual void SetMotor(float torque)
        {
            if (back is not null)
            {
                back.MotorTorque = torque;
            }

            if (backTwin is not null)
            {
                backTwin.MotorTorque = torque;
            }
        }

        public void SetSteerAngle(float degrees)
        {
            if (front is not null)
            {
                front.SteerAngle = degrees;
            }

            if (frontTwin is not null)
            {
                frontTwin.SteerAngle = degrees;
            }
        }

        protected override void Update() => UpdateWheels();

        protected void UpdateWheels()
        {
            // The single | runs both calls even when the first wheel is grounded. With || the
            // twin's visual would stop following its collider.
            IsFrontGrounded = UpdateWheel(front, frontT) | UpdateWheel(frontTwin, frontTwinT);
            IsBackGrounded = UpdateWheel(back, backT) | UpdateWheel(backTwin, backTwinT);
        }

        private static bool UpdateWheel(WheelCollider? wheel, Transform? visual)
        {
            // An axle side counts as grounded only with both collider and visual; a missing one
            // gives false.
            if (wheel is null || visual is null)
            {
                return false;
            }

            var parent = visual.Parent ?? visual;
            // Only the height of the collider's centre is taken, in the parent's space. The ray
            // then starts on the parent's own vertical axis at that height, whatever sideways
            // offset the collider has.
            var height = parent.InverseTransformPoint(wheel.Transform.TransformPoint(wheel.Center)).Y;
            var origin = parent.TransformPoint(new Vector3(0f, height, 0f));
            var down = -parent.Up;
            // The ray is as long as the suspension travel plus the radius: 0.3 + 0.4 reaches 0.7
            // below the centre. Without a LayerConfig asset the mask is 0 and no wheel counts as
            // grounded.
            var grounded = Loom.Physics.Raycast(origin, down, wheel.SuspensionDistance + wheel.Radius, LayerConfig.WorldObjectsMask);
            wheel.GetWorldPose(out var position, out var rotation);
            visual.SetPositionAndRotation(position, rotation);
            return grounded;
        }

        private IEnumerable<WheelCollider> Wheels()
        {
            if (front is not null)
            {
                yield return front;
            }

            if (back is not null)
            {
                yield return back;
            }

            if (frontTwin is not null)
            {
                yield return frontTwin;
            }

            if (backTwin is not null)
            {
                yield return backTwin;
            }
        }
    }
}
