/*
 * Filters collision enter and exit by the other object's layer, then notifies the authored event
 * first and the code callback second.
 */
using Loom;

namespace GameCore.Utils
{
    /// <summary>Relays collisions with objects on the listed layers to authored events and to callbacks set by code.</summary>
    public class RigidBodyBroadCast : Component
    {
        public SceneEvent onCollisionEnter = new();
        public SceneEvent onCollisionExit = new();
        public LayerMask layerMask;

        /// <summary>
        /// Kept out of serialization, so code must assign these callbacks at run time; unlike the
        /// authored events, they receive the collision itself.
        /// </summary>
        [NonSerialized] public Action<Collision>? onCollisionEnterEvent;
        [NonSerialized] public Action<Collision>? onCollisionExitEvent;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (!layerMask.Contains(collision.Layer))
            {
                return;
            }

            // If a listener throws out of this call, the callback below is not reached.
            onCollisionEnter.Invoke();
            onCollisionEnterEvent?.Invoke(collision);
        }

        protected override void OnCollisionExit(Collision collision)
        {
            if (!layerMask.Contains(collision.Layer))
            {
                return;
            }

            onCollisionExit.Invoke();
            onCollisionExitEvent?.Invoke(collision);
        }
    }
}
