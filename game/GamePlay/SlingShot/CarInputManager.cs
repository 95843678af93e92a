/*
 * Handles pointer input for the slingshot and the camera's pursuit of the vehicle. The game state
 * decides through Apply whether input and tracking are allowed. Update runs the drag: a press on a
 * vehicle picks the target, holding moves it within the sling's reach, and a release either starts
 * the level or just ends the drag. FixedUpdate moves and turns the camera rig, but not while a
 * drag is going on, because isStretching blocks it.
 */
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cars;
using Levels;
using Loom;

namespace GamePlay.SlingShot
{
    /// <summary>Turns the pointer into the slingshot drag and the release, and moves the camera after the launched vehicle.</summary>
    public class CarInputManager : Component
    {
        private static CarInputManager? _instance;

        public Camera? cam;
        public float camSpeed = 1f;
        public float camLookAtSpeed;
        public Curve velocityPosition = Curve.Constant(0f, 50f, 1f);
        public LayerMask ground;
        public LayerMask cars;
        public List<GameState> inputGameStates = new();
        public List<GameState> canTrackGameStates = new();

        /// <summary>
        /// The body being dragged; null outside a drag, which is what the hold and release branches
        /// test.
        /// </summary>
        private Rigidbody? target;
        private RaycastHit lastHit;
        private Ray lastRay;
        private bool canTrack;
        private bool inputEnabled;
        private bool isStretching;
        private GameController? _subscribed;

        public static CarInputManager? Instance
        {
            get
            {
                // Searches the scene if no instance is recorded yet, so callers can use this
                // before Awake has run.
                if (_instance == null)
                {
                    _instance = FindFirst<CarInputManager>();
                }

                return _instance == null ? null : _instance;
            }
        }

        public bool IsStretching => isStretching;

        public bool CanTrack => canTrack;

        /// <summary>
        /// Turns tracking on at once, but the next state change sets it again from
        /// canTrackGameStates.
        /// </summary>
        public void StarTracking() => canTrack = true;

        protected override void Awake() => _instance = this;

        protected override void OnEnable()
        {
            // The controller is remembered so that OnDisable unsubscribes from the same one. Its
            // current state is applied right away because the event reports only later changes.
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
                Apply(_subscribed.CurrentGameState);
            }
        }

        protected override void OnDisable()
        {
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
        }

        protected override void OnDestroy()
        {
            // A destroyed duplicate must not clear the reference to the instance in use.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        private void OnGameStateChanged(GameState state, object[] args) => Apply(state);

        private void Apply(GameState state)
        {
            inputEnabled = inputGameStates.Contains(state);
            canTrack = canTrackGameStates.Contains(state);
        }

        protected override void Update()
        {
            if (!inputEnabled || cam is null)
            {
                return;
            }

            var sling = SlingShotController.Instance;
            if (Input.PointerPressed)
            {
                lastRay = cam.ScreenPointToRay(Input.PointerPosition);
                if (Loom.Physics.Raycast(lastRay, out lastHit, cam.FarClipPlane, cars.Value) && lastHit.Rigidbody is { } hit)
                {
                    // This change can come back through OnGameStateChanged, so inputGameStates has
                    // to contain SLING_SHOT or Update would ignore the rest of the drag.
                    GameController.Instance?.SetGameState(GameState.SLING_SHOT);
                    target = hit;
                    isStretching = true;
                }
            }

            if (Input.PointerReleased)
            {
                if (target is not null && sling?.carPos is not null)
                {
                    // The pull as a share of the sling's reach. With a reach of 5, letting go at
                    // 0.4 gives 0.08 and launches nothing, while 1 gives 0.2 and does.
                    var ratio = Vector3.Distance(target.Position, sling.carPos.Position) / sling.MaxSlingShotDistance;
                    if (ratio > 0.1f)
                    {
                        LevelBase.instance?.PlayLevel();
                        // Hands the body back to the physics simulation, so that forces can move
                        // it.
                        target.IsKinematic = false;
                    }
                }

                isStretching = false;
                target = null;
                return;
            }

            if (Input.PointerHeld && target is not null && sling?.carPos is not null)
            {
                lastRay = cam.ScreenPointToRay(Input.PointerPosition);
                // When the pointer is over no ground, the target's own position is used and it
                // stays where it is.
                var point = Loom.Physics.Raycast(lastRay, out lastHit, cam.FarClipPlane, ground.Value) ? lastHit.Point : target.Position;
                var from = target.Position;
                var look = (sling.front is not null ? sling.front.Transform.Position : sling.carPos.Position) - from;
                // At the aiming point itself there is no direction to face, so the rotation is
                // left alone.
                if (look.LengthSquared() > 1e-8f)
                {
                    target.MoveRotation(Mathx.LookRotation(look));
                }

                var rest = sling.carPos.Position;
                var max = sling.MaxSlingShotDistance;
                var offset = point - rest;
                if (offset.Length() > max)
                {
                    // Beyond the reach the point is pulled back along the same direction: an
                    // offset of length 8 with a reach of 5 becomes 5.
                    point = rest + offset.Normalized() * max;
                }

                target.MovePosition(point);
            }
        }

        protected override void FixedUpdate()
        {
            if (!canTrack || isStretching)
            {
                return;
            }

            var rig = CameraHolder.INSTANCE;
            var car = PlayerCarLoader.Instance?.PlayerCar;
            var body = car?.Body;
            if (rig is null || body is null)
            {
                return;
            }

            var dt = Time.FixedDeltaTime;
            var velocity = body.Velocity;
            var speed = velocity.Length();
            var rigT = rig.Transform;
            // Covers a share of the remaining gap each step, so the rig eases in: a curve value of
            // 1, a step of 0.02 and camSpeed 1 close 2 percent. The clamp prevents overshooting.
            rigT.Position = Vector3.Lerp(rigT.Position, body.Position, Mathx.Clamp01(velocityPosition.Evaluate(speed) * dt * camSpeed));
            // With the default of 0 the rig only moves and its rotation is never touched here.
            if (camLookAtSpeed <= 0f)
            {
                return;
            }

            // At low speed the velocity is a poor guide to the heading, so the vehicle's forward
            // is blended in: evenly at 2.5, not at all from 5 up. A body was found above, so car
            // is not null.
            var direction = Vector3.Lerp(car!.Transform.Forward, velocity, Mathx.Clamp01(speed / 5f));
            if (car.IsGrounded)
            {
                // On the ground the view stays level over slopes and bumps; in the air it may tilt
                // with the rise and fall.
                direction.Y = 0f;
            }

            // Resting vehicles give no direction to look along; keep the rig's turn as it is.
            if (direction.LengthSquared() < 1e-8f)
            {
                return;
            }

            var look = Mathx.LookRotation(direction);
            var current = rig.GetRotation();
            rig.SetRotation(Mathx.NormalizeSafe(Quaternion.Lerp(current, look, Mathx.Clamp01(dt * camLookAtSpeed))));
        }
    }
}
