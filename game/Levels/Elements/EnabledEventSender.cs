using Loom;

namespace Levels.Elements
{
    /// <summary>Raises authored events when the object becomes enabled or disabled.</summary>
    public class EnabledEventSender : Component
    {
        public SceneEvent OnEnabledEvent = new();
        public SceneEvent OnDisabledEvent = new();

        protected override void OnEnable() => OnEnabledEvent.Invoke();

        protected override void OnDisable() => OnDisabledEvent.Invoke();
    }
}
