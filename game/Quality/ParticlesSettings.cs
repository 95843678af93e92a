/*
 * Carries one tier's particle limits, or the values a system had before QualityParticlesLimiter
 * first changed it.
 */
namespace Quality
{
    [Serializable]
    public struct ParticlesSettings
    {
        public string name;
        public int maxParticles;
        public float rateOverTime;
        public float rateOverDistance;

        public ParticlesSettings(string name)
        {
            // Zeros stay unless the creator overwrites them, and a maxParticles of 0 makes the
            // limiter switch emission off.
            this.name = name;
            maxParticles = 0;
            rateOverTime = 0f;
            rateOverDistance = 0f;
        }
    }
}
