/*
 * Keeps a count of the colliders on the accepted layers that are inside the trigger and raises an
 * event only when it reaches 1 on entry or 0 on exit.
 */
using Loom;

namespace GamePlay.Props
{
    /// <summary>Raises its events when the first object of its layers enters and when the last leaves.</summary>
    public class ActionTrigger : Component
    {
        public LayerMask interactiveLayers;
        public Collider? trigger;
        public SceneEvent onFirstEnter = new();
        public SceneEvent onLastExit = new();
        /// <summary>
        /// Counts colliders, not objects: a vehicle entering with three accepted colliders takes it
        /// from 0 to 3 with one onFirstEnter, and onLastExit waits for the third to leave.
        /// </summary>
        public int collidersInside;

        protected override void Start()
        {
            // An assigned collider is kept; otherwise the first one on this object is used.
            trigger ??= GetComponent<Collider>();
            if (trigger is not null)
            {
                trigger.IsTrigger = true;
            }
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (!interactiveLayers.Contains(other.SceneObject.Layer))
            {
                return;
            }

            collidersInside++;
            if (collidersInside == 1)
            {
                onFirstEnter.Invoke();
            }
        }

        protected override void OnTriggerExit(Collider other)
        {
            // The same filter as on entry, since an exit that was never counted in would push the
            // count below zero.
            if (!interactiveLayers.Contains(other.SceneObject.Layer))
            {
                return;
            }

            collidersInside--;
            if (collidersInside == 0)
            {
                onLastExit.Invoke();
            }
        }
    }
}
