/*
 * Splits the boost over two callbacks: Update samples the pointer and drives the tutorial prompt,
 * while FixedUpdate spends the tank and applies torque, push, effects and zoom. Two counters carry
 * the ramps, boostTimeCounter for the zoom and the push curve and the motorcycle's
 * motorTimeCounter for the torque curve; both rise while boosting and fall after release.
 * StartElement fills the tank from the engine upgrade. FixedUpdate does nothing outside GAMEPLAY,
 * so OnGameStateChanged does the clean-up when that state is left.
 */
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cars;
using GamePlay.Economy;
using Levels;
using Levels.Elements;
using Loom;
using Utils;

namespace GamePlay.Boost
{
    /// <summary>
    /// The boost tank on the motorcycle: while the pointer is held and boost is left, the back wheel gets torque, the
    /// body is pushed forward and the camera zooms out; each run starts with a full tank.
    /// </summary>
    public class PlayerMotorcycleBoost : ComponentSingleton<PlayerMotorcycleBoost>, IElement
    {
        public float boostFlightMultiplier = 1.2f;
        public Curve speed = new();
        public float drainPerSecond;
        public int boostMultiplier = 2500;
        public ParticleSystem? boost;
        public float cameraTransitionDuration = 2f;
        public Vector3 cameraTargetScale = new(1.1f, 1.1f, 1.1f);
        public BoostAudio? audio;
        public float capacity;
        public float amount;
        public PlayerMotorcycle? playerMotorcycle;
        public PlayerMotorcycleWheel? wheel;
        /// <summary>
        /// Seconds of boost built up, limited to 0..cameraTransitionDuration at the start of each
        /// active physics step.
        /// </summary>
        public float boostTimeCounter;
        public bool isMouseButtonDown;
        public Curve motorInput = new();
        public float motorAnimationTimeSpeed;

        /// <summary>
        /// Kept so that OnDestroy unsubscribes from the same controller that Awake subscribed to.
        /// </summary>
        private GameController? _subscribed;

        public float Capacity => capacity;

        public float Amount => amount;

        /// <summary>
        /// A fraction, not a figure out of 100: 5 left of 20 gives 0.25, and a tank without
        /// capacity gives 0.
        /// </summary>
        public float Percent => capacity > 0f ? amount / capacity : 0f;

        public bool IsBoosting { get; private set; }

        protected override void Awake()
        {
            base.Awake();
            playerMotorcycle ??= GetComponent<PlayerMotorcycle>();
            wheel ??= GetComponentInChildren<PlayerMotorcycleWheel>(true);
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            }
        }

        protected override void OnDestroy()
        {
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
            base.OnDestroy();
        }

        /// <summary>
        /// The engine upgrade's value serves as both capacity and amount. Without that upgrade both
        /// are 0, and the amount check in FixedUpdate then keeps the boost from starting.
        /// </summary>
        public void Refill()
        {
            var engine = UpgradablesConfig.Instance.GetUpgradable(UpgradableType.Engine);
            var value = engine?.Value ?? 0f;
            capacity = value;
            amount = value;
        }

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement() => Refill();

        public void StopElement()
        {
        }

        /// <summary>
        /// Only the effect is reset here; the tank is filled again by StartElement.
        /// </summary>
        public void ResetElement()
        {
            if (boost is not null)
            {
                boost.Stop(true);
            }
        }

        public void UpdateTime(float time)
        {
        }

        protected override void Update()
        {
            isMouseButtonDown = Input.PointerHeld;
            // Only a registered overlay: a level without one must not be searched for it every frame.
            var tutorial = BoostTutorial.InstanceExists ? BoostTutorial.Instance : null;
            // Holding with boost left dismisses the prompt, and Hide stores it as learned if it
            // was on screen. The prompt itself needs more than 0.1 left, so it does not ask for a
            // boost from a nearly empty tank.
            if (isMouseButtonDown && amount > 0f)
            {
                tutorial?.Hide();
            }
            else if (BoostTutorial.IsPlaying && amount > 0.1f)
            {
                tutorial?.Show();
            }
        }

        protected override void FixedUpdate()
        {
            // A missing controller compares as null, which is not GAMEPLAY, so it also ends the
            // step here.
            if (GameController.Instance?.CurrentGameState != GameState.GAMEPLAY || playerMotorcycle is null)
            {
                return;
            }

            var dt = Time.FixedDeltaTime;
            // Clamping first bounds what the previous step added or took away; without it a long
            // hold would pile up time and delay the zoom's return.
            boostTimeCounter = Math.Clamp(boostTimeCounter, 0f, cameraTransitionDuration);
            // In these states the tank is not drained and the motor is not written; only the
            // effects stop and the zoom eases back at normal speed.
            if (playerMotorcycle.IsConnected || playerMotorcycle.FallOff)
            {
                SetBurning(false);
                StopEffects();
                boostTimeCounter -= dt;
                SetZoom(boostTimeCounter);
                return;
            }

            // Keeps the torque curve's input near 0..1, however long the boost was held or
            // released.
            playerMotorcycle.motorTimeCounter = Math.Clamp(playerMotorcycle.motorTimeCounter, 0f, 1f);
            if (isMouseButtonDown && amount > 0f)
            {
                IsBoosting = true;
                boostTimeCounter += dt;
                // Position on the push curve: after 50 steps of 0.02 s with a duration of 2, the
                // counter is 1 and p is 0.5.
                var p = cameraTransitionDuration > 0f ? boostTimeCounter / cameraTransitionDuration : 1f;
                SetZoom(boostTimeCounter);
                playerMotorcycle.motorTimeCounter += dt * motorAnimationTimeSpeed;
                playerMotorcycle.SetMotor(motorInput.Evaluate(playerMotorcycle.motorTimeCounter) * boostMultiplier);
                // Scaled by the step, so the curve reads as acceleration: a value of 30 at dt 0.02
                // adds 0.6 to the velocity, or 0.72 in the air with the multiplier at 1.2.
                var push = Transform.Forward * dt * speed.Evaluate(p);
                var body = playerMotorcycle.Body;
                // The speed limit is checked before the push is added, and a non-finite push is
                // skipped because it would spoil the body's velocity.
                if (body is not null && body.Velocity.Length() < 200f && Mathx.IsFinite(push))
                {
                    if (!playerMotorcycle.IsGrounded)
                    {
                        push *= boostFlightMultiplier;
                    }

                    body.Velocity += push;
                }

                // The last drain may end below zero: 0.01 left minus 0.02 gives -0.01. The amount
                // check then ends the boost on the next step.
                amount -= dt * drainPerSecond;
                // Starts the effect only when it is idle, so holding the pointer does not restart
                // it each step.
                if (boost is not null && !boost.IsPlaying && !boost.IsEmitting)
                {
                    boost.Play();
                }

                audio?.Launch();
                SetBurning(true);
            }
            else
            {
                IsBoosting = false;
                SetBurning(false);
                // Released zoom returns at twice the pace it built up: a full 2 s ramp is undone
                // in 1 s.
                boostTimeCounter -= 2f * dt;
                SetZoom(boostTimeCounter);
                playerMotorcycle.SetMotor(0f);
                playerMotorcycle.motorTimeCounter -= dt * motorAnimationTimeSpeed;
                StopEffects();
            }
        }

        private void SetZoom(float counter)
        {
            var rig = CameraHolder.INSTANCE;
            if (rig is null)
            {
                return;
            }

            // The counter arrives here after this step's change, so it can lie just outside its
            // range and is clamped again. Half-way, a target of 1.1 gives a scale of 1.05.
            var k = cameraTransitionDuration > 0f ? Mathx.Clamp01(counter / cameraTransitionDuration) : 0f;
            var scale = Vector3.Lerp(Vector3.One, cameraTargetScale, k);
            if (rig.Scale != scale)
            {
                rig.Scale = scale;
            }
        }

        private void SetBurning(bool burning)
        {
            if (wheel is not null)
            {
                wheel.isBurningGum = burning;
            }
        }

        private void StopEffects()
        {
            if (boost is not null && boost.IsPlaying)
            {
                boost.Stop();
            }

            audio?.Stop();
        }

        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (state == GameState.GAMEPLAY)
            {
                return;
            }

            // Snaps the zoom back at once, since the gradual return in FixedUpdate no longer runs
            // in this state.
            CameraHolder.INSTANCE?.SetScale(Vector3.One);
            boostTimeCounter = 0f;
            IsBoosting = false;
            boost?.Stop();
            audio?.Stop();
            SetBurning(false);
        }
    }
}
