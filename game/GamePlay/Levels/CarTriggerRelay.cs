using Loom;

namespace GamePlay.Levels
{
    /// <summary>Hands the contacts of a trigger volume on a child object to the trigger it belongs to.</summary>
    public sealed class CarTriggerRelay : Component
    {
        internal CarTrigger? owner;

        protected override void OnTriggerEnter(Collider other) => owner?.HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => owner?.HandleExit(other);
    }
}
