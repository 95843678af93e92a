/*
 * Scales a particle system's emission by the speed of the body its wheel belongs to, for one
 * ground type. Init stores the system's own rates as the base, and Update writes them back
 * multiplied by the curve's value. Play and Stop ignore other ground types; Stop only starts a
 * fade, which Update carries through before it stops the system.
 */
using Loom;

namespace GamePlay.Roads
{
    /// <summary>One ground type's particles at a wheel, emitting by the wheel's speed and fading out after the zone.</summary>
    public class WheelInteractionParticle : Component
    {
        public GroundType groundType;
        public Curve velocityEmission = Curve.Linear(0f, 0f, 20f, 1f);
        public float fadeOutDuration = 0.5f;
        public bool inited;
        public bool isStopping;
        public float fadeCounter;
        public float rateOverTime;
        public float rateOverDistance;

        private ParticleSystem? _system;
        private WheelCollider? _wheel;

        private ParticleSystem? System => _system ??= GetComponent<ParticleSystem>();

        public void Init(WheelCollider? wheel)
        {
            _wheel = wheel;
            if (System is { } s)
            {
                rateOverTime = s.RateOverTime;
                rateOverDistance = s.RateOverDistance;
            }

            // Holds Update back until the base rates are read; before that they are zero and would
            // wipe out the system's own settings.
            inited = true;
        }

        public void Play(GroundType type)
        {
            if (type != groundType)
            {
                return;
            }

            System?.Play();
            // Cancels a fade still running, so re-entering the ground brings emission back to full
            // at once.
            isStopping = false;
        }

        public void Stop(GroundType type)
        {
            if (type != groundType)
            {
                return;
            }

            isStopping = true;
            fadeCounter = 0f;
        }

        public void Clear() => System?.Stop(true);

        protected override void Update()
        {
            if (!inited || System is not { } s)
            {
                return;
            }

            // Without a wheel or an attached body the speed counts as 0, and the curve's value
            // there decides the emission.
            var speed = _wheel?.AttachedRigidbody?.Velocity.Length() ?? 0f;
            var factor = velocityEmission.Evaluate(speed);
            if (isStopping)
            {
                fadeCounter += Time.DeltaTime;
                if (fadeOutDuration > 0f)
                {
                    // Falls from 1 to 0 over the fade: 0.1 seconds into 0.5 gives 0.8. The last
                    // step can go below zero, which the Math.Max calls further down cut off.
                    var term = 1f - fadeCounter / fadeOutDuration;
                    factor *= term;
                    if (term <= 0f)
                    {
                        isStopping = false;
                        s.Stop();
                    }
                }
                else
                {
                    isStopping = false;
                    s.Stop();
                    factor = 0f;
                }
            }

            s.RateOverTime = Math.Max(0f, factor * rateOverTime);
            s.RateOverDistance = Math.Max(0f, factor * rateOverDistance);
        }
    }
}
