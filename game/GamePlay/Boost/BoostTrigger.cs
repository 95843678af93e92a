/*
 * Subscribes to its own trigger event and answers it by pushing the player's vehicle horizontally
 * along its velocity, then swaps the waiting effect for the collected one. ResetElement swaps them
 * back for the next run.
 */
using System.Numerics;
using GamePlay.Cars;
using GamePlay.Levels;
using Loom;

namespace GamePlay.Boost
{
    /// <summary>A pick-up that gives the vehicle a one-time push along its travel.</summary>
    public class BoostTrigger : PhysicTrigger
    {
        public float force = 20f;
        public ForceMode forceMode = ForceMode.VelocityChange;
        public ParticleSystem? boost;
        public ParticleSystem? collected;

        protected override void Awake() => onTriggered.AddListener(GiveBoost);

        public void GiveBoost()
        {
            var body = PlayerCarLoader.Instance?.PlayerCar?.Body;
            if (body is not null)
            {
                var v = body.Velocity.Normalized();
                // Y is dropped after normalising and the rest is not rescaled: travel along (0.6,
                // 0.8, 0) with force 20 pushes 12 along X.
                body.AddForce(new Vector3(v.X, 0f, v.Z) * force, forceMode);
            }

            boost?.Stop();
            collected?.Play();
        }

        public override void ResetElement()
        {
            boost?.Play();
            collected?.Stop();
            base.ResetElement();
        }
    }
}
