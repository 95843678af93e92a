/*
 * Carries the launched vehicle through a run: held at the slingshot, pulled to the anchor, driving
 * freely, ended and reset. SetPos supplies the anchor and Connect starts the held phase, in which
 * FixedUpdate guides the body and Update draws the predicted path. After Disconnect, UpdateTime
 * watches the speed and calls ForceGameOver when the vehicle has come to rest. The isConnected
 * flag separates the two phases in most of the per-frame code, and runEnded keeps an end from
 * being handled twice until ResetElement clears it.
 */
using System.Globalization;
using System.Numerics;
using GameCore.Sounds;
using GamePlay.Analytics;
using GamePlay.Cameras;
using GamePlay.Levels;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>
    /// The vehicle the player launches: held by the slingshot until the release, then free until the run ends,
    /// which it recognises by itself (nearly at rest in <c>GAMEPLAY</c>) or is told (<see cref="ForceGameOver"/>).
    /// </summary>
    public class PlayerCar : Car, IElement
    {
        private const float RestSpeedSquared = 2f;

        public bool disableAutoSteering;
        public Transform? slingShotHolder;
        public Rigidbody? slingShotHolderRigidbody;
        public Rigidbody? carRigidbody;
        public Transform? ArrowTransform;
        public TextMesh? ArrowDistance;
        public Curve hitSoundPower = Curve.Linear(0f, 0f, 20f, 1f);
        public LayerMask playerTriggersMask;
        public float notConnectedAngularDrag = 0.05f;
        public float connectedAngularDrag = 5f;
        public LineRenderer? prediction;
        public LayerMask predictionLayerMask;
        public float predictionMatSpeed = 1f;
        public Transform? rightJoint;
        public Transform? leftJoint;
        public Transform? frontJoint;
        public AudioSource? engineSound;
        public AudioSource? flySound;
        public Curve enginePitchByVelocity = Curve.Linear(0f, 0.8f, 30f, 2f);
        public Curve flyVolumeByVelocity = Curve.Linear(0f, 0f, 30f, 1f);
        public float flySoundVolumeChangeSpeed = 1f;

        /// <summary>Seconds over which the engine and the flight fade out once a run has ended.</summary>
        public float soundsFadeOutDuration = 0.6f;
        public bool isInWinZone;
        public Curve brakeCurve = Curve.Linear(0f, 0f, 1f, 1f);

        private bool isConnected;
        private Transform? connectedAnchor;
        private bool isBraking;
        private float brakingTimeCounter;
        private Vector3 holderLocalPosition;
        private Quaternion holderLocalRotation = Quaternion.Identity;
        private SlingShotArm[] arms = [];
        private LevelBase? level;
        /// <summary>
        /// The last speed sampled by UpdatePrediction before the release; UpdateTime measures the
        /// slowing vehicle against it.
        /// </summary>
        private float startVelocity;
        private bool arrowShown;
        /// <summary>
        /// Starts at a value no real distance has, so the first arrow always writes its label.
        /// </summary>
        private int arrowDistanceShown = int.MinValue;
        private bool runEnded;
        /// <summary>
        /// Kept so that a repeated InitElement does not subscribe twice and OnDestroy leaves the
        /// same controller that was joined.
        /// </summary>
        private GameController? _subscribed;
        private readonly List<Vector3> _predictionPoints = new();
        /// <summary>
        /// Negative means the authored volume has not been read yet.
        /// </summary>
        private float engineVolume = -1f;
        /// <summary>
        /// Set when the run's sounds fade out and cleared by Connect. In between, FixedUpdate must
        /// not start the flight sound again.
        /// </summary>
        private bool soundsStopped;
        private VolumeFade? engineFade;
        private VolumeFade? flyFade;

        public Rigidbody? Body => carRigidbody ??= GetComponent<Rigidbody>();

        public Vector3 frontPos => frontJoint?.Position ?? Transform.Position;

        public Vector3 rightJointAnchor => rightJoint?.LocalPosition ?? Vector3.Zero;

        public Vector3 leftJointAnchor => leftJoint?.LocalPosition ?? Vector3.Zero;

        public Vector3 frontJointAnchor => frontJoint?.LocalPosition ?? Vector3.Zero;

        public bool IsConnected => isConnected;

        public bool IsBraking => isBraking;

        public bool IsArrowShown => arrowShown;

        public float StartVelocity => startVelocity;

        /// <summary>Set once a run's end has been handled; cleared when the vehicle is reset for the next run.</summary>
        public bool RunEnded => runEnded;

        /// <summary>
        /// Without a body the speed is 0, so the vehicle counts as standing still.
        /// </summary>
        private float Speed => Body?.Velocity.Length() ?? 0f;

        public virtual Vector3 GetIdleCenterOfMass() => Body?.CenterOfMass ?? Vector3.Zero;

        public void SetPos(Vector3 position, Quaternion rotation, Transform connectionAnchor)
        {
            var body = Body;
            if (body is not null)
            {
                // Set before the placement, so that forces and gravity do not carry the body away
                // from the given pose.
                body.IsKinematic = true;
                body.Position = position;
                body.Rotation = rotation;
            }
            else
            {
                Transform.SetPositionAndRotation(position, rotation);
            }

            // Needed by both the guiding in FixedUpdate and the prediction line, which do nothing
            // while it is null. Connect does not set it.
            connectedAnchor = connectionAnchor;
        }

        public void Connect(SlingShotArm[] connectedArms)
        {
            arms = connectedArms ?? [];
            var body = Body;
            if (body is not null)
            {
                // While this flag is set FixedUpdate leaves the body alone; the pull along the
                // line begins only once it is cleared.
                body.IsKinematic = true;
                body.AngularDrag = connectedAngularDrag;
            }

            isConnected = true;
            soundsStopped = false;
            // A fade left from the last run would go on lowering the volume set below, so both are
            // dropped.
            engineFade = null;
            flyFade = null;
            if (engineSound is not null)
            {
                // The volume it was authored with, which a fade at the end of the last run took down.
                if (engineVolume < 0f)
                {
                    engineVolume = engineSound.Volume;
                }

                engineSound.Volume = engineVolume;
                engineSound.Pitch = 1f;
                engineSound.Play();
            }

            flySound?.Stop();
        }

        public void Disconnect()
        {
            foreach (var arm in arms)
            {
                arm?.Disconnect();
            }

            var body = Body;
            var velocity = body?.Velocity ?? Vector3.Zero;
            if (slingShotHolder is not null)
            {
                // Detached in its world pose, so the holder stays behind instead of riding along.
                // It gets half the vehicle's velocity, 10 for a vehicle at 20, and ResetElement
                // attaches it again.
                slingShotHolder.SetParent(null, worldPositionStays: true);
                if (slingShotHolderRigidbody is not null)
                {
                    slingShotHolderRigidbody.IsKinematic = false;
                    slingShotHolderRigidbody.Velocity = velocity * 0.5f;
                }
            }

            if (slingShotHolderRigidbody is not null)
            {
                SlingShotController.Instance?.ConnectSlingshot(slingShotHolderRigidbody);
            }

            CarInputManager.Instance?.StarTracking();
            if (body is not null)
            {
                body.AngularDrag = notConnectedAngularDrag;
            }

            isConnected = false;
            if (flySound is not null)
            {
                // Starts silent; FixedUpdate then raises the volume while airborne or stops the
                // sound near the ground.
                flySound.Volume = 0f;
                flySound.Pitch = 1f;
                flySound.Play();
            }
        }

        /// <summary>
        /// Only marks the brake as on. The drag itself is raised by UpdateTime, and only while a
        /// wheel is grounded.
        /// </summary>
        public void Brake()
        {
            isBraking = true;
            brakingTimeCounter = 0f;
        }

        public void ReleaseBrake()
        {
            if (Body is { } body)
            {
                // The drag goes back to the curve's value at time 0, not to a drag stored earlier,
                // so the curve's start defines the unbraked state.
                body.Drag = SafeDrag(brakeCurve.Evaluate(0f));
            }

            isBraking = false;
        }

        /// <summary>
        /// Ends the run. Only the first call of a run counts: the out-of-bounds volume and the skip button may call
        /// again after the end, and the result must not be finalised or reported twice.
        /// </summary>
        public void ForceGameOver(float rewardMultiplier, bool showResults)
        {
            brakingTimeCounter = 0f;
            isBraking = true;
            if (runEnded)
            {
                return;
            }

            // Set before the level and the statistics are called, so a call that comes back here
            // from them finds the run already ended.
            runEnded = true;
            // Read before the level is told, since a reset set off by it clears isInWinZone.
            var won = isInWinZone;
            var lvl = level ?? LevelBase.instance;
            if (showResults)
            {
                LevelStatistics.FinalizeStatistics(rewardMultiplier);
                lvl?.GameOver();
            }
            else
            {
                // Ending without results discards the statistics and is reported as not won, with
                // distance 0, even inside the win zone.
                LevelStatistics.ClearStatistics();
                won = false;
                lvl?.Restart();
            }

            var chunk = LevelChunk.CurrentChunk;
            BranticGameEvents.GameOver(chunk is null ? string.Empty : chunk.Name, showResults ? LevelStatistics.DistanceReached : 0f, won);
        }

        public void HandleSteering()
        {
            if (!Input.PointerHeld)
            {
                SetSteerAngle(0f);
                return;
            }

            // The steering is full lock either way: on a screen 1000 wide, x = 600 gives 45
            // degrees, and 500 or less gives -45.
            SetSteerAngle(Input.PointerPosition.X > Screen.Width * 0.5f ? 45f : -45f);
        }

        // Element operations.

        public virtual void InitElement(LevelBase levelBase)
        {
            level = levelBase;
            if (slingShotHolder is not null)
            {
                // Must run while the holder is still attached in its rest pose, because
                // ResetElement puts it back to exactly these values.
                holderLocalPosition = slingShotHolder.LocalPosition;
                holderLocalRotation = slingShotHolder.LocalRotation;
            }

            if (_subscribed is null)
            {
                _subscribed = GameController.Instance;
                if (_subscribed is not null)
                {
                    _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
                    // The event reports only later changes, so the present state is applied by
                    // hand once.
                    ApplyState(_subscribed.CurrentGameState);
                }
            }
        }

        public virtual void StartElement()
        {
        }

        public virtual void StopElement()
        {
            HideArrow();
            FadeOutSounds();
        }

        public virtual void ResetElement()
        {
            SetSidewayStiffness(1f);
            SetMotor(0f);
            SetSteerAngle(0f);
            ReleaseBrake();
            HideArrow();
            if (slingShotHolderRigidbody is not null)
            {
                // Made kinematic before it is attached again; otherwise physics would go on moving
                // it away from the vehicle.
                slingShotHolderRigidbody.IsKinematic = true;
            }

            if (slingShotHolder is not null)
            {
                slingShotHolder.SetParent(Transform, worldPositionStays: false);
                // The local pose has meaning only under the vehicle, so it is set after the
                // parent.
                slingShotHolder.SetLocalPositionAndRotation(holderLocalPosition, holderLocalRotation);
            }

            isInWinZone = false;
            runEnded = false;
        }

        /// <summary>
        /// Takes the seconds since the last call. The brake part runs in both phases, the rest only
        /// after the release.
        /// </summary>
        public void UpdateTime(float time)
        {
            if (isBraking && IsGrounded)
            {
                // The ramp counts grounded time only. With the default curve, half a second on the
                // ground gives a drag of 0.5, and during a jump the drag keeps its last value.
                brakingTimeCounter += time;
                if (Body is { } body)
                {
                    body.Drag = SafeDrag(brakeCurve.Evaluate(brakingTimeCounter));
                }
            }

            if (isConnected)
            {
                return;
            }

            var speed = Speed;
            if (engineSound is not null)
            {
                // The default curve gives a pitch of 1.4 at speed 15. The clamp keeps an authored
                // curve from reaching zero, negative or too high pitches.
                engineSound.Pitch = Math.Clamp(enginePitchByVelocity.Evaluate(speed), 0.1f, AudioSource.MaxPitch);
            }

            // Without a controller the state counts as LAUNCH, so a slow vehicle does not end the
            // run by itself.
            var state = GameController.Instance?.CurrentGameState ?? GameState.LAUNCH;
            // Compared as squares, so the limit is a speed of about 1.41: 1.4 gives 1.96 and ends
            // the run, 1.5 gives 2.25 and does not. The key works in any state once the vehicle is
            // released.
            if ((speed * speed < RestSpeedSquared && state == GameState.GAMEPLAY) || Input.GetKeyDown(Key.Q))
            {
                ForceGameOver(1f, true);
                return;
            }

            if (!isInWinZone)
            {
                var chunk = LevelChunk.CurrentChunk;
                // Appears below a tenth of the release speed, under 3 after a release at 30.
                // Testing arrowShown as well keeps it up when the vehicle gains speed again, so it
                // does not flicker around the limit.
                if ((speed < startVelocity / 10f || arrowShown) && chunk is not null && chunk.HaveNext)
                {
                    ShowArrow(chunk);
                }
            }
            else
            {
                HideArrow();
            }
        }

        protected override void Update()
        {
            if (isConnected)
            {
                UpdatePrediction();
            }

            // Sounds run on real time, also while the game's time is slowed or held.
            if (engineFade is not null && engineFade.Step(Time.UnscaledDeltaTime))
            {
                engineFade = null;
            }

            if (flyFade is not null && flyFade.Step(Time.UnscaledDeltaTime))
            {
                flyFade = null;
            }

            // This override does not call the base Update, so the wheels and the grounded flags
            // depend on this call.
            UpdateWheels();
        }

        protected override void FixedUpdate()
        {
            var body = Body;
            if (body is null)
            {
                return;
            }

            if (isConnected)
            {
                if (body.IsKinematic || connectedAnchor is null)
                {
                    return;
                }

                // The springs pull the released vehicle along a straight line through the anchor.
                body.AngularVelocity = Vector3.Zero;
                // In the anchor's space, dropping Y puts the body on the anchor's own horizontal
                // plane, also when the anchor is tilted.
                var local = connectedAnchor.InverseTransformPoint(body.Position);
                local.Y = 0f;
                var onLine = connectedAnchor.TransformPoint(local);
                body.MovePosition(onLine);
                var toAnchor = (connectedAnchor.Position - onLine).Normalized();
                // Only the direction changes: a body moving at 12 off the line goes on at 12
                // straight towards the anchor. The direction is taken from the corrected position,
                // so the two agree.
                body.Velocity = toAnchor * body.Velocity.Length();
                return;
            }

            var position = body.Position;
            // Reaches 5 units ahead, so a trigger fires before the vehicle touches it, and again
            // on each physics step while it stays the ray's hit.
            if (Loom.Physics.Raycast(position, Transform.Forward, out var hit, 5f, playerTriggersMask.Value) &&
                hit.Collider is not null && hit.Collider.GetComponent<PhysicTrigger>() is { } trigger)
            {
                trigger.Fire();
            }

            // The ray starts 1 unit above the body and is 5 long, so airborne means no ground
            // within 4 units below the body's position. With a ground mask of 0 nothing is hit and
            // the vehicle counts as airborne.
            var airborne = !Loom.Physics.Raycast(position + Vector3.UnitY, -Vector3.UnitY, 5f, LayerConfig.GroundMask);
            if (flySound is null || soundsStopped)
            {
                return;
            }

            if (airborne)
            {
                if (!flySound.IsPlaying)
                {
                    flySound.Play();
                }

                var target = flyVolumeByVelocity.Evaluate(body.Velocity.Length());
                // Closes a share of the gap on each step: at a step of 0.02 and a change speed of
                // 1, that is 2 percent, so the sound swells instead of jumping.
                flySound.Volume = Mathx.Lerp(flySound.Volume, target, Time.DeltaTime * flySoundVolumeChangeSpeed);
            }
            else if (flySound.IsPlaying)
            {
                flySound.Stop();
            }
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Contacts while held by the slingshot make no hit sound.
            if (isConnected)
            {
                return;
            }

            // With the default curve an impact at relative speed 10 plays at volume 0.5.
            var volume = hitSoundPower.Evaluate(collision.RelativeVelocity.Length());
            SoundsController.Instance?.PlayRandom("hit", 0f, volume, Vector3.Zero);
        }

        protected override void OnDestroy()
        {
            // A controller that is already destroyed at shutdown is not touched.
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
        }

        private void OnGameStateChanged(GameState state, object[] args) => ApplyState(state);

        // The run is over: the hum must not go on at the pitch it had at the end, nor the whoosh of a vehicle still rolling.
        private void FadeOutSounds()
        {
            // Set with the fades, so FixedUpdate neither restarts the flight sound nor writes its
            // volume against the fade.
            soundsStopped = true;
            engineFade = FadeOut(engineSound);
            flyFade = FadeOut(flySound);
        }

        /// <summary>
        /// A silent or missing source gives null, which Update skips. Otherwise the source's own
        /// Stop goes along with the fade down to 0.
        /// </summary>
        private VolumeFade? FadeOut(AudioSource? source) =>
            source is { IsPlaying: true } ? new VolumeFade(source, 0f, soundsFadeOutDuration, source.Stop) : null;

        private void ApplyState(GameState state)
        {
            if (state != GameState.GAMEPLAY)
            {
                HideArrow();
            }

            if (prediction is not null)
            {
                // This also switches UpdatePrediction between drawing the path and sampling the
                // release speed.
                prediction.Enabled = state == GameState.SLING_SHOT;
            }
        }

        private void UpdatePrediction()
        {
            var body = Body;
            if (prediction is null || !prediction.Enabled || connectedAnchor is null)
            {
                // With the line off but the vehicle still connected, each frame overwrites the
                // sample, so the value left at the release is the speed it was released with.
                startVelocity = body?.Velocity.Length() ?? 0f;
                return;
            }

            var position = Transform.Position;
            var forward = Transform.Forward.Normalized();
            // The distance to the anchor sets the spacing of the points, so pulling further back
            // draws a longer line.
            var d = Vector3.Distance(connectedAnchor.Position, position);
            var count = prediction.PositionCount;
            for (var i = 0; i < count; i++)
            {
                // Points lie half that distance apart: at d = 4 they are 0, 2, 4 and 6 units
                // ahead, lifted by 0.5.
                var p = position + forward * (i * 0.5f * d) + new Vector3(0f, 0.5f, 0f);
                // Searches from 10 units above the point to 10 below it, so the line follows hills
                // and dips. A hit moves the point to half a unit off the surface; a miss leaves it
                // on the straight path.
                if (Loom.Physics.Raycast(p + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f, predictionLayerMask.Value))
                {
                    p = hit.Point + hit.Normal.Normalized() * 0.5f;
                }

                prediction.Positions[i] = p;
            }

            var mat = prediction.Material;
            if (mat is not null)
            {
                var offset = mat.MainTextureOffset;
                // The remainder keeps the offset within one repeat of the texture, so it does not
                // grow and lose precision over a long hold.
                mat.MainTextureOffset = new Vector2((offset.X + Time.DeltaTime * predictionMatSpeed) % 1f, offset.Y);
            }
        }

        private void ShowArrow(LevelChunk chunk)
        {
            arrowShown = true;
            if (ArrowTransform is null)
            {
                return;
            }

            ArrowTransform.SceneObject.SetActive(true);
            var at = Transform.Position + new Vector3(0f, 2f, 0f);
            ArrowTransform.Position = at;
            var target = chunk.MetaPosition;
            // At practically the same spot there is no direction to look in, so the arrow keeps
            // its last rotation.
            if ((target - at).LengthSquared() > 1e-6f)
            {
                ArrowTransform.LookAt(target);
            }

            var distance = chunk.DistanceToNextFromPos(Transform.Position);
            // The label changes only when the whole number does, so a steady frame builds no text.
            if (ArrowDistance is not null && distance != arrowDistanceShown)
            {
                arrowDistanceShown = distance;
                ArrowDistance.Text = string.Format(CultureInfo.InvariantCulture, "{0}m", distance);
            }
        }

        private void HideArrow()
        {
            // The last distance is kept, since the label still holds that text and need not be
            // rebuilt if the arrow returns at the same number.
            arrowShown = false;
            ArrowTransform?.SceneObject.SetActive(false);
        }

        // A drag curve authored outside [0, inf) must not reach the body.
        private static float SafeDrag(float drag) => float.IsFinite(drag) && drag > 0f ? drag : 0f;
    }
}
