/*
 * Turns a held pointer into motor torque, forward speed, camera zoom, particles, sound and skid
 * marks for the motorcycle. PlayerMotorcycleBoost reads the pointer in Update and spends the tank
 * in FixedUpdate while the state is GAMEPLAY; it flags PlayerMotorcycleWheel, which lays marks
 * from SkidMarksPool, and drives BoostAudio. The tank is filled from the Engine upgrade at
 * StartElement and by RefillTrigger, and BoostUI displays it. BoostTutorialTrigger arms
 * BoostTutorial; the boost's Update then shows the overlay and hides it once the player boosts.
 */
using System.Globalization;
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cars;
using GamePlay.Economy;
using GamePlay.Levels;
using Levels;
using Loom;
using Loom.Tweens;
using Levels.Elements;
using SOCore;
using Loom.UI;
using Utils;
using GamePlay.Analytics;
using GameCore.Utils.UserData;
using GamePlay.Cameras;

namespace GamePlay.Boost
{
    /// <summary>
    /// The boost tank on the motorcycle: while the pointer is held and boost is left, the back wheel gets torque, the
    /// body is pushed forward and the camera zooms out; each run starts with a full tank.
    /// </summary>
    public class PlayerMotorcycleBoost : ComponentSingleton<PlayerMotorcycleBoost>, IElement
    {
        public float boostFlightMultiplier = 1.2f;
        /// <summary>
        /// Forward acceleration over the progress of the boost, read at boostTimeCounter divided by
        /// cameraTransitionDuration.
        /// </summary>
        public Curve speed = new();
        public float drainPerSecond;
        /// <summary>
        /// Scales the value of the motorInput curve to the torque given to SetMotor.
        /// </summary>
        public int boostMultiplier = 2500;
        public ParticleSystem? boost;
        /// <summary>
        /// Governs more than the camera: it caps boostTimeCounter and is the time base of the speed
        /// curve, so changing it also changes how quickly the push develops.
        /// </summary>
        public float cameraTransitionDuration = 2f;
        public Vector3 cameraTargetScale = new(1.1f, 1.1f, 1.1f);
        public BoostAudio? audio;
        public float capacity;
        public float amount;
        public PlayerMotorcycle? playerMotorcycle;
        public PlayerMotorcycleWheel? wheel;
        /// <summary>
        /// Progress of the boost in seconds, which drives both zoom and push. It rises with time
        /// while boosting and falls at twice that rate after release.
        /// </summary>
        public float boostTimeCounter;
        /// <summary>
        /// Sampled in Update and used in FixedUpdate, so physics steps work with the pointer state
        /// of the latest frame.
        /// </summary>
        public bool isMouseButtonDown;
        public Curve motorInput = new();
        public float motorAnimationTimeSpeed;

        private GameController? _subscribed;

        public float Capacity => capacity;

        public float Amount => amount;

        /// <summary>
        /// A fraction, not a percentage: 3 left of 12 gives 0.25. A tank without capacity counts as
        /// empty, which avoids dividing by zero.
        /// </summary>
        public float Percent => capacity > 0f ? amount / capacity : 0f;

        public bool IsBoosting { get; private set; }

        protected override void Awake()
        {
            base.Awake();
            // References that are already assigned are kept; only empty ones are searched for, and
            // the wheel is found even on an inactive child.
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
        /// Capacity and amount are both taken from the Engine upgrade, so a newly bought level
        /// counts from the next refill. Without that upgrade both are 0 and the amount checks keep
        /// the boost off.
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
            // This has to work while time is frozen, since Show may set the time scale to zero and
            // boosting is what lifts it. Both calls repeat each frame and rely on the early
            // returns in Show and Hide. The prompt waits for more than 0.1 in the tank, so it
            // doesn't ask for a boost that is nearly used up.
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
            // Outside GAMEPLAY nothing is eased here; OnGameStateChanged has already put zoom,
            // sound and effects back.
            if (GameController.Instance?.CurrentGameState != GameState.GAMEPLAY || playerMotorcycle is null)
            {
                return;
            }

            var dt = Time.FixedDeltaTime;
            // The previous step may have moved the counter just past either end. With a duration
            // of 2 and steps of 0.02, a held boost reaches 2.02 and starts the next step from 2
            // again.
            boostTimeCounter = Math.Clamp(boostTimeCounter, 0f, cameraTransitionDuration);
            // While the motorcycle is connected or has fallen off, a held pointer neither drains
            // the tank nor pushes. The zoom still eases back, at half the speed used after a
            // normal release.
            if (playerMotorcycle.IsConnected || playerMotorcycle.FallOff)
            {
                SetBurning(false);
                StopEffects();
                boostTimeCounter -= dt;
                SetZoom(boostTimeCounter);
                return;
            }

            playerMotorcycle.motorTimeCounter = Math.Clamp(playerMotorcycle.motorTimeCounter, 0f, 1f);
            if (isMouseButtonDown && amount > 0f)
            {
                IsBoosting = true;
                boostTimeCounter += dt;
                // Half a second into a duration of 2 gives 0.25. A duration of zero goes straight
                // to the end of the speed curve, whereas SetZoom then applies no zoom.
                var p = cameraTransitionDuration > 0f ? boostTimeCounter / cameraTransitionDuration : 1f;
                SetZoom(boostTimeCounter);
                playerMotorcycle.motorTimeCounter += dt * motorAnimationTimeSpeed;
                playerMotorcycle.SetMotor(motorInput.Evaluate(playerMotorcycle.motorTimeCounter) * boostMultiplier);
                // A velocity change for one step: a curve value of 30 at a step of 0.02 adds 0.6.
                // In the air the factor of 1.2 makes that 0.72.
                var push = Transform.Forward * dt * speed.Evaluate(p);
                var body = playerMotorcycle.Body;
                // At a speed of 200 or more the push is withheld, though the torque and the drain
                // go on. The finite check keeps a broken value out of the body's velocity, where
                // it would persist.
                if (body is not null && body.Velocity.Length() < 200f && Mathx.IsFinite(push))
                {
                    if (!playerMotorcycle.IsGrounded)
                    {
                        push *= boostFlightMultiplier;
                    }

                    body.Velocity += push;
                }

                amount -= dt * drainPerSecond;
                // Started only when idle, because this branch runs at each physics step of a held
                // boost.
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
                // Twice the rate of the build-up, so a zoom that took two seconds to reach its
                // full size is gone after one.
                boostTimeCounter -= 2f * dt;
                SetZoom(boostTimeCounter);
                playerMotorcycle.SetMotor(0f);
                // The torque drops to zero at once, but the place on the motor curve only slides
                // back, so a quick second press resumes part way up.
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

            // With a duration of 2 and a counter of 1, k is 0.5 and a target of 1.1 gives a scale
            // of 1.05. The clamp also covers counters that have run past their range within the
            // step.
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

        /// <summary>
        /// Called at each step without boost, so both parts must be harmless to repeat: the
        /// particles are checked here and the sound checks its own flag.
        /// </summary>
        private void StopEffects()
        {
            if (boost is not null && boost.IsPlaying)
            {
                boost.Stop();
            }

            audio?.Stop();
        }

        /// <summary>
        /// On leaving GAMEPLAY everything returns at once, since FixedUpdate no longer runs the
        /// gradual way back.
        /// </summary>
        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (state == GameState.GAMEPLAY)
            {
                return;
            }

            CameraHolder.INSTANCE?.SetScale(Vector3.One);
            boostTimeCounter = 0f;
            IsBoosting = false;
            boost?.Stop();
            audio?.Stop();
            SetBurning(false);
        }
    }

    /// <summary>The skid mark and dust of a wheel while it burns rubber on the ground.</summary>
    public class PlayerMotorcycleWheel : Component
    {
        public bool isBurningGum;
        /// <summary>
        /// When true, the wheel counts as grounded whatever its collider reports, even if it has
        /// none.
        /// </summary>
        public bool ommitIsGrounded;
        public WheelCollider? wheelCollider;
        public SkidMark? skidMark;
        /// <summary>
        /// The dust emitter's transform. It gives the mark its rotation and, when there is no
        /// ground hit, its position; a wheel without dust places no mark.
        /// </summary>
        public Transform? skidMarkHolder;
        public bool hasSkidMark;
        public ParticleSystem? dust;

        protected override void Awake() => skidMarkHolder = dust?.Transform;

        /// <summary>
        /// Lets go of the mark together with clearing the pool, so that Update doesn't go on moving
        /// a mark that was cleared.
        /// </summary>
        public void Restore()
        {
            isBurningGum = false;
            dust?.Stop(true);
            skidMark = null;
            hasSkidMark = false;
            SkidMarksPool.Instance?.Restore();
        }

        protected override void Update()
        {
            var grounded = ommitIsGrounded || (wheelCollider?.IsGrounded ?? false);
            if (grounded && isBurningGum)
            {
                // One mark serves one unbroken stretch of burning. If no mark could be had, the
                // flag stays false and the next frame asks again.
                if (!hasSkidMark)
                {
                    skidMark = SkidMarksPool.Instance?.pool.GetItem();
                    hasSkidMark = skidMark is not null;
                }

                if (dust is not null && !dust.IsPlaying)
                {
                    dust.Play();
                }

                if (skidMark is not null && skidMarkHolder is not null)
                {
                    // The mark lies on the road under the wheel, not at the emitter's height.
                    var at = skidMarkHolder.Position;
                    if (wheelCollider is not null && wheelCollider.GetGroundHit(out var hit))
                    {
                        // Lifted 0.03 along the surface normal, so the trail doesn't lie in the
                        // same plane as the road, on slopes as well.
                        at = hit.Point + hit.Normal * 0.03f;
                    }

                    skidMark.Transform.SetPositionAndRotation(at, skidMarkHolder.Rotation);
                }
            }
            else
            {
                if (dust is not null && dust.IsPlaying)
                {
                    dust.Stop();
                }

                // The mark is only forgotten, not returned to the pool: its trail stays on the
                // road until Restore, and the next stretch takes another one.
                skidMark = null;
                hasSkidMark = false;
            }
        }
    }

    /// <summary>A pooled skid trail.</summary>
    public class SkidMark : SceneObjectPoolItem
    {
        public TrailRenderer? trail;

        public override void Init(ReturningToPool onReturned)
        {
            base.Init(onReturned);
            trail ??= GetComponentInChildren<TrailRenderer>(true);
        }

        public override void OnGetFromPool()
        {
            base.OnGetFromPool();
            // Points left from an earlier use would otherwise join the old place to the new one
            // with a long streak.
            trail?.Clear();
        }

        public override void ReturnObjectToPool(bool resetTransform)
        {
            base.ReturnObjectToPool(resetTransform);
            trail?.Clear();
        }
    }

    /// <summary>The skid marks of the level, kept until the pool is cleared.</summary>
    public class SkidMarksPool : ComponentSingleton<SkidMarksPool>, IElement
    {
        /// <summary>
        /// Holds an empty pool from construction, so the field is not null before Awake replaces it
        /// with one built on this object's Transform.
        /// </summary>
        [NonSerializedField] public SceneObjectPool<SkidMark> pool = new();

        protected override void Awake()
        {
            base.Awake();
            pool = new SceneObjectPool<SkidMark>(Transform, null);
        }

        public void Restore() => pool.Clear();

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        // Marks of the run before are wiped as the level resets, so the pool never grows past a run's marks.
        public void ResetElement() => Restore();

        public void UpdateTime(float time)
        {
        }
    }

    /// <summary>A pick-up that gives the vehicle a one-time push along its travel.</summary>
    public class BoostTrigger : PhysicTrigger
    {
        public float force = 20f;
        public ForceMode forceMode = ForceMode.VelocityChange;
        public ParticleSystem? boost;
        public ParticleSystem? collected;

        /// <summary>
        /// Registered as a listener rather than called on contact, so the once-per-run check in
        /// Fire also limits the push.
        /// </summary>
        protected override void Awake() => onTriggered.AddListener(GiveBoost);

        public void GiveBoost()
        {
            var body = PlayerCarLoader.Instance?.PlayerCar?.Body;
            if (body is not null)
            {
                // The height is dropped after normalizing, so a climbing vehicle gets less: a
                // velocity of (3, 4, 0) becomes (0.6, 0, 0), and a force of 20 pushes with 12.
                var v = body.Velocity.Normalized();
                body.AddForce(new Vector3(v.X, 0f, v.Z) * force, forceMode);
            }

            boost?.Stop();
            collected?.Play();
        }

        public override void ResetElement()
        {
            boost?.Play();
            collected?.Stop();
            // The base call makes the pick-up usable again; without it only the particles would
            // come back.
            base.ResetElement();
        }
    }

    /// <summary>A pick-up that fills the boost tank.</summary>
    public class RefillTrigger : PhysicTrigger
    {
        public ParticleSystem? boost;
        public ParticleSystem? collected;

        protected override void Awake() => onTriggered.AddListener(Refill);

        public void Refill()
        {
            boost?.Stop(true);
            collected?.Play();
            // Fills up to the Engine value and doesn't add to it, so whatever was left in the tank
            // makes no difference.
            PlayerMotorcycleBoost.Instance?.Refill();
        }

        public override void ResetElement()
        {
            boost?.Play();
            collected?.Stop();
            base.ResetElement();
        }
    }

    /// <summary>The overlay that prompts the first boost; it may freeze time while it shows.</summary>
    public class BoostTutorial : ComponentSingleton<BoostTutorial>
    {
        public const string PauseKey = "pause_game_on_boost_tutorial";
        public const string ShownKey = "boostTutorialShown";

        /// <summary>
        /// Overwritten by Apply once the remote values are there, so a value set beforehand holds
        /// only until then.
        /// </summary>
        public bool pauseGame;
        public Animator? animator;
        public SceneObject? overlay;
        public bool isShowed;

        /// <summary>
        /// Armed, which is not the same as visible: isShowed tells whether the overlay is up. It is
        /// static, so the boost can read it without looking for an instance.
        /// </summary>
        private static bool _isPlaying;
        private GameController? _subscribed;

        public static bool IsPlaying => _isPlaying;

        public bool IsShowed => isShowed;

        /// <summary>Once the player has boosted, the prompt is not armed again.</summary>
        public static bool WasLearned => new UserDataBool(ShownKey, false).Value;

        protected override void Awake()
        {
            base.Awake();
            animator ??= GetComponentInChildren<Animator>(true);
            overlay ??= animator?.SceneObject;
            overlay?.SetActive(false);
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            }

            if (RemoteConfig.IsReady)
            {
                Apply();
            }
            else
            {
                RemoteConfig.RemoteConfigReady += OnRemoteReady;
            }
        }

        protected override void OnDestroy()
        {
            // Removing a handler that is not subscribed does nothing, so this needs no record of
            // whether the values had arrived.
            RemoteConfig.RemoteConfigReady -= OnRemoteReady;
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
            // A prompt armed in a level that is gone must not show in the next one.
            _isPlaying = false;
            // The time scale is restored only if the overlay was up, so destroying an unseen
            // prompt doesn't disturb a scale set elsewhere.
            if (isShowed)
            {
                Time.TimeScale = 1f;
            }

            base.OnDestroy();
        }

        public void Show()
        {
            if (isShowed)
            {
                return;
            }

            if (pauseGame)
            {
                Time.TimeScale = 0f;
            }

            overlay?.SetActive(true);
            animator?.Play(animator.GetCurrentStateName(), 0, 0f);
            isShowed = true;
        }

        /// <summary>
        /// Ends the prompt because the player boosted, and stores that for good. Boosting before
        /// the overlay is up returns early, so it neither disarms the prompt nor counts as learned.
        /// </summary>
        public void Hide()
        {
            if (!isShowed)
            {
                return;
            }

            Time.TimeScale = 1f;
            overlay?.SetActive(false);
            animator?.Play(animator.GetCurrentStateName(), 0, 0f);
            isShowed = false;
            _isPlaying = false;
            new UserDataBool(ShownKey, false).Value = true;
        }

        /// <summary>
        /// Only arms the prompt. The overlay appears when PlayerMotorcycleBoost next finds the
        /// pointer free and enough boost left.
        /// </summary>
        public void Play() => _isPlaying = true;

        /// <summary>Disarms the prompt and takes it off the screen; the player has not learned to boost by this.</summary>
        public void Stop()
        {
            // Cleared before the early return, so a prompt that was armed but not yet shown is
            // dropped as well.
            _isPlaying = false;
            if (!isShowed)
            {
                return;
            }

            Time.TimeScale = 1f;
            overlay?.SetActive(false);
            isShowed = false;
        }

        // The prompt belongs to a run in progress: a run that ends, is dropped or changes checkpoint takes it away.
        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (state != GameState.GAMEPLAY)
            {
                Stop();
            }
        }


        private void OnRemoteReady()
        {
            RemoteConfig.RemoteConfigReady -= OnRemoteReady;
            Apply();
        }

        /// <summary>
        /// Only "true", in any letter case, pauses the game. An empty text, "1" or a value with
        /// spaces around it leaves time running.
        /// </summary>
        private void Apply() => pauseGame = string.Equals(RemoteConfig.GetRemoteValue(PauseKey).ToLowerInvariant(), "true", StringComparison.Ordinal);
    }

    /// <summary>Arms the boost prompt when the vehicle passes, unless the player has boosted before.</summary>
    public class BoostTutorialTrigger : Component, IElement
    {
        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public void ResetElement() => BoostTutorial.Instance?.Stop();

        public void UpdateTime(float time)
        {
        }

        protected override void OnTriggerEnter(Collider other)
        {
            // Goes by the collider's layer, not by a PlayerCar component, and reads the stored
            // flag at the contact, so a boost learned earlier in the same session counts.
            if (other.SceneObject.Layer == LayerNames.Car && !BoostTutorial.WasLearned)
            {
                BoostTutorial.Instance?.Play();
            }
        }
    }

    /// <summary>The tank gauge of the in-level display.</summary>
    public class BoostUI : Component
    {
        public Image? fillImage;
        public Image? fillBottom;
        public Text? capacityText;
        public RectTransform? container;
        public float boostMinHeight = 120f;
        public float boostMaxHeight = 360f;
        public int boostLevelForMaxHeight = 30;
        public PlayerMotorcycleBoost? boost;

        /// <summary>
        /// NaN equals nothing, not even itself, so the first Update always writes the label.
        /// </summary>
        private float _shownAmount = float.NaN;
        private float _shownCapacity = float.NaN;

        /// <summary>
        /// The vehicle and the upgrade level are read only here. The vehicle must be loaded before
        /// the gauge is enabled, or boost is null and Update leaves the display untouched; a level
        /// bought meanwhile shows at the next enabling.
        /// </summary>
        protected override void OnEnable()
        {
            boost = PlayerCarLoader.Instance?.PlayerCar?.GetComponent<PlayerMotorcycleBoost>();
            var level = UpgradablesConfig.Instance.GetUpgradable(UpgradableType.Engine)?.Level ?? 0;
            if (container is not null)
            {
                // Level 15 of 30 gives 0.5 and a height of 240 between 120 and 360. Higher levels
                // stay at 360, and a maximum level of zero gives the full height.
                var k = boostLevelForMaxHeight > 0 ? Mathx.Clamp01((float)level / boostLevelForMaxHeight) : 1f;
                container.sizeDelta = new Vector2(container.sizeDelta.X, Mathx.Lerp(boostMinHeight, boostMaxHeight, k));
            }
        }

        protected override void Update()
        {
            if (boost is null)
            {
                return;
            }

            UpdateValue(boost.Percent);
            // The label changes only with the values, so a steady frame builds no text.
            if (capacityText is not null && (boost.amount != _shownAmount || boost.capacity != _shownCapacity))
            {
                _shownAmount = boost.amount;
                _shownCapacity = boost.capacity;
                // At most two decimals, with a point whatever the system's language: 7.456 of 12
                // reads "7.46/12".
                capacityText.text = string.Format(CultureInfo.InvariantCulture, "{0:#.##}/{1:#.##}", boost.amount, boost.capacity);
            }
        }

        public void UpdateValue(float fraction)
        {
            if (fillImage is not null)
            {
                fillImage.fillAmount = fraction;
            }

            fillBottom?.SceneObject.SetActive(fraction > 0f);
        }
    }

    /// <summary>The boost's loop sound, faded in and out.</summary>
    public class BoostAudio : Component
    {
        public float maxVolume = 0.5f;
        public float fadeDuration = 0.25f;
        public AudioClip? loop;
        public AudioSource? audioSource;
        /// <summary>
        /// True from Launch until Stop, fades included. It lets the boost call either one at each
        /// physics step without starting a new fade.
        /// </summary>
        public bool isLunched;

        private Tween fadeTween;

        protected override void Awake()
        {
            audioSource = GetComponent<AudioSource>();
            if (audioSource is not null)
            {
                // The source starts silent and keeps playing; after that Launch and Stop mostly
                // move the volume.
                audioSource.Volume = 0f;
                audioSource.Play();
            }
        }

        public void Launch()
        {
            if (isLunched || audioSource is null)
            {
                return;
            }

            isLunched = true;
            // A fade still running would go on writing the volume against the new one.
            fadeTween.Kill();
            // The clip is changed and restarted only when the source holds a different one, so
            // repeated boosts don't jump back to the start of the loop.
            if (loop is not null && !ReferenceEquals(audioSource.Clip, loop))
            {
                audioSource.Clip = loop;
                audioSource.Play();
            }

            fadeTween = Fade(audioSource, maxVolume);
        }

        public void Stop()
        {
            if (!isLunched || audioSource is null)
            {
                return;
            }

            isLunched = false;
            fadeTween.Kill();
            fadeTween = Fade(audioSource, 0f);
        }

        // Apart from Launch and Stop, so that their early returns build no closure.
        private Tween Fade(AudioSource source, float to) => Tween.To(() => source.Volume, v => source.Volume = v, to, fadeDuration);

        /// <summary>
        /// The fade's callbacks hold the audio source and would otherwise go on setting its volume
        /// after this component is gone.
        /// </summary>
        protected override void OnDestroy() => fadeTween.Kill();
    }
}
