/*
 * Passes a wheel's zone contacts on to its particle effects and keeps those effects at the wheel.
 * InitElement collects the effects under effectsContainer and gives each the wheel;
 * WheelsInteraction then calls OnZoneEntered and OnZoneExited as the wheel's collider meets a
 * zone.
 */
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Roads
{
    /// <summary>The ground particles of one wheel.</summary>
    public class WheelTrigger : Component, IElement
    {
        public WheelCollider? wheel;
        public Transform? effectsContainer;
        [NonSerializedField] public List<WheelInteractionParticle> particles = new();

        public void InitElement(LevelBase level)
        {
            // Emptied first so that a second initialisation does not list the same effects twice.
            particles.Clear();
            if (effectsContainer is not null)
            {
                particles.AddRange(effectsContainer.GetComponentsInChildren<WheelInteractionParticle>(true));
            }

            foreach (var p in particles)
            {
                p.Init(wheel);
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
            foreach (var p in particles)
            {
                p.Clear();
            }
        }

        public void UpdateTime(float time)
        {
        }

        public void OnZoneEntered(WheelsInteraction zone)
        {
            foreach (var p in particles)
            {
                // Every effect is told the zone's ground, and those of another type ignore the
                // call.
                p.Play(zone.groundType);
            }
        }

        public void OnZoneExited(WheelsInteraction zone)
        {
            foreach (var p in particles)
            {
                p.Stop(zone.groundType);
            }
        }

        protected override void FixedUpdate()
        {
            if (wheel is not null && effectsContainer is not null)
            {
                // Only the position is taken from the pose; the container keeps its own rotation,
                // so effects do not spin with the wheel.
                wheel.GetWorldPose(out var position, out _);
                effectsContainer.Position = position;
            }
        }
    }
}
