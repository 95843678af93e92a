/*
 * Overwrites the particle count and emission rates of a set of particle systems whenever the
 * quality level is set. Awake gathers the systems, records their own values and only then
 * subscribes and applies the current level. Those records serve levels that have no entry in
 * particlesSettings.
 */
using Loom;

namespace Quality
{
    /// <summary>Limits particle systems per tier; with no particle system it removes itself.</summary>
    public class QualityParticlesLimiter : Component
    {
        public bool dontChangeChilds;
        public List<ParticleSystem> particles = new();
        public ParticlesSettings[] particlesSettings = [new("LOW"), new("ULTRA")];

        /// <summary>
        /// Runs parallel to particles: entry i belongs to system i, so neither list may be
        /// reordered or resized alone after Awake.
        /// </summary>
        private readonly List<ParticlesSettings> defaultSettings = new();
        private bool subscribed;

        protected override void Awake()
        {
            if (dontChangeChilds)
            {
                // With no system on this object, the list set beforehand stays in use.
                if (GetComponent<ParticleSystem>() is { } own)
                {
                    particles = [own];
                }
            }
            else
            {
                particles = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToList();
            }

            // Empty entries must go before the count check and before the loop below reads each
            // system.
            particles.RemoveAll(p => p == null);
            if (particles.Count == 0)
            {
                Destroy(this);
                return;
            }

            foreach (var system in particles)
            {
                system.CullingMode = ParticleCullingMode.AlwaysSimulate;
                // Must come before the first Apply, which overwrites these values.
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
                var settings = level >= 0 && level < particlesSettings.Length ? particlesSettings[level] : defaultSettings[i];
                var system = particles[i];
                system.MaxParticles = settings.maxParticles;
                // A tier entry left at its constructor's zeros stops emission altogether.
                system.EmissionEnabled = settings.maxParticles > 0;
                system.RateOverTime = settings.rateOverTime;
                system.RateOverDistance = settings.rateOverDistance;
            }
        }
    }
}
