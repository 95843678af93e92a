/*
 * Takes over the animators in its hierarchy: Awake collects and disables them, then each Update
 * advances them by the frame's delta time multiplied by gameplayTimeScale, so 0.5 plays them at
 * half speed.
 */
using Loom;

namespace DefaultNamespace
{
    /// <summary>Runs the animators under it at the gameplay time scale.</summary>
    public class TimeManager : Component
    {
        private static TimeManager? _instance;

        public float gameplayTimeScale = 1f;
        [NonSerializedField] public List<Animator> animators = new();

        public static TimeManager? Instance => _instance ??= FindFirst<TimeManager>();

        public float GameplayTimeScale
        {
            get => gameplayTimeScale;
            set => gameplayTimeScale = value;
        }

        protected override void Awake()
        {
            _instance = this;
            animators.Clear();
            animators.AddRange(GetComponentsInChildren<Animator>(true));
            foreach (var a in animators)
            {
                // Disabled so the engine does not advance them as well; Update here drives them by
                // hand.
                a.Enabled = false;
            }
        }

        protected override void OnDestroy()
        {
            // Another instance may have taken the field in its own Awake, so only the current one
            // clears it.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        protected override void Update()
        {
            foreach (var a in animators)
            {
                a.Update(Time.DeltaTime * gameplayTimeScale);
            }
        }
    }
}
