/*
 * Stops the boost particles, plays the collected ones and fills the player's boost when the
 * trigger fires, then swaps the particles back on a reset.
 */
using GamePlay.Levels;
using Loom;

namespace GamePlay.Boost
{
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
            // With no boost instance the particles still change and nothing is filled.
            PlayerMotorcycleBoost.Instance?.Refill();
        }

        public override void ResetElement()
        {
            boost?.Play();
            collected?.Stop();
            base.ResetElement();
        }
    }
}
