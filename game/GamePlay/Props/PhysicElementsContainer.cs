/*
 * Collects the props below it in Awake, inactive ones included, and passes SetKinematic to each;
 * props added later are not reached.
 */
using Loom;

namespace GamePlay.Props
{
    /// <summary>A group of props switched together.</summary>
    public class PhysicElementsContainer : Component
    {
        [NonSerializedField] public PhysicElement[] elements = [];

        protected override void Awake() => elements = GetComponentsInChildren<PhysicElement>(true);

        public void SetKinematic(bool flag)
        {
            foreach (var e in elements)
            {
                e.SetKinematic(flag);
            }
        }
    }
}
