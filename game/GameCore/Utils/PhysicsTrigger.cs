using Loom;

namespace GameCore.Utils
{
    /// <summary>Relays its trigger's enter and exit to authored events.</summary>
    public class PhysicsTrigger : Component
    {
        public SceneEvent onTriggerEnter = new();
        public SceneEvent onTriggerExit = new();

        protected override void OnTriggerEnter(Collider other) => onTriggerEnter.Invoke();

        protected override void OnTriggerExit(Collider other) => onTriggerExit.Invoke();
    }
}
