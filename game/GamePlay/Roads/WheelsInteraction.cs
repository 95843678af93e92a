/*
 * Tracks which wheels and vehicle colliders are inside a ground zone and turns their contacts into
 * one enter and one exit per vehicle. Contacts arrive from this object's own trigger callbacks or,
 * through WheelsInteractionRelay, from a child's volume, and both lead to HandleEnter and
 * HandleExit. These are ignored unless StartElement has run. Subclasses such as SplineRoad act
 * through InternalTriggerEnter and InternalTriggerExit.
 */
using GamePlay.Cars;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Roads
{
    /// <summary>A ground zone: a trigger volume that plays its ground's particles at each wheel and may change the grip.</summary>
    public class WheelsInteraction : Component, IElement
    {
        public bool useStiffness;
        public Curve stiffness = Curve.Constant(0f, 1f, 1f);
        public GroundType groundType;
        /// <summary>
        /// The vehicle's colliders now inside; the first in and the last out mark the vehicle's own
        /// enter and exit.
        /// </summary>
        [NonSerializedField] public List<Collider> colliders = new();
        [NonSerializedField] public List<WheelTrigger> triggers = new();
        [NonSerializedField] public PlayerCar? car;
        public bool isStarted;
        public bool isTriggering;

        public bool IsTriggering => isTriggering;

        public virtual void InitElement(LevelBase level)
        {
        }

        public void StartElement() => isStarted = true;

        public void StopElement() => isStarted = false;

        public void ResetElement()
        {
            // Wheels are told they have left before the lists are emptied, since afterwards
            // nothing would remain to stop their particles.
            foreach (var t in triggers)
            {
                t.OnZoneExited(this);
            }

            colliders.Clear();
            triggers.Clear();
            InternalTriggerExit();
        }

        public void UpdateTime(float time)
        {
            if (isTriggering && useStiffness && car?.Body is { } body)
            {
                // The grip follows the vehicle's current speed, so it is set again on each call
                // while the vehicle is inside; the time argument is not used.
                car.SetSidewayStiffness(stiffness.Evaluate(body.Velocity.Length()));
            }
        }

        protected virtual void InternalTriggerEnter(PlayerCar vehicle, Collider collider)
        {
        }

        protected virtual void InternalTriggerExit()
        {
        }

        protected override void OnTriggerEnter(Collider other) => HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => HandleExit(other);

        internal void HandleEnter(Collider other)
        {
            if (!isStarted)
            {
                return;
            }

            // The list check lets a wheel that is reported twice start its particles only once.
            if (other.GetComponent<WheelTrigger>() is { } wheel && !triggers.Contains(wheel))
            {
                wheel.OnZoneEntered(this);
                triggers.Add(wheel);
            }

            if (other.AttachedRigidbody?.GetComponent<PlayerCar>() is { } vehicle)
            {
                car = vehicle;
                if (!colliders.Contains(other))
                {
                    colliders.Add(other);
                }

                // A vehicle with three colliders takes the count through 1, 2 and 3, and the hook
                // runs at 1 rather than for each part.
                if (colliders.Count == 1)
                {
                    isTriggering = true;
                    InternalTriggerEnter(vehicle, other);
                }
            }
        }

        internal void HandleExit(Collider other)
        {
            if (!isStarted)
            {
                return;
            }

            // Remove returns false for a wheel that was never recorded, so its particles are not
            // stopped by this zone.
            if (other.GetComponent<WheelTrigger>() is { } wheel && triggers.Remove(wheel))
            {
                wheel.OnZoneExited(this);
            }

            if (other.AttachedRigidbody?.GetComponent<PlayerCar>() is not null)
            {
                colliders.Remove(other);
                // The zone ends for the vehicle when the last of its colliders has left.
                if (colliders.Count == 0)
                {
                    if (useStiffness)
                    {
                        // Sets the sideways grip back to 1, as UpdateTime no longer adjusts it
                        // once isTriggering is off.
                        car?.SetSidewayStiffness(1f);
                    }

                    isTriggering = false;
                    InternalTriggerExit();
                }
            }
        }
    }
}
