/*
 * Latches the first contact, or the first outside call of Fire, and raises onTriggered for it;
 * later ones are ignored until ResetElement clears the latch.
 */
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Levels
{
    /// <summary>Fires once per run on any contact, or when the vehicle's forward probe reaches it.</summary>
    public class PhysicTrigger : Component, IElement
    {
        public SceneEvent onTriggered = new();

        private bool triggered;

        public bool Triggered => triggered;

        public void Fire()
        {
            if (triggered)
            {
                return;
            }

            // Set before the event, so a handler that calls Fire again returns at the check above
            // instead of recursing.
            triggered = true;
            onTriggered.Invoke();
        }

        protected override void OnTriggerEnter(Collider other) => Fire();

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public virtual void ResetElement() => triggered = false;

        public void UpdateTime(float time)
        {
        }
    }
}
