/*
 * Applies the current quality tier to a label, authored events, object activation and particle
 * limits, and also holds a prologue frame rate monitor that only logs. The tier components
 * subscribe to a static event of QualitySettingsController, apply the present tier at once if a
 * controller exists, and unsubscribe when destroyed. Except for the label, they use the level as
 * an index into an authored array, so the array order must match the tier order, and an index
 * outside it selects a default. The monitor follows GameController's state changes instead.
 */
using Loom;
using Loom.UI;

namespace Quality
{
    /// <summary>Shows the tier's name and forwards the settings widget's actions to the controller.</summary>
    public class QualityButton : Component
    {
        public Text? title;

        protected override void Start()
        {
            // The event reports only later changes, so the present tier is read separately below.
            // Without a controller the title keeps its authored text until the first change.
            QualitySettingsController.OnQualityLevelTypeChanged += Show;
            if (QualitySettingsController.Instance is { } controller)
            {
                Show(controller.QualityLevelType);
            }
        }

        /// <summary>
        /// The event is static and outlives this component, so a handler left attached would keep
        /// the destroyed object referenced and still be called.
        /// </summary>
        protected override void OnDestroy() => QualitySettingsController.OnQualityLevelTypeChanged -= Show;

        public void SwitchQuality() => QualitySettingsController.Instance?.SwitchQualityLevel();

        public void SetPrevQuality() => QualitySettingsController.Instance?.SetPrevQualityLevel();

        public void SetNextQuality() => QualitySettingsController.Instance?.SetNextQualityLevel();

        public void SetQuality(int quality) => QualitySettingsController.Instance?.SetQualityLevel(quality);

        public void SendEvent()
        {
        }

        private void Show(QualitySettingsController.QualityType type)
        {
            if (title != null)
            {
                title.text = type.ToString();
            }
        }
    }

    [Serializable]
    public class QualityEvent
    {
        public string name = string.Empty;
        public SceneEvent QualitySet = new();

        public QualityEvent()
        {
        }

        public QualityEvent(string name) => this.name = name;

        public void InvokeEvent() => QualitySet?.Invoke();
    }

    /// <summary>Invokes the authored event of the current tier.</summary>
    public class QualityEventTrigger : Component
    {
        /// <summary>
        /// Apply picks an entry by position and does not read its name: by default level 0 is LOW
        /// and level 1 is ULTRA.
        /// </summary>
        public QualityEvent[] qualityEvent = [new("LOW"), new("ULTRA")];
        public QualityEvent defaultSettings = new();

        protected override void Start()
        {
            QualitySettingsController.OnQualityLevelChanged += Apply;
            if (QualitySettingsController.Instance is { } controller)
            {
                Apply(controller.QualityLevel);
            }
        }

        protected override void OnDestroy() => QualitySettingsController.OnQualityLevelChanged -= Apply;

        private void Apply(int level)
        {
            // With the two default entries, level 1 raises the second event, while 2 or -1 falls
            // through to defaultSettings.
            if (level >= 0 && level < qualityEvent.Length)
            {
                qualityEvent[level].InvokeEvent();
            }
            else
            {
                defaultSettings?.InvokeEvent();
            }
        }
    }

    [Serializable]
    public class ObjectSettings
    {
        public string name = string.Empty;
        public bool enableStatusOnAndroid = true;

        public ObjectSettings()
        {
        }

        public ObjectSettings(string name) => this.name = name;

        public bool CanEnable => enableStatusOnAndroid;
    }

    /// <summary>Sets its object active per tier; a tier beyond its list restores the flag the object had at start.</summary>
    public class QualityObjectActivator : Component
    {
        public ObjectSettings[] objectSettings = [new("LOW"), new("ULTRA")];
        public ObjectSettings defaultSettings = new();

        protected override void Start()
        {
            // Must be read before the first Apply, which can change the active flag; read later,
            // it would record a tier's result instead of the starting state. It also replaces any
            // authored value of this flag.
            defaultSettings.enableStatusOnAndroid = SceneObject.ActiveSelf;
            QualitySettingsController.OnQualityLevelChanged += Apply;
            if (QualitySettingsController.Instance is { } controller)
            {
                Apply(controller.QualityLevel);
            }
        }

        protected override void OnDestroy() => QualitySettingsController.OnQualityLevelChanged -= Apply;

        /// <summary>
        /// The subscription ends only in OnDestroy, not on disabling, so a later tier can switch
        /// the object back on.
        /// </summary>
        internal void Apply(int level) =>
            SceneObject.SetActive(level >= 0 && level < objectSettings.Length ? objectSettings[level].CanEnable : defaultSettings.CanEnable);
    }

    [Serializable]
    public struct ParticlesSettings
    {
        public string name;
        public int maxParticles;
        public float rateOverTime;
        public float rateOverDistance;

        /// <summary>
        /// An entry built from a name alone has a limit of 0, which turns emission off when Apply
        /// uses it; a tier that should emit needs a positive maxParticles.
        /// </summary>
        public ParticlesSettings(string name)
        {
            this.name = name;
            maxParticles = 0;
            rateOverTime = 0f;
            rateOverDistance = 0f;
        }
    }

    /// <summary>Limits particle systems per tier; with no particle system it removes itself.</summary>
    public class QualityParticlesLimiter : Component
    {
        /// <summary>
        /// When true, only the particle system on this object is taken, and the authored list stays
        /// if there is none. When false, the list is replaced by the result of the child search,
        /// inactive objects included.
        /// </summary>
        public bool dontChangeChilds;
        public List<ParticleSystem> particles = new();
        public ParticlesSettings[] particlesSettings = [new("LOW"), new("ULTRA")];

        private readonly List<ParticlesSettings> defaultSettings = new();
        private bool subscribed;

        protected override void Awake()
        {
            if (dontChangeChilds)
            {
                if (GetComponent<ParticleSystem>() is { } own)
                {
                    particles = [own];
                }
            }
            else
            {
                particles = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToList();
            }

            // Nulls go before the defaults are recorded, so that particles and defaultSettings
            // have equal length and order. Apply uses one index for both, so the list must not
            // change after this point.
            particles.RemoveAll(p => p == null);
            if (particles.Count == 0)
            {
                // Leaves before subscribing; subscribed stays false and OnDestroy has nothing to
                // detach.
                Destroy(this);
                return;
            }

            foreach (var system in particles)
            {
                system.CullingMode = ParticleCullingMode.AlwaysSimulate;
                // Records the system's own values before Apply overwrites them, as the fallback
                // for levels without an entry.
                defaultSettings.Add(new ParticlesSettings(system.Name)
                {
                    maxParticles = system.MaxParticles,
                    rateOverTime = system.RateOverTime,
                    rateOverDistance = system.RateOverDistance,
                });
            }

            QualitySettingsController.OnQualityLevelChanged += Apply;
            subscribed = true;
            if (QualitySettingsController.Instance is { } controller)
            {
                Apply(controller.QualityLevel);
            }
        }

        protected override void OnDestroy()
        {
            if (subscribed)
            {
                QualitySettingsController.OnQualityLevelChanged -= Apply;
            }
        }

        internal void Apply(int level)
        {
            for (var i = 0; i < particles.Count; i++)
            {
                // With two entries, level 0 or 1 gives all the systems the same limits, while
                // level 2 gives system i back its own recorded values.
                var settings = level >= 0 && level < particlesSettings.Length ? particlesSettings[level] : defaultSettings[i];
                var system = particles[i];
                system.MaxParticles = settings.maxParticles;
                // Emission is derived from the limit: 0 turns it off and a positive value turns it
                // on.
                system.EmissionEnabled = settings.maxParticles > 0;
                system.RateOverTime = settings.rateOverTime;
                system.RateOverDistance = settings.rateOverDistance;
            }
        }
    }
}

/// <summary>Watches the frame rate while the game is in the prologue and only reports it.</summary>
public class QualityAndroidSetting : Component
{
    public bool Active;
    public int FPSMargin = 10;

    /// <summary>
    /// Holds the durations that totalTime sums, and averageFPS is their count, so the three must
    /// change together.
    /// </summary>
    private readonly Queue<float> deltaTimes = new();
    private float totalTime;
    private int averageFPS;
    private float lastTime;
    private float delta;
    private GameController? controller;

    public int AverageFPS => averageFPS;

    protected override void Awake()
    {
        controller = GameController.Instance;
        if (controller is not null)
        {
            controller.OnGameStateChangedEvent += OnGameStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (controller is not null && !GameController.GameWasDestroyed)
        {
            controller.OnGameStateChangedEvent -= OnGameStateChanged;
        }
    }

    protected override void Update()
    {
        if (!Active)
        {
            return;
        }

        delta = Time.RealtimeSinceStartup - lastTime;
        // Trims until the sum is at most one second, before the newest frame is added. The window
        // can therefore exceed a second by up to that frame's length, and the count check stops
        // the loop on an empty queue.
        while (totalTime > 1f && deltaTimes.Count > 0)
        {
            totalTime -= deltaTimes.Dequeue();
            averageFPS--;
        }

        deltaTimes.Enqueue(delta);
        totalTime += delta;
        averageFPS++;
        lastTime = Time.RealtimeSinceStartup;
    }

    private void OnGameStateChanged(GameState state, object[] args)
    {
        // Only PROLOG starts a measurement. While one is running, the next state change of
        // whatever kind skips this branch and ends it below.
        if (state == GameState.PROLOG && !Active)
        {
            Active = true;
            // Without this, the first delta would span the whole time since the last sample.
            lastTime = Time.RealtimeSinceStartup;
            EngineLog.Info("Fps Active");
            return;
        }

        if (!Active)
        {
            return;
        }

        EngineLog.Info("FPS set: " + EngineApp.TargetFrameRate);
        EngineLog.Info("Fps deactive " + averageFPS);
        Active = false;
        // The margin tolerates small shortfalls: with a target of 30 and a margin of 10, 20 passes
        // and 19 is logged as too low. Nothing but the log depends on the outcome.
        if (averageFPS + FPSMargin < EngineApp.TargetFrameRate)
        {
            EngineLog.Info("To low FPS!!!");
        }
    }
}
