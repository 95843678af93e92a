/*
 * Drives the two-wheeled player vehicle on top of PlayerCar. In a physics step it shifts the
 * centre of mass by the lean, corrects the roll rate, turns the handlebar and, in free flight,
 * adds drag and a landing torque. ShiftCenterOfMass has to run before Balance, which reads the
 * lastLean and lastTravel it stores. The rider is posed in the same step: RefreshRiderPose picks
 * the active stunt or the idle rule, and both drive either the animator or the separate targets. A
 * fall or a connected bike suspends the balancing and steering, and ResetElement restores the
 * state for another run.
 */
using System.Numerics;
using GamePlay.Levels;
using Levels;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>
    /// The two-wheeler: the player vehicle with a centre of mass that follows the lean, a handlebar that turns towards
    /// the finish, air resistance on the back wheel and a landing torque in flight, and a rider posed by an idle rule or
    /// a stunt.
    /// </summary>
    public class PlayerMotorcycle : PlayerCar
    {
        private const float MaxSteer = 60f;

        public Transform? CenterOfMass;
        public Vector3 initCenterOfMass = new(0f, 2f, 0f);
        /// <summary>
        /// ShiftCenterOfMass uses X alone, as units of shift per degree of lean: 10 degrees at 0.02
        /// move the centre by 0.2 before the clamp.
        /// </summary>
        public Vector3 centerOfMassPowers;
        public Vector3 centerOfMassClampMin;
        public Vector3 centerOfMassClampMax;
        public float HandleLookAtPower = 1f;
        public float HandleLookAtSpeed = 2f;
        public Transform? Handler;
        public Transform? HandlerParent;
        public Transform? pendulum;
        public Transform? suspensor;
        public float backWheelAirResistance = 1f;
        public float LandingRot = 25f;
        public float LandingRotSpeed;
        public float brakePower = 100f;
        public float motorTimeCounter;
        public Stunt? activeStunt;
        public IkJoint? ik_seat;
        /// <summary>
        /// ApplyIdlePose uses Y to scale the sideways centre of mass and Z to scale
        /// motorTimeCounter; RiderIk turns the results into the rider's lean.
        /// </summary>
        public Vector3 targetAngularVelocityPowers;
        public RiderIk? ikController;
        public IkTarget? seat;
        public IkTarget? leftLeg;
        public IkTarget? rightLeg;
        public IkTarget? leftHand;
        public IkTarget? rightHand;
        public IkTarget? spine;
        public RiderRagdoll? ragdoll;

        // The rider's poses as clips: idle and jump, a state per stunt blended in by "blend", the feet by "lean".
        // Without it the targets are posed directly.
        public Animator? riderAnimator;

        // The rider's balance: the roll rate about the travel direction is drawn towards one that rights the lean.
        public float balanceGain;
        public float balanceResponse;

        // On the ground the yaw rate is damped too: a hard landing must not spin the bike off the course.
        public float yawDamping;

        [SerializeField] private bool isPreviewMode;

        private bool fallOff;
        private float lastHandleAngle;
        private bool isStarted;
        private Vector3 lastCenterOfMass;
        private float lastLean;
        /// <summary>
        /// Must stay at unit length, because Balance projects the angular velocity onto it.
        /// </summary>
        private Vector3 lastTravel = Vector3.UnitZ;
        private string? riderState;

        public static PlayerMotorcycle? Instance { get; private set; }

        public bool IsPreviewMode
        {
            get => isPreviewMode;
            set => isPreviewMode = value;
        }

        public bool FallOff => fallOff;

        public float LastHandleAngle => lastHandleAngle;

        public bool IsStarted => isStarted;

        public override Vector3 GetIdleCenterOfMass() => initCenterOfMass;

        protected override void Awake()
        {
            Instance = this;
            lastCenterOfMass = initCenterOfMass;
        }

        protected override void OnDestroy()
        {
            // A newer bike may have registered itself already; destroying the old one must not
            // clear that entry.
            if (ReferenceEquals(Instance, this))
            {
                Instance = null;
            }

            base.OnDestroy();
        }

        // Element operations.

        public override void InitElement(LevelBase levelBase)
        {
            base.InitElement(levelBase);
            InitStunt();
            // Stores the seated pose while the rider still sits, before a fall can enable the
            // ragdoll.
            ragdoll?.Init();
        }

        public override void StartElement()
        {
            isStarted = true;
            base.StartElement();
        }

        public override void StopElement()
        {
            isStarted = false;
            base.StopElement();
        }

        public override void ResetElement()
        {
            if (ragdoll is not null)
            {
                ragdoll.Enabled = false;
            }

            // Infinite and then none: the wheels stop dead and are free again.
            BrakeWheels(float.PositiveInfinity);
            BrakeWheels(0f);
            fallOff = false;
            if (ikController is not null)
            {
                ikController.Enabled = true;
            }

            motorTimeCounter = 0f;
            // The idle pose below reads the body's centre of mass, motorTimeCounter and fallOff,
            // so these are reset first.
            ApplyCenterOfMass(initCenterOfMass);
            if (activeStunt is not null)
            {
                // Reset brings the blend weight to 0 and ApplyStuntPose writes that weight out,
                // which takes the rider out of a stunt cut short by the restart.
                activeStunt.Reset();
                ApplyStuntPose();
            }

            ApplyIdlePose();
            lastHandleAngle = 0f;
            if (Handler is not null)
            {
                Handler.LocalRotation = Quaternion.Identity;
            }

            base.ResetElement();
        }

        /// <summary>Steers towards a world point at once, without the speed factor (the spline road's handlebar).</summary>
        public void SetHandleLookAt(Vector3 point)
        {
            var to = (point - Transform.Position).Normalized();
            // A point at the bike's own position has no direction, so the current angle is kept.
            if (to == Vector3.Zero)
            {
                return;
            }

            var error = Mathx.SignedAngle(Transform.Forward, to, Transform.Up);
            var wanted = Math.Clamp(error * HandleLookAtPower, -MaxSteer, MaxSteer);
            // ApplySteer still eases the angle, so one call closes just part of the gap. Unless
            // disableAutoSteering is set, SteerHandlebar pulls towards its own target in the next
            // physics step.
            ApplySteer(wanted);
        }

        public void InitStunt()
        {
            EngineLog.Info("Init stunt");
            if (activeStunt is null)
            {
                EngineLog.Error($"Default stunt not assigned! Use stunt: _Idle! ({SceneObject.Name})");
                return;
            }

            ForEachPair(activeStunt, static (config, target) => config.Init(target));
        }

        public void InitStunt(Stunt stunt)
        {
            // The first stunt initialises its configurations from the rider's targets. A later one
            // copies them from the stunt it replaces, since the targets may be posed by then, so
            // the replaced stunt must have been initialised. Passing the active stunt again
            // changes nothing.
            if (activeStunt is null)
            {
                ForEachPair(stunt, static (config, target) => config.Init(target));
            }
            else if (!ReferenceEquals(activeStunt, stunt))
            {
                stunt.CopyFrom(activeStunt);
            }

            activeStunt = stunt;
        }

        /// <summary>
        /// The rider falls off: ragdoll on, both wheels braked, the brake drag of the base runs. Only in a run: a fall
        /// before the launch would brake the bike and stop its steering for the run to come.
        /// </summary>
        public void ProceedFallOff()
        {
            // A fall reported in the air is dropped, not remembered, so it has to be reported
            // again once the bike is on the ground.
            if (!isStarted || fallOff || !IsGrounded)
            {
                return;
            }

            fallOff = true;
            if (ragdoll is not null)
            {
                ragdoll.Enabled = true;
            }

            BrakeWheels(brakePower);
            Brake();
        }

        protected override void Update()
        {
            if (pendulum is not null && backT is not null)
            {
                var to = backT.Position - pendulum.Position;
                // LookAt needs a direction; with both points in the same place the last rotation
                // stays.
                if (to.LengthSquared() > 1e-8f)
                {
                    pendulum.LookAt(backT.Position, Transform.Up);
                }
            }

            if (suspensor is not null && frontT is not null)
            {
                // Local values are copied as they are, so the two line up in the world if their
                // parents share the same space.
                suspensor.LocalPosition = frontT.LocalPosition;
            }

            base.Update();
        }

        protected override void FixedUpdate()
        {
            base.FixedUpdate();
            var body = Body;
            // A kinematic body is not moved by forces, so nothing below applies, for instance
            // after RealityCamPos.PlayOut has frozen the vehicle.
            if (body is null || body.IsKinematic)
            {
                return;
            }

            ShiftCenterOfMass(body);
            Balance(body);
            SteerHandlebar(body);
            if (!fallOff && !IsConnected && !IsGrounded)
            {
                AirResistance(body);
                LandingTorque(body);
            }
        }

        private void ShiftCenterOfMass(Rigidbody body)
        {
            // Done ahead of the early return below, so a previewed pose also shows on a connected
            // bike.
            if (isPreviewMode)
            {
                RefreshRiderPose();
            }

            if (CenterOfMass is not null)
            {
                // Puts the marker back to rest even when the method returns early; otherwise
                // ApplyCenterOfMass moves it again further down.
                CenterOfMass.LocalPosition = initCenterOfMass;
            }

            if (fallOff || IsConnected)
            {
                return;
            }

            var up = Transform.Up;
            var forward = Transform.Forward;
            var velocity = body.Velocity;
            // The horizontal axis across the direction of motion. It vanishes when the bike stands
            // still or moves straight up or down, and the bike's own right axis then takes its
            // place.
            var side = Vector3.Cross(Vector3.UnitY, velocity);
            // Below 0.5 units per second the velocity says little about the heading, so the bike's
            // forward axis is used.
            var travel = velocity.Length() < 0.5f ? forward : velocity;
            travel.Y = 0f;
            // Straight up or down there is no side to lean towards; the last shift stays.
            if (travel.LengthSquared() < 1e-8f || side.LengthSquared() < 1e-8f)
            {
                side = Transform.Right;
            }

            // Turning forward by a quarter both ways about the side axis gives an upright
            // reference and its opposite. For a bike rolled by 10 degrees along its travel the
            // angles measure 10 and 170 in size, and the smaller one is the lean.
            var u1 = Mathx.AngleAxis(90f, side).Rotate(forward);
            var u2 = Mathx.AngleAxis(-90f, side).Rotate(forward);
            var a1 = Mathx.SignedAngle(u1, up, travel);
            var a2 = Mathx.SignedAngle(u2, up, travel);
            var lean = MathF.Abs(a2) < MathF.Abs(a1) ? a2 : a1;
            // A lean that is not finite must not reach lastLean, or Balance would work from it.
            if (float.IsFinite(lean))
            {
                lastLean = lean;
                lastTravel = travel.Normalized();
            }

            var com = new Vector3(initCenterOfMass.X + lean * centerOfMassPowers.X, initCenterOfMass.Y, initCenterOfMass.Z);
            // The clamp covers all three axes, so the limits must also enclose the resting Y and
            // Z, or the centre moves along those too.
            com = Vector3.Clamp(com, centerOfMassClampMin, centerOfMassClampMax);
            if (!Mathx.IsFinite(com))
            {
                com = lastCenterOfMass;
            }

            ApplyCenterOfMass(com);
            RefreshRiderPose();
        }

        private void Balance(Rigidbody body)
        {
            // A balanceGain of 0 skips the whole method, yaw damping included.
            if (fallOff || IsConnected || balanceGain == 0f || lastTravel == Vector3.Zero)
            {
                return;
            }

            var axis = lastTravel;
            var omega = body.AngularVelocity;
            var current = Vector3.Dot(omega, axis);
            // The wanted roll rate opposes the lean and grows with it: a lean of 10 degrees with a
            // gain of 5 asks for about -0.87 radians per second.
            var wanted = -lastLean * (MathF.PI / 180f) * balanceGain;
            // The share of the gap closed in this step: a response of 10 with steps of 0.02 s
            // closes a fifth. The clamp at 1 prevents overshoot.
            var k = Mathx.Clamp01(balanceResponse * Time.FixedDeltaTime);
            // Changes the spin about the travel axis alone; pitch and yaw pass through untouched.
            var next = omega + axis * ((wanted - current) * k);
            if (IsGrounded && yawDamping > 0f)
            {
                var up = Transform.Up;
                // Takes away a share of the spin about the bike's up axis. At a full share of 1 no
                // yaw is left.
                next -= up * (Vector3.Dot(next, up) * Mathx.Clamp01(yawDamping * Time.FixedDeltaTime));
            }

            if (Mathx.IsFinite(next))
            {
                body.AngularVelocity = next;
            }
        }

        private void SteerHandlebar(Rigidbody body)
        {
            if (disableAutoSteering || fallOff || IsConnected)
            {
                return;
            }

            var heading = HandlerParent?.Forward ?? Transform.Forward;
            // Away from the finish the target equals the heading, so the error is 0 and the
            // handlebar eases back to straight.
            var target = heading;
            var chunk = LevelChunk.CurrentChunk;
            if (chunk is not null && chunk.IsMeta && Vector3.Distance(Transform.Position, chunk.MetaPosition) < chunk.PlayerDetectionDistance)
            {
                var to = (chunk.MetaPosition - Transform.Position).Normalized();
                if (to != Vector3.Zero)
                {
                    target = to;
                }
            }

            // Flattened so that a slope or a finish at another height does not count as a steering
            // error.
            heading.Y = 0f;
            target.Y = 0f;
            var error = Mathx.SignedAngle(heading, target, Vector3.UnitY);
            // Fades steering out below 1 unit per second: at 0.5, an error of 40 degrees with a
            // power of 1 asks for 20.
            var s = Math.Clamp(body.Velocity.Length(), 0f, 1f);
            var wanted = Math.Clamp(s * error * HandleLookAtPower, -MaxSteer, MaxSteer);
            ApplySteer(wanted);
        }

        private void ApplySteer(float wanted)
        {
            // Moves from the last angle by a fraction of the gap: with steps of 0.02 s and a speed
            // of 2 that is 4 percent, so from 0 towards 20 the first step gives 0.8.
            var steer = Mathx.Lerp(lastHandleAngle, wanted, Time.FixedDeltaTime * HandleLookAtSpeed);
            if (!float.IsFinite(steer))
            {
                // A bad value stored in lastHandleAngle would spoil the following steps too, so
                // the last good angle is kept.
                steer = lastHandleAngle;
            }

            SetSteerAngle(steer);
            if (Handler is not null)
            {
                Handler.LocalRotation = Mathx.Euler(0f, steer, 0f);
            }

            lastHandleAngle = steer;
        }

        private void AirResistance(Rigidbody body)
        {
            var wheel = backT ?? Transform;
            var v = body.Velocity;
            v.Y = 0f;
            var r = wheel.Right;
            r.Y = 0f;
            // Measures travel against the wheel's axle. Rolling straight gives 90 degrees and no
            // force; sliding at 60 degrees to the axle gives a factor of 30, so drag grows with
            // the sideways slip.
            var angle = Mathx.Angle(v, r);
            var force = -v * MathF.Abs(90f - angle) * backWheelAirResistance;
            if (Mathx.IsFinite(force) && force != Vector3.Zero)
            {
                // Acting at the wheel and not at the centre of mass, the force also turns the
                // bike.
                body.AddForceAtPosition(force, wheel.Position);
            }
        }

        private void LandingTorque(Rigidbody body)
        {
            var dt = Time.FixedDeltaTime;
            if (LandingRotSpeed == 0f || dt <= 0f)
            {
                return;
            }

            // The up direction to land with: world up, tilted by LandingRot about the bike's right
            // axis.
            var wanted = Mathx.AngleAxis(-LandingRot, Transform.Right).Rotate(Vector3.UnitY);
            var c = Vector3.Cross(Transform.Up, wanted);
            var len = c.Length();
            // Up already points along the wanted direction or straight against it; either way the
            // cross product gives no axis to turn about.
            if (len < 1e-6f)
            {
                return;
            }

            // The cross product's length is the sine of the angle left, so this is the angular
            // velocity that would close it in one step: 0.1 radians over 0.02 s gives 5 per
            // second. Min guards Asin against a length rounded above 1.
            var angular = c / len * MathF.Asin(Math.Min(len, 1f)) / dt;
            // InertiaTensor holds values along the body's principal axes, so the velocity is
            // turned into that frame, multiplied per axis and turned back.
            var q = Transform.Rotation * body.InertiaTensorRotation;
            var local = Vector3.Transform(angular, Quaternion.Inverse(q));
            // Inertia times angular velocity is an angular impulse, hence ForceMode.Impulse.
            // LandingRotSpeed scales it, so 0.1 asks for a tenth of the full correction.
            var torque = Vector3.Transform(body.InertiaTensor * local, q) * LandingRotSpeed;
            if (Mathx.IsFinite(torque))
            {
                body.AddTorque(torque, ForceMode.Impulse);
            }
        }

        private void ApplyCenterOfMass(Vector3 com)
        {
            // Remembered as the fallback for a result that is not finite, and for the idle pose
            // when there is no body.
            lastCenterOfMass = com;
            if (CenterOfMass is not null)
            {
                CenterOfMass.LocalPosition = com;
            }

            if (Body is { } body)
            {
                body.CenterOfMass = com;
            }
        }

        private void RefreshRiderPose()
        {
            // IsPlaying turns false once the blend has run out, so the idle rule takes over then,
            // even if the bike is still in the air.
            if (activeStunt is not null && (activeStunt.IsPlaying || isPreviewMode))
            {
                ApplyStuntPose();
            }
            else
            {
                ApplyIdlePose();
            }
        }

        /// <summary>Puts the rider in the active stunt's pose at its current blend.</summary>
        public void ApplyStuntPose()
        {
            if (activeStunt is null)
            {
                return;
            }

            activeStunt.RefreshBlendPosion();
            if (riderAnimator is { } animator)
            {
                PlayRiderState(animator, activeStunt.StateName, leaning: false);
                // The weight has already passed through the stunt's own curve; the pelvis curve is
                // applied on top and stands for the whole body, as the clip has one blend value.
                animator.SetFloat(BlendParameter, activeStunt.pelvis.blendCurve.Evaluate(activeStunt.BlendWeight));
                return;
            }

            ForEachPair(activeStunt, static (config, target) =>
            {
                target.Transform.LocalPosition = config.CurrentPosition;
                target.Transform.LocalEulerAngles = config.CurrentRotation;
            });
        }

        private void ApplyIdlePose()
        {
            // Without a seat no idle pose is applied at all, not even the animator's Idle or Jump
            // state.
            if (seat is null)
            {
                return;
            }

            var com = Body?.CenterOfMass ?? lastCenterOfMass;
            seat.ClampJoint(com);
            var joint = seat.joint ?? ik_seat;
            // Read after ClampJoint has been given the centre of mass. Divided by the seat's limit
            // it becomes a relative shift: an anchor of 0.05 with a limit of 0.1 gives 0.5. A
            // limit of 0 gives 0.
            var anchorX = joint?.connectedAnchor.X ?? 0f;
            var k = seat.max.X != 0f ? anchorX / seat.max.X : 0f;
            if (joint is not null)
            {
                // X is left as it was, since this rule sets just the lean from the centre of mass
                // and the throttle part.
                joint.targetAngularVelocity = new Vector3(joint.targetAngularVelocity.X, com.X * targetAngularVelocityPowers.Y,
                    motorTimeCounter * targetAngularVelocityPowers.Z);
            }

            if (riderAnimator is { } animator)
            {
                var airborne = !IsGrounded && !IsConnected && !fallOff;
                PlayRiderState(animator, airborne ? JumpState : IdleState, leaning: true);
                animator.SetFloat(LeanParameter, float.IsFinite(k) ? k : 0f);
                return;
            }

            // Opposite signs move the feet against each other as the rider shifts sideways.
            leftLeg?.SetLocalPosWeight(new Vector3(0f, k, 0f));
            rightLeg?.SetLocalPosWeight(new Vector3(0f, -k, 0f));
        }

        private const string IdleState = "Idle";
        private const string JumpState = "Jump";
        private const string BlendParameter = "blend";
        private const string LeanParameter = "lean";
        private const float RiderFade = 0.15f;

        /// <summary>Fades the body layer to a pose once it changes; the lean layers only move the feet outside a stunt.</summary>
        private void PlayRiderState(Animator animator, string state, bool leaning)
        {
            // Compared by reference, which works because the constants are shared and Stunt caches
            // its StateName. An equal string built anew would restart the fade.
            if (!ReferenceEquals(riderState, state))
            {
                riderState = state;
                animator.CrossFade(state, RiderFade, 0);
            }

            var lean = leaning ? 1f : 0f;
            // Layer 0 holds the body pose, so the lean layers start at 1.
            for (var layer = 1; layer < animator.LayerCount; layer++)
            {
                animator.SetLayerWeight(layer, lean);
            }
        }

        private void ForEachPair(Stunt stunt, Action<IKConfiguration, IkTarget> action)
        {
            Pair(stunt.pelvis, seat, action);
            Pair(stunt.leftFoot, leftLeg, action);
            Pair(stunt.rightFoot, rightLeg, action);
            Pair(stunt.leftHand, leftHand, action);
            Pair(stunt.rightHand, rightHand, action);
            Pair(stunt.spine, spine, action);
        }

        private static void Pair(IKConfiguration? config, IkTarget? target, Action<IKConfiguration, IkTarget> action)
        {
            // A rider may lack some targets; the pairs that are complete are still handled.
            if (config is not null && target is not null)
            {
                action(config, target);
            }
        }
    }
}
