using GamePlay.Cars;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Levels
{
    /// <summary>A trigger that reacts only to the player's vehicle, and only while a run is in progress.</summary>
    public class CarTrigger : Component, IElement
    {
        protected PlayerCar? car;
        protected bool isPlaying;

        public PlayerCar? Car => car;

        public virtual void InitElement(LevelBase level)
        {
        }

        public virtual void StartElement() => isPlaying = true;

        public virtual void StopElement() => isPlaying = false;

        public virtual void ResetElement()
        {
            if (car is not null)
            {
                InternalTriggerExit();
            }

            car = null;
            InternalReseted();
        }

        public virtual void UpdateTime(float time)
        {
        }

        protected virtual void InternalTriggerEnter(PlayerCar playerCar, Collider other)
        {
        }

        protected virtual void InternalTriggerExit()
        {
        }

        protected virtual void InternalReseted()
        {
        }

        protected override void OnTriggerEnter(Collider other) => HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => HandleExit(other);

        // Only the player's vehicle replaces the vehicle seen last: a prop passing through must not make the
        // finish forget a vehicle that is resting in it.
        internal void HandleEnter(Collider other)
        {
            if (!isPlaying || PlayerCarOf(other) is not { } found)
            {
                return;
            }

            car = found;
            InternalTriggerEnter(found, other);
        }

        internal void HandleExit(Collider other)
        {
            if (!isPlaying || PlayerCarOf(other) is not { } found)
            {
                return;
            }

            car = found;
            InternalTriggerExit();
        }

        internal static PlayerCar? PlayerCarOf(Collider other)
        {
            var body = other.AttachedRigidbody;
            return body is null ? null : body.GetComponent<PlayerCar>();
        }
    }
}
