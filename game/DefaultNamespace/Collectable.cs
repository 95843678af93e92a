/*
 * Hides the parent object and plays the collect effect on Collect, skipping whichever reference is
 * null.
 */
using Loom;

namespace DefaultNamespace
{
    /// <summary>The prototype's collectable.</summary>
    public class Collectable : Component
    {
        public SceneObject? parent;
        public ParticleSystem? collect;

        public void Collect()
        {
            parent?.SetActive(false);
            collect?.Play();
        }
    }
}
