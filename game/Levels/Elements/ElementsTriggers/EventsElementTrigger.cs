/*
 * Turns the calls LevelBase makes on a level element into authored events, one for each life-cycle
 * step except the time tick. As LevelBase.Awake initialises and then restarts, listeners get
 * Inited, Stopped and Reseted before the first Started.
 */
using Loom;

namespace Levels.Elements.ElementsTriggers
{
    /// <summary>A level element whose life-cycle calls raise authored events.</summary>
    public class EventsElementTrigger : Component, IElement
    {
        public SceneEvent Started = new();
        public SceneEvent Stopped = new();
        public SceneEvent Reseted = new();
        public SceneEvent Inited = new();

        public bool triggered { get; set; }

        public void InitElement(LevelBase level) => PropagateEvent(Inited);

        public void StartElement() => PropagateEvent(Started);

        public void StopElement() => PropagateEvent(Stopped);

        public void ResetElement()
        {
            // Cleared before the event, so that listeners already see the reset value.
            triggered = false;
            PropagateEvent(Reseted);
        }

        public void UpdateTime(float time)
        {
        }

        public void PropagateEvent(SceneEvent? sceneEvent) => sceneEvent?.Invoke();
    }
}
