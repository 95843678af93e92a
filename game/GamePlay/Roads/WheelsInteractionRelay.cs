using Loom;

namespace GamePlay.Roads
{
    /// <summary>Hands the contacts of a zone's volume on a child object to the zone.</summary>
    public sealed class WheelsInteractionRelay : Component
    {
        [NonSerializedField] public WheelsInteraction? owner;

        protected override void OnTriggerEnter(Collider other) => owner?.HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => owner?.HandleExit(other);
    }
}
