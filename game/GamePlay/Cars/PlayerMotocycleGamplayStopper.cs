/*
 * Ends the run through ForceGameOver when the motorcycle is slow and not near the finish, using
 * the PlayerMotorcycle that InitElement finds on the same object and a clock that StartElement
 * restarts.
 */
using System.Numerics;
using GamePlay.Levels;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>Ends the run once the motorcycle has nearly stopped away from the finish.</summary>
    public class PlayerMotocycleGamplayStopper : Component, IElement
    {
        public float endingVelocity = 3f;
        public float endingDistance = 10f;
        public float playDuration;
        public PlayerMotorcycle? motorcycle;

        public void InitElement(LevelBase level) => motorcycle = GetComponent<PlayerMotorcycle>();

        public void StartElement() => playDuration = 0f;

        public void StopElement()
        {
        }

        public void ResetElement()
        {
        }

        public void UpdateTime(float time)
        {
        }

        protected override void Update()
        {
            if (motorcycle is null || GameController.Instance?.CurrentGameState != GameState.GAMEPLAY)
            {
                return;
            }

            // Time counts in GAMEPLAY alone; the first three seconds are exempt, so a bike still
            // gathering speed is not ended.
            playDuration += Time.DeltaTime;
            if (playDuration < 3f)
            {
                return;
            }

            // Squared speed is what meets the limit: 3 corresponds to about 1.73 units per second.
            // A missing body counts as standing still.
            var speedSquared = motorcycle.Body?.Velocity.LengthSquared() ?? 0f;
            if (speedSquared > endingVelocity)
            {
                return;
            }

            var chunk = LevelChunk.CurrentChunk;
            if (chunk is null || !chunk.IsMeta || Vector3.Distance(motorcycle.Transform.Position, chunk.MetaPosition) > endingDistance)
            {
                motorcycle.ForceGameOver(1f, true);
            }
        }
    }
}
