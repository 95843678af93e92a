/*
 * Turns the first contact with the player's car into an OnPickedUp event and a call to
 * InternalTrigger, which subclasses override for their effect, and ignores later contacts until
 * ResetElement.
 */
using GamePlay.Levels;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Statistics
{
    /// <summary>A pick-up on the course: the player's vehicle takes it once per run, in any state.</summary>
    public class Collectable : Component, IElement
    {
        public SceneEvent OnRestarted = new();
        public SceneEvent OnPickedUp = new();
        public bool wasTriggered;

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public void ResetElement()
        {
            wasTriggered = false;
            OnRestarted.Invoke();
        }

        public void UpdateTime(float time)
        {
        }

        protected virtual void InternalTrigger()
        {
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (wasTriggered || CarTrigger.PlayerCarOf(other) is null)
            {
                return;
            }

            // Raised before the event and the override run, so a contact arriving during either
            // cannot collect the item twice.
            wasTriggered = true;
            OnPickedUp.Invoke();
            InternalTrigger();
        }
    }
}
