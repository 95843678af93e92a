/*
 * Guides a vehicle along a BezierPath by blending its body toward the road in each physics step.
 * The zone logic in WheelsInteraction calls InternalTriggerEnter, which records the vehicle and
 * sets inPower from how near its front is to the path. FixedUpdate scales its pull on position,
 * heading, velocity and spin by inPower, and can turn the camera by the distance covered.
 * InternalTriggerExit drops the vehicle again, and InitElement hands the path to the optional hint
 * line.
 */
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cameras;
using GamePlay.Cars;
using Levels;
using Loom;
using Loom.Tweens;

namespace GamePlay.Roads
{
    public enum GroundType
    {
        ASPHALT = 0,
        WATER = 1,
        DIRT = 2,
    }

    /// <summary>
    /// A road laid along a path: while the vehicle is on it, it is held onto the surface, turned along the path and
    /// leaned into bends at speed; its handlebar aims ahead along the road.
    /// </summary>
    public class SplineRoad : WheelsInteraction
    {
        public bool disableDrift;
        public Vector3 slowSpeedAngleOffset;
        public Vector3 highSpeedRotationOffset = new(0f, 10f, -7f);
        public float driftLerpValue = 0.5f;
        public float highSpeedTreshold = 40f;
        public BezierPath? path;
        public RoadMeshCreator? meshCreator;
        public Curve PathFollow = Curve.Linear(0f, 0f, 1f, 1f);
        public float normalRotOffset = 90f;
        public SplineRoadHint? roadHint;
        public SplineRoadHint.PathHintSettings pathHintSettings = new();
        public bool offsetCameraRotation;
        public float offsetCameraRotationSpeed;
        public Curve offsetXCameraRotation = new();
        public Curve offsetYCameraRotation = new();
        public Curve offsetZCameraRotation = new();
        public bool haveCar;
        /// <summary>
        /// Hides the base class's car, which HandleEnter fills and the stiffness code uses; this
        /// one is set and cleared by the two trigger methods here.
        /// </summary>
        [NonSerializedField] public new PlayerCar? car;
        public float inPower;

        private MeshCollider? _roadCollider;

        public MeshCollider? roadCollider => _roadCollider ??= GetComponent<MeshCollider>();

        public override void InitElement(LevelBase level)
        {
            pathHintSettings.path = path;
            pathHintSettings.colliderLayer = LayerConfig.Instance?.PathLayer ?? LayerMask.Nothing;
            pathHintSettings.normalRotOffset = normalRotOffset;
            roadHint?.Setup(pathHintSettings);
        }

        protected override void InternalTriggerEnter(PlayerCar vehicle, Collider collider)
        {
            haveCar = true;
            car = vehicle;
            vehicle.disableAutoSteering = true;
            if (path is null || !path.IsValid)
            {
                inPower = 0f;
                return;
            }

            var e = Vector3.Distance(vehicle.frontPos, path.GetClosestPointOnPath(vehicle.frontPos));
            var half = (meshCreator?.RoadWidth ?? 7f) * 0.5f;
            // Full pull on the centre line, none at the road's edge or beyond: with a width of 7,
            // a front 0.7 off the path gives 1 - 0.7 / 3.5 = 0.8, which PathFollow then shapes.
            inPower = PathFollow.Evaluate(Mathx.Clamp01(1f - e / half));
        }

        protected override void InternalTriggerExit()
        {
            // ResetElement also calls this when no vehicle is held, so the release is done only
            // for a recorded one.
            if (haveCar && car is not null)
            {
                haveCar = false;
                car.disableAutoSteering = false;
                car.SetSteerAngle(0f);
                car = null;
                if (offsetCameraRotation)
                {
                    CameraHolder.INSTANCE?.AnimateLocalRotation(Vector3.Zero, 2f, RotateMode.Shortest, Ease.InOutSine, 0f);
                }
            }

            inPower = 0f;
        }

        protected override void FixedUpdate()
        {
            if (!haveCar || car?.Body is not { } body || path is null || !path.IsValid)
            {
                return;
            }

            var dt = Time.FixedDeltaTime;
            // The share of the remaining error removed per step: inPower 0.8 at a step of 0.02
            // gives 0.016.
            var f = inPower * dt;
            // The limit is on the squared speed, so the hold ends below about 5.5 units per second
            // and stays off until InternalTriggerEnter sets haveCar again.
            if (body.Velocity.LengthSquared() < 30f)
            {
                haveCar = false;
                return;
            }

            var mask = LayerConfig.Instance?.PathLayer.Value ?? 0;
            var p = body.Position;
            var forward = car.Transform.Forward;
            var c = path.GetClosestPointOnPath(p);
            var a = path.GetClosestPointOnPath(p + forward * 10f);
            var d = path.GetClosestDistanceAlongPath(p);
            // The path's normal points sideways, so it is turned about the direction of travel, by
            // 90 degrees by default, to stand off the surface. A zero result falls back to world
            // up, as the rays below need a direction.
            var n = Mathx.AngleAxis(normalRotOffset, a - c).Rotate(path.GetNormalAtDistance(d)).Normalized();
            if (n == Vector3.Zero)
            {
                n = Vector3.UnitY;
            }

            // The ray starts 5 off the path and runs 10, so it finds the surface up to 5 to either
            // side of the path point. Hits on another collider of the same layer are ignored.
            if (Physics.Raycast(c + n * 5f, -n, out var hit, 10f, mask, QueryTriggerInteraction.Ignore) && ReferenceEquals(hit.Collider, roadCollider))
            {
                body.Position = Vector3.Lerp(body.Position, hit.Point, f);
                // From here on p is the point on the surface, so the look direction runs from road
                // to road rather than from the body's height.
                p = hit.Point;
            }

            if (Physics.Raycast(a + n * 5f, -n, out var ahead, 10f, mask, QueryTriggerInteraction.Ignore) && ReferenceEquals(ahead.Collider, roadCollider))
            {
                var look = Mathx.LookRotation(ahead.Point - p, ahead.Normal);
                var r = Quaternion.Normalize(Quaternion.Lerp(body.Rotation, look, f));
                var p1 = path.GetPointAtDistance(d - 10f);
                // The point 10 further on closes the chord used to measure the bend, and is also
                // what a motorcycle's handlebar aims at.
                var p2 = path.GetPointAtDistance(d + 10f);
                var turn = Mathx.SignedAngle((c - p1).Normalized(), (p2 - p1).Normalized(), n);
                var o = highSpeedRotationOffset;
                if (turn < 0f)
                {
                    // The high speed offset is mirrored for bends of negative angle, so one
                    // setting serves both directions and turn can be compared as a size.
                    o = -o;
                    turn = -turn;
                }

                var lean = Vector3.Zero;
                if (turn >= 5f && !disableDrift)
                {
                    var k = Mathx.Clamp01((turn - 5f) / 10f);
                    // Sharper bends lean at lower speeds. A turn of 10 gives k = 0.5; at speed 30
                    // with a threshold of 40 the blend is 0.75 - 0.5 = 0.25, a quarter of the way
                    // from the slow offset to o.
                    lean = Vector3.Lerp(slowSpeedAngleOffset, o, Mathx.Clamp01(body.Velocity.Length() / highSpeedTreshold - (1f - k)));
                }

                var rotation = Quaternion.Slerp(body.Rotation, r * Mathx.Euler(lean), driftLerpValue);
                if (Mathx.IsFinite(rotation))
                {
                    body.Rotation = Quaternion.Normalize(rotation);
                }

                (car as PlayerMotorcycle)?.SetHandleLookAt(p2);
                var v = body.Velocity;
                var fwd = car.Transform.Forward;
                var axis = Vector3.Cross(v, fwd);
                // Turns the velocity to the vehicle's heading without changing its speed. When the
                // two are parallel or the velocity is zero there is no usable axis, and the
                // velocity is kept.
                var turned = axis.LengthSquared() > 1e-10f ? Mathx.AngleAxis(Mathx.SignedAngle(v, fwd, axis), axis).Rotate(v) : v;
                var next = Vector3.Lerp(v, turned, f) + Physics.Gravity * dt;
                if (Mathx.IsFinite(next))
                {
                    body.Velocity = next;
                }

                body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, f);
            }

            if (offsetCameraRotation && CameraHolder.INSTANCE is { } rig)
            {
                // Fraction of the path covered, used as the time on the three curves: 25 along a
                // path of 100 reads them at 0.25.
                var u = path.Length > 0f ? d / path.Length : 0f;
                rig.SetRotation(new Vector3(offsetXCameraRotation.Evaluate(u), offsetYCameraRotation.Evaluate(u), offsetZCameraRotation.Evaluate(u)),
                    dt * offsetCameraRotationSpeed);
            }
        }
    }
}
