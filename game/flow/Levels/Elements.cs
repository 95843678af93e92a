/*
 * Defines the contracts for objects that take part in a level, and two components that turn
 * callbacks into authored events. EventsElementTrigger passes its init, start, stop and reset
 * calls through PropagateEvent to the matching event, while EnabledEventSender does the same for
 * enabling and disabling. Pausing, trigger timing and beats are separate interfaces, so an element
 * can implement only those it needs.
 */
using Loom;

namespace Levels.Elements
{
    /// <summary>Everything that takes part in a run, driven by the level controller.</summary>
    public interface IElement
    {
        void StartElement();
        void StopElement();
        void ResetElement();
        void InitElement(LevelBase level);
        void UpdateTime(float time);
    }

    public interface IPausableElement
    {
        void PauseElement();
        void ResumeElement();
    }

    public interface ITriggerTimeElement
    {
        void SetTriggerTime(float time);
        void SetDuration(float duration);
        SceneObject gameObject { get; }
    }

    /// <summary>
    /// The values are consecutive ordinals, not the numbers in the names: B8 is 3.
    /// </summary>
    public enum BeatSignalType
    {
        B1 = 0,
        B2 = 1,
        B4 = 2,
        B8 = 3,
    }

    public interface IBeatElement
    {
        void BeatTriggered(BeatSignalType beatType, float offset);
        bool IsPlaying { get; }
    }

    /// <summary>Raises authored events when the object becomes enabled or disabled.</summary>
    public class EnabledEventSender : Component
    {
        public SceneEvent OnEnabledEvent = new();
        public SceneEvent OnDisabledEvent = new();

        protected override void OnEnable() => OnEnabledEvent.Invoke();

        protected override void OnDisable() => OnDisabledEvent.Invoke();
    }
}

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
            // Cleared before the event is raised, so a Reseted handler sees false and a value it
            // sets is kept.
            triggered = false;
            PropagateEvent(Reseted);
        }

        /// <summary>
        /// Required by IElement; the passing of time raises no event here.
        /// </summary>
        public void UpdateTime(float time)
        {
        }

        public void PropagateEvent(SceneEvent? sceneEvent) => sceneEvent?.Invoke();
    }
}
