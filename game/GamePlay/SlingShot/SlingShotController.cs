/*
 * Runs the launch from placing the car to letting it go. Setup ties the arms to the car and raises
 * isConnected, which FixedUpdate, Update and UpdateTime all test first. In TAP_TO_PLAY the car is
 * pinned to carPos; in SLING_SHOT the distance from carPos drives the gauge, the stretch sound and
 * percent. UpdateTime plays the release sound and drops the connection once the car is far enough
 * forward. InitElement must have subscribed to the game state for the springs and the gauge's
 * visibility to follow it.
 */
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cars;
using GamePlay.Economy;
using GamePlay.Levels;
using GamePlay.Worlds;
using Levels;
using Levels.Elements;
using Loom;
using Loom.Tweens;

namespace GamePlay.SlingShot
{
    /// <summary>
    /// The slingshot at the start of the current checkpoint: holds the vehicle on three spring arms, shows the pull,
    /// and lets the vehicle go once it has passed the release point.
    /// </summary>
    public class SlingShotController : Component, IElement
    {
        /// <summary>
        /// Set in Awake and cleared in OnDestroy by its owner; in between, Instance fills it by a
        /// scene search if it is read before Awake.
        /// </summary>
        private static SlingShotController? _instance;

        public float percent;
        public float rightBasePower = 1f;
        public float leftBasePower = 1f;
        public float frontBasePower = 1f;
        public float releaseConnectionDistance = 0.5f;
        public SlingShotArm? right;
        public SlingShotArm? left;
        public SlingShotArm? front;
        public Transform? carPos;
        public AudioSource? slingshotLoop;
        public AudioSource? slingshotRelease;
        public PowerInputVisuals? powerInputVisuals;
        public List<GameState> powerInputVisualsStates = new();
        public Curve MaxSlingshotDistanceCurve = Curve.Constant(0f, 10f, 6f);

        private bool isConnected;
        private bool released;
        private float lastDistance;
        private GameController? _subscribed;

        public static SlingShotController? Instance
        {
            get
            {
                if (_instance == null)
                {
                    _instance = FindFirst<SlingShotController>();
                }

                return _instance == null ? null : _instance;
            }
        }

        public float MaxSlingShotDistance
        {
            get
            {
                // The curve is read at the upgrade's value, not its level. NaN, infinite, zero and
                // negative results become 0.001.
                var max = MaxSlingshotDistanceCurve.Evaluate(SlingShotUpgradeValue);
                // A zero radius would make every pull ratio a division by zero.
                return float.IsFinite(max) && max > 1e-3f ? max : 1e-3f;
            }
        }

        public float Percent => percent;

        public bool IsConnected => isConnected;

        internal static Upgradable? SlingShotUpgradable => UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot);

        /// <summary>
        /// Falls back to 1, a neutral factor for the spring strength, when the upgradable is not
        /// found.
        /// </summary>
        internal static float SlingShotUpgradeValue => SlingShotUpgradable?.Value ?? 1f;

        internal static float LevelSlingShotModifier => WorldsConfigs.Instance.CurrentLevel?.SlingShotModifier ?? 1f;

        protected override void Awake() => _instance = this;

        protected override void OnDestroy()
        {
            // Unsubscribing is skipped once the game controller is gone; the reference is dropped
            // either way.
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        public void Setup(LevelChunk chunk)
        {
            Transform.SetPositionAndRotation(chunk.Transform.Position, chunk.Transform.Rotation);
            if (carPos is null)
            {
                EngineLog.Error($"SlingShotController '{Name}': no carPos; the vehicle cannot be placed.");
                return;
            }

            var rig = CameraHolder.INSTANCE;
            if (rig is not null)
            {
                rig.AnimateLocalPos(carPos.Position, 0f, Ease.InOutSine, false, null, -1f);
                rig.AnimateRotation(carPos.Rotation, 0f, Ease.InOutSine, -1f);
            }

            var car = PlayerCarLoader.Instance?.PlayerCar;
            // Without a car, a body or the front arm, nothing is connected, though the slingshot
            // and camera have already moved. The right and left arms are optional.
            if (car is null || car.Body is null || front is null)
            {
                return;
            }

            right?.Connect(car.Body, car.rightJointAnchor);
            left?.Connect(car.Body, car.leftJointAnchor);
            front.Connect(car.Body, car.GetIdleCenterOfMass());
            car.SetPos(carPos.Position, carPos.Rotation, front.Transform);
            // The car receives the arms that exist, so that its own Disconnect can be called from
            // CheckConnection at release.
            car.Connect(Arms(right, left, front));
            isConnected = true;
            released = false;
            // Pull state starts afresh for each checkpoint: release sound armed again, no movement
            // measured yet.
            lastDistance = 0f;
            StartStretchLoop();
        }

        // The level sets its first checkpoint up before the slingshot's own objects are live; the loop then starts
        // when the pull begins.
        private void StartStretchLoop()
        {
            // Setup and the SLING_SHOT state both call this, so a loop already playing is left
            // alone. Volume starts at 0 and Update raises it with the pull.
            if (slingshotLoop is null || !slingshotLoop.IsActiveAndEnabled || slingshotLoop.IsPlaying)
            {
                return;
            }

            slingshotLoop.Volume = 0f;
            slingshotLoop.Loop = true;
            slingshotLoop.Play();
        }

        public void ConnectSlingshot(Rigidbody holder)
        {
            var car = PlayerCarLoader.Instance?.PlayerCar;
            if (car is null || holder is null)
            {
                return;
            }

            // The car's anchors are in car space, while an arm needs them in the space of the body
            // it holds. Going through world space keeps each attachment at the same spot when the
            // holder is another body. The front arm is not touched.
            right?.Connect(holder, holder.Transform.InverseTransformPoint(car.Transform.TransformPoint(car.rightJointAnchor)));
            left?.Connect(holder, holder.Transform.InverseTransformPoint(car.Transform.TransformPoint(car.leftJointAnchor)));
        }

        // Element operations.

        public void InitElement(LevelBase level)
        {
            // Repeated calls must not subscribe twice, or each state change would be handled
            // twice. If no controller exists yet, the field stays null and a later call tries
            // again.
            if (_subscribed is not null)
            {
                return;
            }

            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            }
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public void ResetElement()
        {
        }

        public void UpdateTime(float time)
        {
            if (!isConnected)
            {
                return;
            }

            CheckConnection();
            // The first update without a held pointer plays the release sound; the flag blocks
            // repeats until the next Setup. This still runs if CheckConnection has just
            // disconnected the car.
            if (!released && !Input.PointerHeld)
            {
                released = true;
                slingshotRelease?.Play();
            }
        }

        protected override void FixedUpdate()
        {
            // Before the pull the car is put back on carPos at every physics step, so the springs
            // cannot drag it away. In SLING_SHOT this stops and the car can be pulled.
            if (!isConnected || carPos is null || GameController.Instance?.CurrentGameState != GameState.TAP_TO_PLAY)
            {
                return;
            }

            var car = PlayerCarLoader.Instance?.PlayerCar;
            if (car is not null && front is not null)
            {
                car.SetPos(carPos.Position, carPos.Rotation, front.Transform);
            }
        }

        protected override void Update()
        {
            if (!isConnected || carPos is null || GameController.Instance?.CurrentGameState != GameState.SLING_SHOT)
            {
                return;
            }

            var car = PlayerCarLoader.Instance?.PlayerCar;
            if (car is null)
            {
                return;
            }

            var distance = Vector3.Distance(car.Transform.Position, carPos.Position);
            var max = MaxSlingShotDistance;
            var ratio = Mathx.Clamp01(distance / max);
            // The gauge follows the car's holder point if it has one, while the pull itself is
            // measured from the car's own position.
            var holder = car.slingShotHolder is not null ? car.slingShotHolder.Position : car.Transform.Position;
            powerInputVisuals?.UpdateVisuals(holder, distance / max);
            if (slingshotLoop is not null)
            {
                // Volume is the pull ratio times the movement since the last frame, full at 0.05
                // units. At ratio 0.5, a move of 0.01 gives 0.5 x 0.2 = 0.1; a car held still is
                // silent.
                slingshotLoop.Volume = ratio * Mathx.Clamp01(MathF.Abs(lastDistance - distance) * 20f);
            }

            // Must come after the volume, which compares the new distance with the old one.
            lastDistance = distance;
            // A fraction, not 0 to 100, and unlike ratio not clamped: 7.5 units at a maximum of 6
            // give 1.25.
            percent = distance / max;
        }

        private void CheckConnection()
        {
            var car = PlayerCarLoader.Instance?.PlayerCar;
            if (car?.Body is null || left is null)
            {
                return;
            }

            // The left arm's own space is the reference for all three arms, with Z as the launch
            // direction. At the default 0.5, a body at Z 0.4 stays connected and one at 0.6 is let
            // go. Without a left arm this check releases nothing.
            var local = left.Transform.InverseTransformPoint(car.Body.Position);
            if (local.Z > releaseConnectionDistance)
            {
                slingshotLoop?.Stop();
                car.Disconnect();
                // Ends the per-frame work above until the next Setup connects a car again.
                isConnected = false;
            }
        }

        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (state == GameState.SLING_SHOT)
            {
                if (isConnected)
                {
                    StartStretchLoop();
                }

                // Strength is worked out on entering SLING_SHOT, so upgrades bought before the
                // pull count. A level modifier of 1.2 and an upgrade value of 1.5 give 1.8, then
                // times each arm's base power. SetSpring ignores a non-finite result and raises a
                // negative one to 0.
                var strength = LevelSlingShotModifier * SlingShotUpgradeValue;
                right?.SetSpring(strength * rightBasePower);
                left?.SetSpring(strength * leftBasePower);
                front?.SetSpring(strength * frontBasePower);
            }

            // Applied on every state change; an empty state list keeps the gauge hidden in all
            // states.
            powerInputVisuals?.SceneObject.SetActive(powerInputVisualsStates.Contains(state));
        }

        /// <summary>
        /// Drops the optional arms that are not set, so the car gets no null entries.
        /// </summary>
        private static SlingShotArm[] Arms(params SlingShotArm?[] arms) => arms.Where(a => a is not null).Select(a => a!).ToArray();
    }
}
